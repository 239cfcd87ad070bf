using Switchyard.Engine;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.AfterRun;

/// <summary>Key presses and pad buttons on a harness, as the window hands them over: for one frame.</summary>
public static class KeySteps
{
    public static void PressKey(this GameHarness h, GameKey key)
    {
        h.Runtime.SetKeys(key);
        h.Step();
    }

    /// <summary>A key for one frame with its modifiers held, as a player's hand holds them.</summary>
    public static void Key(this GameHarness h, GameKey key)
    {
        h.Runtime.SetKeys(key);
        h.Runtime.SetKeysHeld(key & Keys.Modifiers);
        h.Step();
        h.Runtime.SetKeysHeld(GameKey.None);
    }

    /// <summary>A pad button down for a frame and up the next.</summary>
    public static void PadPress(this GameHarness h, PadButton b)
    {
        h.Runtime.SetPad(PadState.From(true, PadButton.None, b));
        h.Step();
        h.Runtime.SetPad(PadState.From(true, b, PadButton.None));
        h.Step();
    }
}
