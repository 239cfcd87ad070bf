/*
 * Drives the level as a player does, by taps, drags, keys and buttons, and checks that undo and
 * redo restore earlier boards. Now takes a snapshot from the controller and at once checks it
 * against the cells on screen, and AssertSame compares two snapshots, so state and scene both have
 * to agree. The named tests cover single rules, such as the mode an undo returns to or when undo
 * is refused. The random tests share EditAndUndo, which keeps a snapshot from before and after
 * every edit that changed something and walks the history back against them.
 */
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using Xunit.Abstractions;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.AfterRun;

/// <summary>Undo and redo put back the exact board: pieces, join lists in order, switches, moves, mode and the bonus-move button.</summary>
public class UndoRedoTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Collects the events the game reports; tests read it to see that an undo was reported, or
    /// that a refused one was not.
    /// </summary>
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    private static void Undo(GameHarness h) => h.PressKey(GameKey.Ctrl | GameKey.Z);

    private static void Redo(GameHarness h, bool shiftZ = false) => h.PressKey(shiftZ ? GameKey.Ctrl | GameKey.Shift | GameKey.Z : GameKey.Ctrl | GameKey.Y);

    /// <summary>The board as the level shows it now, and a check that every cell shows what the state holds.</summary>
    private static EditHistory.Entry Now(GameHarness h)
    {
        var e = h.Controller.CaptureEdit();
        AssertCellsShow(h.Map, e.Board);
        return e;
    }

    private static void AssertCellsShow(Map map, BoardState state)
    {
        for (var i = 0; i < state.Count; i++)
        {
            var cell = map.CellAt(i)!;
            // A cell may still point at a rail that has been destroyed, and that counts as no
            // rail.
            Assert.Equal(state.HasRail(i), cell.railChild is not null && !cell.railChild.SceneObject.IsDestroyed);
            if (state.HasRail(i))
            {
                Assert.Equal(state.Piece(i), cell.railChild!.direction);
            }
            // The sequences must match in order too, not just hold the same cells.
            Assert.Equal(Enumerable.Range(0, state.JoinCount(i)).Select(k => state.JoinAt(i, k)), cell.listCellConnected.Select(c => c.indexInMap));
        }
    }

    private static void AssertSame(EditHistory.Entry expected, EditHistory.Entry actual, string when)
    {
        Assert.True(expected.Board.Equals(actual.Board), $"{when}: expected\n{expected.Board}\ngot\n{actual.Board}");
        Assert.Equal(expected.BonusShown, actual.BonusShown);
    }

    [Fact]
    public void Ctrl_Z_takes_back_a_whole_drag_and_Ctrl_Y_and_Ctrl_Shift_Z_do_it_again()
    {
        using var h = new TrackBoard("V@T . .", ". . .", ". . .", "V@S . .").Train("S", VERTICAL_UP).Moves(6).Start(progress: 8);
        var start = Now(h);
        h.Drag(9, 10, 7, 4);
        var drawn = Now(h);
        // The drag begins on the start at 9 and lays 10, 7 and 4, so three of the six moves are
        // spent.
        Assert.Equal(3, h.Controller.numberMove);

        Undo(h);
        AssertSame(start, Now(h), "after the undo");
        Assert.Equal("6", h.Controller.uiGamePlay!.txtNumberMove!.Text);
        Redo(h);
        AssertSame(drawn, Now(h), "after Ctrl+Y");
        Undo(h);
        Redo(h, shiftZ: true);
        AssertSame(drawn, Now(h), "after Ctrl+Shift+Z");

        // One event for each press, in order. The parameter equals the progress the game was
        // started at, 8.
        Assert.Equal(new[] { "Undo(Param0=8)", "Redo(Param0=8)", "Undo(Param0=8)", "Redo(Param0=8)" },
            log.Events.Where(e => e.StartsWith("Undo", StringComparison.Ordinal) || e.StartsWith("Redo", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_buttons_do_what_the_keys_do_and_show_disabled_when_there_is_nothing_to_do()
    {
        using var h = new TrackBoard("V@T .", ". .", "V@S .").Train("S", VERTICAL_UP).Moves(3).Start();
        var hud = h.Controller.uiGamePlay!;
        Assert.False(hud.btUndo!.Interactable);
        Assert.False(hud.btRedo!.Interactable);
        var start = Now(h);
        h.Tap(3);
        Assert.True(hud.btUndo.Interactable);
        h.Click("btUndo");
        AssertSame(start, Now(h), "after the undo button");
        Assert.False(hud.btUndo.Interactable);
        Assert.True(hud.btRedo.Interactable);
        h.Click("btRedo");
        Assert.True(Now(h).Board.HasRail(3));
    }

    [Fact]
    public void A_flip_a_removal_and_a_press_that_changes_nothing()
    {
        // The T of fixed rails: the middle, laid, becomes a switch when the stem is drawn into it.
        using var h = new TrackBoard(". . . V@T", ". . . .", ". . . .", ". . . V@S").Train("S", VERTICAL_UP).Moves(6).Start();
        h.Drag(8, 9, 10);
        h.Drag(5, 9);
        var laid = Now(h);
        // The first drag lays 8, 9 and 10 in a row; the second comes down from 5 into 9, which
        // then has three ways and turns into a switch.
        Assert.True(Rails.IsSwitch(laid.Board.Piece(9)), laid.Board.ToString());
        h.Tap(9);
        var flipped = Now(h);
        Assert.NotEqual(laid.Board.Piece(9), flipped.Board.Piece(9));

        // A press on an obstacle-free empty cell with the focus only, in remove mode, changes nothing: no edit.
        h.PressKey(GameKey.Tab);
        h.Tap(0);
        // Two drags and the flip make three. Changing mode and the tap that changed nothing must
        // not be counted.
        Assert.Equal(3, h.Controller.history.UndoCount);
        h.Tap(9);
        var removed = Now(h);
        Assert.False(removed.Board.HasRail(9));
        Assert.Equal(BoardMode.Remove, removed.Board.Mode);

        Undo(h);
        // An undo brings back the mode the edit was made in. The flipped snapshot was taken while
        // laying, but the removal was made in remove mode, so the expected board needs that mode
        // put in.
        AssertSame(flipped with { Board = WithMode(flipped.Board, BoardMode.Remove) }, Now(h), "the removal undone");
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, h.Controller.stateCurrent);
        Undo(h);
        Assert.Equal(laid.Board.Piece(9), Now(h).Board.Piece(9));
        // The flip was made while laying: its undo puts the laying mode back, as the switch shows.
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.isPush);
        Assert.True(h.Controller.uiGamePlay.icLightPush!.SceneObject.ActiveSelf);

        // An edit after an undo drops what could be redone.
        h.Tap(1);
        Assert.Equal(0, h.Controller.history.RedoCount);
        Assert.False(h.Controller.uiGamePlay.btRedo!.Interactable);
    }

    private static BoardState WithMode(BoardState s, BoardMode mode)
    {
        // Works on a clone, so the caller's snapshot keeps its own mode.
        var copy = s.Clone();
        copy.Mode = mode;
        return copy;
    }

    [Fact]
    public void Not_while_the_trains_run_nor_with_a_panel_up()
    {
        using var h = new TrackBoard("V@T .", "V .", "V@S .").Train("S", VERTICAL_UP).Moves(3).Start();
        var hud = h.Controller.uiGamePlay!;
        // Lays a rail beside the track so that there is something to undo; otherwise the disabled
        // button below would prove nothing.
        h.Tap(1);
        h.Click("btPlay");
        h.Step();
        Assert.False(hud.btUndo!.Interactable);
        var before = Now(h);
        Undo(h);
        AssertSame(before, Now(h), "an undo while running");
        h.Run(6f);
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.False(hud.btUndo.Interactable);
        Undo(h);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("Undo", StringComparison.Ordinal));
    }

    [Fact]
    public void Moves_from_a_watched_video_stay_through_undo()
    {
        using var h = new TrackBoard("V@T . .", ". . .", ". . .", "V@S . .").Train("S", VERTICAL_UP).Moves(2).Start(progress: 7);
        var hud = h.Controller.uiGamePlay!;
        h.Tap(1);
        Assert.True(hud.IsBtMoreMoveShown);
        h.Click("btAddMove");
        h.StepUntil(() => h.Controller.numberMove == 6, 40f, "the video's moves");
        Assert.False(hud.IsBtMoreMoveShown);
        Undo(h);
        // The tap spent one of two moves and the video raised the one left to 6. The undo gives
        // back the tap's move and keeps the video's five, hence 7 and not 2.
        Assert.Equal(7, h.Controller.numberMove);
        Assert.False(Now(h).Board.HasRail(1));
        Assert.False(hud.IsBtMoreMoveShown);
    }

    [Fact]
    public void The_row_of_buttons_steps_under_a_tutorial_caption_and_back_up_without_one()
    {
        using var tutorial = GameHarness.StartAsNext(3);
        var hud = tutorial.Controller.uiGamePlay!;
        tutorial.Step(20);
        Assert.True(hud.objCaption!.ActiveSelf);
        var caption = hud.objCaption.GetComponent<Switchyard.Engine.UiRect>()!.ScreenRect();
        foreach (var b in new[] { hud.btUndo!, hud.btRedo!, hud.btRoute!, hud.btFastForward! })
        {
            var r = b.GetComponent<Switchyard.Engine.UiRect>()!.ScreenRect();
            // Screen y grows downwards: a button must start at or below the caption's bottom edge.
            Assert.True(r.y >= caption.y + caption.h, $"{b.SceneObject.Name} at {r.y} overlaps the caption ending at {caption.y + caption.h}");
        }

        using var plain = GameHarness.StartAsNext(9);
        plain.Step(3);
        var undo = plain.Controller.uiGamePlay!.btUndo!.GetComponent<Switchyard.Engine.UiRect>()!;
        Assert.Equal(UIGamePlay.ControlRowY, undo.AnchoredPosition.Y);
    }

    public static TheoryData<int> Seeds() => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_edits_on_a_random_board_undo_to_the_start_bit_for_bit(int seed)
    {
        // A fixed seed repeats the same board and the same edits, so a failure can be run again.
        // Adding or moving a call on rng changes all that follows it.
        var rng = new Random(seed);
        GameHarness? h = null;
        // The same generator goes on from attempt to attempt, so each draws a new board. After 200
        // refusals the filter stops matching and the next exception ends the test.
        for (var attempt = 0; h is null; attempt++)
        {
            try
            {
                h = RandomBoard(rng).Start(progress: rng.Next(0, 12) + 7);
            }
            catch (InvalidOperationException) when (attempt < 200)
            {
                // A board the level check refuses; draw another.
            }
        }
        using (h)
        {
            EditAndUndo(h, rng, 40);
        }
    }

    [Theory]
    [MemberData(nameof(LevelSolutionTestsLevels))]
    public void Random_edits_on_a_shipped_level_undo_to_the_start_bit_for_bit(int index)
    {
        using var h = GameHarness.StartAsNext(index);
        EditAndUndo(h, new Random(100 + index), 30);
    }

    public static TheoryData<int> LevelSolutionTestsLevels()
    {
        var d = new TheoryData<int>();
        // levelMax is itself a level index, so the bound is inclusive.
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            d.Add(i);
        }
        return d;
    }

    private void EditAndUndo(GameHarness h, Random rng, int edits)
    {
        var c = h.Controller;
        var open = Enumerable.Range(0, h.Map.listElementCell.Count).Where(i => h.Session.CellWorldPoint(i) is not null).ToList();
        var befores = new List<EditHistory.Entry>();
        var afters = new List<EditHistory.Entry>();
        for (var n = 0; n < edits; n++)
        {
            // One turn in eight switches the mode. It comes before the snapshot, so the switch is
            // not taken for part of the edit.
            if (rng.Next(8) == 0)
            {
                h.PressKey(GameKey.Tab);
            }
            var before = Now(h);
            var first = open[rng.Next(open.Count)];
            if (rng.Next(3) == 0)
            {
                h.Tap(first);
            }
            else
            {
                h.Drag(Walk(h, first, rng.Next(2, 6), rng));
            }
            Assert.True(c.numberMove >= 0);
            var after = Now(h);
            // Taps and drags that change nothing are not kept. The history must leave them out as
            // well, or its count will not match below.
            if (!after.Board.Equals(before.Board) || after.BonusShown != before.BonusShown)
            {
                befores.Add(before);
                afters.Add(after);
            }
        }
        output.WriteLine($"{afters.Count} edits changed the board");
        // Would fail too if the history dropped old entries within the number of edits made here.
        Assert.Equal(afters.Count, c.history.UndoCount);
        var end = Now(h);

        // Undo k, redo k: the same board.
        var k = rng.Next(1, afters.Count + 1);
        for (var i = 0; i < k; i++)
        {
            Undo(h);
            // Undo runs from the newest edit back: after five edits the first undo must give
            // befores[4], the second befores[3].
            AssertSame(befores[^(i + 1)], Now(h), $"undo {i + 1}");
            Assert.True(c.numberMove >= 0);
        }
        for (var i = 0; i < k; i++)
        {
            Redo(h);
            Assert.True(c.numberMove >= 0);
        }
        AssertSame(end, Now(h), $"undo {k} then redo {k}");

        // Undo everything: the board the first edit began on.
        for (var i = 0; i < afters.Count; i++)
        {
            Undo(h);
            Assert.True(c.numberMove >= 0);
        }
        if (befores.Count > 0)
        {
            AssertSame(befores[0], Now(h), "everything undone");
        }
        Assert.False(c.CanUndo);
    }

    /// <summary>A path of neighbouring open cells from a first one, as a finger would draw it.</summary>
    private static int[] Walk(GameHarness h, int first, int length, Random rng)
    {
        var path = new List<int> { first };
        var grid = h.Map.Board!.Grid;
        var at = first;
        for (var i = 1; i < length; i++)
        {
            var side = (Side)rng.Next(4);
            var next = grid.Neighbour(at, side);
            // Refuses a step off the grid, onto a cell that cannot be pressed, or straight back:
            // after going from 4 to 5, the next step may not be 4. A refused step still uses up
            // its turn, so the path can be shorter than length.
            if (next < 0 || h.Session.CellWorldPoint(next) is null || (path.Count >= 2 && next == path[^2]))
            {
                continue;
            }
            path.Add(next);
            at = next;
        }
        // If every step was refused the first cell is given twice, so a drag gets at least two
        // points.
        if (path.Count < 2)
        {
            path.Add(first);
        }
        return path.ToArray();
    }

    /// <summary>
    /// The bare ground token is repeated to make it likelier: 7 entries of 17.
    /// </summary>
    private static readonly string[] Tokens = { ".", ".", ".", ".", ".", ".", ".", "#", "x", "H", "V", "UR", "UL", "DL", "DR", "HDL", "VRU" };

    private static TrackBoard RandomBoard(Random rng)
    {
        var rows = rng.Next(3, 7);
        var cols = rng.Next(3, 6);
        var grid = new string[rows, cols];
        for (var r = 0; r < rows; r++)
        {
            for (var col = 0; col < cols; col++)
            {
                grid[r, col] = Tokens[rng.Next(Tokens.Length)];
            }
        }
        // The target on the top row, the start on the bottom row, both plain straights.
        var tc = rng.Next(cols);
        // There are at least 3 rows, so target and start never fall on the same one. Both
        // overwrite whatever was drawn for their cells.
        grid[0, tc] = "V@T";
        var sc = rng.Next(cols);
        grid[rows - 1, sc] = "V@S";
        var lines = Enumerable.Range(0, rows).Select(r => string.Join(" ", Enumerable.Range(0, cols).Select(col => grid[r, col]))).ToArray();
        return new TrackBoard(lines).Train("S", VERTICAL_UP).Moves(rng.Next(4, 16));
    }
}
