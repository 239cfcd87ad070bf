/*
 * Checks when routines resume after each kind of wait and what ends them for good. Each test
 * starts from an owner probe that has already had its Start, hands it an iterator and steps frames
 * by hand. Kit.Steps logs name.0 at its first step, a further number after each wait and name.end
 * after the last, so the log shows exactly how far a routine got. The later tests look at the ties
 * between a routine and its owner: once the owner is off, disabled or destroyed, the routine is
 * done and does not come back.
 */
using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class RoutineTests
{
    private readonly Runtime rt = new();
    private readonly List<string> log = new();
    private readonly Probe owner;

    /// <summary>
    /// xUnit runs this before each test case. The empty frame gets the owner's Start done, and
    /// clearing the log afterwards lets tests compare it from the beginning.
    /// </summary>
    public RoutineTests()
    {
        owner = Kit.Spawn(rt, log, "owner");
        owner.LogsFixed = false;
        rt.Step(0f);
        log.Clear();
    }

    /// <summary>Steps frames of dt until the routine logs its end; returns the frame count.</summary>
    private int FramesUntilEnd(float dt, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            rt.Step(dt);
            if (log.Contains("r.end"))
            {
                return i;
            }
        }
        // Gives -1 when the limit is reached, a value that cannot be mistaken for a frame count,
        // which starts at 1.
        return -1;
    }

    /// <summary>
    /// The frame count is the wait divided by dt times scale: 0.5 / (0.1 × 0.5) = 10 in the second
    /// row. The row with 1/60 also checks that rounding in the sum does not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.5f, 5)]
    [InlineData(0.1f, 0.5f, 0.5f, 10)]
    [InlineData(0.02f, 1f, 1f, 50)]
    [InlineData(1f / 60f, 1f, 1f, 60)]
    [InlineData(0.1f, 2f, 1f, 5)]
    public void WaitSeconds_counts_game_time(float dt, float scale, float wait, int frames)
    {
        rt.TimeScale = scale;
        owner.StartRoutine(Kit.Steps(log, "r", new WaitSeconds(wait)));

        Assert.Equal(frames, FramesUntilEnd(dt));
    }

    [Fact]
    public void WaitSeconds_stops_while_paused_and_WaitSecondsRealtime_does_not()
    {
        owner.StartRoutine(Kit.Steps(log, "game", new WaitSeconds(0.3f)));
        owner.StartRoutine(Kit.Steps(log, "real", new WaitSecondsRealtime(0.3f)));
        // Ten paused frames are 1 s of real time, well over the 0.3 s wait, yet they count nothing
        // for the game-time routine. It still needs three full frames of 0.1 s afterwards.
        rt.SetPaused(true);
        for (var i = 0; i < 10; i++)
        {
            rt.Step(0.1f);
        }
        Assert.Contains("real.end", log);
        Assert.DoesNotContain("game.end", log);

        rt.SetPaused(false);
        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.DoesNotContain("game.end", log);
        rt.Step(0.1f);
        Assert.Contains("game.end", log);
    }

    [Fact]
    public void WaitSecondsRealtime_ignores_the_time_scale()
    {
        // With a scale of zero game time stands still, so only a wait on real time can end, after
        // 0.5 / 0.1 = 5 frames.
        rt.TimeScale = 0f;
        owner.StartRoutine(Kit.Steps(log, "r", new WaitSecondsRealtime(0.5f)));

        Assert.Equal(5, FramesUntilEnd(0.1f));
        Assert.Equal(0d, rt.TimeNow.Time);
    }

    [Fact]
    public void WaitEndOfFrame_resumes_in_EndFrame_of_the_same_frame()
    {
        // The routine starts inside Update, and its first step runs at once. Once keeps the second
        // frame from starting another one.
        owner.OnUpdate = Kit.Once(p => p.StartRoutine(Kit.Steps(log, "r", WaitEndOfFrame.Instance, WaitEndOfFrame.Instance)));

        rt.Tick(0.1f);
        Assert.Equal(new[] { "owner.Update", "r.0" }, log);
        rt.EndFrame();
        Assert.Equal(new[] { "owner.Update", "r.0", "r.1" }, log);
        // The second wait was yielded during EndFrame. It must not be met by that same EndFrame,
        // nor by this Tick, but only by the next EndFrame.
        rt.Tick(0.1f);
        Assert.DoesNotContain("r.end", log);
        rt.EndFrame();
        Assert.Contains("r.end", log);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_and_the_first_step_runs_at_once()
    {
        owner.OnUpdate = Kit.Once(p => p.StartRoutine(Kit.Steps(log, "r", null, null)));

        rt.Step(0.1f);
        Assert.Equal(new[] { "owner.Update", "r.0" }, log);
        rt.Step(0.1f);
        // In the second frame the owner's Update comes before the resumed routine.
        Assert.Equal(new[] { "owner.Update", "r.0", "owner.Update", "r.1" }, log);
        rt.Step(0.1f);
        Assert.Equal("r.end", log[^1]);
    }

    /// <summary>
    /// Both waits are shorter than the 0.1 s frame in which they are yielded. Without the rule that
    /// a new wait is first looked at in the next frame, they would end in the same one.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0001f)]
    public void A_short_wait_yielded_during_a_frame_resumes_no_earlier_than_the_next_frame(float wait)
    {
        owner.OnUpdate = Kit.Once(p => p.StartRoutine(Kit.Steps(log, "r", new WaitSeconds(wait))));

        rt.Step(0.1f);
        Assert.DoesNotContain("r.end", log);
        rt.Step(0.1f);
        Assert.Contains("r.end", log);
    }

    [Fact]
    public void A_routine_stopped_by_its_handle_runs_no_further_step()
    {
        var r = owner.StartRoutine(Kit.Steps(log, "r", null, null, null));
        rt.Step(0.1f);
        owner.StopRoutine(r);
        // Stopping null is accepted and does nothing, so callers need not check whether they hold
        // a handle.
        owner.StopRoutine(null);
        rt.Step(0.1f);
        rt.Step(0.1f);

        Assert.Equal(new[] { "r.0", "r.1" }, log.Where(e => e.StartsWith("r.", StringComparison.Ordinal)));
        Assert.True(r.IsDone);
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// The ways an owner can end its routines. Disabling the component counts too, though its
    /// object stays active.
    /// </summary>
    public enum Ending
    {
        OwnerDestroyed,
        OwnerSwitchedOff,
        ParentSwitchedOff,
        OwnerDestroyedImmediately,
        OwnerDisabled,
    }

    [Theory]
    [InlineData(Ending.OwnerDestroyed)]
    [InlineData(Ending.OwnerSwitchedOff)]
    [InlineData(Ending.ParentSwitchedOff)]
    [InlineData(Ending.OwnerDestroyedImmediately)]
    [InlineData(Ending.OwnerDisabled)]
    public void A_routine_never_runs_again_once_its_owner_ends(Ending ending)
    {
        var parent = new SceneObject(rt, "parent");
        var child = Kit.Spawn(rt, log, "child", parent.Transform);
        rt.Step(0f);
        // After the next frame the routine sits in the 0.05 s wait, which a single further frame
        // of 0.1 s would satisfy. If it survived, it would show up in the log at once.
        var r = child.StartRoutine(Kit.Steps(log, "r", null, new WaitSeconds(0.05f), WaitEndOfFrame.Instance, null));
        rt.Step(0.1f);
        Assert.Contains("r.1", log);

        switch (ending)
        {
            case Ending.OwnerDestroyed:
                rt.Destroy(child.SceneObject);
                break;
            case Ending.OwnerSwitchedOff:
                child.SceneObject.SetActive(false);
                break;
            case Ending.ParentSwitchedOff:
                parent.SetActive(false);
                break;
            case Ending.OwnerDestroyedImmediately:
                rt.DestroyImmediate(child.SceneObject);
                break;
            case Ending.OwnerDisabled:
                child.Enabled = false;
                break;
        }
        // Counted before any further frame, so even Destroy, which removes the object only at a
        // frame's end, must allow no step in the frame that follows.
        var before = log.Count(e => e.StartsWith("r.", StringComparison.Ordinal));
        for (var i = 0; i < 5; i++)
        {
            rt.Step(0.1f);
        }
        // Brings the owner back and runs five more frames, to show that the routine was ended and
        // not merely held.
        if (ending is Ending.OwnerSwitchedOff or Ending.ParentSwitchedOff)
        {
            child.SceneObject.SetActive(true);
            parent.SetActive(true);
        }
        child.Enabled = true;
        for (var i = 0; i < 5; i++)
        {
            rt.Step(0.1f);
        }

        Assert.Equal(before, log.Count(e => e.StartsWith("r.", StringComparison.Ordinal)));
        Assert.True(r.IsDone);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_started_on_a_switched_off_owner_runs_nothing(bool viaParent)
    {
        var parent = new SceneObject(rt, "parent");
        var child = Kit.Spawn(rt, log, "child", parent.Transform);
        rt.Step(0f);
        (viaParent ? parent : child.SceneObject).SetActive(false);

        // Not even the first step runs, although it would run at once on an active owner. The
        // caller still gets a handle, and it is already done.
        var r = child.StartRoutine(Kit.Steps(log, "r", null));
        (viaParent ? parent : child.SceneObject).SetActive(true);
        rt.Step(0.1f);
        rt.Step(0.1f);

        Assert.DoesNotContain(log, e => e.StartsWith("r.", StringComparison.Ordinal));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_that_switches_its_own_object_off_stops_there()
    {
        owner.StartRoutine(SwitchOff(owner));
        for (var i = 0; i < 3; i++)
        {
            rt.Step(0.1f);
        }
        // Switching the object on again must not wake the routine at the yield where it stopped.
        owner.SceneObject.SetActive(true);
        rt.Step(0.1f);

        Assert.Equal(new[] { "before" }, log.Where(e => !e.StartsWith("owner.", StringComparison.Ordinal)));
    }

    private IEnumerator SwitchOff(Probe p)
    {
        yield return null;
        log.Add("before");
        // The iterator is still running while it switches its own object off, so it carries on to
        // the next yield. What must not happen is a resume after that.
        p.SceneObject.SetActive(false);
        yield return null;
        log.Add("after");
    }
}
