using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;

namespace Switchyard.Bench;

/// <summary>Managed bytes allocated per frame in steady state, headless, over 600 frames of the play scene.</summary>
public static class Allocation
{
    public const int Frames = 600;

    public static IEnumerable<BenchResult> Run()
    {
        foreach (var (name, level, script) in Cases())
        {
            var bytes = Measure(level, script, out var frameMicros);
            yield return new BenchResult($"headless alloc/frame, {name}", $"{bytes:0.0} B", "0 B");
            yield return new BenchResult($"headless frame cost, {name}", $"{frameMicros:0.0} us", "well under 16667 us");
        }
    }

    private static IEnumerable<(string, int, Action<GameSession>?)> Cases()
    {
        yield return ("level 0 idle (arrow sliding)", 0, null);
        yield return ("level 0 with the pointer held on a cell", 0, HoldOnCell);
        yield return ("level 3 idle", 3, null);
    }

    private static void HoldOnCell(GameSession s)
    {
        var world = s.CellWorldPoint(2) ?? Vector3.Zero;
        var cam = s.Runtime.MainCamera!;
        var p = cam.WorldToScreen(world, s.Runtime.Screen);
        s.Runtime.SetPointer(new PointerState(false, true, false, new Vector2(p.X, p.Y)));
    }

    private static double Measure(int level, Action<GameSession>? hold, out double frameMicros)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-bench-" + Guid.NewGuid().ToString("N"));
        var session = GameApp.Create(new GameOptions
        {
            DataDir = dir,
            Level = level,
            StartScene = "2GamePlay",
            AudioBackend = new NullAudioBackend(),
            Report = _ => { },
        });
        var rt = session.Runtime;
        const float dt = 1f / 60f;
        // Warm up: scene start, first frames, JIT.
        for (var i = 0; i < 120; i++)
        {
            rt.Step(dt);
        }
        hold?.Invoke(session);
        for (var i = 0; i < 30; i++)
        {
            rt.Step(dt);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            rt.Step(dt);
        }
        sw.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        frameMicros = sw.Elapsed.TotalMilliseconds * 1000 / Frames;
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return (after - before) / (double)Frames;
    }
}
