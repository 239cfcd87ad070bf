using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>
/// When the game next changes with nobody touching anything: what a resting window sleeps until. Driven
/// frame by frame, each answer is checked against what the frames then do: nothing may change before the
/// time given, and what was waited for happens in the first frame at or after it.
/// </summary>
public sealed class NextChangeTests
{
    private readonly Runtime rt = new();
    private readonly List<string> log = new();
    private readonly Probe owner;

    public NextChangeTests()
    {
        owner = Kit.Spawn(rt, log, "owner");
        owner.LogsFixed = false;
        rt.Step(0f);
        log.Clear();
    }

    [Fact]
    public void Nothing_running_means_no_change_until_the_player_acts()
    {
        rt.Step(1f / 60);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
    }

    [Theory]
    // A game-time wait at the time scale; a real-time wait whatever the scale.
    [InlineData(false, 1f, 2.0, 2.0)]
    [InlineData(false, 2f, 2.0, 1.0)]
    [InlineData(true, 0.5f, 2.0, 2.0)]
    public void A_routines_wait_is_the_next_change_and_the_routine_steps_when_it_runs_out(bool realTime, float scale, double wait, double expected)
    {
        rt.TimeScale = scale;
        owner.StartRoutine(Kit.Steps(log, "r", realTime ? new WaitSecondsRealtime((float)wait) : new WaitSeconds((float)wait)));
        rt.Step(1f / 60);
        var next = rt.SecondsToNextChange();
        Assert.InRange(next, expected - 1f / 60 - 1e-3, expected);

        // A window that slept that long runs one long frame: the wait is over in it, not a frame later.
        rt.Step((float)next);
        Assert.Contains("r.end", log);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
    }

    [Fact]
    public void A_game_time_wait_never_runs_out_while_the_game_is_paused()
    {
        owner.StartRoutine(Kit.Steps(log, "r", new WaitSeconds(0.5f)));
        rt.SetPaused(true);
        rt.Step(1f / 60);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
        rt.SetPaused(false);
        rt.Step(1f / 60);
        Assert.True(rt.SecondsToNextChange() < 0.5);
    }

    [Fact]
    public void A_routine_that_steps_every_frame_and_a_moving_tween_want_the_next_frame_and_a_paused_tween_does_not()
    {
        owner.StartRoutine(Kit.Steps(log, "r", null, null));
        rt.Step(1f / 60);
        Assert.Equal(0, rt.SecondsToNextChange());
        rt.Step(1f / 60);
        rt.Step(1f / 60);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());

        var tween = rt.Tweens.MoveTo(owner.Transform, new Vector3(1, 0, 0), 0.5f);
        Assert.Equal(0, rt.SecondsToNextChange());
        rt.Step(1f / 60);
        tween.Pause();
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
        tween.Play();
        for (var i = 0; i < 40; i++)
        {
            rt.Step(1f / 60);
        }
        Assert.True(tween.IsComplete);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
    }

    [Fact]
    public void A_components_ask_lasts_for_its_frame_and_the_earliest_ask_wins()
    {
        owner.OnUpdate = p =>
        {
            p.Runtime.WakeIn(0.75);
            p.Runtime.WakeIn(0.25);
            p.Runtime.WakeIn(3);
        };
        rt.Step(1f / 60);
        Assert.Equal(0.25, rt.SecondsToNextChange(), 6);
        owner.OnUpdate = null;
        rt.Step(1f / 60);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
    }

    [Fact]
    public void Work_done_off_the_frame_loop_wakes_the_window_from_its_thread()
    {
        using var go = new ManualResetEventSlim();
        using var woken = new ManualResetEventSlim();
        rt.Woken = woken.Set;
        var work = Task.Run(() => go.Wait());
        rt.WakeWhenDone(work);
        rt.Step(1f / 60);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
        Assert.False(woken.IsSet);

        go.Set();
        Assert.True(woken.Wait(TimeSpan.FromMinutes(1)), "the finished work did not wake the window");
        Assert.Equal(0, rt.SecondsToNextChange());
        // Taken in by the next frame.
        rt.Step(1f / 60);
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextChange());
    }
}
