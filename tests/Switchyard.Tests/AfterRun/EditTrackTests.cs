/*
 * Plays boards to a loss or a win and checks what going back to editing restores. Each test starts
 * a harness on a shipped level or a small drawn board, edits it, presses Play and steps game time
 * until the run ends. It then asks for Edit track by key, button or direct call, and compares
 * controller, HUD and undo history with values taken earlier. Those values must be read before
 * Play, since the run moves the trains and marks the loss. The event log is shared by a test's
 * runs, so its contents depend on their order.
 */
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.AfterRun;

/// <summary>Edit track: after a loss, back to editing with the board exactly as it was at Play.</summary>
public class EditTrackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so events do not carry over from one
    /// test to another, only between runs inside one test.
    /// </summary>
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    private static GamePlayController.StateGame State(GameHarness h) => h.Controller.stateCurrent;

    [Fact]
    public void The_stored_solution_less_its_flip_loses_and_Edit_track_then_the_flip_wins_as_a_clean_win_does()
    {
        // Level 13 (index 12): the loop's closing switch must be flipped before Play.
        var solution = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps", "Map12.solution.txt"));
        // Result and stored record of a run without a loss, kept as the yardstick for the second
        // run.
        string clean, cleanSave;
        using (var h = GameHarness.StartAsNext(12))
        {
            Assert.True(h.Play(Script.Parse(solution, "Map12.solution.txt")).Completed);
            Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf);
            clean = Assert.Single(log.Results);
            cleanSave = h.StoredRecord()!;
        }
        // Emptied so that the checks at the end see only the second run; the clean win would
        // otherwise sit among the results that must be losses.
        log.Events.Clear();

        using (var h = GameHarness.StartAsNext(12))
        {
            // The first Play runs without the flip and loses, E returns to editing, the tap on
            // cell 13 makes the flip, and the second Play wins.
            var script = """
                drag cell 13 12 8 9 13
                button btPlay
                wait 9
                key E
                tap cell 13
                button btPlay
                wait 9
                """;
            var lost = h.Controller;
            Assert.True(h.Play(Script.Parse(script, "edit-track.txt")).Completed);
            // The same controller instance shows that editing resumed in place, without the level
            // being loaded again.
            Assert.Same(lost, h.Controller);
            Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf);
            Assert.Equal(cleanSave, h.StoredRecord());
            Assert.Equal(clean, log.Results[^1]);
            // Every result before the last must be a loss at index 12. An empty sequence would
            // pass here too; the EditTrack event below is what proves a return to editing took
            // place.
            Assert.All(log.Results.SkipLast(1), e => Assert.Equal("LOSE(Param0=12)", e));
            Assert.Single(log.Events, "EditTrack(Param0=12)");
        }
    }

    [Fact]
    public void Edit_track_puts_back_the_board_of_the_Play_the_trains_on_their_starts_and_Play_enabled()
    {
        // Train 1 runs off the end on the right: the middle row was left empty.
        using var h = new TrackBoard(
            "V@T  . . .",
            "V    . . .",
            "H@S1 H . .",
            ".    . . .").Train("S1", HORIZONTAL_RIGHT).Moves(4).Start(progress: 9);
        var c = h.Controller;
        var hud = c.uiGamePlay!;
        h.Drag(14, 10);
        Assert.Equal(1, c.history.UndoCount);
        // Snapshot taken after the drag and before Play, so the later comparison includes the
        // player's edit and not just the level's opening board.
        var atPlay = c.CaptureEdit();
        var start = c.listTrain[0].Transform.Position;
        h.Click("btPlay");
        h.StepUntil(() => hud.IsLoseCardShown, 6f, "the lose card");
        Assert.NotEmpty(c.listLossMark);
        // Counted after the loss, so the equality further down isolates Edit track itself: it must
        // neither add an undo entry nor drop one.
        var edits = c.history.UndoCount;

        h.Click("btEditLose");
        h.Step(2);

        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, State(h));
        Assert.True(atPlay.Board.Equals(c.CaptureEdit().Board), c.CaptureEdit().Board.ToString());
        Assert.False(hud.objEndGame!.ActiveSelf);
        Assert.True(hud.btPlay!.Interactable);
        Assert.Empty(c.listLossMark);
        Assert.Empty(c.listLossCause);
        var t = Assert.Single(c.listTrain);
        Assert.Equal(start, t.Transform.Position);
        Assert.False(t.isMove);
        Assert.True(t.isLoop);
        Assert.Empty(t.listCellMove);
        Assert.Equal(1f, t.transModel!.LocalScale.Z);
        // Counts live objects by name, because a leftover train from the run would not show in the
        // controller's list.
        Assert.Equal(1, h.Runtime.Objects.Count(o => o.Name == "Train" && !o.IsDestroyed));
        Assert.Equal(edits, c.history.UndoCount);
        Assert.True(hud.btUndo!.Interactable);

        // The history is still there: the drag before Play can be taken back.
        h.PressKey(GameKey.Ctrl | GameKey.Z);
        // Undoing the drag brings the allowance back to the 4 moves the board started with.
        Assert.Equal(4, c.numberMove);
    }

    [Fact]
    public void Edit_track_keeps_the_mode_and_the_bonus_move_button_of_the_Play()
    {
        using var h = new TrackBoard("V@T . .", ". . .", "V@S . .").Train("S", VERTICAL_UP).Moves(2).Start(progress: 6);
        var c = h.Controller;
        var hud = c.uiGamePlay!;
        // Spends one of the two moves, which is why the count must still read 1 after the loss and
        // the return.
        h.Tap(2);
        h.PressKey(GameKey.Tab);
        Assert.True(hud.IsBtMoreMoveShown);
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, State(h));
        h.Click("btPlay");
        h.StepUntil(() => State(h) == GamePlayController.StateGame.END_GAME, 4f, "the loss");
        h.PressKey(GameKey.E);
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, State(h));
        Assert.False(hud.isPush);
        Assert.True(hud.icLightRemove!.SceneObject.ActiveSelf);
        Assert.True(hud.IsBtMoreMoveShown);
        Assert.Equal(1, c.numberMove);
        Assert.Equal("1", hud.txtNumberMove!.Text);
    }

    [Fact]
    public void E_does_nothing_while_editing_nor_after_a_win()
    {
        using var h = new TrackBoard("V@T .", "V .", "V@S .").Train("S", VERTICAL_UP).Start();
        h.PressKey(GameKey.E);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, State(h));
        h.Click("btPlay");
        // Six seconds cover the run and the four-second wait for the win panel.
        h.Run(6f);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf);
        h.PressKey(GameKey.E);
        // Calls the controller directly as well, so the refusal after a win is checked apart from
        // the key handling.
        h.Controller.EditTrack();
        Assert.Equal(GamePlayController.StateGame.END_GAME, State(h));
        Assert.DoesNotContain(log.Events, e => e.StartsWith("EditTrack", StringComparison.Ordinal));
    }
}
