using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Switchyard.Bench;

/// <summary>
/// Resident memory over many scene loads in the window: a script goes from the play scene to the lobby and
/// back (Esc, Enter) until the scenes have opened 500 times. The figure is the resident memory after the
/// last load against after the first, read while the game idles a moment at each (its screenshot steps
/// tell the bench when).
/// </summary>
public static class Memory
{
    public const int Reloads = 500;
    public const double GoalMiB = 10;

    public static IEnumerable<BenchResult> Run()
    {
        using var screen = VirtualScreen.Start(out var whyNot);
        if (screen is null)
        {
            yield return new BenchResult("memory over scene loads", "not measured", whyNot ?? "");
            yield break;
        }
        var native = Binaries.Native(out _);
        foreach (var (name, binary) in new[] { ("game", Binaries.Game), ("native game", native?.Game) })
        {
            if (binary is null)
            {
                continue;
            }
            var (first, last, peak) = Measure(binary, screen.Display);
            yield return new BenchResult($"resident memory, {name}, after the first scene load (MiB)", first.ToString("0.0", CultureInfo.InvariantCulture), "");
            yield return new BenchResult($"resident memory, {name}, after {Reloads} scene loads (MiB)", last.ToString("0.0", CultureInfo.InvariantCulture), $"at most {first + GoalMiB:0.0} (first + {GoalMiB:0})");
            yield return new BenchResult($"resident memory growth, {name}, over {Reloads} scene loads (MiB)", (last - first).ToString("+0.0;-0.0", CultureInfo.InvariantCulture), $"at most +{GoalMiB:0}");
            yield return new BenchResult($"peak resident memory, {name}, over the loads (MiB)", peak.ToString("0.0", CultureInfo.InvariantCulture), "");
        }
    }

    private static (double First, double Last, double Peak) Measure(string binary, string display)
    {
        var dir = Binaries.TempDir("reloads");
        var first = Path.Combine(dir, "first.png");
        var last = Path.Combine(dir, "last.png");
        var script = new StringBuilder();
        script.Append(CultureInfo.InvariantCulture, $"frames 30\nscreenshot {first}\nframes 120\n");
        // The play scene is open at the start: each Esc opens the lobby, each Enter the play scene again.
        for (var i = 0; i < Reloads / 2; i++)
        {
            script.Append("key Escape\nframes 2\nkey Enter\nframes 2\n");
        }
        script.Append(CultureInfo.InvariantCulture, $"frames 30\nscreenshot {last}\nframes 120\nquit\n");
        var scriptPath = Path.Combine(dir, "reloads.txt");
        File.WriteAllText(scriptPath, script.ToString());

        var psi = new ProcessStartInfo(binary)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--start-scene", "2GamePlay", "--level", "10", "--uncapped", "--script", scriptPath })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = Binaries.QuietHome();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var atFirst = WhenWritten(p, first);
        var atLast = WhenWritten(p, last);
        var peak = Startup.PeakMiB(p.Id);
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{binary}: the scene loads did not finish");
        }
        if (p.ExitCode != 0 || !double.IsFinite(atFirst) || !double.IsFinite(atLast))
        {
            throw new InvalidOperationException($"{binary}: the scene-load run exited {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        }
        return (atFirst, atLast, peak);
    }

    /// <summary>The resident memory once the game has written a screenshot (it idles after each), or NaN if it ended first.</summary>
    private static double WhenWritten(Process p, string shot)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(shot))
        {
            if (p.HasExited || clock.Elapsed > TimeSpan.FromMinutes(4))
            {
                return double.NaN;
            }
            Thread.Sleep(2);
        }
        return Startup.ResidentMiB(p.Id);
    }
}
