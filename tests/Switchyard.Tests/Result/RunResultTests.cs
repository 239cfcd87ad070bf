/*
 * Checks when a run is decided, what it reports and stores, and what follows on screen. Most
 * boards here are made of fixed pieces, so a test goes straight from Start to PressPlay and then
 * steps the clock until a train stops or the state changes to END_GAME. A win is decided when the
 * trains are home: the record is stored at once, the trains leave after 2 s and the panel shows
 * after 4 s. A loss shows its panel immediately, and may be logged again by another train. The
 * EventLog must be installed before the harness starts, which the field initializer ensures.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using Xunit.Abstractions;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.Result;

public class RunResultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The length of one simulated step. Events can be seen only on step boundaries, so expected
    /// times are given a margin of a frame or two.
    /// </summary>
    private const float Frame = GameHarness.Dt;
    private readonly EventLog log = new();

    /// <summary>
    /// Takes the log back out of the static AnalyticsHelper.Sdk, so that it does not receive events
    /// from later tests.
    /// </summary>
    public void Dispose() => log.Dispose();

    private static GamePlayController.StateGame State(GameHarness h) => h.Controller.stateCurrent;

    /// <summary>
    /// Returns the game time read after the click, which is the zero point for the arrival times
    /// measured in the tests. Timings follow 0.5 s plus 0.5 s a cell: two cells take 1.5 s and four
    /// take 2.5 s.
    /// </summary>
    private static double PressPlay(GameHarness h)
    {
        h.Click("btPlay");
        return h.Now();
    }

    /// <summary>A column of three: the train runs two cells Up onto the target in 1.5 s.</summary>
    private static TrackBoard Column() => new TrackBoard(
        "V@T .",
        "V@A .",
        "V@S .").Train("S", VERTICAL_UP);

    // Train 1 (S1) runs two cells onto T in 1.5 s; train 2 (S2) runs four cells along the bottom and up onto U,
    // the cell below T, in 2.5 s. With S1 heading Left instead, train 1 runs one cell onto the fixed straight
    // in the corner, whose way leads off the board.
    private static TrackBoard TwoTrains(DirectionRail firstHeading) => new TrackBoard(
        "H    H@S1 H H@T",
        ".    .    . V@U",
        "H@S2 H    H UL").Train("S1", firstHeading).Train("S2", HORIZONTAL_RIGHT);

    /// <summary>
    /// Null means no stored record, so index 0 is played and 1 is saved. The last row shows the
    /// cap: 21 is the last level, so winning it stores 21 again rather than 22.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(5, 6)]
    [InlineData(20, 21)]
    [InlineData(21, 21)]
    public void A_train_on_its_target_wins_and_the_next_level_is_saved_before_the_panel_shows(int? progress, int saved)
    {
        using var h = Column().Start(progress);
        var hud = h.Controller.uiGamePlay!;
        PressPlay(h);
        h.StepUntil(() => State(h) == GamePlayController.StateGame.END_GAME, 3f, "the result");

        // Checked on the very step that ends the game, before the panel, so that a player who
        // leaves during the delay keeps the progress.
        Assert.Equal(TrackBoard.StoredRecord(saved), h.StoredRecord());
        Assert.False(hud.objEndGame!.ActiveSelf);
        Assert.Equal(new[] { $"Win(Param0={progress ?? 0})" }, log.Results);

        // Just past the 4 s delay of the win panel. The record and the log are then checked again,
        // because showing the panel must not advance or report the win a second time.
        h.Run(4.1f);
        Assert.True(hud.objEndGame.ActiveSelf);
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.False(hud.objLose!.ActiveSelf);
        Assert.Equal(TrackBoard.StoredRecord(saved), h.StoredRecord());
        Assert.Single(log.Results);
    }

    [Fact]
    public void With_two_trains_the_first_on_its_target_decides_nothing_until_the_second_arrives_on_its_own()
    {
        using var h = TwoTrains(HORIZONTAL_RIGHT).Start();
        var first = h.Train(0);
        var second = h.Train(1);
        var t0 = PressPlay(h);

        // Stepping until the effect appears stops on the arrival step itself, so the checks below
        // see the moment when one train is home and the other is still rolling.
        h.StepUntil(() => first.fxFinish!.ActiveSelf, 3f, "the first train's arrival");
        var firstAt = h.Now() - t0;
        Assert.Equal(GamePlayController.StateGame.TRAIN_MOVE, State(h));
        Assert.True(second.isMove);
        Assert.Empty(log.Results);

        h.StepUntil(() => State(h) == GamePlayController.StateGame.END_GAME, 3f, "the result");
        var secondAt = h.Now() - t0;
        output.WriteLine($"first train home at {firstAt:F4} s, second at {secondAt:F4} s");
        Assert.InRange(firstAt, 1.5 - Frame * 1.5, 1.5 + Frame * 1.5);
        Assert.InRange(secondAt, 2.5 - Frame * 1.5, 2.5 + Frame * 1.5);
        Assert.True(second.fxFinish!.ActiveSelf);
        Assert.Equal(new[] { "Win(Param0=0)" }, log.Results);
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());

        // At the exit the trains queue behind the head train, 1.2 behind it and then one unit apart.
        h.Run(9f);
        // tempHeadTrain is the point where the head train ends its departure. It gets there 8 s
        // after the win, so the 9 s run leaves a second to spare.
        var exit = h.Controller.tempHeadTrain;
        Assert.True(Vector3.Distance(exit, h.Controller.headTrain!.Transform.Position) < 1e-3f);
        for (var i = 0; i < 2; i++)
        {
            var p = h.Train(i).Transform.Position;
            // Train 0 must stand at exit Z - 1.2 and train 1 at exit Z - 2.2. The train's own Y is
            // used as the expected height, so height is not tested here.
            Assert.True(Vector3.Distance(new Vector3(exit.X, p.Y, exit.Z - 1.2f - i), p) < 1e-3f, $"train {i} stands at {p}");
        }
        Assert.Single(log.Results);
    }

    [Fact]
    public void A_train_stopped_off_its_target_loses_at_once_and_the_loss_is_told_again_when_the_other_finishes()
    {
        // Heading Left, the first train has one cell to run and stops at 1 s, while the second
        // needs 2.5 s. That leaves 1.5 s in which the level is already lost with a train still
        // moving.
        using var h = TwoTrains(HORIZONTAL_LEFT).Start(progress: 4);
        var first = h.Train(0);
        var second = h.Train(1);
        var hud = h.Controller.uiGamePlay!;
        var audio = Game.App.AudioManager.Instance!;
        var t0 = PressPlay(h);

        h.StepUntil(() => first.fxFinish!.ActiveSelf, 3f, "the first train's stop");
        var lostAt = h.Now() - t0;
        Assert.Equal(GamePlayController.StateGame.END_GAME, State(h));
        Assert.True(hud.objLose!.ActiveSelf);
        Assert.True(second.isMove);
        Assert.Equal(new[] { "LOSE(Param0=4)" }, log.Results);

        h.StepUntil(() => !second.isMove, 3f, "the second train's arrival");
        var againAt = h.Now() - t0;
        output.WriteLine($"lost at {lostAt:F4} s, told again at {againAt:F4} s");
        Assert.InRange(lostAt, 1 - Frame * 1.5, 1 + Frame * 1.5);
        Assert.True(second.fxFinish!.ActiveSelf);
        // The second train does reach its own target, yet its arrival is logged as another LOSE,
        // because the level was already decided.
        Assert.Equal(new[] { "LOSE(Param0=4)", "LOSE(Param0=4)" }, log.Results);
        // One loss shown: one jingle and one panel pop for the run, not one per train's decision.
        Assert.Equal(1, h.Audio.Played.Count(n => n == audio.lose.Clip!.Name));
        Assert.Equal(1, h.Audio.Played.Count(n => n == audio.popupOn.Clip!.Name));

        // Longer than the 4 s win delay, so a win panel wrongly scheduled by the second arrival
        // would have shown by now.
        h.Run(5f);
        Assert.False(hud.objWin!.ActiveSelf);
        Assert.True(hud.objLose.ActiveSelf);
        Assert.Equal(TrackBoard.StoredRecord(4), h.StoredRecord());
    }

    [Fact]
    public void A_train_still_running_is_not_judged_until_it_stops()
    {
        // As TwoTrains, but the second train's line runs into the border beside its target instead of up onto it.
        using var h = new TrackBoard(
            ".    H@S1 H H@T",
            ".    .    . V@U",
            "H@S2 H    H H").Train("S1", HORIZONTAL_RIGHT).Train("S2", HORIZONTAL_RIGHT).Start();
        // This train has three cells to run and stops at 2 s, half a second after the first one is
        // home. Until then the state must stay TRAIN_MOVE with nothing logged.
        var second = h.Train(1);
        var t0 = PressPlay(h);
        h.StepUntil(() => h.Train(0).fxFinish!.ActiveSelf, 3f, "the first train's arrival");
        Assert.Equal(GamePlayController.StateGame.TRAIN_MOVE, State(h));
        Assert.Empty(log.Results);

        h.StepUntil(() => !second.isMove, 3f, "the second train's stop");
        Assert.InRange(h.Now() - t0, 2 - Frame * 1.5, 2 + Frame * 1.5);
        Assert.Equal(GamePlayController.StateGame.END_GAME, State(h));
        Assert.Equal(new[] { "LOSE(Param0=0)" }, log.Results);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveSelf);
    }

    [Fact]
    public void A_route_of_a_single_cell_loses_as_soon_as_play_is_pressed()
    {
        using var h = Column().Start(progress: 3);
        // S lies on the bottom row, so a train heading down has no next cell. The route is worked
        // out when play is pressed, which is why changing the heading on the live train takes
        // effect.
        var t = h.Train();
        // The level check refuses a heading off the board; set one on the live train.
        t.directionStart = VERTICAL_DOWN;
        PressPlay(h);

        // The route holds just the start cell. That differs from a failed join, where the route is
        // empty, but both lose without any movement.
        Assert.Single(t.listCellMove);
        Assert.Equal(GamePlayController.StateGame.END_GAME, State(h));
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveSelf);
        Assert.Equal(new[] { "LOSE(Param0=3)" }, log.Results);
        h.Run(5f);
        Assert.False(h.Controller.uiGamePlay.objWin!.ActiveSelf);
        Assert.Equal(TrackBoard.StoredRecord(3), h.StoredRecord());
    }

    [Fact]
    public void Two_trains_that_touch_are_told_as_a_loss_once_by_each()
    {
        using var h = new TrackBoard(
            ".    . . . .    V@T",
            ".    . . . .    V",
            "H@S1 H H H H@S2 .").Train("S1", HORIZONTAL_RIGHT).Train("S2", HORIZONTAL_LEFT).Start(progress: 7);
        PressPlay(h);
        h.Run(4f);
        // Each train reports the collision for itself, so one crash gives two equal entries. Code
        // that counts losses from these events must allow for that.
        Assert.Equal(new[] { "LOSE(Param0=7)", "LOSE(Param0=7)" }, log.Results);
        Assert.Equal(TrackBoard.StoredRecord(7), h.StoredRecord());
        Assert.False(h.Controller.uiGamePlay!.objWin!.ActiveSelf);
    }

    [Fact]
    public void A_level_lost_at_play_is_not_won_when_the_other_trains_arrive()
    {
        // Train 1 starts on its own target: its route is empty, a failed start. Train 2 runs home.
        using var h = new TrackBoard(
            ".    . V@T",
            "H@S2 H H@U",
            ".    . .").Train("T", HORIZONTAL_LEFT).Train("S2", HORIZONTAL_RIGHT).Start();
        var hud = h.Controller.uiGamePlay!;
        PressPlay(h);
        // The loss is settled by the press itself, before the second train has run its two cells.
        Assert.Equal(GamePlayController.StateGame.END_GAME, State(h));
        Assert.True(hud.objLose!.ActiveSelf);

        // The second train arrives on U, its own target, at 1.5 s. The 5 s after that outlast the
        // win panel's delay, so a late win would be caught.
        h.StepUntil(() => h.Train(1).fxFinish!.ActiveSelf, 3f, "the second train's arrival");
        h.Run(5f);

        Assert.True(hud.objLose.ActiveSelf);
        Assert.False(hud.objWin!.ActiveSelf);
        Assert.DoesNotContain(log.Results, e => e.StartsWith("Win", StringComparison.Ordinal));
        // No progress was stored at the start, and a lost level must not create a record.
        Assert.Null(h.StoredRecord());
    }

    [Fact]
    public void The_win_turns_the_camera_to_the_head_train_then_the_trains_leave_and_the_panel_shows()
    {
        var board = new TrackBoard(
            "V@T .",
            "V@S .").Train("S", VERTICAL_UP);
        using var h = board.Start();
        var c = h.Controller;
        var cam = h.Runtime.MainCamera!.Transform;
        var head = c.headTrain!.Transform;
        var t = h.Train();
        var target = h.Cell(board["T"]).Transform.Position;
        // The head train waits 1.2 beyond the target along Z, the same gap that the first train
        // keeps behind it at the exit.
        Assert.Equal(new Vector3(target.X, 0.15f, target.Z + 1.2f), head.Position);

        PressPlay(h);
        h.StepUntil(() => State(h) == GamePlayController.StateGame.END_GAME, 3f, "the win");
        var win = h.Now();
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());

        // Starting poses are captured on the winning step, before anything has moved, because
        // every later change is measured against them.
        var camFrom = cam.Rotation;
        var headFrom = head.Position;
        var trainFrom = t.Transform.Position;
        var exit = headFrom + new Vector3(0, 0, 18f);
        Assert.True(Vector3.Distance(exit, c.tempHeadTrain) < 1e-4f);
        // The aim is taken from where the head train stood at the win. It leaves at 2 s while the
        // camera turns until 3 s, so this also checks that the camera does not follow it.
        var lookAlong = Vector3.Normalize(headFrom - cam.Position);
        var turn = Angle(camFrom, Euler.LookRotation(headFrom - cam.Position, Vector3.UnitY));
        // -1 means not seen yet. An event that never happens keeps -1 and fails its range check
        // below, since no range reaches under zero.
        double camStarted = -1, camTurned = -1, headLeft = -1, trainLeft = -1, panel = -1, headArrived = -1;
        var halfWay = 0f;
        // Each condition records only the first step on which it holds. Nine seconds cover the
        // last event, the head train's arrival at 8 s.
        while (h.Now() - win < 9)
        {
            h.Step();
            var now = h.Now() - win;
            if (camStarted < 0 && Angle(camFrom, cam.Rotation) > 1e-3f)
            {
                camStarted = now;
            }
            if (camTurned < 0 && Vector3.Distance(cam.Forward, lookAlong) < 1e-4f)
            {
                camTurned = now;
            }
            // Half a frame either way picks the step nearest to 1.5 s, the middle of the 3 s turn.
            if (Math.Abs(now - 1.5) < Frame / 2)
            {
                halfWay = Angle(camFrom, cam.Rotation);
            }
            if (headLeft < 0 && head.Position != headFrom)
            {
                headLeft = now;
            }
            if (trainLeft < 0 && t.Transform.Position != trainFrom)
            {
                trainLeft = now;
            }
            if (panel < 0 && c.uiGamePlay!.objEndGame!.ActiveSelf)
            {
                panel = now;
            }
            if (headArrived < 0 && Vector3.Distance(head.Position, exit) < 1e-4f)
            {
                headArrived = now;
            }
        }
        output.WriteLine($"after the win: camera turning at {camStarted:F4} s (by {turn:F2} degrees, {halfWay:F2} at 1.5 s), turned at {camTurned:F4} s; " +
            $"head train leaving at {headLeft:F4} s, trains at {trainLeft:F4} s; panel at {panel:F4} s; head train at z + 18 at {headArrived:F4} s");

        Assert.InRange(camStarted, 0, 2 * Frame);
        Assert.InRange(camTurned, 3 - 2 * Frame, 3 + 2 * Frame);
        // Half the angle at half the time, within 2 percent of the full turn, so the turn must not
        // be finished early or bunched at one end.
        Assert.Equal(turn / 2, halfWay, turn * 0.02f);
        Assert.InRange(headLeft, 2, 2 + 2 * Frame);
        Assert.InRange(trainLeft, 2, 2 + 2 * Frame);
        Assert.InRange(panel, 4 - Frame, 4 + Frame);
        // Leaving at 2 s and arriving at 8 s, the head train covers its 18 units in 6 s.
        Assert.InRange(headArrived, 8 - Frame, 8 + 2 * Frame);
        Assert.True(c.uiGamePlay!.objWin!.ActiveSelf);
        Assert.False(c.uiGamePlay.objLose!.ActiveSelf);
        // The train queues 1.2 behind the head train, at its own height.
        Assert.True(Vector3.Distance(new Vector3(exit.X, trainFrom.Y, exit.Z - 1.2f), t.Transform.Position) < 1e-3f);
        Assert.Equal(new[] { "Win(Param0=0)" }, log.Results);
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. Abs is needed because a quaternion and its
    /// negative are the same rotation, and Min because rounding can push the dot product above 1,
    /// where Acos returns NaN. For a quarter turn the dot product is about 0.7071, Acos gives
    /// 0.7854 rad, and doubling and converting gives 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_plays_its_own_sound_and_never_the_other(bool won)
    {
        // The losing board differs in its start piece: a horizontal piece does not open upward, so
        // the train cannot start and the level is lost on the press.
        var board = won ? Column() : new TrackBoard("V@T .", "H@S .").Train("S", VERTICAL_UP);
        using var h = board.Start();
        var audio = Game.App.AudioManager.Instance!;
        var winClip = audio.win.Clip?.Name;
        var loseClip = audio.lose.Clip?.Name;
        Assert.False(string.IsNullOrEmpty(winClip), "the win entry has no clip");
        Assert.False(string.IsNullOrEmpty(loseClip), "the lose entry has no clip");
        // The counts below go by clip name, so they could not tell the two sounds apart if the
        // names were missing or equal.
        Assert.NotEqual(winClip, loseClip);

        PressPlay(h);
        // The win falls at 1.5 s and its panel at 5.5 s, so after 5 s the win sound must have
        // played without waiting for the panel.
        h.Run(5f);

        Assert.Equal(won ? 1 : 0, h.Audio.Played.Count(n => n == winClip));
        Assert.Equal(won ? 0 : 1, h.Audio.Played.Count(n => n == loseClip));
        Assert.Equal(new[] { won ? "Win(Param0=0)" : "LOSE(Param0=0)" }, log.Results);
    }

    /// <summary>
    /// At 0.5 s the train is still on its 1.5 s route. At 4 s the win is 2.5 s old, so the trains
    /// have begun to leave and the panel is not up yet.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void Reset_while_trains_roll_or_leave_opens_a_quiet_board(float after)
    {
        using var h = Column().Start();
        var audio = Game.App.AudioManager.Instance!;
        PressPlay(h);
        h.Run(after);
        Assert.True(audio._trainMoveSource!.IsPlaying, "the train loop plays while the trains roll and leave");
        var before = h.Controller;

        h.Click("btReset");
        h.Step(3);

        // A different controller shows that the scene was loaded anew rather than the old board
        // being put back in place.
        Assert.NotSame(before, h.Controller);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, State(h));
        Assert.False(audio._trainMoveSource.IsPlaying);
    }

    [Fact]
    public void A_loss_leaves_the_saved_progress_as_it_was()
    {
        using var h = new TrackBoard("V@T .", "H@S .").Train("S", VERTICAL_UP).Start(progress: 5);
        PressPlay(h);
        h.Run(5f);
        Assert.Equal(GamePlayController.StateGame.END_GAME, State(h));
        Assert.Equal(TrackBoard.StoredRecord(5), h.StoredRecord());
        // The copy in memory is checked besides the stored text, since a change there could be
        // written out by a later save.
        Assert.Equal(5, Game.App.DataGame.instance!.userData.levelCurrent);
        Assert.Equal(new[] { "LOSE(Param0=5)" }, log.Results);
    }

    [Fact]
    public void A_stored_index_past_the_last_level_plays_the_last_level_and_a_win_stores_it()
    {
        using var h = Column().Start(progress: 30, playsProgress: true);
        Assert.Equal(GameConfig.levelMax, h.Controller.levelCurrent);
        // Opening the level limits the index it plays but leaves the stored 30 alone. The win then
        // replaces it with levelMax, so here the stored number goes down from 30 to 21.
        Assert.Equal(TrackBoard.StoredRecord(30), h.StoredRecord());

        PressPlay(h);
        h.StepUntil(() => State(h) == GamePlayController.StateGame.END_GAME, 3f, "the win");

        Assert.Equal(TrackBoard.StoredRecord(GameConfig.levelMax), h.StoredRecord());
        Assert.Equal(new[] { "Win(Param0=21)" }, log.Results);
    }

    [Theory]
    [InlineData("btHome")]
    [InlineData("btReset")]
    public void Leaving_the_scene_soon_after_a_win_skips_the_panel_but_keeps_the_progress(string button)
    {
        using var h = Column().Start(progress: 2);
        var hud = h.Controller.uiGamePlay!;
        var first = h.Controller;
        PressPlay(h);
        h.StepUntil(() => State(h) == GamePlayController.StateGame.END_GAME, 3f, "the win");
        // One second after the win is well inside the 4 s before the panel, so its display is
        // still pending when the scene is left.
        h.Run(1f);

        h.Click(button);
        h.Step(2);
        Assert.True(first.SceneObject.IsDestroyed);
        // Runs past the moment when the panel was due. The hud held here belongs to the old scene,
        // so a delayed action that outlived that scene would show up on it.
        h.Run(6f);

        Assert.False(hud.objEndGame!.ActiveSelf);
        Assert.False(hud.objWin!.ActiveSelf);
        Assert.Equal(TrackBoard.StoredRecord(3), h.StoredRecord());
        Assert.Equal(new[] { "Win(Param0=2)" }, log.Results);
        if (button == "btReset")
        {
            var again = h.Controller;
            Assert.NotSame(first, again);
            Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, again.stateCurrent);
            Assert.False(again.uiGamePlay!.objEndGame!.ActiveSelf);
            // The win had already stored 3, so Reset opens level 3 and not level 2, which was just
            // played.
            Assert.Equal(3, again.levelCurrent);
        }
        else
        {
            Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
        }
    }
}
