namespace Switchyard.Desktop.Tests;

/// <summary>
/// The game beside another copy on one data folder, as a second process: a save lock the other copy holds
/// at the quit, and a FIFO where the analytics file should be, cost the quit no wait and are told.
/// </summary>
public class SharedFolderTests
{
    [WindowFact]
    public void A_save_lock_held_by_another_copy_at_the_quit_is_told_naming_what_is_not_saved()
    {
        var run = new ScriptedRun();
        Directory.CreateDirectory(run.DataDir);
        // This process stands for the other copy: it holds the save's lock for the whole run.
        using var held = new FileStream(Path.Combine(run.DataDir, "save.json.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var r = run.RunOk("""
            frames 5
            button btSetting
            button togleSound
            frames 5
            quit
            """);
        Assert.Contains("closed before it could save IsSoundOn", r.Stderr);
        Assert.False(File.Exists(Path.Combine(run.DataDir, "save.json")), r.ToString());
    }

    [WindowFact]
    public void An_analytics_file_that_is_a_fifo_is_told_once_and_holds_nothing_up()
    {
        var run = new ScriptedRun();
        Directory.CreateDirectory(run.DataDir);
        var fifo = Path.Combine(run.DataDir, "analytics.jsonl");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }
        var r = run.RunOk("""
            frames 5
            key F
            frames 5
            quit
            """, "--start-scene", "2GamePlay");
        var told = Assert.Single(r.Stderr.Split('\n'), l => l.Contains("analytics.jsonl", StringComparison.Ordinal));
        Assert.Contains("not a regular file", told);
    }
}
