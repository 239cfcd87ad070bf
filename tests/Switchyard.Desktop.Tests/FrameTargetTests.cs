namespace Switchyard.Desktop.Tests;

/// <summary>
/// Frames drawn into the game's own multisampled framebuffer and resolved into the window show the very
/// picture the window shows when drawn into directly with samples of its own; and a screenshot of either
/// is that resolved picture, not one sample of each pixel.
/// </summary>
public class FrameTargetTests
{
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

        var direct = Shot("--draw-in-window");
        var framed = Shot();
        Assert.Equal((direct.Width, direct.Height), (framed.Width, framed.Height));
        var differing = 0;
        for (var y = 0; y < direct.Height; y++)
        {
            for (var x = 0; x < direct.Width; x++)
            {
                differing += direct[x, y] == framed[x, y] ? 0 : 1;
            }
        }
        Assert.True(differing == 0, $"{what}: {differing} pixels differ");
    }
}
