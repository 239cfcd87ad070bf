using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Switchyard.Desktop.Tests;

namespace Switchyard.Bench;

/// <summary>
/// Launch to the first frame that shows the opened scene, and the peak memory until then: the game (built,
/// and published native as a release is) against a bare window program that opens the same window and
/// presents one frame (built, and published native). All run directly, alternately, on one virtual
/// screen; each prints "first frame" right after its first EndDrawing. A figure is the ratio of each round's
/// run to the same round's bare window, given as median with its spread (min-max) over the rounds.
/// </summary>
public static partial class Startup
{
    public const int Rounds = 25;
    public const int TraceRuns = 5;
    public const double NativeGoal = 1.0;
    public const double JitGoal = 1.3;
    public const double NativeMemoryGoal = 1.1;
    public const double JitMemoryGoal = 1.15;

    public static IEnumerable<BenchResult> Run()
    {
        using var screen = VirtualScreen.Start(out var whyNot);
        if (screen is null)
        {
            yield return new BenchResult("start-up", "not measured", whyNot ?? "");
            yield break;
        }
        var native = Binaries.Native(out var nativeWhyNot);
        if (native is null)
        {
            yield return new BenchResult("start-up of the native build", "not measured", nativeWhyNot ?? "");
        }
        var home = Binaries.QuietHome();
        var data = Binaries.TempDir("startup-data");
        string[] lobby = ["--data-dir", data, "--exit-after-first-frame"];
        string[] play = ["--data-dir", data, "--start-scene", "2GamePlay", "--level", "10", "--exit-after-first-frame"];
        // A start with no record of the last start's compiled methods, as a player's very first start is.
        var fresh = Binaries.TempDir("startup-fresh");
        var bare = new Launch("bare window", Binaries.BareWindow, []);
        var firstStart = new Launch("game, play scene (level 10), first start (no start record)", Binaries.Game, ["--data-dir", fresh, .. play.Skip(2)])
        {
            Before = () => Array.ForEach(Directory.GetFiles(fresh, "*.jitprofile"), File.Delete),
        };
        var launches = new List<Launch>
        {
            bare,
            new("game, lobby", Binaries.Game, lobby),
            new("game, play scene (level 10)", Binaries.Game, play),
            firstStart,
        };
        Launch? bareNative = null;
        if (native is { } n)
        {
            bareNative = new Launch("bare window, native", n.Bare, []);
            launches.Add(bareNative);
            launches.Add(new Launch("native game, lobby", n.Game, lobby));
            launches.Add(new Launch("native game, play scene (level 10)", n.Game, play));
        }

        foreach (var r in FirstFrameShowsTheScene(screen.Display, home, data, native?.Game))
        {
            yield return r;
        }

        // One launch of each first, so the disk cache holds every file for the measured runs.
        foreach (var l in launches)
        {
            l.Time(screen.Display, home);
        }
        var runs = launches.ToDictionary(l => l, _ => new List<(double Ms, double PeakMiB)>());
        for (var i = 0; i < Rounds; i++)
        {
            foreach (var l in launches)
            {
                runs[l].Add(l.Time(screen.Display, home));
            }
        }

        foreach (var l in launches)
        {
            var ms = runs[l].Select(r => r.Ms).ToList();
            yield return new BenchResult($"start-up to first frame, {l.Name} (ms, {Rounds} runs)", Spread(ms, "0"), l == bare ? "the yardstick" : "");
        }
        // The native game is judged against the native bare window, the floor on this machine; the built
        // game against the built bare window.
        foreach (var l in launches.Where(l => l != bare))
        {
            var isNative = l.Name.StartsWith("native", StringComparison.Ordinal);
            var ratios = Ratios(runs[l], runs[bare], r => r.Ms);
            var goal = l == bareNative ? "the floor: a bare window can do no better"
                : l == firstStart ? "for reading: the later starts compile the start's methods on a spare core"
                : isNative ? "for reading: the goal is against the native bare window"
                : $"at most {JitGoal:0.0#}x";
            yield return new BenchResult($"start-up ratio, {l.Name} / bare window", Spread(ratios, "0.00") + "x", goal);
        }
        if (bareNative is not null)
        {
            foreach (var l in launches.Where(l => l.Name.StartsWith("native game", StringComparison.Ordinal)))
            {
                yield return new BenchResult($"start-up ratio, {l.Name} / bare window, native", Spread(Ratios(runs[l], runs[bareNative], r => r.Ms), "0.00") + "x", $"at most {NativeGoal:0.0#}x");
            }
        }
        foreach (var l in launches)
        {
            var peaks = runs[l].Select(r => r.PeakMiB).Where(double.IsFinite).ToList();
            yield return new BenchResult($"peak memory to first frame, {l.Name} (MiB)", peaks.Count > 0 ? Spread(peaks, "0") : "not read", l == bare ? "the yardstick" : "");
        }
        foreach (var l in launches.Where(l => l.Name.StartsWith("game", StringComparison.Ordinal) || l.Name.StartsWith("native game", StringComparison.Ordinal)))
        {
            var isNative = l.Name.StartsWith("native", StringComparison.Ordinal);
            var ratios = Ratios(runs[l], runs[bare], r => r.PeakMiB);
            var goal = l == firstStart ? "for reading" : isNative ? "for reading: the goal is against the native bare window" : $"at most {JitMemoryGoal:0.0#}x";
            yield return new BenchResult($"peak memory ratio, {l.Name} / bare window", ratios.Count > 0 ? Spread(ratios, "0.00") + "x" : "not read", goal);
            if (isNative && bareNative is not null)
            {
                var toNative = Ratios(runs[l], runs[bareNative], r => r.PeakMiB);
                yield return new BenchResult($"peak memory ratio, {l.Name} / bare window, native", toNative.Count > 0 ? Spread(toNative, "0.00") + "x" : "not read", $"at most {NativeMemoryGoal:0.0#}x");
            }
        }

        foreach (var (name, binary) in new[] { ("game", Binaries.Game), ("native game", native?.Game) })
        {
            if (binary is not null)
            {
                foreach (var (scene, args) in new[] { ("lobby", lobby), ("play scene", play) })
                {
                    foreach (var r in Timeline($"{name}, {scene}", binary, [.. args.Where(a => a != "--exit-after-first-frame"), "--trace-startup", "--exit-after-first-frame"], screen.Display, home))
                    {
                        yield return r;
                    }
                }
            }
        }
    }

    /// <summary>The first frame, captured: a blank one has one colour, a drawn lobby or board hundreds.</summary>
    private static IEnumerable<BenchResult> FirstFrameShowsTheScene(string display, string home, string data, string? nativeGame)
    {
        foreach (var (name, binary) in new[] { ("game", Binaries.Game), ("native game", nativeGame) })
        {
            if (binary is null)
            {
                continue;
            }
            foreach (var (scene, args) in new[] { ("lobby", Array.Empty<string>()), ("play scene", new[] { "--start-scene", "2GamePlay", "--level", "10" }) })
            {
                var shot = Path.Combine(Binaries.TempDir("first-frame"), "frame1.png");
                var launch = new Launch($"{name}, {scene}, frame 1", binary, [.. args, "--data-dir", data, "--screenshot", shot, "--frames", "1"]);
                launch.Run(display, home);
                var colours = Png.Load(shot).CountColours();
                yield return new BenchResult($"colours in frame 1, {name}, {scene}", colours.ToString(CultureInfo.InvariantCulture), "more than 100: the scene, not the fill colour");
            }
        }
    }

    /// <summary>
    /// The start-up's own timeline (--trace-startup), each main-thread step's median share over a few runs,
    /// with the methods the main thread compiled in it (the built game only).
    /// </summary>
    private static IEnumerable<BenchResult> Timeline(string name, string binary, string[] args, string display, string home)
    {
        var shares = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var compiled = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var order = new List<string>();
        for (var i = 0; i < TraceRuns; i++)
        {
            var result = new Launch(name, binary, args).Run(display, home);
            foreach (Match m in TraceLine().Matches(result.Stderr))
            {
                var step = m.Groups["step"].Value.Trim();
                if (!shares.TryGetValue(step, out var list))
                {
                    shares[step] = list = new List<double>();
                    compiled[step] = new List<double>();
                    order.Add(step);
                }
                list.Add(double.Parse(m.Groups["share"].Value, CultureInfo.InvariantCulture));
                compiled[step].Add(m.Groups["methods"].Success ? double.Parse(m.Groups["methods"].Value, CultureInfo.InvariantCulture) : 0);
            }
        }
        foreach (var step in order)
        {
            var jit = compiled[step].Any(n => n > 0) ? $"main thread compiled {Spread(compiled[step], "0")} methods" : "";
            yield return new BenchResult($"start-up step, {name}: {step} (ms)", Spread(shares[step], "0.0"), jit);
        }
    }

    [GeneratedRegex(@"^\s+[0-9.]+\s+\(\+\s*(?<share>[0-9.]+)\)\s+(?<mib>[0-9.]+|NaN) MiB\s+(?<step>.+?)(\s+\[jit: (?<methods>[0-9]+) methods, (?<jit>[0-9.]+) ms\])?$", RegexOptions.Multiline)]
    private static partial Regex TraceLine();

    private static List<double> Ratios(List<(double Ms, double PeakMiB)> runs, List<(double Ms, double PeakMiB)> yardstick, Func<(double Ms, double PeakMiB), double> value) =>
        runs.Zip(yardstick, (a, b) => value(a) / value(b)).Where(double.IsFinite).ToList();

    /// <summary>"median (min-max)".</summary>
    private static string Spread(List<double> values, string format)
    {
        var c = CultureInfo.InvariantCulture;
        var sorted = values.Order().ToList();
        var median = Figures.Median(sorted);
        return $"{median.ToString(format, c)} ({sorted[0].ToString(format, c)}-{sorted[^1].ToString(format, c)})";
    }

    private sealed record Launch(string Name, string Path, string[] Args)
    {
        /// <summary>Done before each timed run (not timed).</summary>
        public Action? Before { get; init; }

        /// <summary>Milliseconds from starting the process to its "first frame" line, and its peak resident memory by then.</summary>
        public (double Ms, double PeakMiB) Time(string display, string home)
        {
            Before?.Invoke();
            using var p = Start(display, home);
            var stderr = p.StandardError.ReadToEndAsync();
            var sw = Stopwatch.StartNew();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null && line != "first frame")
            {
            }
            var ms = sw.Elapsed.TotalMilliseconds;
            // Read while the process tears down its window; a process already gone leaves the figure out.
            var peak = PeakMiB(p.Id);
            p.StandardOutput.ReadToEnd();
            Finish(p, stderr, line is not null);
            return (ms, peak);
        }

        /// <summary>Runs to the end; what it printed to the error stream.</summary>
        public (string Stderr, int ExitCode) Run(string display, string home)
        {
            using var p = Start(display, home);
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Finish(p, stderr, true);
            return (stderr.Result, p.ExitCode);
        }

        private Process Start(string display, string home)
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
            return Process.Start(psi)!;
        }

        private void Finish(Process p, Task<string> stderr, bool sawFrame)
        {
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Name}: {Path} did not exit");
            }
            if (!sawFrame || p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{Name}: {Path} {string.Join(' ', Args)} exited {p.ExitCode} without presenting a frame:\n{stderr.Result}");
            }
        }
    }

    /// <summary>The process's peak resident memory (VmHWM) in MiB, or NaN once it is gone.</summary>
    public static double PeakMiB(int pid) => StatusMiB(pid, "VmHWM:");

    /// <summary>The process's resident memory now (VmRSS) in MiB, or NaN once it is gone.</summary>
    public static double ResidentMiB(int pid) => StatusMiB(pid, "VmRSS:");

    private static double StatusMiB(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    var kib = double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    return kib / 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }
}
