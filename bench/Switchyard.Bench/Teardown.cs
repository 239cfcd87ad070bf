using System.Diagnostics;
using Switchyard.Engine;
using Switchyard.Game.App;

namespace Switchyard.Bench;

/// <summary>
/// What leaving a large board costs: the frame of Reset (the board torn down and built anew) and of Home
/// (torn down, the small lobby built), on a custom 98x98 level, headless.
/// </summary>
public static class Teardown
{
    private const int Rounds = 5;

    public static IEnumerable<BenchResult> Run()
    {
        var content = Fixtures.LargeBoard();
        var reset = Median(() => Measure(content, "2GamePlay"));
        var home = Median(() => Measure(content, "1Lobby"));
        yield return new BenchResult($"Reset of a {Fixtures.LargeSide}x{Fixtures.LargeSide} board (teardown and new board)", $"{reset:0.0} ms", "under 100 ms");
        yield return new BenchResult($"Home from a {Fixtures.LargeSide}x{Fixtures.LargeSide} board (teardown, lobby)", $"{home:0.0} ms", "under 100 ms");
    }

    private static double Median(Func<double> measure) => Figures.Median(Enumerable.Range(0, Rounds).Select(_ => measure()));

    /// <summary>The milliseconds from the frame that leaves the board until the next scene has had its first frame.</summary>
    private static double Measure(string content, string next)
    {
        var session = GameApp.Create(new GameOptions
        {
            DataDir = Binaries.TempDir("teardown-data"),
            ContentDir = content,
            Level = Fixtures.LargeBoardLevel,
            StartScene = "2GamePlay",
            AudioBackend = new NullAudioBackend(),
            Report = _ => { },
        });
        var rt = session.Runtime;
        const float dt = 1f / 60f;
        for (var i = 0; i < 30; i++)
        {
            rt.Step(dt);
        }
        if (session.LoadError is { } error)
        {
            throw new InvalidOperationException(error);
        }
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadScene(next);
        // The change happens at the end of this frame; the next frame starts what it built.
        rt.Step(dt);
        rt.Step(dt);
        sw.Stop();
        session.Shutdown();
        return sw.Elapsed.TotalMilliseconds;
    }
}
