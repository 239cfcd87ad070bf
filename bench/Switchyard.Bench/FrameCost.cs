using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Switchyard.Automation;

namespace Switchyard.Bench;

/// <summary>
/// What a frame costs the machine, the game against the bare window program drawing the same window with
/// one cube a cell: the CPU time of the whole process (every thread, the GL driver's and the sound device's
/// among them) per second at 60 fps in six states of the game, in alternating windows; and the uncapped
/// frame time on boards of growing size with trains running, batched and with every object drawn by itself.
/// </summary>
public static partial class FrameCost
{
    /// <summary>
    /// The goals are only printed beside the ratios here; no method of this class compares a figure
    /// with them.
    /// </summary>
    public const double CpuGoal = 1.2;
    public const double FrameGoal = 1.5;
    /// <summary>
    /// Bounds a ratio of slopes, not of times, so a fixed cost per frame does not count against it.
    /// </summary>
    public const double GrowthGoal = 2.0;

    /// <summary>CPU-seconds a second a still screen may cost: a twentieth of a core.</summary>
    public const double StillGoal = 0.05;

    /// <summary>Seconds of each measured window (SWITCHYARD_BENCH_SECONDS), and the rounds of game and bare programs.</summary>
    private static double Window => double.TryParse(Environment.GetEnvironmentVariable("SWITCHYARD_BENCH_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 20;

    private const int Rounds = 3;

    /// <summary>
    /// A state of the game: the options and script that reach it, and what the bare program draws beside it
    /// (its options). A still state's script ends in the state and hands the window to the player, whose
    /// window then has the focus and the pointer resting in its corner; an animating state's script holds it.
    /// </summary>
    private sealed record State(string Name, string[] Bare, string[] Args, string Script, bool Still);

    private static string Maps => Path.Combine(Binaries.Root, "src", "Switchyard.Game", "content", "Prefabs", "Maps");

    /// <summary>
    /// Rows times columns, so closed cells count too and the bare program draws a cube for the
    /// whole rectangle.
    /// </summary>
    private static int Cells(int level)
    {
        var d = LevelCheck.ReadRecord(Path.Combine(Maps, $"Map{level}.json"));
        return d.row * d.column;
    }

    private static string[] Cubes(int n) => ["--cubes", n.ToString(CultureInfo.InvariantCulture)];

    private static IEnumerable<State> States(string longRun, bool still, bool animating)
    {
        const string hold = "frames 1000000\n";
        var solution = File.ReadAllText(Path.Combine(Maps, "Map0.solution.txt"));
        if (still)
        {
            yield return new State("lobby", ["--lobby"], [], "frames 30\nMARK\n", true);
            yield return new State("Levels screen", ["--lobby"], ["--start-scene", "3Levels"], "frames 30\nMARK\n", true);
            // The trains' start arrows slide on a loop while the player edits: this screen is never quite still.
            yield return new State("level 10 idle (start arrows sliding)", Cubes(Cells(10)), ["--start-scene", "2GamePlay", "--level", "10"], "frames 30\nMARK\n", true);
            yield return new State("win panel after its animation (level 0 solved)", Cubes(Cells(0)), ["--start-scene", "2GamePlay", "--level", "0"], $"frames 5\n{solution}\nwait 6\nMARK\n", true);
            yield return new State("editor idle", Cubes(36), ["--start-scene", "3Editor"], "frames 30\nMARK\n", true);
            // Level 10: level 0's tutorial hand walks on behind its lose card.
            yield return new State("lose card (level 10, Play on an unlaid track)", Cubes(Cells(10)), ["--start-scene", "2GamePlay", "--level", "10"], "frames 5\nbutton btPlay\nwait 3\nMARK\n", true);
        }
        if (animating)
        {
            yield return new State("train run (long track)", Cubes(48), ["--start-scene", "2GamePlay", "--level", Fixtures.LongRunLevel.ToString(CultureInfo.InvariantCulture), "--content", longRun], $"frames 5\nbutton btPlay\nframes 30\nMARK\n{hold}", false);
            yield return new State("tutorial hand, level 0", Cubes(Cells(0)), ["--start-scene", "2GamePlay", "--level", "0"], $"frames 30\nMARK\n{hold}", false);
            yield return new State("hint pulse, level 10", Cubes(Cells(10)), ["--start-scene", "2GamePlay", "--level", "10"], $"frames 5\nkey H\nframes 60\nMARK\n{hold}", false);
            yield return new State("editing, pointer held and moving (level 10)", Cubes(Cells(10)), ["--start-scene", "2GamePlay", "--level", "10"], EditingScript(), false);
        }
    }

    /// <summary>A press on level 10's first open cell, then the pointer swept back and forth over open cells, held, for minutes.</summary>
    private static string EditingScript()
    {
        var d = LevelCheck.ReadRecord(Path.Combine(Maps, "Map10.json"));
        // Indices of the cells whose value is 0, in list order. The script uses indices 0 to 6, so
        // the level needs at least seven open cells.
        var open = Enumerable.Range(0, d.listCellData.Count).Where(i => d.listCellData[i] == 0).ToArray();
        var s = new StringBuilder($"frames 5\npress cell {open[0]}\nframes 10\nMARK\n");
        // 4000 moves of 4 frames are 16000 frames, about 267 s at 60 fps. No hold follows, so
        // settling and window together must fit in that time.
        for (var i = 0; i < 4000; i++)
        {
            // i = 0 to 5 gives open[1] to open[6], and i = 6 starts again at open[1]; the pressed
            // cell, open[0], is not visited again.
            s.Append(CultureInfo.InvariantCulture, $"move cell {open[(i % 6) + 1]}\nframes 4\n");
        }
        return s.ToString();
    }

    public static IEnumerable<BenchResult> Run(string which)
    {
        using var screen = VirtualScreen.Start(out var whyNot);
        if (screen is null)
        {
            yield return new BenchResult("frame cost", "not measured", whyNot ?? "");
            yield break;
        }
        var longRun = Fixtures.LongRun();
        if (which is "all" or "cpu" or "still" or "animating")
        {
            foreach (var r in CpuPerSecond(screen.Display, States(longRun, still: which != "animating", animating: which != "still")))
            {
                yield return r;
            }
        }
        if (which is "all" or "frame")
        {
            foreach (var r in FrameTimes(screen.Display))
            {
                yield return r;
            }
        }
    }

    /// <summary>The yardstick below every other: a window without multisampling that only clears and presents, 60 times a second.</summary>
    private static readonly string[] EmptyBare = ["--cubes", "0", "--no-msaa"];

    private static string Range(List<double> v) => string.Create(CultureInfo.InvariantCulture, $"{Figures.Median(v):0.000} ({v.Min():0.000}-{v.Max():0.000})");

    private static IEnumerable<BenchResult> CpuPerSecond(string display, IEnumerable<State> states)
    {
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        yield return new BenchResult("CPU windows", string.Create(CultureInfo.InvariantCulture, $"{Window:0} s x {Rounds} rounds"), $"game, its bare program, the empty bare window in turn; load average {load} at the start");
        foreach (var state in states)
        {
            var game = new List<Sample>();
            var bare = new List<double>();
            var empty = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                game.Add(MeasureGame(state, display));
                bare.Add(MeasureBare(state.Bare, display).Cpu);
                empty.Add(MeasureBare(EmptyBare, display).Cpu);
            }
            var cpu = game.Select(s => s.Cpu).ToList();
            var g = Figures.Median(cpu);
            var e = Figures.Median(empty);
            var kind = state.Still ? "still" : "animating";
            yield return new BenchResult($"CPU-s/s, {kind}: {state.Name}", Range(cpu), state.Still
                ? string.Create(CultureInfo.InvariantCulture, $"at most {StillGoal:0.00}")
                : "unchanged or better (0.78-0.83 before the window rested)");
            yield return new BenchResult($"  bare program drawing the same ({string.Join(' ', state.Bare)}) / empty bare window, no multisampling", $"{Range(bare)} / {Range(empty)}", "");
            yield return new BenchResult("  ratio to the empty bare window", (g / e).ToString("0.00x", CultureInfo.InvariantCulture), "");
            yield return new BenchResult("  ratio to the bare program drawing the same", (g / Figures.Median(bare)).ToString("0.00x", CultureInfo.InvariantCulture), state.Still ? "" : $"at most {CpuGoal:0.0}x");
            yield return new BenchResult("  busiest threads of the game, by kind", game[^1].Busiest, "");
        }
    }

    /// <summary>CPU seconds per second of a process, and its busiest threads.</summary>
    private sealed record Sample(double Cpu, string Busiest);

    private static Sample MeasureGame(State state, string display)
    {
        var dir = Binaries.TempDir("cpu");
        var marker = Path.Combine(dir, "mark.png");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, state.Script.Replace("MARK", $"screenshot {marker}", StringComparison.Ordinal));
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--script", script };
        args.AddRange(state.Args);
        using var p = Binaries.Launch(Binaries.Game, args, display);
        WaitFor(p, () => File.Exists(marker), $"{state.Name}: the game did not reach the state");
        if (state.Still)
        {
            // The player's window: focused (an unfocused game pauses, which would flatter it), the pointer at rest in a corner.
            using var input = XInput.Open(display, out var whyNot) ?? throw new InvalidOperationException("no input for the still window: " + whyNot);
            var window = input.WindowOf(p.Id, TimeSpan.FromSeconds(60));
            input.Focus(window, 5, 5);
        }
        return Measure(p);
    }

    private static Sample MeasureBare(string[] args, string display)
    {
        var seen = new ManualResetEventSlim();
        using var p = Binaries.Launch(Binaries.BareWindow, args, display, line =>
        {
            if (line == "first frame")
            {
                seen.Set();
            }
        });
        WaitFor(p, () => seen.IsSet, "the bare window did not show its first frame");
        return Measure(p);
    }

    /// <summary>Settles for a second, then counts the process's CPU time over one window and ends it.</summary>
    private static Sample Measure(Process p)
    {
        Thread.Sleep(1000);
        var before = Threads(p.Id);
        var sw = Stopwatch.StartNew();
        var total0 = ProcessTicks(p.Id);
        Thread.Sleep(TimeSpan.FromSeconds(Window));
        var total1 = ProcessTicks(p.Id);
        var seconds = sw.Elapsed.TotalSeconds;
        var after = Threads(p.Id);
        Stop(p);
        // Threads of one kind (the rasteriser's fifteen, the pool's workers) summed: each alone looks small.
        var busiest = after
            .Select(kv => (Kind: Kind(kv.Value.Name), Cpu: (kv.Value.Ticks - (before.TryGetValue(kv.Key, out var b) ? b.Ticks : 0)) / Hz / seconds))
            .GroupBy(t => t.Kind)
            .Select(g => (g.Key, Count: g.Count(), Cpu: g.Sum(t => t.Cpu)))
            .OrderByDescending(t => t.Cpu).Take(4)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key}{(t.Count > 1 ? $" x{t.Count}" : "")} {t.Cpu:0.000}"));
        return new Sample((total1 - total0) / Hz / seconds, string.Join(", ", busiest));
    }

    /// <summary>A thread's name without its number: "llvmpipe-3" and "llvmpipe-11" are one kind.</summary>
    private static string Kind(string name) => DigitsAtEnd().Replace(name, "").TrimEnd('-', ' ', '#', '_');

    [GeneratedRegex(@"[0-9]+$")]
    private static partial Regex DigitsAtEnd();

    /// <summary>Clock ticks a second in /proc's times (the kernel's USER_HZ, 100 on Linux).</summary>
    private const double Hz = 100;

    private static long ProcessTicks(int pid) => Ticks(File.ReadAllText($"/proc/{pid}/stat"));

    /// <summary>utime + stime of a /proc stat line; the fields after the command name, which may hold spaces.</summary>
    private static long Ticks(string stat)
    {
        // Cutting after the last ')' holds even when the name contains one. The rest begins at
        // field 3, the state, so utime (field 14) is f[11] and stime (field 15) is f[12].
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Keyed by thread id, since several threads may share a name.
    /// </summary>
    private static Dictionary<int, (string Name, long Ticks)> Threads(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                // Both files are read before the entry is stored, so a thread that ends in between
                // leaves no half-filled entry.
                result[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (name, Ticks(File.ReadAllText(Path.Combine(task, "stat"))));
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return result;
    }

    /// <summary>
    /// Matches both the game's --stats line and the bare window's, so the two programs must keep
    /// this wording in common.
    /// </summary>
    [GeneratedRegex(@"(\d+) frames after the first 60, ([\d.]+) fps")]
    private static partial Regex FpsLine();

    /// <summary>Boards of six sizes with trains on serpentine tracks, run uncapped: ms a frame, and its growth a cell.</summary>
    private static IEnumerable<BenchResult> FrameTimes(string display)
    {
        // Six sizes, and the growth a cell fitted through every run, not through three medians.
        var sizes = new[] { (5, 5, 1), (7, 6, 1), (9, 9, 2), (12, 12, 3), (16, 16, 4), (20, 20, 5) };
        var game = new List<(int Cells, double Ms)>();
        var single = new List<(int Cells, double Ms)>();
        var redrawn = new List<(int Cells, double Ms)>();
        var bare = new List<(int Cells, double Ms)>();
        foreach (var (columns, rows, trains) in sizes)
        {
            var content = Fixtures.Serpentines(columns, rows, trains);
            var cells = columns * rows;
            var batchedRuns = Enumerable.Range(0, 3).Select(_ => GameFrameMs(display, content, [])).ToList();
            // An older build named by SWITCHYARD_BENCH_GAME may not know --no-batching; it draws every object by itself anyway.
            var aloneRuns = Binaries.Other is null ? Enumerable.Range(0, 3).Select(_ => GameFrameMs(display, content, ["--no-batching"])).ToList() : [double.NaN];
            var anewRuns = Binaries.Other is null ? Enumerable.Range(0, 3).Select(_ => GameFrameMs(display, content, ["--redraw-board"])).ToList() : [double.NaN];
            var bareRuns = Enumerable.Range(0, 3).Select(_ => BareFrameMs(display, cells)).ToList();
            var (batched, alone, anew, b) = (Figures.Median(batchedRuns), Figures.Median(aloneRuns), Figures.Median(anewRuns), Figures.Median(bareRuns));
            game.AddRange(batchedRuns.Select(ms => (cells, ms)));
            single.AddRange(aloneRuns.Select(ms => (cells, ms)));
            redrawn.AddRange(anewRuns.Select(ms => (cells, ms)));
            bare.AddRange(bareRuns.Select(ms => (cells, ms)));
            var name = $"uncapped frame, {columns}x{rows} with {trains} train{(trains > 1 ? "s" : "")} running";
            yield return new BenchResult(name, $"{batched:0.00} / {b:0.00} ms", "game / bare (median of 3)");
            yield return new BenchResult("  ratio", (batched / b).ToString("0.00x", CultureInfo.InvariantCulture), $"at most {FrameGoal:0.0}x");
            yield return new BenchResult("  the board at rest drawn anew every frame (--redraw-board)", $"{anew:0.00} ms", "");
            yield return new BenchResult("  every object drawn by itself (--no-batching)", $"{alone:0.00} ms", "");
        }
        var gs = Slope(game);
        var bs = Slope(bare);
        yield return new BenchResult("frame time growth a cell, game / bare", string.Create(CultureInfo.InvariantCulture, $"{gs * 1000:0.0} / {bs * 1000:0.0} us"), $"game at most {GrowthGoal:0}x the bare program's (least squares over {game.Count} runs on {sizes.Length} sizes)");
        yield return new BenchResult("  ratio", (gs / bs).ToString("0.00x", CultureInfo.InvariantCulture), $"at most {GrowthGoal:0.0}x");
        yield return new BenchResult("  the board at rest drawn anew every frame", string.Create(CultureInfo.InvariantCulture, $"{Slope(redrawn) * 1000:0.0} us"), "");
        yield return new BenchResult("  every object drawn by itself", string.Create(CultureInfo.InvariantCulture, $"{Slope(single) * 1000:0.0} us"), "");
    }

    private static double GameFrameMs(string display, string content, string[] extra)
    {
        var dir = Binaries.TempDir("frame");
        var script = Path.Combine(dir, "script.txt");
        // Play at frame 5; --stats counts the 360 frames after the first 60, every one with the trains running.
        File.WriteAllText(script, "frames 5\nbutton btPlay\nframes 415\nquit\n");
        // Level 9 is Fixtures.LongRunLevel, under which Serpentines writes its board; the two must
        // change together.
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--content", content, "--start-scene", "2GamePlay", "--level", "9", "--script", script, "--stats", "--uncapped" };
        args.AddRange(extra);
        return Fps(Binaries.Game, args, display);
    }

    /// <summary>
    /// 420 frames match the game script's 5 + 415, so both rates cover the 360 frames after the
    /// first 60.
    /// </summary>
    private static double BareFrameMs(string display, int cubes) =>
        Fps(Binaries.BareWindow, ["--cubes", cubes.ToString(CultureInfo.InvariantCulture), "--frames", "420", "--uncapped"], display);

    private static double Fps(string binary, List<string> args, string display)
    {
        var stderr = new StringBuilder();
        using var p = Binaries.Launch(binary, args, display, errorLine: l => stderr.AppendLine(l));
        if (!p.WaitForExit(180_000))
        {
            Stop(p);
            throw new TimeoutException($"{binary} did not finish its frames");
        }
        // The timed wait can return before the redirected output is fully read; this one also
        // waits for its end, so the statistics line is in the buffer before matching.
        p.WaitForExit();
        var m = FpsLine().Match(stderr.ToString());
        if (p.ExitCode != 0 || !m.Success)
        {
            throw new InvalidOperationException($"{binary} {string.Join(' ', args)} exited {p.ExitCode} without its frame rate:\n{stderr}");
        }
        // 250 fps becomes 4 ms.
        return 1000 / double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The least-squares slope of milliseconds against cells.</summary>
    private static double Slope(List<(int Cells, double Ms)> points)
    {
        var mx = points.Average(p => (double)p.Cells);
        var my = points.Average(p => p.Ms);
        // For (10, 2), (20, 3), (30, 4) the means are 20 and 3, giving 20 / 200 = 0.1 ms a cell.
        // The cost common to all sizes drops out with the means.
        return points.Sum(p => (p.Cells - mx) * (p.Ms - my)) / points.Sum(p => (p.Cells - mx) * (p.Cells - mx));
    }

    /// <summary>
    /// Polls until the condition holds. The condition is tested first, so a process that reached it
    /// and then exited still passes; otherwise an exit or 120 s without it throws, after stopping
    /// the process so that it is not left running.
    /// </summary>
    private static void WaitFor(Process p, Func<bool> reached, string failure)
    {
        var sw = Stopwatch.StartNew();
        while (!reached())
        {
            if (p.HasExited || sw.Elapsed > TimeSpan.FromSeconds(120))
            {
                Stop(p);
                throw new InvalidOperationException(failure);
            }
            Thread.Sleep(20);
        }
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill();
            // Returns only once the process is gone, so it takes no CPU time from the next
            // measurement.
            p.WaitForExit();
        }
    }
}
