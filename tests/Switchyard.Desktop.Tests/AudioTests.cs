namespace Switchyard.Desktop.Tests;

/// <summary>The window's sound output: it opens a device when there is one, and says once when there is none.</summary>
public class AudioTests
{
    private const string Silent = "switchyard: no sound device could be opened; the game runs silent.";

    /// <summary>Laying, the start, the train's loop, the win and the music all sound in this run.</summary>
    private const string PlayLevel0 = """
        frames 5
        drag cell 1 2 3 4
        button btPlay
        wait 4.5
        quit
        """;

    private static string[] AudioLines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)
                || l.Contains("audio", StringComparison.OrdinalIgnoreCase)
                || l.Contains("alsa", StringComparison.OrdinalIgnoreCase)
                || l.Contains("silent", StringComparison.OrdinalIgnoreCase))
            .ToArray();

    [WindowFact]
    public void With_a_sound_device_the_game_opens_it_and_plays_a_level_without_a_word_about_sound()
    {
        // ALSA's null device: a device that opens on any machine and swallows what is played.
        var run = new ScriptedRun();
        var r = run.RunOk(PlayLevel0, "--start-scene", "2GamePlay", "--uncapped");
        Assert.Empty(AudioLines(r.Stderr));
        Assert.Equal(1, DataFolder.ReadProgress(run.DataDir));
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on_silent()
    {
        var home = GameBinary.TempDir();
        var run = new ScriptedRun();
        var file = Path.Combine(run.Dir, "script.txt");
        File.WriteAllText(file, PlayLevel0);
        var r = GameBinary.Run(["--data-dir", run.DataDir, "--script", file, "--start-scene", "2GamePlay", "--uncapped"], home: home);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(1, DataFolder.ReadProgress(run.DataDir));
        if (MachineHasSoundCard())
        {
            // A home without ALSA settings still reaches a real card here.
            Assert.Empty(AudioLines(r.Stderr));
        }
        else
        {
            Assert.Equal([Silent], AudioLines(r.Stderr));
        }
    }

    private static bool MachineHasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }
}
