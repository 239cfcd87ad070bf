/*
 * Checks the delayed-action helpers on a small runtime that the tests step by hand, so time moves
 * only when a test says so. Scene builds a runtime with one active owner, and Run feeds it fixed
 * frames. The tests then cover when an action runs, that it runs once, and which changes to the
 * owner drop it. The last delay test steps the helper sequences directly, without a runtime, and
 * YielderTests covers the cache of waits they use.
 */
using Switchyard.Engine;
using Switchyard.Game.Util;

namespace Switchyard.Tests.Util;

public class DelayTests
{
    private const float Frame = 0.02f;

    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Steps one frame before returning, so time has already begun when a test schedules something.
    /// Tests therefore measure from a start time of their own.
    /// </summary>
    private static (Runtime runtime, Owner owner) Scene()
    {
        var runtime = new Runtime();
        var owner = new SceneObject(runtime, "Owner").AddComponent<Owner>();
        runtime.Step(Frame);
        return (runtime, owner);
    }

    private static void Run(Runtime runtime, float seconds)
    {
        // Rounds rather than truncates, because a quotient such as 98.9999 would otherwise lose a
        // frame.
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            runtime.Step(Frame);
        }
    }

    [Fact]
    public void Runs_once_after_the_delay_in_game_time()
    {
        var (runtime, owner) = Scene();
        var start = runtime.TimeNow.Time;
        var ranAt = new List<double>();
        owner.StartDelayAction(2f, () => ranAt.Add(runtime.TimeNow.Time - start));

        // 99 frames reach 1.98 seconds, just short of the delay; two more pass it. The run may
        // come up to one frame late, which sets the upper bound below.
        Run(runtime, 1.98f);
        Assert.Empty(ranAt);
        Run(runtime, 0.04f);
        Assert.Single(ranAt);
        Assert.InRange(ranAt[0], 2.0 - 1e-4, 2.0 + Frame + 1e-4);
        Run(runtime, 3f);
        Assert.Single(ranAt);
    }

    [Fact]
    public void Waits_game_time_that_the_time_scale_slows()
    {
        var (runtime, owner) = Scene();
        runtime.TimeScale = 0.5f;
        var ran = 0;
        owner.StartDelayAction(1f, () => ran++);
        // At half speed 1.9 seconds give 0.95 of game time, still too little; another 0.2 bring it
        // to 1.05.
        Run(runtime, 1.9f);
        Assert.Equal(0, ran);
        Run(runtime, 0.2f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_inactive_owner_schedules_nothing()
    {
        var (runtime, owner) = Scene();
        owner.SceneObject.SetActive(false);
        var ran = 0;
        owner.StartDelayAction(0.5f, () => ran++);
        // Switching the owner on again must not revive the request, as its state counts at the
        // moment of the call.
        owner.SceneObject.SetActive(true);
        Run(runtime, 2f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void An_owner_under_a_switched_off_parent_schedules_nothing()
    {
        var (runtime, owner) = Scene();
        var parent = new SceneObject(runtime, "Parent");
        owner.Transform.SetParent(parent.Transform);
        // The owner's own switch stays on; it is inactive only through its parent.
        parent.SetActive(false);
        var ran = 0;
        owner.StartDelayAction(0.5f, () => ran++);
        parent.SetActive(true);
        Run(runtime, 2f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void An_owner_destroyed_before_the_end_drops_the_action()
    {
        var (runtime, owner) = Scene();
        var ran = 0;
        owner.StartDelayAction(2f, () => ran++);
        Run(runtime, 1f);
        runtime.Destroy(owner.SceneObject);
        Run(runtime, 3f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void An_owner_switched_off_before_the_end_drops_the_action()
    {
        var (runtime, owner) = Scene();
        var ran = 0;
        owner.StartDelayAction(2f, () => ran++);
        Run(runtime, 1f);
        owner.SceneObject.SetActive(false);
        // No frame passes between off and on, so switching off must itself drop the action rather
        // than pause it.
        owner.SceneObject.SetActive(true);
        Run(runtime, 3f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void End_of_frame_action_runs_after_the_frame_once()
    {
        var (runtime, owner) = Scene();
        var ran = 0;
        owner.StartActionEndOfFrame(() => ran++);
        // Tick and EndFrame are called apart to look at the moment between them.
        runtime.Tick(Frame);
        Assert.Equal(0, ran);
        runtime.EndFrame();
        Assert.Equal(1, ran);
        Run(runtime, 0.2f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Delay_waits_the_cached_wait_then_runs()
    {
        var ran = 0;
        var steps = Extensions.Delay(() => ran++, 1.25f);
        // The first move hands out the wait, and only the second runs the action.
        Assert.True(steps.MoveNext());
        Assert.Same(Yielder.Get(1.25f), steps.Current);
        Assert.Equal(0, ran);
        Assert.False(steps.MoveNext());
        Assert.Equal(1, ran);

        var end = Extensions.DelayEndOfFrame(() => ran++);
        Assert.True(end.MoveNext());
        Assert.IsType<WaitEndOfFrame>(end.Current);
        Assert.False(end.MoveNext());
        Assert.Equal(2, ran);
    }
}

public class YielderTests
{
    [Fact]
    public void The_same_delay_gives_the_same_wait()
    {
        // Callers that ask for the same delay share one object, so changing it would affect them
        // all.
        Assert.Same(Yielder.Get(2f), Yielder.Get(2f));
        Assert.Same(Yielder.GetRealtime(2f), Yielder.GetRealtime(2f));
        Assert.Equal(2f, Yielder.Get(2f).Seconds);
        Assert.Equal(2f, Yielder.GetRealtime(2f).Seconds);
    }

    [Fact]
    public void Game_time_and_real_time_waits_are_kept_apart()
    {
        Assert.NotSame((object)Yielder.Get(2f), Yielder.GetRealtime(2f));
        Assert.NotSame(Yielder.Get(2f), Yielder.Get(2.5f));
    }
}
