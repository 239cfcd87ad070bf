using System.Numerics;

namespace Switchyard.Engine;

/// <summary>Easing curves of the tweens.</summary>
public enum Ease
{
    Linear,
    InOutSine,
    OutQuad,
}

/// <summary>A running animation of a transform over a duration: a handle that can pause, resume and kill it.</summary>
public abstract class Tween
{
    /// <summary>The easing every tween uses unless told otherwise. Linear keeps trains at a steady speed.</summary>
    public const Ease DefaultEase = Ease.Linear;

    private bool started;

    protected Tween(Transform target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
    }

    public Transform Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; set; } = DefaultEase;
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>The frame the tween was made in; it first moves in the frame after.</summary>
    internal long MadeInFrame { get; set; }

    /// <summary>Runs once when the tween reaches its end; never after a pause that it does not recover from or a kill.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Stops the tween where it is; it stays paused until <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => IsPaused = false;

    /// <summary>Ends the tween where it is, without its completion action.</summary>
    public void Kill() => IsKilled = true;

    internal bool Done => IsComplete || IsKilled || Target.SceneObject.IsDestroyed;

    /// <summary>Puts the tween back at its start, to run again from the target's value at its next update.</summary>
    internal void ResetForRestart()
    {
        started = false;
        Elapsed = 0;
        IsComplete = false;
        IsKilled = false;
        IsPaused = false;
    }

    internal void Advance(float delta)
    {
        if (Done || IsPaused)
        {
            return;
        }
        if (!started)
        {
            started = true;
            Begin();
        }
        Elapsed += delta;
        // Float frame times add up a hair short (60 frames of 1/60 s are not quite 1 s): within 10 us the
        // tween has arrived, so it ends on the frame that reaches its duration rather than the one after.
        if (Elapsed >= Duration - 1e-5f)
        {
            Elapsed = Duration;
        }
        var t = Duration <= 0f ? 1f : Elapsed / Duration;
        Apply(Easing.Evaluate(Ease, t));
        if (t >= 1f)
        {
            IsComplete = true;
            OnComplete?.Invoke();
        }
    }

    /// <summary>Captures the start value; called on the tween's first update, so a start value set after creation counts.</summary>
    protected abstract void Begin();

    /// <summary>Applies the value at eased progress p in [0, 1].</summary>
    protected abstract void Apply(float p);
}

/// <summary>The easing functions.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            _ => t,
        };
    }
}

/// <summary>Moves a transform through points in order along straight segments, at a speed even over the whole path.</summary>
public sealed class PathTween : Tween
{
    private readonly Vector3[] points;
    private float[] cumulative = Array.Empty<float>();
    private Vector3 from;

    public PathTween(Transform target, IReadOnlyList<Vector3> points, float duration)
        : base(target, duration)
    {
        this.points = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            this.points[i] = points[i];
        }
    }

    protected override void Begin()
    {
        from = Target.Position;
        cumulative = new float[points.Length + 1];
        var prev = from;
        for (var i = 0; i < points.Length; i++)
        {
            cumulative[i + 1] = cumulative[i] + Vector3.Distance(prev, points[i]);
            prev = points[i];
        }
    }

    protected override void Apply(float p)
    {
        if (points.Length == 0)
        {
            return;
        }
        var total = cumulative[^1];
        if (total <= 1e-9f)
        {
            Target.Position = points[^1];
            return;
        }
        var d = p * total;
        for (var i = 0; i < points.Length; i++)
        {
            if (d <= cumulative[i + 1] || i == points.Length - 1)
            {
                var segStart = i == 0 ? from : points[i - 1];
                var segLen = cumulative[i + 1] - cumulative[i];
                var u = segLen <= 1e-9f ? 1f : Math.Clamp((d - cumulative[i]) / segLen, 0f, 1f);
                Target.Position = Vector3.Lerp(segStart, points[i], u);
                return;
            }
        }
    }
}

/// <summary>Moves a transform to a world position.</summary>
public sealed class MoveTween(Transform target, Vector3 to, float duration) : Tween(target, duration)
{
    private Vector3 from;

    /// <summary>Where the move ends; a restarted move may be sent somewhere new.</summary>
    public Vector3 To { get; set; } = to;

    protected override void Begin() => from = Target.Position;

    protected override void Apply(float p) => Target.Position = Vector3.Lerp(from, To, p);
}

/// <summary>Turns a transform's local rotation to Euler angles, each axis the shorter way round.</summary>
public sealed class LocalRotateTween(Transform target, Vector3 toEuler, float duration) : Tween(target, duration)
{
    private Vector3 from;
    private Vector3 delta;

    /// <summary>The Euler angles the turn ends at; a restarted turn may be sent somewhere new.</summary>
    public Vector3 ToEuler { get; set; } = toEuler;

    protected override void Begin()
    {
        from = Target.LocalEulerAngles;
        delta = new Vector3(
            Euler.DeltaAngle(from.X, ToEuler.X),
            Euler.DeltaAngle(from.Y, ToEuler.Y),
            Euler.DeltaAngle(from.Z, ToEuler.Z));
    }

    protected override void Apply(float p) => Target.LocalEulerAngles = from + delta * p;
}

/// <summary>Turns a transform to look at a point.</summary>
public sealed class LookAtTween(Transform target, Vector3 point, Vector3 up, float duration) : Tween(target, duration)
{
    private Quaternion from;
    private Quaternion to;

    public Vector3 Point { get; } = point;

    protected override void Begin()
    {
        from = Target.Rotation;
        var dir = Point - Target.Position;
        to = dir.LengthSquared() < 1e-12f ? from : Euler.LookRotation(dir, up);
    }

    protected override void Apply(float p) => Target.Rotation = Quaternion.Slerp(from, to, p);
}

/// <summary>Updates every tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> pending = new();
    private readonly Runtime? runtime;
    private long updates;

    /// <summary>A runner on its own: a tween first moves in the update after the one it was made before or in.</summary>
    public TweenRunner()
    {
    }

    internal TweenRunner(Runtime runtime)
    {
        this.runtime = runtime;
    }

    private long Frame => runtime?.TimeNow.Frame ?? updates;

    public int Count => tweens.Count + pending.Count;

    /// <summary>Starts a tween and returns it; it first moves in the next frame, so its time counts from now.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        tween.MadeInFrame = Frame;
        pending.Add(tween);
        return tween;
    }

    /// <summary>Runs a tween again from the start, reusing it, so that a repeated animation allocates nothing.</summary>
    public T Restart<T>(T tween) where T : Tween
    {
        var wasRunning = tweens.Contains(tween) || pending.Contains(tween);
        tween.ResetForRestart();
        // Like a new tween, it first moves in the next frame, wherever it is held now.
        tween.MadeInFrame = Frame;
        if (!wasRunning)
        {
            pending.Add(tween);
        }
        return tween;
    }

    public PathTween MovePath(Transform t, IReadOnlyList<Vector3> points, float duration, Action? onComplete = null) =>
        Add(new PathTween(t, points, duration) { OnComplete = onComplete });

    public MoveTween MoveTo(Transform t, Vector3 to, float duration, Action? onComplete = null) =>
        Add(new MoveTween(t, to, duration) { OnComplete = onComplete });

    public LocalRotateTween LocalRotateTo(Transform t, Vector3 euler, float duration) =>
        Add(new LocalRotateTween(t, euler, duration));

    public LookAtTween LookAt(Transform t, Vector3 point, float duration, Ease ease = Tween.DefaultEase) =>
        Add(new LookAtTween(t, point, Vector3.UnitY, duration) { Ease = ease });

    /// <summary>True while a tween will move in a coming frame: one running or waiting to start, not paused.</summary>
    public bool AnyMoving
    {
        get
        {
            foreach (var t in tweens)
            {
                if (!t.Done && !t.IsPaused)
                {
                    return true;
                }
            }
            foreach (var t in pending)
            {
                if (!t.Done && !t.IsPaused)
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal void Update(float delta)
    {
        updates++;
        // Tweens made in an earlier frame (in its Update, its routines, or at its end) move now; those
        // made in this frame's Update wait for the next, so a tween's time counts from its frame's end.
        var frame = Frame;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].MadeInFrame < frame)
            {
                tweens.Add(pending[i]);
                pending.RemoveAt(i--);
            }
        }
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].MadeInFrame < frame)
            {
                tweens[i].Advance(delta);
            }
        }
        tweens.RemoveAll(static t => t.Done);
        pending.RemoveAll(static t => t.Done);
    }

    /// <summary>Kills, in one pass, every tween whose target's object was destroyed.</summary>
    internal void KillOwnedByDestroyed()
    {
        foreach (var tw in tweens)
        {
            if (tw.Target.SceneObject.IsDestroyed)
            {
                tw.Kill();
            }
        }
        foreach (var tw in pending)
        {
            if (tw.Target.SceneObject.IsDestroyed)
            {
                tw.Kill();
            }
        }
    }
}

