using System.Diagnostics;
using System.Globalization;

namespace Switchyard.Bench;

/// <summary>
/// Launch to first presented frame: the game against a bare window program that opens the same window and
/// presents one frame. Both are the built binaries run directly, alternately, on one virtual screen; each
/// prints "first frame" right after its first EndDrawing, and the time to that line is the figure.
/// </summary>
public static class Startup
{
    public const int Runs = 11;
    public const double Goal = 1.5;

    public static IEnumerable<BenchResult> Run()
    {
        using var screen = VirtualScreen.Start(out var whyNot);
        if (screen is null)
        {
            yield return new BenchResult("start-up", "not measured", whyNot ?? "");
            yield break;
        }
        var home = Binaries.QuietHome();
        var data = Binaries.TempDir("startup-data");
        var game = new Launch("game (lobby)", Binaries.Game, ["--data-dir", data, "--exit-after-first-frame"]);
        var play = new Launch("game (play scene)", Binaries.Game, ["--data-dir", data, "--start-scene", "2GamePlay", "--level", "10", "--exit-after-first-frame"]);
        var bare = new Launch("bare window", Binaries.BareWindow, []);
        var launches = new[] { bare, game, play };
        // One launch of each first, so the disk cache holds every file for the measured runs.
        foreach (var l in launches)
        {
            l.Time(screen.Display, home);
        }
        var times = launches.ToDictionary(l => l, _ => new List<double>());
        for (var i = 0; i < Runs; i++)
        {
            foreach (var l in launches)
            {
                times[l].Add(l.Time(screen.Display, home));
            }
        }
        var bareMedian = Median(times[bare]);
        foreach (var l in launches)
        {
            var m = Median(times[l]);
            yield return new BenchResult($"start-up to first frame, {l.Name} (median of {Runs})", Ms(m), l == bare ? "the yardstick" : $"at most {Ms(bareMedian * Goal)}");
        }
        foreach (var l in new[] { game, play })
        {
            yield return new BenchResult($"start-up ratio, {l.Name} / bare window", (Median(times[l]) / bareMedian).ToString("0.00x", CultureInfo.InvariantCulture), $"at most {Goal:0.0}x");
        }
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private sealed record Launch(string Name, string Path, string[] Args)
    {
        /// <summary>Milliseconds from starting the process to its "first frame" line.</summary>
        public double Time(string display, string home)
        {
            var psi = new ProcessStartInfo(Path)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in Args)
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["DISPLAY"] = display;
            psi.Environment["HOME"] = home;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null && line != "first frame")
            {
            }
            var ms = sw.Elapsed.TotalMilliseconds;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Name}: {Path} did not exit");
            }
            if (line is null || p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{Name}: {Path} {string.Join(' ', Args)} exited {p.ExitCode} without presenting a frame:\n{stderr.Result}");
            }
            return ms;
        }
    }
}
