/*
 * Plays a LevelPlay through its Gesture and reads back the board, move counts, events and undo
 * history. Open gives an empty board, on which row r, column c is cell r x 5 + c; Shipped gives a
 * shipped level and a way to await the worker it starts. The hint and par tests let a worker
 * finish and then call Poll, which takes the answer in on the calling thread. One test plays the
 * same random gestures on the play and on the solver's board and compares the two after each.
 */
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;

namespace Switchyard.Tests.Rules;

/// <summary>The level in play on its own: no scene, no harness; its gesture, mode, history and Edit track.</summary>
public class LevelPlayTests
{
    /// <summary>
    /// A piece costs one move and the open cells number 15, so the default of 20 cannot run out in
    /// a test that names no budget.
    /// </summary>
    private static LevelPlay Open(int moves = 20) => new(RailBoard.FromRecord(FixtureLevel.Open(3, 5, moves).Record()));

    [Fact]
    public void A_drag_lays_joins_and_spends_one_move_a_piece_and_is_one_edit()
    {
        var play = Open(moves: 5);
        var touched = new List<(int, EditOutcome)>();
        play.CellTouched += (c, o, _) => touched.Add((c, o));

        // Three pieces out of five moves leave two, and the press, two enters and release together
        // make a single history entry.
        play.Gesture.Drag([5, 6, 7]);

        Assert.Equal(2, play.MovesLeft);
        Assert.Equal(3, play.MovesSpent);
        Assert.Equal(DirectionRail.HORIZONTAL, play.State.Piece(6));
        Assert.True(play.State.IsJoined(6, 5) && play.State.IsJoined(6, 7));
        Assert.Equal(new[] { (5, EditOutcome.Laid), (6, EditOutcome.Laid), (7, EditOutcome.Laid) }, touched);
        Assert.Equal(1, play.History.UndoCount);
        Assert.False(play.Gesture.IsHeld);
    }

    [Fact]
    public void Remove_mode_takes_a_laid_piece_up_and_gives_its_move_back()
    {
        var play = Open(moves: 3);
        var modes = 0;
        play.ModeChanged += () => modes++;
        play.Gesture.Drag([0, 5]);

        play.SetMode(BoardMode.Remove);
        // Setting the mode it already has raises no event, which is why modes ends at 1.
        play.SetMode(BoardMode.Remove);
        Assert.Equal(EditOutcome.Removed, play.Gesture.Tap(5));
        Assert.Equal(EditOutcome.None, play.Gesture.Tap(10));

        Assert.Equal(1, modes);
        // The drag spent two of three moves, leaving 1; taking cell 5 up gives one back, and the
        // tap on empty cell 10 changes nothing.
        Assert.Equal(2, play.MovesLeft);
        Assert.Equal(1, play.MovesSpent);
        Assert.False(play.State.HasRail(5));
        Assert.False(play.Gesture.Remove(5));

        // A removal by itself (a cursor's, in either mode) is an edit like a tap: undone in one step.
        play.SetMode(BoardMode.Lay);
        // Read after the mode change, so the difference below counts the removal alone.
        var edits = play.History.UndoCount;
        Assert.True(play.Gesture.Remove(0));
        Assert.Equal(3, play.MovesLeft);
        Assert.Equal(0, play.MovesSpent);
        Assert.Equal(edits + 1, play.History.UndoCount);
        Assert.True(play.Undo(out _));
        Assert.True(play.State.HasRail(0));
    }

    [Fact]
    public void A_touch_with_no_move_left_is_refused_and_changes_nothing()
    {
        var play = Open(moves: 1);
        var refused = new List<int>();
        play.CellTouched += (c, _, r) =>
        {
            // The third argument marks a refused touch; the first tap is not refused and so is not
            // listed.
            if (r)
            {
                refused.Add(c);
            }
        };
        play.Gesture.Tap(0);
        var before = play.State.Clone();

        play.Gesture.Tap(2);

        Assert.Equal(new[] { 2 }, refused);
        Assert.Equal(before, play.State);
        // The one entry is the first tap's: a refused touch leaves no step to undo.
        Assert.Equal(1, play.History.UndoCount);
    }

    [Fact]
    public void Undo_and_redo_put_each_board_back_exactly_and_an_edit_after_an_undo_drops_the_redo()
    {
        // Three boards are kept: start, drawn and tapped. Two undos lead back to start and a third
        // finds nothing; one redo leads to drawn with tapped still waiting, and the tap on cell 3
        // then drops it.
        var play = Open();
        var start = play.State.Clone();
        play.Gesture.Drag([0, 5, 10]);
        var drawn = play.State.Clone();
        play.Gesture.Tap(1);
        var tapped = play.State.Clone();

        Assert.True(play.Undo(out _));
        Assert.Equal(drawn, play.State);
        Assert.True(play.Undo(out _));
        Assert.Equal(start, play.State);
        // The move count goes back with the board: 0 at the start, and 3 again once the drag of
        // three cells is redone.
        Assert.Equal(0, play.MovesSpent);
        Assert.False(play.Undo(out _));
        Assert.True(play.Redo(out _));
        Assert.Equal(drawn, play.State);
        Assert.Equal(3, play.MovesSpent);

        play.Gesture.Tap(3);
        Assert.Equal(0, play.History.RedoCount);
        Assert.False(play.Redo(out _));
        Assert.NotEqual(tapped, play.State);
    }

    [Fact]
    public void Kept_entries_never_change_and_moves_granted_later_come_back_with_every_board()
    {
        var offered = true;
        var play = Open(moves: 2);
        play.BonusShown = () => offered;
        play.Gesture.Tap(0);
        play.Gesture.Tap(1);
        // The entry kept before the second tap, looked at and put back on the stack as it was.
        Assert.True(play.History.Undo(play.Capture(), out var kept));
        play.History.Record(kept);
        // Kept as text so that a change made to the entry itself, by the grant or by the undo,
        // would show.
        var keptText = kept.Board.ToString();

        play.Grant(3);
        offered = false;
        Assert.Equal(3, play.MovesLeft);
        Assert.True(play.Undo(out var bonus));

        Assert.Equal(keptText, kept.Board.ToString());
        // The entry still says one move left; the three granted are added as its board comes back.
        // The redo does the same for the board with none left, giving 3.
        Assert.Equal(1 + 3, play.MovesLeft);
        // False comes back although both taps were made while the bonus was shown.
        Assert.False(bonus);
        Assert.True(play.Redo(out _));
        Assert.Equal(0 + 3, play.MovesLeft);
    }

    [Fact]
    public void Edit_track_puts_back_the_board_at_Play_once_and_keeps_the_history()
    {
        var play = Open();
        play.Gesture.Drag([0, 5]);
        // The mode is kept along with the board, as the return to Lay below shows.
        play.KeepBoardAtPlay();
        var atPlay = play.State.Clone();
        // A lost run changes no piece; what changed since (a restore, a mode) goes back too.
        play.SetMode(BoardMode.Remove);
        play.Gesture.Tap(5);

        Assert.True(play.EditTrack(out _));
        Assert.Equal(atPlay, play.State);
        Assert.Equal(BoardMode.Lay, play.Mode);
        // The kept board is used up by the first return, so a second has nothing to put back.
        Assert.False(play.EditTrack(out _));
        // The two entries are the drag and the removal; going back to the kept board neither adds
        // an entry nor drops one.
        Assert.Equal(2, play.History.UndoCount);
    }

    [Fact]
    public void A_press_that_turns_a_switch_is_a_flip_and_a_drag_that_ends_on_it_is_not()
    {
        var play = Open();
        play.Gesture.Drag([5, 6, 7]);
        // Cell 11 is Up from cell 6, so 6 is now joined to 5, 7 and 11.
        play.Gesture.Drag([11, 6]);
        var set = play.State.Piece(6);
        Assert.True(Pieces.IsSwitch(set), $"a T of three joins makes a switch, not {set}");

        // A drag that comes onto the switch from its Left sets it toward the Left: shaped, not flipped.
        play.Gesture.Drag([5, 6]);
        Assert.NotEqual(set, play.State.Piece(6));
        Assert.Equal(0, play.Flips);
        set = play.State.Piece(6);
        // Each tap turns the switch to its partner, so two taps restore it and count two flips.
        play.Gesture.Tap(6);
        Assert.NotEqual(set, play.State.Piece(6));
        play.Gesture.Tap(6);
        Assert.Equal(set, play.State.Piece(6));
        Assert.Equal(2, play.Flips);
        // A press on a straight lays nothing and flips nothing.
        play.Gesture.Tap(5);
        Assert.Equal(2, play.Flips);
        // The four moves are for cells 5, 6, 7 and 11; shaping and flipping a piece already laid
        // cost none.
        Assert.Equal(4, play.MovesSpent);
    }

    public static TheoryData<int> ShippedLevels() => new(Enumerable.Range(0, GameConfig.levelMax + 1));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_solver_and_the_play_draw_the_same_boards_with_the_one_gesture(int level)
    {
        var record = MemoryPlay.ShippedRecord(level);
        var play = new LevelPlay(RailBoard.FromRecord(record));
        var solver = SolverBoard.FromRecord(record);
        // The seed comes from the level alone, so a failing level draws the same gestures when run
        // again.
        var rng = new Random(level * 31 + 7);
        for (var k = 0; k < 40; k++)
        {
            // About one gesture in six sets the mode first, and both sides must be set alike or
            // they would part for that reason.
            if (rng.Next(6) == 0)
            {
                var remove = rng.Next(2) == 0;
                play.SetMode(remove ? BoardMode.Remove : BoardMode.Lay);
                solver.Removing = remove;
            }
            // One to four cells, as the upper bound is exclusive; a path of one cell is a tap.
            var path = new int[rng.Next(1, 5)];
            path[0] = rng.Next(play.Board.Count);
            for (var i = 1; i < path.Length; i++)
            {
                var side = (Side)rng.Next(4);
                var next = play.Board.Grid.Neighbour(path[i - 1], side);
                // A step off the grid stays where it is, so a path may name the same cell twice in
                // a row.
                path[i] = next >= 0 ? next : path[i - 1];
            }
            play.Gesture.Drag(path);
            solver.Drag(path);
            // Compared after each gesture, so the message names the first one at which the boards
            // differ.
            Assert.True(play.State.Equals(solver.Rules.State), $"level {level}, gesture {k} over {string.Join(",", path)}:\n{play.State}\n{solver.Rules.State}");
        }
    }

    private static (LevelPlay Play, Func<Task> Work) Shipped(int level)
    {
        var record = MemoryPlay.ShippedRecord(level);
        var play = new LevelPlay(RailBoard.FromRecord(record), record);
        Task? work = null;
        // A later worker replaces the earlier one, so Work gives the newest, and throws if none
        // was started.
        play.WorkStarted += t => work = t;
        return (play, () => work ?? throw new InvalidOperationException("no worker was started"));
    }

    [Fact]
    public async Task A_hint_shows_only_for_the_board_it_was_asked_for_while_editing_and_a_press_for_that_board_goes_a_step_further_at_once()
    {
        var (play, work) = Shipped(7);
        var shown = new List<HintStep>();
        play.HintReady += (_, step) => shown.Add(step);

        Assert.Equal(HintStep.Nudge, play.AskHint());
        // A press while the worker is still thinking gives no step and is not counted.
        Assert.Null(play.AskHint());
        Assert.Equal(1, play.HintCount);
        // The board changes while the worker thinks: its answer is for another board.
        play.Gesture.Tap(12);
        await work();
        play.Poll(editing: true);
        Assert.Empty(shown);
        // The dropped answer still ends the wait, which lets the next press ask afresh.
        Assert.False(play.HintPending);

        // An answer that comes while the trains run is not shown either.
        play.AskHint();
        await work();
        play.Poll(editing: false);
        Assert.Empty(shown);

        play.AskHint();
        var asked = work();
        await asked;
        play.Poll(editing: true);
        Assert.Equal(new[] { HintStep.Nudge }, shown);
        Assert.False(play.UsedHint);
        Assert.Equal(HintStep.Piece, play.AskHint());
        // The same task shows that no new worker was started: the second step comes from the
        // answer already held, and is shown within AskHint without a Poll.
        Assert.Same(asked, work());
        Assert.Equal(new[] { HintStep.Nudge, HintStep.Piece }, shown);
        Assert.True(play.UsedHint);
        // The four are the press before the tap, the one answered while trains ran, the Nudge and
        // the Piece. Only the Piece sets UsedHint, and the undo below does not clear it.
        Assert.Equal(4, play.HintCount);

        // An undo puts another board back without a touch: the hint on show goes at the next look.
        var gone = 0;
        play.HintGone += () => gone++;
        Assert.True(play.Undo(out _));
        play.Poll(editing: true);
        Assert.Null(play.Hint);
        Assert.Equal(1, gone);
        Assert.True(play.UsedHint);
    }

    [Fact]
    public void The_par_is_pending_until_its_worker_answers_and_the_level_looks_and_an_unproven_answer_leaves_none()
    {
        var (play, _) = Shipped(7);
        // The gate holds the worker back, so the pending state can be looked at without racing it.
        using var gate = new ManualResetEventSlim();
        var solved = play.Snapshot()!;
        var start = solved.Clone();
        var ready = 0;
        play.ParReady += () => ready++;
        play.AskPar(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(60));
            return new LevelSolver(new SolverOptions()).Solve(start, useTable: false);
        });

        // Looking does not wait: with the worker held, the par stays pending.
        play.Poll(editing: true);
        Assert.True(play.ParPending);
        Assert.Null(play.Par);
        Assert.Null(play.Stars);
        gate.Set();
        SpinWait.SpinUntil(() => play.ParAnswered, TimeSpan.FromSeconds(60));
        // The worker's answer alone changes nothing the level shows; the par arrives with the next
        // Poll.
        Assert.True(play.ParPending);
        play.Poll(editing: true);
        Assert.Equal((6, false, 1), (play.Par, play.ParPending, ready));
        Assert.Equal(3, play.Stars);

        // Asked again, the old par is forgotten until the new answer, and an answer that is no proven win is no par.
        var stuck = solved.Clone();
        // With no moves left there is no win to prove, so Par stays null and ParReady is not
        // raised again: ready remains 1.
        stuck.MovesLeft = 0;
        play.AskPar(() => new LevelSolver(new SolverOptions()).Solve(stuck, useTable: false));
        Assert.Null(play.Par);
        SpinWait.SpinUntil(() => play.ParAnswered, TimeSpan.FromSeconds(60));
        play.Poll(editing: true);
        Assert.Equal((null, false, 1), (play.Par, play.ParPending, ready));

        // A worker that fails ends the wait with no par; the frame that looks goes on.
        play.AskPar(() => throw new InvalidOperationException("the solver failed"));
        SpinWait.SpinUntil(() => play.ParAnswered, TimeSpan.FromSeconds(60));
        play.Poll(editing: true);
        Assert.Equal((null, false, 1), (play.Par, play.ParPending, ready));
    }
}
