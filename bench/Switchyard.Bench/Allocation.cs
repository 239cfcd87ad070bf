using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Automation;

namespace Switchyard.Bench;

/// <summary>
/// Managed bytes allocated per frame in steady state over 600 frames of the play scene: headless (the game
/// alone, stepped with simulated time) and in the window (game and drawing, as the window's --stats counts).
/// </summary>
public static partial class Allocation
{
    public const int Frames = 600;

    /// <summary>A board to measure on: the level, its content folder (null for the shipped levels) and what is done before measuring.</summary>
    private sealed record Case(string Name, int Level, string? Content, string Before);

    private static IEnumerable<Case> Cases(string longRun)
    {
        yield return new Case("idle, level 0 (tutorial hand walking, arrow sliding)", 0, null, "");
        yield return new Case("idle, level 3 (switches laid)", 3, null, "");
        yield return new Case("idle, long track (no tutorial)", Fixtures.LongRunLevel, longRun, "");
        yield return new Case("pointer held on a laid cell, level 0", 0, null, "press cell 2\n");
        yield return new Case("pointer held on the board, level 3", 3, null, "press cell 0\n");
        yield return new Case("train running, long track", Fixtures.LongRunLevel, longRun, "button btPlay\n");
    }

    public static IEnumerable<BenchResult> Run()
    {
        var longRun = Fixtures.LongRun();
        foreach (var c in Cases(longRun))
        {
            var bytes = MeasureHeadless(c, out var frameMicros);
            yield return new BenchResult($"headless alloc/frame, {c.Name}", $"{bytes:0.0} B", "0 B");
            yield return new BenchResult($"headless frame cost, {c.Name}", $"{frameMicros:0.0} us", "well under 16667 us");
        }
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
            var shorter = MeasureWindow(c, screen.Display, Frames);
            var longer = MeasureWindow(c, screen.Display, 2 * Frames);
            // The window prints tenths of a byte, so the difference is good to about 0.1 B; below 0 is rounding.
            double Steady(Func<Stats, double> of) =>
                Math.Max(0, (of(longer) * longer.Frames - of(shorter) * shorter.Frames) / (longer.Frames - shorter.Frames));
            yield return new BenchResult($"window alloc/frame (to 0.1 B), {c.Name}", $"{Steady(s => s.Total):0.0} B", "0 B");
            yield return new BenchResult("  of which the game / the drawing", $"{Steady(s => s.Game):0.0} / {Steady(s => s.Drawing):0.0} B", "0 / 0 B");
            yield return new BenchResult("  counted from frame 60 (first second's one-off work included)", $"{shorter.Total:0.0} B", "");
            yield return new BenchResult("  frame rate, uncapped, software GL", $"{longer.Fps:0} fps", "");
        }
    }

    private static double MeasureHeadless(Case c, out double frameMicros)
    {
        var dir = Binaries.TempDir("alloc-data");
        var session = GameApp.Create(new GameOptions
        {
            DataDir = dir,
            ContentDir = c.Content,
            Level = c.Level,
            StartScene = "2GamePlay",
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
        for (var i = 0; i < 60; i++)
        {
            rt.Step(dt);
        }
        // The stopwatch is made before the count starts: its own allocation is not the game's.
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < Frames; i++)
        {
            rt.Step(dt);
        }
        sw.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        frameMicros = sw.Elapsed.TotalMilliseconds * 1000 / Frames;
        session.Shutdown();
        return (after - before) / (double)Frames;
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
        File.WriteAllText(script, $"frames 5\n{c.Before}frames {55 + frames}\nquit\n");
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--start-scene", "2GamePlay", "--level", c.Level.ToString(CultureInfo.InvariantCulture), "--script", script, "--stats", "--uncapped" };
        if (c.Content is not null)
        {
            args.AddRange(["--content", c.Content]);
        }
        var psi = new ProcessStartInfo(Binaries.Game)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = Binaries.QuietHome();
        // A collection set off by the start-up's worker threads (the sounds are made on one) now and then
        // adds a one-off ~12 KB to the main thread's count in an early frame (3 runs in 32; never in 24 runs
        // without a collection). A young generation too large to fill in this run keeps collections out
        // of the count; what the frames allocate is the same either way.
        psi.Environment["DOTNET_GCgen0size"] = "0x20000000";
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        var m = StatsLine().Match(stderr);
        if (p.ExitCode != 0 || !m.Success)
        {
            throw new InvalidOperationException($"{c.Name}: the window run exited {p.ExitCode} without its statistics:\n{stderr}");
        }
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Stats(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), D(3), D(4), D(5), D(2));
    }
}
