using System.Globalization;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// A window resized step by step, as a drag of its corner resizes it: the frames are drawn into a target
/// kept roomier than the window while the steps come, which is made the window's size again once they stop.
/// The picture the player is left with is the one a window opened at that size shows.
/// </summary>
public class ResizeTests
{
    [RealInputFact]
    public void A_window_resized_step_by_step_shows_what_a_window_opened_at_its_last_size_shows()
    {
        const int Last = 596;
        // Uncapped frames, the picture taken thousands of frames (and seconds) after the steps.
        var steps = "frames 20\nframes 5000\n";
        var options = new[] { "--start-scene", "2GamePlay", "--level", "10", "--uncapped" };
        var dir = GameBinary.TempDir();
        var shot = Path.Combine(dir, "resized.png");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, $"{steps}screenshot {shot}\nquit\n");
        using (var screen = MouseTests.PrivateScreen())
        using (var game = new TracedGame(["--data-dir", Path.Combine(dir, "data"), "--script", script, .. options], screen.Display))
        {
            var at = game.WaitFor(l => l == "frame 20", "the twentieth frame");
            var window = MouseTests.Window(screen.Display);
            // Wider and taller, past the last size and back: each step is drawn before the next comes.
            foreach (var width in new[] { 548, 564, 580, 612, 628, Last })
            {
                MouseTests.Xdotool(screen.Display, "windowsize", window, width.ToString(CultureInfo.InvariantCulture), (width + 400).ToString(CultureInfo.InvariantCulture));
                at = game.WaitFor(l => l.StartsWith("shown ", StringComparison.Ordinal) && l.Contains(" whole", StringComparison.Ordinal), $"a frame drawn whole at width {width}", at + 1);
            }
            var frame = int.Parse(game.Lines[at].Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.True(frame < 4000, $"the steps took until frame {frame}, too close to the picture");
            game.WaitFor(l => l.StartsWith("frame 5021", StringComparison.Ordinal), "the picture's frame", at);
        }
        Assert.True(File.Exists(shot), "the resized window's picture was not saved");

        var run = new ScriptedRun();
        var reference = run.Shot("opened");
        run.RunOk($"{steps}screenshot {reference}\nquit\n", [.. options, "--size", $"{Last}x{Last + 400}"]);
        var (a, b) = (Png.Load(shot), Png.Load(reference));
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                differing += a[x, y] == b[x, y] ? 0 : 1;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ from the window opened at {Last}x{Last + 400}");
    }
}
