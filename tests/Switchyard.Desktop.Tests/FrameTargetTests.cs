using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Frames drawn into the game's own multisampled framebuffer and resolved into the window show the very
/// picture the window shows when drawn into directly with samples of its own; and a screenshot of either
/// is that resolved picture, not one sample of each pixel. A frame that would repeat the last one's
/// picture is not drawn, one that changes part of it draws only that part, and what the window shows is
/// the same as when every frame is drawn whole.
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

    [GeneratedRegex(@"(\d+) of \d+ frames drew only the boxes that changed")]
    private static partial Regex PartsLine();

    /// <summary>A script that takes a shot every <paramref name="every"/> frames, <paramref name="shots"/> times, after <paramref name="before"/>.</summary>
    private static string Shots(ScriptedRun run, string before, int every, int shots)
    {
        var script = new StringBuilder(before).Append('\n');
        for (var i = 0; i < shots; i++)
        {
            script.Append(CultureInfo.InvariantCulture, $"frames {every}\nscreenshot {run.Shot($"shot{i}")}\n");
        }
        return script.Append("quit\n").ToString();
    }

    [WindowTheory]
    // One train runs to its stop, the buttons grey, the win panel and its shade come in over the board.
    [InlineData("level 1 played to its win panel", "frames 5\ndrag cell 1 2 3 4\nbutton btPlay", 9, 48, new[] { "--start-scene", "2GamePlay", "--level", "0" })]
    // The tutorial's hand walks its loop over the board and the text.
    [InlineData("the tutorial's hand on level 1", "frames 10", 7, 24, new[] { "--start-scene", "2GamePlay", "--level", "0" })]
    // Three trains at once, each with a box of its own, some of them near each other.
    [InlineData("three trains on level 22", "frames 5\ndrag cell 42 49 50 51 52 59\ndrag cell 13 20 27 34 33 40 47 54 53 52 51\ndrag cell 31 24 17 16 9 10 17\ntap cell 17\ntap cell 45\nbutton btPlay", 11, 40, new[] { "--start-scene", "2GamePlay", "--level", "21" })]
    // A rail laid cell by cell under a held pointer, on the largest board of the first levels.
    [InlineData("a rail dragged with the pointer held on level 10", "frames 5\npress cell 8\nframes 6\nmove cell 13\nframes 3\nmove cell 12\nframes 3\nmove cell 11\nframes 3\nmove cell 16", 2, 10, new[] { "--start-scene", "2GamePlay", "--level", "9" })]
    public void A_frame_that_draws_only_what_changed_shows_what_drawing_it_whole_shows(string what, string before, int every, int shots, string[] options)
    {
        (List<Png> Shots, int Parts) Run(params string[] extra)
        {
            var run = new ScriptedRun();
            var result = run.RunOk(Shots(run, before, every, shots), [.. options, "--stats", .. extra]);
            var parts = PartsLine().Match(result.Stderr);
            Assert.True(parts.Success, result.Stderr);
            return (Enumerable.Range(0, shots).Select(i => Png.Load(run.Shot($"shot{i}"))).ToList(), int.Parse(parts.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        var (whole, none) = Run("--draw-every-frame");
        Assert.Equal(0, none);
        var (inParts, parts) = Run();
        Assert.True(parts > shots * every / 3, $"{what}: only {parts} frames were drawn in parts");
        for (var i = 0; i < shots; i++)
        {
            var differing = Differing(whole[i], inParts[i]);
            Assert.True(differing == 0, $"{what}, shot {i}: {differing} pixels differ");
        }
        Assert.NotEqual(0, Differing(inParts[0], inParts[^1]));
    }

    [WindowTheory]
    [InlineData("lobby", "frames 20", new string[0])]
    // The first frame is resolved by the game's own shader, every later one by the library's resolve.
    [InlineData("the first frame of level 11", "# the first frame", new[] { "--start-scene", "2GamePlay", "--level", "10" })]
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
