using System.Globalization;
using System.Text.RegularExpressions;

namespace Switchyard.Desktop.Tests;

/// <summary>The window's sound output: it opens a device when there is one, and says once when there is none.</summary>
public partial class AudioTests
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

    [GeneratedRegex(@"switchyard: (\d+) calls into the sound device in those frames")]
    private static partial Regex DeviceCallsLine();

    [GeneratedRegex(@"switchyard: the sound device mixed (\d+) periods, loudest sample ([\d.]+), longest silence after the first sound (\d+) periods")]
    private static partial Regex MixLine();

    [WindowFact]
    public void The_loops_sound_without_a_gap_and_the_frames_between_events_make_no_call_into_the_device()
    {
        // A level played through: the music loops all along, the train's loop starts and stops, effects
        // come and go. A loop fed from the frames ran dry whenever a frame came late; now the device fills it.
        var run = new ScriptedRun();
        var played = run.RunOk(PlayLevel0, "--start-scene", "2GamePlay", "--uncapped", "--stats", "--frame-delay", "25");
        var mix = MixLine().Match(played.Stderr);
        Assert.True(mix.Success, played.Stderr);
        Assert.True(long.Parse(mix.Groups[1].Value, CultureInfo.InvariantCulture) > 100, played.Stderr);
        Assert.True(double.Parse(mix.Groups[2].Value, CultureInfo.InvariantCulture) > 0.05, played.Stderr);
        Assert.Equal("0", mix.Groups[3].Value);

        // At rest, with the music and nothing else playing, no frame calls into the device at all.
        var idle = new ScriptedRun().RunOk("frames 200\nquit\n", "--start-scene", "2GamePlay", "--level", "10", "--uncapped", "--stats");
        var calls = DeviceCallsLine().Match(idle.Stderr);
        Assert.True(calls.Success, idle.Stderr);
        Assert.Equal("0", calls.Groups[1].Value);
        Assert.Equal("0", MixLine().Match(idle.Stderr).Groups[3].Value);
    }

    private static bool MachineHasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }
}
