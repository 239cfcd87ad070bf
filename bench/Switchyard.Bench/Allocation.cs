using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Automation;

namespace Switchyard.Bench;

/// <summary>
/// Managed bytes allocated per frame in steady state over 600 frames, on every thread of the process:
/// headless (the game alone, stepped with simulated time) and in the window (game and drawing, as the
/// window's --stats counts). Then what one-off events cost (a rail laid, Play, a win), and the collections
/// during a playthrough of every stored solution.
/// </summary>
public static partial class Allocation
{
    public const int Frames = 600;

    /// <summary>A board to measure on: the level, its content folder (null for the shipped levels) and what is done before measuring.</summary>
    /// <param name="During">Steps played during the measured frames (a pointer kept moving), empty for none.</param>
    /// <param name="RealPointer">No script: the display server's own pointer events, moves and clicks, come through the window's pointer reading during the measured frames.</param>
    private sealed record Case(string Name, int Level, string? Content, string Before, string During = "", string Scene = "2GamePlay", bool RealPointer = false);

    private static string Maps => Path.Combine(Binaries.Root, "src", "Switchyard.Game", "content", "Prefabs", "Maps");

    private static string Solution(int level) => File.ReadAllText(Path.Combine(Maps, $"Map{level}.solution.txt"));

    /// <summary>Back and forth between two open cells of level 10, the pointer held: one sweep, repeated as long as a run needs.</summary>
    private const string Sweep = "move cell 0\nframes 4\nmove cell 6\nframes 4\n";

    /// <summary>The case's steps for the measured frames, repeated to cover at least <paramref name="frames"/> frames.</summary>
    private static string During(Case c, int frames) =>
        c.During.Length == 0 ? "" : string.Concat(Enumerable.Repeat(c.During, frames / 8 + 1));

    private static IEnumerable<Case> Cases(string longRun)
    {
        yield return new Case("lobby", 0, null, "", Scene: "1Lobby");
        yield return new Case("lobby, the display server's pointer moving and clicking on its background", 0, null, "", Scene: "1Lobby", RealPointer: true);
        yield return new Case("idle, level 0 (tutorial hand walking, arrow sliding)", 0, null, "");
        yield return new Case("idle, level 3 (switches laid)", 3, null, "");
        yield return new Case("idle, long track (no tutorial)", Fixtures.LongRunLevel, longRun, "");
        yield return new Case("pointer held on a laid cell, level 0", 0, null, "press cell 2\n");
        yield return new Case("pointer held on the board, level 3", 3, null, "press cell 0\n");
        yield return new Case("pointer held and moving, level 10", 10, null, "press cell 0\n", Sweep);
        yield return new Case("train running, long track", Fixtures.LongRunLevel, longRun, "button btPlay\n");
        yield return new Case("train run to its target and the win panel, level 0", 0, null, Solution(0) + "wait 1\n");
        yield return new Case("lose panel, level 0 (Play on an unlaid track)", 0, null, "button btPlay\nwait 6\n");
    }

    public static IEnumerable<BenchResult> Run()
    {
        var longRun = Fixtures.LongRun();
        foreach (var c in Cases(longRun).Where(c => !c.RealPointer))
        {
            var bytes = MeasureHeadless(c, out var frameMicros);
            yield return new BenchResult($"headless alloc/frame, {c.Name}", $"{bytes:0.0} B", "0 B");
            yield return new BenchResult($"headless frame cost, {c.Name}", $"{frameMicros:0.0} us", "well under 16667 us");
        }
        foreach (var r in Events())
        {
            yield return r;
        }
        yield return Playthrough();
        using var screen = VirtualScreen.Start(out var whyNot);
        if (screen is null)
        {
            yield return new BenchResult("window alloc/frame", "not measured", whyNot ?? "");
            yield break;
        }
        foreach (var c in Cases(longRun))
        {
            // --stats counts from frame 60, where the first second's one-off work still shows; the
            // difference of a run of 600 and one of 1200 counted frames is the last 600 frames alone.
            // A one-off cost (some 12 KB, now and then, at no frame of its own) can land in one run of a
            // pair and not the other, and shows there as about 20 B a frame either way, never clamped away:
            // three pairs, their median as the figure and all three beside it.
            var total = new List<double>();
            var game = new List<double>();
            var drawing = new List<double>();
            Stats? first = null;
            Stats? longest = null;
            for (var pair = 0; pair < Pairs; pair++)
            {
                var shorter = MeasureWindow(c, screen.Display, Frames);
                var longer = MeasureWindow(c, screen.Display, 2 * Frames);
                // The window prints tenths of a byte, so the difference is good to about 0.1 B a frame either way.
                double Steady(Func<Stats, double> of) =>
                    (of(longer) * longer.Frames - of(shorter) * shorter.Frames) / (longer.Frames - shorter.Frames);
                total.Add(Steady(s => s.Total));
                game.Add(Steady(s => s.Game));
                drawing.Add(Steady(s => s.Drawing));
                first ??= shorter;
                longest ??= longer;
            }
            yield return new BenchResult($"window alloc/frame (to 0.1 B), {c.Name}", $"{Figures.Median(total):0.0} B ({string.Join(", ", total.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))})", "0 B");
            yield return new BenchResult("  of which the game / the drawing", $"{Figures.Median(game):0.0} / {Figures.Median(drawing):0.0} B", "0 / 0 B");
            yield return new BenchResult("  counted from frame 60 (first second's one-off work included)", $"{first!.Total:0.0} B", "");
            yield return new BenchResult("  frame rate, uncapped, software GL", $"{longest!.Fps:0} fps", "");
        }
    }

    /// <summary>Pairs of window runs a case is measured with.</summary>
    private const int Pairs = 3;

    private static double MeasureHeadless(Case c, out double frameMicros)
    {
        var dir = Binaries.TempDir("alloc-data");
        var session = GameApp.Create(new GameOptions
        {
            DataDir = dir,
            ContentDir = c.Content,
            Level = c.Level,
            StartScene = c.Scene,
            AudioBackend = new NullAudioBackend(),
            Report = _ => { },
        });
        var rt = session.Runtime;
        const float dt = 1f / 60f;
        // Warm up: scene start, first frames, JIT; then the case's own steps and a second of settling.
        for (var i = 0; i < 120; i++)
        {
            rt.Step(dt);
        }
        if (c.Before.Length > 0)
        {
            // A press is kept held once the script ends: the player keeps the last pointer it gave.
            var player = new ScriptPlayer(Script.Parse(c.Before, c.Name), rt, session.CellWorldPoint);
            while (true)
            {
                var frame = player.Next(dt);
                if (player.Finished)
                {
                    break;
                }
                rt.SetPointer(frame.Pointer);
                rt.Step(dt);
            }
            // Keep the last pointer state held in place for every later frame.
            var held = player.Position;
            rt.SetPointer(new PointerState(false, c.Before.StartsWith("press", StringComparison.Ordinal), false, held));
        }
        if (c.Scene == "1Lobby" && Switchyard.Game.Series.SeriesSession.instance is { } series)
        {
            // The lobby starts making today's daily level on a worker as it opens: a one-off, not what a
            // frame allocates, so it is done before the frames are counted.
            series.DailyLevel().Wait();
        }
        for (var i = 0; i < 60; i++)
        {
            rt.Step(dt);
        }
        var during = c.During.Length > 0 ? new ScriptPlayer(Script.Parse(During(c, Frames + 16), c.Name), rt, session.CellWorldPoint) : null;
        if (during is not null)
        {
            // One sweep first, so the player's own first-use work is not counted.
            for (var i = 0; i < 16; i++)
            {
                rt.SetPointer(during.Next(dt).Pointer);
                rt.Step(dt);
            }
        }
        // The stopwatch is made before the count starts: its own allocation is not the game's.
        var sw = new Stopwatch();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        sw.Start();
        for (var i = 0; i < Frames; i++)
        {
            if (during is not null)
            {
                rt.SetPointer(during.Next(dt).Pointer);
            }
            rt.Step(dt);
        }
        sw.Stop();
        var after = GC.GetTotalAllocatedBytes(precise: true);
        frameMicros = sw.Elapsed.TotalMilliseconds * 1000 / Frames;
        session.Shutdown();
        return (after - before) / (double)Frames;
    }

    /// <summary>Managed bytes on every thread over the frames an action takes; what is left of it when the game is at rest again is the event's cost.</summary>
    private static long Bytes(Action during)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        during();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    private static GameDriver Open(int level) => GameDriver.Start(new GameOptions
    {
        Level = level,
        StartScene = "2GamePlay",
        AudioBackend = new NullAudioBackend(),
        Report = _ => { },
    });

    /// <summary>One-off costs: each event's frames and a half second after it, headless, after the same event once before (so first-use work is left out).</summary>
    private static IEnumerable<BenchResult> Events()
    {
        long laid, removed, play, win;
        using (var d = Open(10))
        {
            d.Step(120);
            // The first lay and take-up of the run warm their paths; the second pair is measured.
            d.Press(0);
            d.MoveTo(6);
            d.Release();
            d.Step(30);
            d.Click("btRemove");
            d.Drag(0, 6);
            d.Click("btPush");
            d.Step(30);
            laid = Bytes(() =>
            {
                d.Press(0);
                d.MoveTo(6);
                d.Release();
                d.Step(30);
            });
            d.Click("btRemove");
            d.Step(30);
            removed = Bytes(() =>
            {
                d.Drag(0, 6);
                d.Step(30);
            });
        }
        using (var warm = Open(0))
        {
            warm.Drag(1, 2, 3, 4);
            warm.Click("btPlay");
            warm.Run(9);
        }
        using (var d = Open(0))
        {
            d.Step(60);
            d.Drag(1, 2, 3, 4);
            d.Step(60);
            play = Bytes(() =>
            {
                d.Click("btPlay");
                d.Step(30);
            });
            // The run to the target, its arrival, the win and its panel.
            win = Bytes(() => d.Run(8));
        }
        yield return new BenchResult("one-off: a rail laid (two cells, level 10)", Kb(laid), "as small as it can be");
        yield return new BenchResult("one-off: the rails taken up again", Kb(removed), "as small as it can be");
        yield return new BenchResult("one-off: Play", Kb(play), "as small as it can be");
        yield return new BenchResult("one-off: the run to the target and the win panel (8 s)", Kb(win), "as small as it can be");
    }

    private static string Kb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KB");

    /// <summary>Every stored solution replayed headless, level after level, counting the collections the replays set off.</summary>
    private static BenchResult Playthrough()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        if (!Directory.Exists(content))
        {
            content = Path.Combine(Binaries.Root, "src", "Switchyard.Game", "content");
        }
        var collections = new int[3];
        long bytes = 0;
        var failed = new List<string>();
        for (var level = 0; level <= 21; level++)
        {
            var file = LevelCheck.LevelFile(content, level);
            var solution = LevelSolution.Load(LevelSolution.FileBeside(file));
            using var d = GameDriver.StartAsNext(level);
            var before = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var start = GC.GetTotalAllocatedBytes(precise: true);
            var outcome = LevelReplay.Replay(d, level, solution);
            bytes += GC.GetTotalAllocatedBytes(precise: true) - start;
            for (var g = 0; g < 3; g++)
            {
                collections[g] += GC.CollectionCount(g) - before[g];
            }
            if (outcome.Result != LevelResult.WIN)
            {
                failed.Add($"level {level}: {outcome.Result} {outcome.Reason}");
            }
        }
        var note = failed.Count == 0 ? "" : " (" + string.Join("; ", failed) + ")";
        return new BenchResult(
            $"collections (gen 0/1/2) replaying the 22 stored solutions, {bytes / 1048576.0:0.0} MB allocated{note}",
            $"{collections[0]}/{collections[1]}/{collections[2]}",
            "0/0/0");
    }

    /// <summary>Until the game ends: the pointer swept over the lobby's background and clicked there, by the display server.</summary>
    private static void MovePointer(System.Diagnostics.Process game, string display)
    {
        using var input = XInput.Open(display, out var whyNot) ?? throw new InvalidOperationException("no real pointer: " + whyNot);
        var window = input.WindowOf(game.Id, TimeSpan.FromSeconds(60));
        if (window == 0)
        {
            throw new InvalidOperationException("the game's window did not show");
        }
        input.Focus(window, 20, 400);
        for (var i = 0; !game.HasExited; i++)
        {
            // The window sits at the screen's top left; the strip left of the level stops is background.
            input.MoveTo(10 + i % 40, 300 + i % 200);
            if (i % 10 == 0)
            {
                input.Button(down: true);
            }
            else if (i % 10 == 3)
            {
                input.Button(down: false);
            }
            Thread.Sleep(8);
        }
    }

    [GeneratedRegex(@"(\d+) frames after the first 60, ([\d.]+) fps, ([\d.]+) managed bytes allocated per frame \(([\d.]+) by the game, ([\d.]+) by the drawing\)")]
    private static partial Regex StatsLine();

    /// <summary>What the window's --stats line says: frames counted, bytes per frame in all, by the game and by the drawing.</summary>
    private sealed record Stats(int Frames, double Total, double Game, double Drawing, double Fps);

    /// <summary>The window's own count (--stats) over <paramref name="frames"/> frames after its first 60, in a fixed-step run.</summary>
    private static Stats MeasureWindow(Case c, string display, int frames)
    {
        var dir = Binaries.TempDir("alloc-window");
        var script = Path.Combine(dir, "script.txt");
        // The case's steps fall in the first 60 frames, which --stats leaves out; then 600 measured frames.
        File.WriteAllText(script, $"frames 5\n{c.Before}{(c.During.Length > 0 ? During(c, 55 + frames) : $"frames {55 + frames}\n")}quit\n");
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--start-scene", c.Scene, "--level", c.Level.ToString(CultureInfo.InvariantCulture), "--stats", "--uncapped" };
        // A counted run without a script reads the pointer as a player's run does.
        args.AddRange(c.RealPointer ? ["--frames", (60 + frames).ToString(CultureInfo.InvariantCulture)] : ["--script", script]);
        if (c.Content is not null)
        {
            args.AddRange(["--content", c.Content]);
        }
        // A collection set off by the start-up's worker threads (the sounds are made on one) now and then
        // adds a one-off ~12 KB to the count in an early frame (3 runs in 32; never in 24 runs without a
        // collection). A young generation too large to fill in this run keeps collections out of the
        // count; what the frames allocate is the same either way.
        var errors = new System.Text.StringBuilder();
        using var p = Binaries.Launch(Binaries.Game, args, display, errorLine: l => errors.AppendLine(l), environment: new Dictionary<string, string> { ["DOTNET_GCgen0size"] = "0x20000000" });
        if (c.RealPointer)
        {
            MovePointer(p, display);
        }
        p.WaitForExit();
        var stderr = errors.ToString();
        var m = StatsLine().Match(stderr);
        if (p.ExitCode != 0 || !m.Success)
        {
            throw new InvalidOperationException($"{c.Name}: the window run exited {p.ExitCode} without its statistics:\n{stderr}");
        }
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Stats(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), D(3), D(4), D(5), D(2));
    }
}
