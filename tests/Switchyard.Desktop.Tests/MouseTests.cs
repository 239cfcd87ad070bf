using System.Diagnostics;

namespace Switchyard.Desktop.Tests;

/// <summary>Real pointer input: X events sent to the window by xdotool, as a player's mouse sends them.</summary>
public class MouseTests
{
    [RealInputFact]
    public void A_real_click_on_the_lobbys_Play_opens_the_play_scene()
    {
        Assert.True(GameBinary.NoRealInputReason is null, GameBinary.NoRealInputReason);
        using var screen = GameBinary.StartPrivateScreen();
        Assert.True(screen is not null, "Xvfb is needed for the real-mouse test");
        var dir = GameBinary.TempDir();
        var shot = Path.Combine(dir, "after-click.png");
        // A frame count makes the run end by itself; the pointer still comes from the window.
        using var game = GameBinary.Start(["--data-dir", Path.Combine(dir, "data"), "--frames", "180", "--screenshot", shot], display: screen.Display);
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = Xdotool(screen.Display, "search", "--sync", "--onlyvisible", "--name", "^Switchyard( |$)").Split('\n')[0].Trim();
            Assert.True(window.Length > 0, "the game's window did not show");
            // Let the lobby lay itself out, then press and release over Play in separate frames
            // (raylib drops a press and release that fall in one frame).
            Thread.Sleep(300);
            Xdotool(screen.Display, "mousemove", "--window", window, "270", "830");
            Thread.Sleep(100);
            Xdotool(screen.Display, "mousedown", "1");
            Thread.Sleep(100);
            Xdotool(screen.Display, "mouseup", "1");
            Assert.True(game.WaitForExit(30_000), "the game did not end after its frames");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        var png = Png.Load(shot);
        // The play scene has its HUD bar along the bottom and a pale one along the top; the lobby is green there.
        var bar = png[20, png.Height - 30];
        Assert.False(bar.G > bar.R + 30 && bar.G > bar.B + 30, $"still in the lobby after the click (bottom corner {bar})");
        var top = png[150, 30];
        Assert.True(top.R > 200 && top.G > 200 && top.B > 190, $"the play scene's top bar should be pale: {top}");
    }

    private static string Xdotool(string display, params string[] args)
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
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} exited {p.ExitCode}: {error.Result}");
        return output.Result;
    }
}
