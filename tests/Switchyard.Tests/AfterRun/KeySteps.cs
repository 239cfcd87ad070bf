using Switchyard.Engine;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.AfterRun;

/// <summary>Key presses on a harness, as the window hands them over: for one frame.</summary>
public static class KeySteps
{
    public static void PressKey(this GameHarness h, GameKey key)
    {
        h.Runtime.SetKeys(key);
        h.Step();
    }
}
