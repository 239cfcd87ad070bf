using System.Diagnostics;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The game run with --trace: every line it prints (frames, scenes opened, pointer changes taken in) is
/// kept as it comes, so a test waits for what the game did rather than for a fixed time.
/// </summary>
public sealed class TracedGame : IDisposable
{
    /// <summary>How long a wait may take: ten times what an idle machine needs, and then some.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Task<string> stderr;
    private bool ended;

    public TracedGame(IEnumerable<string> args, string display)
    {
        process = GameBinary.Start(args.Append("--trace"), display: display);
        process.OutputDataReceived += (_, e) =>
        {
            lock (lines)
            {
                if (e.Data is null)
                {
                    ended = true;
                }
                else
                {
                    lines.Add(e.Data);
                }
                Monitor.PulseAll(lines);
            }
        };
        process.BeginOutputReadLine();
        stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>True once the game has closed its output (it ended).</summary>
    public bool Ended
    {
        get
        {
            lock (lines)
            {
                return ended;
            }
        }
    }

    /// <summary>The lines printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToList();
            }
        }
    }

    /// <summary>Waits for the first line after line <paramref name="from"/> that matches; its index. Fails with all the output when none comes in time.</summary>
    public int WaitFor(Func<string, bool> match, string what, int from = 0)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (lines)
        {
            for (var i = from; ; i++)
            {
                while (i >= lines.Count)
                {
                    if (ended)
                    {
                        throw new Xunit.Sdk.XunitException($"the game ended before {what}\n{Output()}");
                    }
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                    {
                        throw new Xunit.Sdk.XunitException($"no {what} within {Patience.TotalMinutes} minutes\n{Output()}");
                    }
                    Monitor.Wait(lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
                if (match(lines[i]))
                {
                    return i;
                }
            }
        }
    }

    /// <summary>Waits until the game has drawn <paramref name="count"/> more frames after line <paramref name="from"/>; the index of that frame's line.</summary>
    public int WaitFrames(int count, int from)
    {
        var at = from;
        for (var k = 0; k < count; k++)
        {
            at = WaitFor(l => l.StartsWith("frame ", StringComparison.Ordinal), "frame", at + 1);
        }
        return at;
    }

    /// <summary>
    /// Waits until the game has drawn <paramref name="count"/> more frames after line <paramref name="from"/>,
    /// or rests after it (a window rests only frames after the input it was given): the index of that line.
    /// </summary>
    public int WaitFramesOrRest(int count, int from)
    {
        var frames = 0;
        return WaitFor(l => l.StartsWith("rest ", StringComparison.Ordinal) || (l.StartsWith("frame ", StringComparison.Ordinal) && ++frames == count), "frames or a rest", from + 1);
    }

    private string Output()
    {
        var all = Lines;
        var tail = all.Count > 40 ? all.Skip(all.Count - 40) : all;
        var err = stderr.IsCompleted ? stderr.Result : "";
        return $"last output lines:\n{string.Join('\n', tail)}\nstderr:\n{err}";
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
    }
}
