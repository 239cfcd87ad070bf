/*
 * Checks how the chosen run speed is stepped, stored and applied. Two values are kept apart
 * throughout: the player's choice, read through Speed, and the engine's TimeScale, which follows
 * that choice during a run and its win sequence and is 1 otherwise. Tests set the choice before
 * Play, step frames until the run ends, then read both. Those concerned with storage wait for
 * saves to finish before reading the file or opening a second session on the same data directory.
 */
using Switchyard.Engine;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.AfterRun;

/// <summary>Fast-forward: 1x, 2x, 4x for runs and the win sequence only, through the engine's time scale, kept in the store.</summary>
public class FastForwardTests : IDisposable
{
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    /// <summary>A column of three: the train runs two cells Up onto the target in 1.5 s of game time.</summary>
    private static TrackBoard Column() => new TrackBoard(
        "V@T .",
        "V@A .",
        "V@S .").Train("S", VERTICAL_UP);

    /// <summary>
    /// The player's choice, not the scale in force: while editing it can be 4 with the engine still
    /// at 1.
    /// </summary>
    private static int Speed(GameHarness h) => h.Controller.runSpeed!.Factor;

    [Fact]
    public void The_button_and_F_step_through_1x_2x_4x_and_the_choice_is_stored_and_reported()
    {
        using var h = Column().Start(progress: 3);
        var hud = h.Controller.uiGamePlay!;
        Assert.Equal(1, Speed(h));
        Assert.Equal("1x", hud.txtRunSpeed!.Text);

        h.Click("btFastForward");
        Assert.Equal(2, Speed(h));
        Assert.Equal("2x", hud.txtRunSpeed.Text);
        h.PressKey(GameKey.F);
        Assert.Equal(4, Speed(h));
        h.Step();
        Assert.Equal("4x", hud.txtRunSpeed.Text);
        // The default of 0 is not a valid choice, so a missing entry could not pass for a stored
        // 4.
        Assert.Equal(4, h.Runtime.Store.GetInt(RunSpeed.StoreKey, 0));
        h.PressKey(GameKey.F);
        Assert.Equal(1, Speed(h));
        // F with Ctrl held must not step the choice. It also adds no event, so the list below has
        // three entries for the three accepted steps 2, 4 and 1.
        h.PressKey(GameKey.F | GameKey.Ctrl);
        Assert.Equal(1, Speed(h));

        Assert.Equal(new[] { "FastForward(Param0=3, Param1=2)", "FastForward(Param0=3, Param1=4)", "FastForward(Param0=3, Param1=1)" },
            log.Events.Where(e => e.StartsWith("FastForward", StringComparison.Ordinal)));
        // The file is read straight from disk, so pending writes have to finish first.
        h.WaitForSaves();
        using var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDir, "save.json")));
        Assert.Equal(1, save.RootElement.GetProperty(RunSpeed.StoreKey).GetInt32());
        // The progress record must be untouched by the speed being saved beside it.
        Assert.Equal(TrackBoard.StoredRecord(3), save.RootElement.GetProperty("keySave").GetString());
    }

    [Fact]
    public void The_choice_outlives_the_level_and_the_session()
    {
        using var first = Column().Start();
        first.Click("btFastForward");
        first.Click("btFastForward");
        Assert.Equal(4, Speed(first));
        // Resetting the level covers survival within one session; the second harness below, on the
        // same data directory, covers survival across sessions.
        first.Click("btReset");
        first.Step(2);
        Assert.Equal(4, Speed(first));
        first.WaitForSaves();

        using var again = GameHarness.Start(level: 0, dataDir: first.DataDir);
        Assert.Equal(4, Speed(again));
    }

    [Theory]
    [InlineData("3")]
    [InlineData("\"fast\"")]
    [InlineData("-4")]
    public void A_stored_speed_that_is_not_a_choice_plays_at_1x_and_the_save_is_kept(string stored)
    {
        // A fresh directory per case keeps one case's save from reaching the next.
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-speed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The case's text goes into the JSON unquoted, so 3 and -4 arrive as numbers and "fast" as
        // a string. Level index 2 is stored alongside, and its label "Lvl 3" later proves the rest
        // of the save was still read.
        File.WriteAllText(Path.Combine(dir, "save.json"), $"{{\"keySave\":\"{{\\\"levelCurrent\\\":2,\\\"isOffSound\\\":false,\\\"isOffMute\\\":false}}\",\"runSpeed\":{stored}}}");
        using var h = GameHarness.Start(dataDir: dir);
        Assert.Equal(1, Speed(h));
        Assert.Equal("Lvl 3", h.Controller.uiGamePlay!.txtLevel!.Text);
        // One step from the fallback must give 2, showing that the cycle continues from 1 and not
        // from the rejected value.
        h.Click("btFastForward");
        Assert.Equal(2, Speed(h));
    }

    [Fact]
    public void Editing_stays_at_1x_the_run_and_the_win_take_the_speed_and_timings_scale_exactly()
    {
        using var h = Column().Start();
        h.Click("btFastForward");
        h.Click("btFastForward");
        h.Step(3);
        // The choice is already 4 here, but no run has begun.
        Assert.Equal(1f, h.Runtime.TimeScale);

        h.Click("btPlay");
        // At 4x, 1.5 s of game time takes 0.375 s, or 22.5 frames of 1/60 s; the 4 s to the panel
        // take 1 s, or 60 frames. The margins absorb frame rounding.
        var framesToWin = h.StepUntil(() => h.Controller.stateCurrent == GamePlayController.StateGame.END_GAME, 3f, "the win");
        Assert.Equal(4f, h.Runtime.TimeScale);
        var framesToPanel = h.StepUntil(() => h.Controller.uiGamePlay!.objWin!.ActiveSelf, 3f, "the win panel");
        // 1.5 s of running and 4 s to the panel, a quarter of each in real time (a frame is 1/60 s).
        Assert.InRange(framesToWin, 22 - 2, 22 + 2);
        Assert.InRange(framesToPanel, 60 - 1, 60 + 1);
        Assert.Equal(4f, h.Runtime.TimeScale);

        h.Click("btNextWin");
        h.Step(2);
        Assert.Equal(1f, h.Runtime.TimeScale);
    }

    [Fact]
    public void A_loss_ends_the_fast_run_and_the_control_rests_while_a_panel_is_up()
    {
        // The empty middle row leaves the train no track to the target, so Play must end in a
        // loss.
        using var h = new TrackBoard("V@T .", ". .", "V@S .").Train("S", VERTICAL_UP).Start();
        h.Click("btFastForward");
        h.Click("btPlay");
        h.StepUntil(() => h.Controller.stateCurrent == GamePlayController.StateGame.END_GAME, 3f, "the loss");
        h.Step();
        Assert.Equal(1f, h.Runtime.TimeScale);
        Assert.False(h.Controller.uiGamePlay!.btFastForward!.Interactable);
        // The press must be ignored: the choice stays at 2 instead of moving on to 4.
        h.PressKey(GameKey.F);
        Assert.Equal(2, Speed(h));
    }

    [Fact]
    public void A_run_at_4x_in_long_frames_still_turns_at_every_cell()
    {
        // S runs Up into A, turns Right through B and C onto T; each frame is a tenth of a second, at 4x.
        using var h = new TrackBoard(
            "DR@A H@B H@T",
            "V@S  .   .").Train("S", VERTICAL_UP).Start();
        h.Click("btFastForward");
        h.Click("btFastForward");
        h.Click("btPlay");
        var t = h.Train();
        // Each pass advances 0.1 s at 4x, so 0.4 s of game time. The limit of 40 passes, 16 s of
        // game time, ends the loop even if the run never does.
        for (var i = 0; i < 40 && h.Controller.stateCurrent != GamePlayController.StateGame.END_GAME; i++)
        {
            h.Runtime.Step(0.1f);
        }
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        // END_GAME follows a loss as well as a win, so the empty cause list is what rules out a
        // loss.
        Assert.Empty(h.Controller.listLossCause);
        // S to A, A to B and B to T are three steps, hence index 3; the 90 degree yaw shows the
        // turn at A was made and not skipped by a long frame.
        Assert.Equal(3, t.indexMoveCurrent);
        Assert.Equal(90f, t.transModel!.LocalEulerAngles.Y, 0.5f);
    }
}
