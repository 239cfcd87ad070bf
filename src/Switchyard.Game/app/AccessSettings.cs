using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// The options that make the game easier to read, watch and hear: text size, reduced motion, the sound and
/// music volumes and pausing when the window loses focus. Each is kept under a store key of its own, beside
/// the two sound switches (which keep their keys and meaning: a volume only sets how loud a switched-on
/// sound plays). A stored value out of range is reported, naming the key, and read as the default.
/// </summary>
public static class AccessSettings
{
    public const string KeyTextSize = "textSize";
    public const string KeyReducedMotion = "reducedMotion";
    public const string KeySoundVolume = "soundVolume";
    public const string KeyMusicVolume = "musicVolume";
    public const string KeyPauseOnFocusLoss = "pauseOnFocusLoss";

    /// <summary>The text sizes offered, in per cent of the laid-out size.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };

    /// <summary>Volumes are whole per cents, stepped by this much from the keyboard.</summary>
    public const int VolumeStep = 10;

    /// <summary>Takes the stored text size, motion and focus options into the display state at start, and checks the volumes.</summary>
    public static void Load(Runtime rt, Action<string>? report = null)
    {
        var store = rt.Store;
        var size = Read(store, KeyTextSize, 100, v => Array.IndexOf(TextSizes, v) >= 0, "100, 125 or 150", report);
        rt.Display.TextScale = size / 100f;
        rt.Display.ReducedMotion = Read(store, KeyReducedMotion, 0, IsSwitch, "0 or 1", report) == 1;
        rt.Display.PauseOnFocusLoss = Read(store, KeyPauseOnFocusLoss, 1, IsSwitch, "0 or 1", report) == 1;
        // The volumes are read again by the audio manager as it starts; a bad one is reported here, once.
        _ = LoadVolumes(store, report);
    }

    /// <summary>The stored effects and music volumes, 0 to 1 each.</summary>
    public static (float Sound, float Music) LoadVolumes(KeyValueStore store, Action<string>? report = null) =>
        (Read(store, KeySoundVolume, 100, IsVolume, "0 to 100", report) / 100f,
         Read(store, KeyMusicVolume, 100, IsVolume, "0 to 100", report) / 100f);

    /// <summary>The text size in per cent.</summary>
    public static int TextSize(Runtime rt) => (int)MathF.Round(rt.Display.TextScale * 100f);

    public static void SetTextSize(Runtime rt, int percent)
    {
        if (Array.IndexOf(TextSizes, percent) < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(percent), percent, "a text size is 100, 125 or 150");
        }
        rt.Display.TextScale = percent / 100f;
        Store(rt, KeyTextSize, percent);
    }

    public static void SetReducedMotion(Runtime rt, bool on)
    {
        rt.Display.ReducedMotion = on;
        Store(rt, KeyReducedMotion, on ? 1 : 0);
    }

    public static void SetPauseOnFocusLoss(Runtime rt, bool on)
    {
        rt.Display.PauseOnFocusLoss = on;
        Store(rt, KeyPauseOnFocusLoss, on ? 1 : 0);
    }

    /// <summary>Stores a volume (0 to 1) in whole per cents under its key; returns the volume as kept.</summary>
    public static float StoreVolume(Runtime rt, string key, float volume)
    {
        var percent = (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f);
        Store(rt, key, percent);
        return percent / 100f;
    }

    private static bool IsSwitch(int v) => v is 0 or 1;

    private static bool IsVolume(int v) => v is >= 0 and <= 100;

    private static void Store(Runtime rt, string key, int value)
    {
        if (rt.Store.HasKey(key) && rt.Store.GetInt(key, int.MinValue) == value)
        {
            return;
        }
        rt.Store.SetInt(key, value);
        rt.Store.Save();
    }

    private static int Read(KeyValueStore store, string key, int fallback, Func<int, bool> valid, string expected, Action<string>? report)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }
        var stored = store.GetInt(key, int.MinValue);
        if (valid(stored))
        {
            return stored;
        }
        var shown = stored == int.MinValue ? "\"" + store.GetString(key, "") + "\"" : stored.ToString(CultureInfo.InvariantCulture);
        report?.Invoke($"switchyard: the stored option \"{key}\" = {shown} is not {expected}; it starts from {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
