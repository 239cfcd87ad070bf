using System.Runtime;
using System.Runtime.CompilerServices;
using Switchyard.Game.App;

namespace Switchyard.Desktop;

/// <summary>
/// The just-in-time build's record of the methods its start compiled, kept beside the save, one for each
/// scene the game opens with: each start after the first hands the recorded methods to a background core,
/// which compiles them while the window opens, so the first frame finds most of its code ready. A build
/// compiled ahead of time has nothing to compile and keeps no record.
/// </summary>
internal static class StartProfile
{
    private static volatile bool started;

    /// <summary>The record's file name for a start scene: a start to the lobby compiles none of the board's code, and the other way round.</summary>
    public static string FileName(string startScene) => $"startup-{startScene}.jitprofile";

    /// <summary>
    /// Starts the record, and the compiling of the last one, on a worker: reading the record takes a few
    /// milliseconds the main thread need not wait for.
    /// </summary>
    public static void StartSoon(string? dataDirOption, string startScene) => _ = Task.Run(() =>
    {
        if (Start(dataDirOption, startScene))
        {
            StartupTrace.MarkWorker("start profile read, its methods compiling");
        }
    });

    /// <summary>
    /// Ends the record once the first frame is on screen and writes it (on a worker): it then holds the start's
    /// methods only, not every method an hour of play compiled, which the next start would compile again
    /// before its first frame for nothing; and a game that later crashes still leaves its record.
    /// </summary>
    public static void FinishSoon()
    {
        if (started)
        {
            started = false;
            _ = Task.Run(() => ProfileOptimization.StartProfile(null));
        }
    }

    /// <summary>Starts the record (and the compiling of the last one) in the game's data folder; true when it started.</summary>
    public static bool Start(string? dataDirOption, string startScene)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return false;
        }
        try
        {
            var dir = GameApp.ResolveDataDir(dataDirOption);
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName(startScene));
            started = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The record only saves time: a folder that cannot be made costs the next start a few tens of
            // milliseconds, and the game says why when it comes to save.
            return false;
        }
    }
}
