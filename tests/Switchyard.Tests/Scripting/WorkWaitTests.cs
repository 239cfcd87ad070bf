using Switchyard.Automation;
using Switchyard.Game.Rules;
using Switchyard.Game.Series;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Scripting;

/// <summary>
/// Scripts and the driver wait for work off the frame loop (a solve, a level being made) in real time, without
/// running frames meanwhile: a busy machine, slow at the work, adds no simulated time to a run.
/// </summary>
public class WorkWaitTests
{
    /// <summary>Work that ends once the test lets it, after a little real time, from another thread.</summary>
    private static void ReleaseSoon(ManualResetEventSlim gate, int milliseconds = 300) =>
        _ = Task.Run(async () =>
        {
            await Task.Delay(milliseconds);
            gate.Set();
        });

    /// <summary>The lobby, whose making of today's level waits for the gate.</summary>
    private static GameHarness LobbyWithGatedDaily(ManualResetEventSlim gate)
    {
        var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        var series = SeriesSession.instance!;
        series.Today = () => new DateOnly(2027, 1, 2);
        series.MakeDaily = d =>
        {
            gate.Wait(TimeSpan.FromMinutes(1));
            return DailyPuzzle.Make(d);
        };
        return h;
    }

    [Fact]
    public void A_script_that_asks_for_todays_level_runs_no_frames_while_it_is_made()
    {
        using var gate = new ManualResetEventSlim();
        using var h = LobbyWithGatedDaily(gate);
        var series = SeriesSession.instance!;
        h.Step(LobbySeriesFrames);
        var before = h.Runtime.TimeNow.Frame;
        ReleaseSoon(gate);

        var run = h.Play(Script.Parse("button btDaily\nframes 3\n", "daily.txt"));

        Assert.True(run.Completed);
        // The press, the release, the frame that takes the level in, and the three frames asked for: the
        // time the level took to make is no frames at all.
        Assert.InRange(h.Runtime.TimeNow.Frame - before, 6, 8);
        Assert.NotNull(h.Session.Controller);
        Assert.Equal("Daily", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    /// <summary>Frames for the lobby's series entries to start and begin making today's level early.</summary>
    private const int LobbySeriesFrames = SeriesEntries.WarmAfterFrames + 3;

    [Fact]
    public void A_script_that_chose_an_endless_band_waits_for_the_level_without_running_frames()
    {
        using var h = GameHarness.Start(startScene: EndlessSelect.SceneName);
        h.Step(2);
        var before = h.Runtime.TimeNow.Frame;

        var run = h.Play(Script.Parse("button btBandEasy\nframes 3\n", "endless.txt"));

        Assert.True(run.Completed);
        // The press, the release and the three frames, and a frame or two for the scene to change, however long
        // the level takes to make: a level made before the release needs fewer.
        Assert.InRange(h.Runtime.TimeNow.Frame - before, 1, 8);
        Assert.NotNull(h.Session.Controller);
        Assert.Equal("Endless 1", h.Controller.uiGamePlay!.txtLevel!.Text);
    }

    [Fact]
    public void The_driver_waits_for_work_the_game_was_told_of_in_real_time_and_takes_its_answer_in_one_frame()
    {
        using var gate = new ManualResetEventSlim();
        // Started on the play screen, the level's par would be work under way too.
        using var h = GameHarness.Start(startScene: GameConfig.SCENE_LOBBY);
        var work = Task.Run(() => gate.Wait(TimeSpan.FromMinutes(1)));
        h.Runtime.WakeWhenDone(work);
        var before = h.Runtime.TimeNow.Frame;
        ReleaseSoon(gate);

        h.StepUntil(() => work.IsCompleted, "the work");

        Assert.Equal(1, h.Runtime.TimeNow.Frame - before);
    }

    [Fact]
    public void Work_nobody_asked_for_holds_no_script_step()
    {
        using var gate = new ManualResetEventSlim();
        using var h = LobbyWithGatedDaily(gate);
        var series = SeriesSession.instance!;
        // The lobby's early making of today's level, and a par being worked out, are under way.
        h.Step(LobbySeriesFrames);
        var making = series.DailyLevel();
        var par = Task.Run(() => gate.Wait(TimeSpan.FromMinutes(1)));
        h.Runtime.WakeWhenDone(par);
        var before = h.Runtime.TimeNow.Frame;

        var run = h.Play(Script.Parse("button btPlay\nframes 3\n", "play.txt"));

        Assert.True(run.Completed);
        Assert.Equal(5, h.Runtime.TimeNow.Frame - before);
        Assert.False(making.IsCompleted || par.IsCompleted, "the work ended before the script did: it proves nothing");
        Assert.NotNull(h.Session.Controller);
        gate.Set();
    }

    [Fact]
    public void A_window_at_rest_is_woken_when_the_level_it_waits_for_is_made()
    {
        using var gate = new ManualResetEventSlim();
        using var h = LobbyWithGatedDaily(gate);
        var series = SeriesSession.instance!;
        h.Step(LobbySeriesFrames);
        h.Click("btDaily");
        h.Run(1);
        Assert.True(series.DailyAwaited);
        Assert.True(h.Runtime.SecondsToNextChange() > 1, "the lobby waiting for the level has nothing to do until it is made");

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => h.Runtime.SecondsToNextChange() == 0, TimeSpan.FromMinutes(1)), "the made level did not wake the window");
        h.Step(3);
        Assert.Equal("Daily", h.Controller.uiGamePlay!.txtLevel!.Text);
    }
}
