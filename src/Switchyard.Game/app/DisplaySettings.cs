using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>The full-screen switch: kept in the store under a key of its own, applied by the window.</summary>
public static class DisplaySettings
{
    public const string KeyFullScreen = "keyFullScreen";

    /// <summary>Takes the stored switch into the display state at start.</summary>
    public static void Load(Runtime rt) => rt.Display.FullScreen = rt.Store.GetInt(KeyFullScreen, 0) == 1;

    /// <summary>Turns full screen on or off and stores the choice.</summary>
    public static void SetFullScreen(Runtime rt, bool on)
    {
        if (rt.Display.FullScreen == on)
        {
            return;
        }
        rt.Display.FullScreen = on;
        rt.Store.SetInt(KeyFullScreen, on ? 1 : 0);
        rt.Store.Save();
    }
}
