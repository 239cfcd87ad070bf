using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Frames drawn into the game's own multisampled framebuffer and resolved into the window show the very
/// picture the window shows when drawn into directly with samples of its own; and a screenshot of either
/// is that resolved picture, not one sample of each pixel. A frame that would repeat the last one's
/// picture is not drawn, and what the window shows is the same as when every frame is drawn.
/// </summary>
public partial class FrameTargetTests
{
    private static int Differing(Png a, Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                differing += a[x, y] == b[x, y] ? 0 : 1;
            }
        }
        return differing;
    }

    [GeneratedRegex(@"(\d+) of \d+ frames repeated the last picture")]
    private static partial Regex RepeatedLine();

    [WindowFact]
    public void A_frame_that_would_repeat_the_last_picture_is_not_drawn_and_the_window_shows_what_drawing_it_shows()
    {
        // Screens that rest, open, animate, change one switch, close, and a win panel that comes in and rests.
        string[] steps = ["frames 20", "button btSetting\nframes 3", "frames 30", "button togleMusic\nframes 2", "button btClose\nframes 30",
            "button btPlay\nframes 20", "drag cell 1 2 3 4\nbutton btPlay\nwait 8", "frames 40"];
        (List<Png> Shots, int Repeated) Run(params string[] extra)
        {
            var run = new ScriptedRun();
            var script = new StringBuilder();
            for (var i = 0; i < steps.Length; i++)
            {
                script.Append(CultureInfo.InvariantCulture, $"{steps[i]}\nscreenshot {run.Shot($"step{i}")}\n");
            }
            var result = run.RunOk(script + "quit\n", ["--stats", .. extra]);
            var repeated = RepeatedLine().Match(result.Stderr);
            Assert.True(repeated.Success, result.Stderr);
            return (steps.Select((_, i) => Png.Load(run.Shot($"step{i}"))).ToList(), int.Parse(repeated.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        var (drawn, none) = Run("--draw-every-frame");
        Assert.Equal(0, none);
        var (kept, repeated) = Run();
        // Most frames of the resting screens (the settings card, the lobby again, the win panel) repeat.
        Assert.True(repeated >= 60, $"only {repeated} frames repeated");
        for (var i = 0; i < steps.Length; i++)
        {
            Assert.True(Differing(drawn[i], kept[i]) == 0, $"after '{steps[i]}': {Differing(drawn[i], kept[i])} pixels differ");
        }
        // The steps are not all one picture: each change was shown.
        Assert.NotEqual(0, Differing(kept[2], kept[3]));
        Assert.NotEqual(0, Differing(kept[6], kept[7]) + Differing(kept[5], kept[6]));
    }

    [WindowTheory]
    [InlineData("lobby", "frames 20", new string[0])]
    [InlineData("a train running on level 4", "frames 5\nbutton btPlay\nwait 1.2", new[] { "--start-scene", "2GamePlay", "--level", "3" })]
    [InlineData("the tutorial's hand on level 1", "frames 90", new[] { "--start-scene", "2GamePlay", "--level", "0" })]
    [InlineData("the win panel", "frames 5\ndrag cell 1 2 3 4\nbutton btPlay\nwait 8", new[] { "--start-scene", "2GamePlay", "--level", "0" })]
    [InlineData("a small window", "frames 20", new[] { "--start-scene", "2GamePlay", "--level", "9", "--size", "270x480" })]
    public void The_window_shows_the_same_picture_drawn_into_the_games_framebuffer_as_drawn_into_the_window(string what, string steps, string[] options)
    {
        Png Shot(params string[] extra)
        {
            var run = new ScriptedRun();
            var shot = run.Shot("frame");
            var result = run.RunOk($"{steps}\nscreenshot {shot}\nquit\n", [.. options, .. extra]);
            Assert.DoesNotContain("drawn straight into the window", result.Stderr, StringComparison.Ordinal);
            return Png.Load(shot);
        }

        var differing = Differing(Shot("--draw-in-window"), Shot());
        Assert.True(differing == 0, $"{what}: {differing} pixels differ");
    }
}
