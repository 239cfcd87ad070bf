/*
 * Checks tweens that move or turn a Transform over time: when they finish, the path they take, and
 * how pausing, restarting, killing or destroying the target affects them. Tests create a tween,
 * advance the runtime in fixed steps and sample the target or count completion callbacks. The
 * shared owner probe supplies hooks for acting from inside a frame, and the constructor steps once
 * so that its own first frame is over before a test begins. Loops usually run a little past the
 * expected end, so that a late or repeated completion would show.
 */
using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class TweenTests
{
    private readonly Runtime rt = new();
    private readonly List<string> log = new();
    private readonly Probe owner;

    public TweenTests()
    {
        owner = Kit.Spawn(rt, log, "owner");
        owner.LogsFixed = false;
        rt.Step(0.1f);
    }

    /// <summary>
    /// The point in the frame at which the tween is created, which decides whether a tween could
    /// wrongly count part of the current frame toward its duration.
    /// </summary>
    public enum MadeIn
    {
        Update,
        Start,
        Routine,
        EndOfFrame,
    }

    [Theory]
    [InlineData(MadeIn.Update, 0.1f)]
    [InlineData(MadeIn.Update, 0.02f)]
    [InlineData(MadeIn.Update, 1f / 60f)]
    [InlineData(MadeIn.Start, 0.1f)]
    [InlineData(MadeIn.Routine, 0.02f)]
    [InlineData(MadeIn.EndOfFrame, 0.1f)]
    [InlineData(MadeIn.EndOfFrame, 1f / 60f)]
    public void A_tween_made_during_a_frame_ends_its_duration_later(MadeIn where, float dt)
    {
        double madeAt = double.NaN;
        double doneAt = double.NaN;
        var doneCount = 0;
        // The creation time is read from the clock inside the hook, so the expected end is madeAt
        // + 1 in every phase, whichever frame the hook runs in.
        var target = new SceneObject(rt, "target").Transform;
        void Make()
        {
            madeAt = rt.TimeNow.Time;
            rt.Tweens.MoveTo(target, new Vector3(3, 0, 0), 1f, () =>
            {
                doneAt = rt.TimeNow.Time;
                doneCount++;
            });
        }
        switch (where)
        {
            case MadeIn.Update:
                owner.OnUpdate = Kit.Once(_ => Make());
                break;
            case MadeIn.Start:
                Kit.Spawn(rt, log, "late").OnStart = _ => Make();
                break;
            case MadeIn.Routine:
                owner.StartRoutine(Then(null, Make));
                break;
            case MadeIn.EndOfFrame:
                owner.StartRoutine(Then(WaitEndOfFrame.Instance, Make));
                break;
        }

        // Even at the smallest step, 1/60, this covers about 3.3 seconds, well past the one-second
        // tween.
        for (var i = 0; i < 200; i++)
        {
            rt.Step(dt);
        }

        Assert.False(double.IsNaN(madeAt));
        Assert.Equal(1, doneCount);
        // Half a step of tolerance absorbs rounding but rejects an end that is one frame early or
        // late. If the callback did not run, doneAt stays NaN and the comparison fails.
        Assert.True(Math.Abs(doneAt - (madeAt + 1)) < dt * 0.5, $"made at {madeAt}, done at {doneAt}");
        Kit.Near(new Vector3(3, 0, 0), target.Position);
    }

    /// <summary>
    /// A null wait resumes the routine in a following frame, while WaitEndOfFrame resumes it late
    /// in the frame, after the updates.
    /// </summary>
    private static IEnumerator Then(object? wait, Action act)
    {
        yield return wait;
        act();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restarted_tween_runs_its_whole_duration_again_from_where_the_object_is(bool whileRunning)
    {
        var target = new SceneObject(rt, "arrow").Transform;
        var completions = new List<double>();
        var tween = rt.Tweens.MoveTo(target, new Vector3(0, 0, 1), 0.5f, () => completions.Add(rt.TimeNow.Time));
        // Three steps leave the half-second tween running at 0.3 seconds; eight take it past its
        // end, so it has already completed once before the restart.
        for (var i = 0; i < (whileRunning ? 3 : 8); i++)
        {
            rt.Step(0.1f);
        }
        double restartedAt = double.NaN;
        owner.OnUpdate = Kit.Once(_ =>
        {
            restartedAt = rt.TimeNow.Time;
            target.Position = Vector3.Zero;
            Assert.Same(tween, rt.Tweens.Restart(tween));
        });
        rt.Step(0.1f);
        // The exact comparison shows that a tween restarted during an update does not advance in
        // that same frame.
        Assert.Equal(Vector3.Zero, target.Position);

        for (var i = 0; i < 10; i++)
        {
            rt.Step(0.1f);
        }

        // Restarting a running tween drops its earlier end, leaving one completion. Restarting a
        // finished one adds a second.
        Assert.Equal(whileRunning ? 1 : 2, completions.Count);
        Kit.Near((float)(restartedAt + 0.5), (float)completions[^1], 1e-3f);
        Kit.Near(new Vector3(0, 0, 1), target.Position);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void MoveTo_goes_in_a_straight_line_from_where_the_object_is_when_it_starts()
    {
        var target = new SceneObject(rt, "t").Transform;
        target.Position = new Vector3(1, 1, 1);
        rt.Tweens.MoveTo(target, new Vector3(3, 1, 5), 0.5f);
        target.Position = new Vector3(1, 1, 1);

        var seen = new List<Vector3>();
        for (var i = 0; i < 6; i++)
        {
            rt.Step(0.1f);
            seen.Add(target.Position);
        }

        // One step is a fifth of the duration, so the target covers a fifth of (2, 0, 4), which is
        // (0.4, 0, 0.8). The motion has an even pace when no ease is given.
        Kit.Near(new Vector3(1.4f, 1, 1.8f), seen[0]);
        Kit.Near(new Vector3(1.8f, 1, 2.6f), seen[1], 1e-3f);
        Kit.Near(new Vector3(3, 1, 5), seen[4]);
        Kit.Near(new Vector3(3, 1, 5), seen[5]);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_path_tween_runs_at_one_speed_through_every_point_and_completes_once()
    {
        var target = new SceneObject(rt, "train").Transform;
        // Lengths 1, 2 and 3: six units in three seconds, two units a second.
        var points = new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 2), new Vector3(4, 0, 2) };
        var completions = 0;
        var tween = rt.Tweens.MovePath(target, points, 3f, () => completions++);

        // The start position is stored first, so the index into this list equals the number of
        // steps taken.
        var seen = new List<Vector3> { target.Position };
        for (var i = 0; i < 35; i++)
        {
            rt.Step(0.1f);
            seen.Add(target.Position);
        }

        for (var i = 1; i <= 30; i++)
        {
            // The corners lie 1 and 3 units along the path and are reached exactly at steps 5 and
            // 15. No step cuts across a corner, so the straight distance between samples equals
            // the distance travelled.
            Kit.Near(0.2f, Vector3.Distance(seen[i - 1], seen[i]), 1e-3f);
        }
        Kit.Near(points[0], seen[5], 1e-3f);
        Kit.Near(points[1], seen[15], 1e-3f);
        Kit.Near(points[2], seen[30], 1e-3f);
        Kit.Near(points[2], seen[^1]);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_paused_path_tween_stays_where_it_is_and_never_completes()
    {
        var target = new SceneObject(rt, "train").Transform;
        var completions = 0;
        var tween = rt.Tweens.MovePath(target, new[] { new Vector3(0, 0, 4) }, 2f, () => completions++);
        for (var i = 0; i < 5; i++)
        {
            rt.Step(0.1f);
        }
        tween.Pause();
        var at = target.Position;

        // Five seconds pass, more than the whole duration, so a pause that only hid the movement
        // would still complete here.
        for (var i = 0; i < 50; i++)
        {
            rt.Step(0.1f);
        }

        Kit.Near(new Vector3(0, 0, 1), at, 1e-3f);
        Assert.Equal(at, target.Position);
        Assert.Equal(0, completions);
        Assert.False(tween.IsComplete);

        // A quarter of the path was done before the pause. The remaining 1.5 seconds take 15
        // steps, and the sixteenth is spare.
        tween.Play();
        for (var i = 0; i < 16; i++)
        {
            rt.Step(0.1f);
        }
        Assert.Equal(1, completions);
        Kit.Near(new Vector3(0, 0, 4), target.Position);
    }

    /// <summary>
    /// The passes value is the middle of the shorter arc and the never value lies on the longer
    /// one. From 0 to 270 the turn goes back 90 degrees through 315. The last row is an exact half
    /// turn, where both ways are equally long, and it must go through 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f, 315f, 90f)]
    [InlineData(270f, 0f, 315f, 135f)]
    [InlineData(350f, 10f, 0f, 180f)]
    [InlineData(10f, 350f, 0f, 180f)]
    [InlineData(90f, 180f, 135f, 315f)]
    [InlineData(0f, 180f, 90f, 270f)]
    public void A_local_rotation_turns_the_shorter_way(float fromYaw, float toYaw, float passes, float never)
    {
        var target = new SceneObject(rt, "t").Transform;
        target.LocalEulerAngles = new Vector3(0, fromYaw, 0);
        rt.Tweens.LocalRotateTo(target, new Vector3(0, toYaw, 0), 1f);

        var yaws = new List<float>();
        for (var i = 0; i < 25; i++)
        {
            rt.Step(0.05f);
            yaws.Add(target.LocalEulerAngles.Y);
        }

        // DeltaAngle compares across the wrap, so a yaw of 359 counts as one degree from 0.
        Assert.Contains(yaws, y => MathF.Abs(Euler.DeltaAngle(passes, y)) < 5f);
        Assert.DoesNotContain(yaws, y => MathF.Abs(Euler.DeltaAngle(never, y)) < 30f);
        Kit.SameAngle(toYaw, yaws[^1]);
    }

    [Fact]
    public void A_local_rotation_is_local_to_the_parent()
    {
        var parent = new SceneObject(rt, "p");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject(rt, "c").Transform;
        child.SetParent(parent.Transform, false);
        rt.Tweens.LocalRotateTo(child, new Vector3(30, 45, 0), 0.2f);

        for (var i = 0; i < 5; i++)
        {
            rt.Step(0.1f);
        }

        Kit.SameRotation(Euler.ToQuaternion(new Vector3(30, 45, 0)), child.LocalRotation);
        // The right-hand quaternion is applied first, so this is the local turn followed by the
        // parent's.
        Kit.SameRotation(Euler.ToQuaternion(new Vector3(0, 90, 0)) * Euler.ToQuaternion(new Vector3(30, 45, 0)), child.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 1f, 0f, 10f)]
    [InlineData(0f, 10f, 0f, 0.5f, 0f, -3f)]
    [InlineData(2f, 0f, 2f, -4f, 1f, 2f)]
    public void LookAt_ends_looking_at_the_point(float px, float py, float pz, float tx, float ty, float tz)
    {
        var target = new SceneObject(rt, "camera").Transform;
        target.Position = new Vector3(px, py, pz);
        target.EulerAngles = new Vector3(10, 200, 0);
        var point = new Vector3(tx, ty, tz);
        rt.Tweens.LookAt(target, point, 0.5f, Ease.InOutSine);

        for (var i = 0; i < 6; i++)
        {
            rt.Step(0.1f);
        }

        Kit.Near(Vector3.Normalize(point - target.Position), target.Forward, 1e-3f);
        // Facing the point alone would also allow an upside-down view, so the up side is checked
        // separately.
        Assert.True(target.Up.Y >= -1e-4f, "the look keeps its up side up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tweens_on_destroyed_objects_die_without_completing(bool destroyParent)
    {
        var parent = new SceneObject(rt, "p");
        var target = new SceneObject(rt, "t").Transform;
        target.SetParent(parent.Transform, false);
        var completions = 0;
        rt.Tweens.MoveTo(target, Vector3.One, 1f, () => completions++);
        rt.Tweens.MovePath(target, new[] { Vector3.UnitX }, 0.3f, () => completions++);
        rt.Step(0.05f);

        rt.Destroy(destroyParent ? parent : target.SceneObject);
        // The steps after the destroy add up to 1.1 seconds, longer than either tween, so a
        // surviving one would have completed. Destroying the parent must end them just as
        // destroying the target does.
        rt.Step(0.05f);
        rt.Step(0.05f);
        rt.Step(1f);

        Assert.Equal(0, completions);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_killed_tween_stops_without_its_action()
    {
        var target = new SceneObject(rt, "t").Transform;
        var completions = 0;
        var tween = rt.Tweens.MoveTo(target, new Vector3(10, 0, 0), 1f, () => completions++);
        rt.Step(0.5f);
        tween.Kill();
        var at = target.Position;
        // This step alone would carry the tween past its end if it were still alive.
        rt.Step(1f);

        Assert.Equal(at, target.Position);
        Assert.Equal(0, completions);
        Assert.Equal(0, rt.Tweens.Count);
    }
}
