using System.Text.RegularExpressions;

namespace Switchyard.Desktop.Tests;

/// <summary>What --stats prints at exit: the frames it counted and the world's draw calls.</summary>
public partial class StatsTests
{
    [GeneratedRegex(@"switchyard: (\d+) frames after the first 60, [\d.]+ fps, [\d.]+ managed bytes allocated per frame")]
    private static partial Regex FramesLine();

    [GeneratedRegex(@"switchyard: (\d+) world draw calls in the last frame, (\d+) renderers in (\d+) batches")]
    private static partial Regex DrawLine();

    [WindowFact]
    public void A_scripts_quit_frame_is_not_counted_and_the_board_at_rest_is_drawn_in_a_few_batches()
    {
        var run = new ScriptedRun();
        var scripted = run.RunOk("frames 100\nquit\n", "--start-scene", "2GamePlay", "--level", "10", "--stats", "--uncapped");
        var counted = GameBinary.Run(["--data-dir", run.DataDir, "--start-scene", "2GamePlay", "--level", "10", "--frames", "100", "--stats", "--uncapped"]);
        Assert.True(counted.ExitCode == 0, counted.ToString());

        // Frames 61 to 100 in both: the quit comes in frame 101, where the game pauses as the script lets go.
        Assert.Equal("40", FramesLine().Match(scripted.Stderr).Groups[1].Value);
        Assert.Equal("40", FramesLine().Match(counted.Stderr).Groups[1].Value);

        var draw = DrawLine().Match(scripted.Stderr);
        Assert.True(draw.Success, scripted.Stderr);
        var calls = int.Parse(draw.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var batched = int.Parse(draw.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Level 10 has 42 tiles and its fixed rails and obstacles; drawn alone each would be a call.
        Assert.True(batched >= 42, $"only {batched} renderers batched");
        Assert.True(calls < 20, $"{calls} draw calls");
    }

    [WindowFact]
    public void A_run_of_60_frames_or_fewer_says_the_start_up_frames_are_left_out()
    {
        var r = GameBinary.Run(["--data-dir", GameBinary.TempDir(), "--frames", "30", "--stats", "--uncapped"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.False(FramesLine().IsMatch(r.Stderr), r.Stderr);
        Assert.Contains("switchyard: 30 frames, all within the first 60", r.Stderr);
        Assert.Contains("world draw calls in the last frame", r.Stderr);
    }
}
