using System.Diagnostics;
using System.Globalization;
using Switchyard.Automation;

namespace Switchyard.Bench;

/// <summary>
/// Frames in which the whole picture changes, the game against the bare window program drawing one cube a
/// cell of the same board, run uncapped in alternating rounds: the win sequence's camera turn (every frame
/// of it drawn anew), every frame drawn whole (--draw-every-frame), and a window resized every 50 ms as a
/// drag of its corner resizes it. Frame times come from the programs' own traces: the gap between one
/// frame's present and the next one's, the frame's whole cost on a machine where nothing waits.
/// <para>
/// The bare program draws its cubes with the window library's own simplest shader into a window
/// multisampled by the window system, every frame the same picture from a camera that does not move; a
/// frame of it costs what clearing, drawing a few hundred triangles, resolving and presenting cost, however
/// its camera stands. Its board covers about as much of the window as the game's board does.
/// </para>
/// </summary>
public static class WholeFrames
{
    public const double Goal = 1.5;

    private const int Rounds = 3;

    /// <summary>Between two resizes of the window, as a drag delivers them.</summary>
    private const int ResizeEveryMs = 50;

    private static string Maps => Path.Combine(Binaries.Root, "src", "Switchyard.Game", "content", "Prefabs", "Maps");

    private static int Cells(int level)
    {
        var d = LevelCheck.ReadRecord(Path.Combine(Maps, $"Map{level}.json"));
        return d.row * d.column;
    }

    public static IEnumerable<BenchResult> Run()
    {
        using var screen = VirtualScreen.Start(out var whyNot);
        using var input = screen is null ? null : XInput.Open(screen.Display, out whyNot);
        if (screen is null || input is null)
        {
            yield return new BenchResult("whole frames", "not measured", whyNot ?? "");
            yield break;
        }
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        yield return new BenchResult("whole frames, uncapped", $"{Rounds} rounds", $"game and bare program in turn; load average {load} at the start");
        foreach (var level in new[] { 0, 10 })
        {
            var cubes = Cells(level);
            var game = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                game.Add(CameraTurn(screen.Display, level));
                bare.Add(Bare(screen.Display, cubes));
            }
            foreach (var r in Compare($"camera turn of the win sequence, level {level + 1} ({cubes} cells)", game, bare, cubes))
            {
                yield return r;
            }
        }
        foreach (var (name, args, bareArgs) in new (string, string[], string[])[]
        {
            ("every frame drawn whole (--draw-every-frame), level 11 idle", ["--start-scene", "2GamePlay", "--level", "10"], ["--cubes", Cells(10).ToString(CultureInfo.InvariantCulture)]),
            ("every frame drawn whole (--draw-every-frame), the lobby", [], ["--lobby"]),
        })
        {
            var game = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                game.Add(EveryFrame(screen.Display, args));
                bare.Add(Bare(screen.Display, bareArgs));
            }
            foreach (var r in Compare(name, game, bare, bareArgs))
            {
                yield return r;
            }
        }
        foreach (var drawEvery in new[] { false, true })
        {
            var game = new List<Resized>();
            var bare = new List<Resized>();
            for (var round = 0; round < Rounds; round++)
            {
                game.Add(Resizing(screen.Display, input, drawEvery));
                bare.Add(Resizing(screen.Display, input, bare: true));
            }
            var name = $"window resized every {ResizeEveryMs} ms, level 11{(drawEvery ? ", --draw-every-frame" : "")}";
            foreach (var r in Compare(name, game.Select(g => g.Mean).ToList(), bare.Select(b => b.Mean).ToList(), ["--cubes", Cells(10).ToString(CultureInfo.InvariantCulture)]))
            {
                yield return r;
            }
            yield return new BenchResult("  slowest frame after each resize, median, game / bare", $"{Figures.Median(game.Select(g => g.AtResize).ToList()):0.00} / {Figures.Median(bare.Select(b => b.AtResize).ToList()):0.00} ms", "");
            yield return new BenchResult("  slowest frame of the run, game / bare", $"{game.Max(g => g.Slowest):0.00} / {bare.Max(b => b.Slowest):0.00} ms", "");
        }
    }

    private static IEnumerable<BenchResult> Compare(string name, List<double> game, List<double> bare, int cubes) =>
        Compare(name, game, bare, ["--cubes", cubes.ToString(CultureInfo.InvariantCulture)]);

    private static IEnumerable<BenchResult> Compare(string name, List<double> game, List<double> bare, string[] bareArgs)
    {
        var g = Figures.Median(game);
        var b = Figures.Median(bare);
        yield return new BenchResult(name, string.Create(CultureInfo.InvariantCulture, $"{g:0.00} ({game.Min():0.00}-{game.Max():0.00}) ms"), "a frame, median of the rounds");
        yield return new BenchResult($"  bare program ({string.Join(' ', bareArgs)})", string.Create(CultureInfo.InvariantCulture, $"{b:0.00} ({bare.Min():0.00}-{bare.Max():0.00}) ms"), "");
        yield return new BenchResult("  ratio", (g / b).ToString("0.00x", CultureInfo.InvariantCulture), $"at most {Goal:0.0}x");
    }

    /// <summary>Level <paramref name="level"/> won by its solution: the median frame of the longest row of frames drawn whole after Play, the camera turning.</summary>
    private static double CameraTurn(string display, int level)
    {
        var solution = string.Join('\n', File.ReadAllLines(Path.Combine(Maps, $"Map{level}.solution.txt"))
            .Where(l => !l.StartsWith('#') && !l.StartsWith("wait", StringComparison.Ordinal)));
        var shown = Game(display, ["--start-scene", "2GamePlay", "--level", level.ToString(CultureInfo.InvariantCulture), "--uncapped"], $"frames 5\n{solution}\nwait 10\nquit\n");
        // The turn: the longest row of frames drawn whole (its first one the frame of the win).
        var (best, bestLength, start) = (0, 0, -1);
        for (var i = 0; i <= shown.Count; i++)
        {
            var whole = i < shown.Count && shown[i].Whole;
            if (whole && start < 0)
            {
                start = i;
            }
            else if (!whole && start >= 0)
            {
                if (i - start > bestLength)
                {
                    (best, bestLength) = (start, i - start);
                }
                start = -1;
            }
        }
        if (bestLength < 60)
        {
            throw new InvalidOperationException($"level {level}: no camera turn in the trace (longest row of whole frames {bestLength})");
        }
        return Gaps(shown.GetRange(best + 1, bestLength - 1));
    }

    /// <summary>Every frame drawn whole, the median frame after the first 120.</summary>
    private static double EveryFrame(string display, string[] args)
    {
        var shown = Game(display, [.. args, "--uncapped", "--draw-every-frame"], "frames 720\nquit\n");
        return Gaps(shown.GetRange(120, shown.Count - 121));
    }

    private static double Bare(string display, int cubes) => Bare(display, ["--cubes", cubes.ToString(CultureInfo.InvariantCulture)]);

    private static double Bare(string display, string[] args)
    {
        var shown = new List<Shown>();
        using var p = Binaries.Launch(Binaries.BareWindow, [.. args, "--uncapped", "--trace", "--frames", "720"], display, outputLine: l => Collect(shown, l));
        WaitExit(p, "the bare window");
        lock (shown)
        {
            return Gaps(shown.GetRange(120, shown.Count - 121));
        }
    }

    /// <summary>One frame put on screen: when, whether all of it was drawn anew, whether only its changed boxes were copied.</summary>
    private readonly record struct Shown(int Frame, double Ms, bool Whole, bool Boxes);

    private static void Collect(List<Shown> into, string line)
    {
        if (!line.StartsWith("shown ", StringComparison.Ordinal))
        {
            return;
        }
        var f = line.Split(' ');
        // The game's line: shown N READ SHOWN [whole|boxes] [input]; the bare program's: shown N SHOWN, every frame whole.
        var game = f.Length >= 4 && f[3].Contains('.');
        var shown = new Shown(int.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[game ? 3 : 2], CultureInfo.InvariantCulture), !game || f.Contains("whole"), f.Contains("boxes"));
        lock (into)
        {
            into.Add(shown);
        }
    }

    private static List<Shown> Game(string display, string[] args, string script)
    {
        var dir = Binaries.TempDir("whole");
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script);
        var shown = new List<Shown>();
        using var p = Binaries.Launch(Binaries.Game, ["--data-dir", Path.Combine(dir, "data"), "--script", path, "--trace", .. args], display, outputLine: l => Collect(shown, l));
        WaitExit(p, "the game");
        lock (shown)
        {
            // An older build (SWITCHYARD_BENCH_GAME) does not mark its whole frames: every frame not shown by boxes counts.
            return shown.Any(s => s.Whole) ? shown.ToList() : shown.Select(s => s with { Whole = !s.Boxes }).ToList();
        }
    }

    /// <summary>The median gap between consecutive frames shown, in milliseconds.</summary>
    private static double Gaps(List<Shown> shown) =>
        Figures.Median(shown.Zip(shown.Skip(1), (a, b) => b.Ms - a.Ms).ToList());

    /// <summary>What resizing cost: the mean frame, the median over resizes of the slowest frame after each, and the slowest frame.</summary>
    private sealed record Resized(double Mean, double AtResize, double Slowest);

    /// <summary>
    /// Level 11 open (or the bare program's cubes), its window resized every <see cref="ResizeEveryMs"/> ms for
    /// five seconds, growing and shrinking by steps of 8 pixels, as a drag of its corner does.
    /// </summary>
    private static Resized Resizing(string display, XInput input, bool drawEvery = false, bool bare = false)
    {
        var shown = new List<Shown>();
        var first = new ManualResetEventSlim();
        void Line(string l)
        {
            Collect(shown, l);
            if (l.StartsWith("shown ", StringComparison.Ordinal))
            {
                first.Set();
            }
        }
        Process p;
        if (bare)
        {
            p = Binaries.Launch(Binaries.BareWindow, ["--cubes", Cells(10).ToString(CultureInfo.InvariantCulture), "--uncapped", "--trace"], display, outputLine: Line);
        }
        else
        {
            var dir = Binaries.TempDir("resize");
            var path = Path.Combine(dir, "script.txt");
            // The script holds the run automatic: fixed frames, no rest between them.
            File.WriteAllText(path, "frames 1000000\n");
            List<string> args = ["--data-dir", Path.Combine(dir, "data"), "--script", path, "--trace", "--uncapped", "--start-scene", "2GamePlay", "--level", "10"];
            if (drawEvery)
            {
                args.Add("--draw-every-frame");
            }
            p = Binaries.Launch(Binaries.Game, args, display, outputLine: Line);
        }
        using (p)
        {
            try
            {
                var window = input.WindowOf(p.Id, TimeSpan.FromSeconds(60));
                if (window == 0 || !first.Wait(TimeSpan.FromSeconds(60)))
                {
                    throw new InvalidOperationException("the window did not show");
                }
                input.Focus(window, 5, 5);
                Thread.Sleep(1500);
                var resizes = new List<double>();
                var sw = Stopwatch.StartNew();
                for (var i = 0; sw.Elapsed < TimeSpan.FromSeconds(5); i++)
                {
                    // Up and down between 540x960 and 700x1120.
                    var step = i % 40 < 20 ? i % 40 : 40 - i % 40;
                    resizes.Add(Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency);
                    input.Resize(window, 540 + step * 8, 960 + step * 8);
                    Thread.Sleep(ResizeEveryMs);
                }
                Thread.Sleep(200);
                List<Shown> frames;
                lock (shown)
                {
                    frames = shown.Where(s => s.Ms >= resizes[0] && s.Ms <= resizes[^1] + ResizeEveryMs).ToList();
                }
                if (frames.Count < 20)
                {
                    throw new InvalidOperationException($"only {frames.Count} frames while the window was resized");
                }
                var gaps = frames.Zip(frames.Skip(1), (a, b) => (At: b.Ms, Ms: b.Ms - a.Ms)).ToList();
                var mean = (frames[^1].Ms - frames[0].Ms) / (frames.Count - 1);
                var atResize = resizes.Select(r => gaps.Where(g => g.At >= r && g.At < r + ResizeEveryMs).Select(g => g.Ms).DefaultIfEmpty(0).Max()).ToList();
                return new Resized(mean, Figures.Median(atResize), gaps.Max(g => g.Ms));
            }
            finally
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit();
                }
            }
        }
    }

    private static void WaitExit(Process p, string what)
    {
        if (!p.WaitForExit(180_000))
        {
            p.Kill();
            throw new TimeoutException($"{what} did not finish its frames");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} exited {p.ExitCode}");
        }
    }
}
