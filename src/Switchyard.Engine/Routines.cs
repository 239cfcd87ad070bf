using System.Collections;

namespace Switchyard.Engine;

/// <summary>A wait a routine yields: resume after some seconds of game time (slowed or stopped by the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait a routine yields: resume after some seconds of real time.</summary>
public sealed class WaitSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait a routine yields: resume at the end of the frame, after it is drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>The handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator Steps { get; set; }
    internal double ResumeAtGame = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    internal bool AtEndOfFrame;
    internal long ResumeAtFrame;

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it runs no further step.</summary>
    public void Stop() => IsDone = true;
}

/// <summary>Runs the timed routines of all components from the frame loop.</summary>
public sealed class RoutineRunner
{
    // Frame times are floats summed into a double clock: 50 frames of 0.02 s add up to a hair under 1 s.
    // A wait counts as over when it is this close, so it ends on the frame that reaches it.
    private const double TimeSlack = 1e-5;

    private readonly Runtime runtime;
    private readonly List<Routine> running = new();

    internal RoutineRunner(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>How many routines are running.</summary>
    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (!owner.IsLive)
        {
            // A switched-off owner starts nothing.
            r.IsDone = true;
            return r;
        }
        running.Add(r);
        Advance(r, runtime.TimeNow);
        return r;
    }

    /// <summary>
    /// Runs new steps on a finished routine's handle instead of a new one, so a routine started again and again
    /// allocates nothing; a handle still running, or another owner's, gets a fresh routine.
    /// </summary>
    internal Routine Restart(Component owner, Routine? finished, IEnumerator steps)
    {
        if (finished is null || !finished.IsDone || finished.Owner != owner || running.Contains(finished) || !owner.IsLive)
        {
            return Start(owner, steps);
        }
        finished.Steps = steps;
        finished.IsDone = false;
        finished.AtEndOfFrame = false;
        finished.ResumeAtFrame = 0;
        finished.ResumeAtGame = double.NegativeInfinity;
        finished.ResumeAtReal = double.NegativeInfinity;
        running.Add(finished);
        Advance(finished, runtime.TimeNow);
        return finished;
    }

    internal void StopOwnedBelow(SceneObject obj)
    {
        foreach (var r in running)
        {
            for (var t = r.Owner.SceneObject.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject == obj)
                {
                    r.IsDone = true;
                    break;
                }
            }
        }
    }

    /// <summary>Ends, in one pass, every routine whose owner's object was destroyed.</summary>
    internal void StopOwnedByDestroyed()
    {
        foreach (var r in running)
        {
            if (r.Owner.SceneObject.IsDestroyed)
            {
                r.IsDone = true;
            }
        }
    }

    /// <summary>
    /// Real seconds from <paramref name="now"/> until a routine next takes a step: 0 for one that waits a
    /// frame or the end of a frame, a wait's remainder (a game-time wait at <paramref name="scale"/>, never
    /// with the clock stopped), infinity with no routine running.
    /// </summary>
    internal double SecondsToNextStep(GameTime now, float scale)
    {
        var next = double.PositiveInfinity;
        foreach (var r in running)
        {
            if (r.IsDone)
            {
                continue;
            }
            if (r.AtEndOfFrame || (double.IsNegativeInfinity(r.ResumeAtGame) && double.IsNegativeInfinity(r.ResumeAtReal)))
            {
                return 0;
            }
            var game = double.IsNegativeInfinity(r.ResumeAtGame) ? 0
                : scale > 0 ? (r.ResumeAtGame - now.Time - TimeSlack) / scale : double.PositiveInfinity;
            var real = double.IsNegativeInfinity(r.ResumeAtReal) ? 0 : r.ResumeAtReal - now.RealTime - TimeSlack;
            next = Math.Min(next, Math.Max(game, real));
        }
        return Math.Max(0, next);
    }

    internal void Resume(GameTime now)
    {
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.AtEndOfFrame)
            {
                continue;
            }
            if (!r.Owner.IsLive)
            {
                r.IsDone = true;
                continue;
            }
            if (now.Time + TimeSlack >= r.ResumeAtGame && now.RealTime + TimeSlack >= r.ResumeAtReal && now.Frame >= r.ResumeAtFrame)
            {
                Advance(r, now);
            }
        }
        running.RemoveAll(static r => r.IsDone);
    }

    internal void ResumeEndOfFrame()
    {
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.AtEndOfFrame)
            {
                if (!r.Owner.IsLive)
                {
                    r.IsDone = true;
                    continue;
                }
                r.AtEndOfFrame = false;
                Advance(r, runtime.TimeNow);
            }
        }
        running.RemoveAll(static r => r.IsDone);
    }

    private static void Advance(Routine r, GameTime now)
    {
        if (r.IsDone)
        {
            return;
        }
        if (!r.Steps.MoveNext())
        {
            r.IsDone = true;
            return;
        }
        r.ResumeAtGame = double.NegativeInfinity;
        r.ResumeAtReal = double.NegativeInfinity;
        // Every wait lasts at least until the next frame, so a step never runs twice in one frame.
        r.ResumeAtFrame = now.Frame + 1;
        switch (r.Steps.Current)
        {
            case WaitSeconds w:
                r.ResumeAtGame = now.Time + w.Seconds;
                break;
            case WaitSecondsRealtime w:
                r.ResumeAtReal = now.RealTime + w.Seconds;
                break;
            case WaitEndOfFrame:
                r.AtEndOfFrame = true;
                break;
            default:
                // null or anything else: the next frame.
                break;
        }
    }
}
