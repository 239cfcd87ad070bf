using System.Globalization;
using System.Text.RegularExpressions;

namespace Switchyard.Desktop.Tests;

/// <summary>The start: the first frame already shows the scene the game opens with, and its timeline can be printed.</summary>
public partial class StartupTests
{
    [WindowTheory]
    [InlineData(new string[0], "1Lobby")]
    [InlineData(new[] { "--start-scene", "2GamePlay", "--level", "10" }, "2GamePlay")]
    public void The_first_frame_already_shows_the_scene_the_game_opens_with(string[] args, string scene)
    {
        var shot = Path.Combine(GameBinary.TempDir(), "frame1.png");
        var r = GameBinary.Run([.. args, "--data-dir", GameBinary.TempDir(), "--screenshot", shot, "--frames", "1"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var colours = Png.Load(shot).CountColours();
        // A frame drawn before the scene opened is the fill colour alone.
        Assert.True(colours > 100, $"frame 1 of {scene} has {colours} colours");
    }

    [WindowFact]
    public void Trace_startup_prints_each_step_in_order_up_to_the_first_frame_of_the_opened_scene()
    {
        var r = GameBinary.Run(["--data-dir", GameBinary.TempDir(), "--trace-startup", "--exit-after-first-frame"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("first frame", r.Stdout.Trim());
        var steps = StepLine().Matches(r.Stderr).Select(m => (Ms: double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture), Step: m.Groups["step"].Value.Trim())).ToList();
        var names = steps.Select(s => s.Step).ToList();
        foreach (var expected in new[] { "window open, GL ready", "font texture uploaded", "models uploaded, shader compiled", "first frame on screen (1Lobby)" })
        {
            Assert.Contains(expected, names);
        }
        Assert.Equal("first frame on screen (1Lobby)", names[^1]);
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First.Ms <= p.Second.Ms), r.Stderr);
        Assert.Contains("[worker] game made", r.Stderr);
        Assert.Matches(@"memory: managed heap [0-9.]+ MiB in use", r.Stderr);
        if (!GameBinary.IsNative)
        {
            // The built game's main thread compiles its code as it first runs it; the trace says how much.
            Assert.Matches(@"\[jit: [0-9]+ methods, [0-9.]+ ms\]", r.Stderr);
        }
    }

    [WindowFact]
    public void The_built_game_keeps_its_starts_methods_beside_the_save_for_each_start_scene_and_the_next_start_compiles_them_on_a_worker()
    {
        var data = Path.Combine(GameBinary.TempDir(), "data");
        string[] play = ["--start-scene", "2GamePlay", "--level", "10"];
        foreach (var args in new[] { Array.Empty<string>(), play })
        {
            var r = GameBinary.Run([.. args, "--data-dir", data, "--exit-after-first-frame"]);
            Assert.True(r.ExitCode == 0, r.ToString());
        }
        var records = Directory.Exists(data) ? Directory.GetFiles(data, "*.jitprofile").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];
        if (GameBinary.IsNative)
        {
            // Compiled ahead of time, the game has nothing to compile at the start and keeps no record.
            Assert.Empty(records);
            return;
        }
        Assert.Equal(["startup-1Lobby.jitprofile", "startup-2GamePlay.jitprofile"], records);
        Assert.All(records, f => Assert.True(new FileInfo(Path.Combine(data, f)).Length > 0, f));
        var again = GameBinary.Run([.. play, "--data-dir", data, "--trace-startup", "--exit-after-first-frame"]);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("[worker] start profile read", again.Stderr);
    }

    [WindowFact]
    public void The_start_record_is_written_soon_after_the_first_frame_while_the_game_plays_on()
    {
        if (GameBinary.IsNative)
        {
            // Compiled ahead of time, the game keeps no record (checked above).
            return;
        }
        var data = Path.Combine(GameBinary.TempDir(), "data");
        var record = Path.Combine(data, "startup-1Lobby.jitprofile");
        using var game = new TracedGame(["--data-dir", data], GameBinary.DisplayName);
        game.WaitFrames(1, -1);
        // The record is written on a worker right after the first frame, while the window rests or plays on:
        // looked for until it is there, for as long as any wait of these tests may take.
        var deadline = DateTime.UtcNow + TracedGame.Patience;
        while (!File.Exists(record) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Assert.True(File.Exists(record), $"no record at {record} after the first frame");
        Assert.False(game.Ended, "the game stopped after writing the record");
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_made_does_not_stop_the_start()
    {
        var file = Path.Combine(GameBinary.TempDir(), "a-file");
        File.WriteAllText(file, "");
        var r = GameBinary.Run(["--data-dir", Path.Combine(file, "data"), "--trace-startup", "--exit-after-first-frame"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("first frame", r.Stdout.Trim());
        Assert.DoesNotContain("start profile read", r.Stderr);
    }

    [GeneratedRegex(@"^\s+(?<ms>[0-9.]+)\s+\(\+\s*[0-9.]+\)\s+(?<mib>[0-9.]+|NaN) MiB\s+(?<step>.+?)(\s+\[jit: [0-9]+ methods, [0-9.]+ ms\])?$", RegexOptions.Multiline)]
    private static partial Regex StepLine();
}
