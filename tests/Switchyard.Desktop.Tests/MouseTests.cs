using System.Diagnostics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Real pointer input: X events sent to the window by xdotool, as a player's mouse sends them. Each step
/// waits for what the game reports it did (a frame drawn, a pointer change taken in, a scene opened), so a
/// machine whose cores are all busy only makes the test slower.
/// </summary>
public class MouseTests
{
    /// <summary>Where the lobby's Play button is in the default 540x960 window.</summary>
    private const string PlayX = "270";
    private const string PlayY = "830";

    [RealInputFact]
    public void A_real_click_on_the_lobbys_Play_opens_the_play_scene()
    {
        using var screen = PrivateScreen();
        using var game = new TracedGame(["--data-dir", Path.Combine(GameBinary.TempDir(), "data")], screen.Display);
        var lobby = game.WaitFor(l => l.StartsWith("scene 1Lobby", StringComparison.Ordinal), "lobby");
        // The still lobby rests with nothing due: from here on only input runs a frame, so every line after
        // this one answers the move. Counted from the lines in when the move had been sent, a busy machine
        // could have the game answer the move and rest again before the count was taken, and the wait for
        // one more line would never end.
        var resting = game.WaitFor(RestTests.Untimed, "the lobby resting with nothing due", lobby);
        var window = Window(screen.Display);

        // Press and release in frames of their own, as a slow hand does. Frames are counted from when each
        // input was sent: two later frames have surely taken it in, and a window that rests has taken it in
        // and run out of things to do.
        Xdotool(screen.Display, "mousemove", "--sync", "--window", window, PlayX, PlayY);
        var moved = game.WaitFramesOrRest(2, resting);
        Xdotool(screen.Display, "mousedown", "1");
        var down = game.WaitFor(l => l.StartsWith("pointer down", StringComparison.Ordinal), "press taken in", moved);
        Xdotool(screen.Display, "mouseup", "1");
        var up = game.WaitFor(l => l.StartsWith("pointer up", StringComparison.Ordinal), "release taken in", down);

        game.WaitFor(l => l.StartsWith("scene 2GamePlay", StringComparison.Ordinal), "the play scene", up);
    }

    [RealInputFact]
    public void A_click_that_falls_inside_one_long_frame_still_presses_Play()
    {
        using var screen = PrivateScreen();
        // Each frame takes half a second more: the press and the release, sent back to back, come within one.
        using var game = new TracedGame(["--data-dir", Path.Combine(GameBinary.TempDir(), "data"), "--frame-delay", "500"], screen.Display);
        var lobby = game.WaitFor(l => l.StartsWith("scene 1Lobby", StringComparison.Ordinal), "lobby");
        var window = Window(screen.Display);
        var moved = game.WaitFrames(2, lobby);

        // The move onto Play, the press and the release, back to back: all three come within one frame.
        Xdotool(screen.Display, "mousemove", "--window", window, PlayX, PlayY, "mousedown", "1", "mouseup", "1");

        var both = game.WaitFor(l => l.StartsWith("frame ", StringComparison.Ordinal) && l.EndsWith(" buttons 2", StringComparison.Ordinal),
            "a frame that took in the press and the release together", moved);
        var down = game.WaitFor(l => l.StartsWith("pointer down", StringComparison.Ordinal), "the press", moved);
        var up = game.WaitFor(l => l.StartsWith("pointer up", StringComparison.Ordinal), "the release", down);
        Assert.True(down < both && both < up, "the press comes in the frame that took in both, the release in the next");
        game.WaitFor(l => l.StartsWith("scene 2GamePlay", StringComparison.Ordinal), "the play scene", up);
    }

    internal static GameBinary.PrivateScreen PrivateScreen()
    {
        Assert.True(GameBinary.NoRealInputReason is null, GameBinary.NoRealInputReason);
        var screen = GameBinary.StartPrivateScreen();
        Assert.True(screen is not null, "Xvfb is needed for the real-mouse test");
        return screen;
    }

    internal static string Window(string display)
    {
        var window = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Switchyard( |$)").Split('\n')[0].Trim();
        Assert.True(window.Length > 0, "the game's window did not show");
        return window;
    }

    internal static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(GameBinary.FindOnPath("xdotool") ?? "xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)TracedGame.Patience.TotalMilliseconds))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} exited {p.ExitCode}: {error.Result}");
        return output.Result;
    }
}
