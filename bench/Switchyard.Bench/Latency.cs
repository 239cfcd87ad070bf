using System.Diagnostics;
using System.Globalization;

namespace Switchyard.Bench;

/// <summary>
/// How long a key takes to show: the display server is handed a key press (its test extension, the path a
/// keyboard's press takes) at a moment of the bench's clock, and the game's --trace says when the first
/// frame that read input after it and took a key in was on screen ("shown N READ SHOWN input", the
/// system's monotonic milliseconds, the clock the bench reads too). Presses come at uneven gaps, so they
/// fall anywhere in a frame: on a still screen each one wakes a resting window, while an animation runs
/// each one meets the frames where it finds them.
/// </summary>
public static class Latency
{
    public const double GoalMs = 17;

    private const int Presses = 60;

    private sealed record State(string Name, string[] Args, string[] Keys, bool Still);

    private static IEnumerable<State> States()
    {
        // The editor's tool keys move the palette's mark; Tab switches the play screen between laying and removing.
        yield return new State("still, the editor (tool keys 1 and 2)", ["--start-scene", "3Editor"], ["1", "2"], true);
        yield return new State("animating, level 10 (the trains' arrows sliding; Tab)", ["--start-scene", "2GamePlay", "--level", "10"], ["Tab"], false);
    }

    public static IEnumerable<BenchResult> Run()
    {
        using var screen = VirtualScreen.Start(out var whyNot);
        using var input = screen is null ? null : XInput.Open(screen.Display, out whyNot);
        if (screen is null || input is null)
        {
            yield return new BenchResult("input latency", "not measured", whyNot ?? "");
            yield break;
        }
        foreach (var state in States())
        {
            var (ms, waits, note) = Measure(state, screen.Display, input);
            if (ms.Count == 0)
            {
                yield return new BenchResult($"key to screen, {state.Name}", "not measured", note);
                continue;
            }
            ms.Sort();
            var p50 = ms[ms.Count / 2];
            var p95 = ms[(int)Math.Ceiling(ms.Count * 0.95) - 1];
            yield return new BenchResult($"key to screen, {state.Name}", string.Create(CultureInfo.InvariantCulture, $"p50 {p50:0.0} ms, p95 {p95:0.0} ms"), $"p95 at most {GoalMs:0} ms ({ms.Count} presses{note})");
            yield return new BenchResult("  fastest / slowest", string.Create(CultureInfo.InvariantCulture, $"{ms[0]:0.0} / {ms[^1]:0.0} ms"), "");
            yield return new BenchResult("  of which until the frame read it, median / p95", string.Create(CultureInfo.InvariantCulture, $"{Figures.Median(waits):0.0} / {waits.Order().ElementAt((int)Math.Ceiling(waits.Count * 0.95) - 1):0.0} ms"), "the rest is the frame's own work");
        }
    }

    private static (List<double> Ms, List<double> Waits, string Note) Measure(State state, string display, XInput input)
    {
        var lines = new List<(string Line, long At)>();
        var args = new List<string> { "--data-dir", Path.Combine(Binaries.TempDir("latency"), "data"), "--trace" };
        args.AddRange(state.Args);
        using var p = Binaries.Launch(Binaries.Game, args, display, outputLine: l =>
        {
            lock (lines)
            {
                lines.Add((l, Stopwatch.GetTimestamp()));
                Monitor.PulseAll(lines);
            }
        });
        try
        {
            var window = input.WindowOf(p.Id, TimeSpan.FromSeconds(60));
            if (window == 0)
            {
                return ([], [], ": the game's window did not show");
            }
            if (WaitLine(lines, 0, l => l.StartsWith("scene ", StringComparison.Ordinal)) < 0)
            {
                return ([], [], ": the game opened no scene");
            }
            // The pointer rests in the window's top corner, off the board and the buttons.
            input.Focus(window, 5, 5);
            var from = Count(lines);
            if (state.Still && WaitLine(lines, from, IsRest) < 0)
            {
                return ([], [], ": the screen never rested");
            }
            var random = new Random(7);
            var result = new List<double>();
            var waits = new List<double>();
            var missed = 0;
            for (var i = 0; i < Presses; i++)
            {
                // An uneven gap, so that presses fall at every point of a frame.
                Thread.Sleep(40 + random.Next(60));
                from = Count(lines);
                if (state.Still && WaitLine(lines, from - 1, IsRest, fromEnd: true) < 0)
                {
                    missed++;
                    continue;
                }
                var key = state.Keys[i % state.Keys.Length];
                var sent = Stopwatch.GetTimestamp();
                input.Key(key, down: true);
                var at = WaitLine(lines, from, l => Answer(l, sent) is not null);
                input.Key(key, down: false);
                if (at < 0)
                {
                    missed++;
                    continue;
                }
                string line;
                lock (lines)
                {
                    line = lines[at].Line;
                }
                result.Add(Answer(line, sent)!.Value);
                waits.Add(double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture) - sent * 1000.0 / Stopwatch.Frequency);
            }
            return (result, waits, missed > 0 ? $", {missed} without an answer" : "");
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

    private static bool IsRest(string line) => line.StartsWith("rest ", StringComparison.Ordinal);

    /// <summary>Milliseconds from <paramref name="sent"/> to the line's frame on screen, if it is a shown frame that read input after it and took some in.</summary>
    private static double? Answer(string line, long sent)
    {
        if (!line.StartsWith("shown ", StringComparison.Ordinal) || !line.EndsWith(" input", StringComparison.Ordinal))
        {
            return null;
        }
        var f = line.Split(' ');
        var sentMs = sent * 1000.0 / Stopwatch.Frequency;
        var read = double.Parse(f[2], CultureInfo.InvariantCulture);
        var shown = double.Parse(f[3], CultureInfo.InvariantCulture);
        return read >= sentMs ? shown - sentMs : null;
    }

    private static int Count(List<(string Line, long At)> lines)
    {
        lock (lines)
        {
            return lines.Count;
        }
    }

    /// <summary>The index of the first line from <paramref name="from"/> on that matches, waiting up to 10 s for it; -1 when none comes.</summary>
    private static int WaitLine(List<(string Line, long At)> lines, int from, Func<string, bool> match, bool fromEnd = false)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        lock (lines)
        {
            if (fromEnd && from >= 0 && from < lines.Count && match(lines[from].Line))
            {
                return from;
            }
            for (var i = Math.Max(0, fromEnd ? from + 1 : from); ; i++)
            {
                while (i >= lines.Count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                    {
                        return -1;
                    }
                    Monitor.Wait(lines, left);
                }
                if (match(lines[i].Line))
                {
                    return i;
                }
            }
        }
    }
}
