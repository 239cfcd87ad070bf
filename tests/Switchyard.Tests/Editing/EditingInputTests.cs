/*
 * Drives the play screen through GameHarness with presses, moves and releases, then reads the
 * cells, the controller's gesture fields and the HUD. Most tests write a small open level with
 * FixtureContent and play it with a chosen number of moves. Cells are numbered row by row, so with
 * three columns cell 4 has 3 and 5 beside it, 1 below and 7 above. A gesture opens on a press over
 * a cell, follows the cells the pointer enters and closes on release; laying spends one move a
 * piece, removing gives it back.
 */
using System.Numerics;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editing;

/// <summary>Presses and drags on the play screen: laying, joining, flipping and removing, the move count and its button.</summary>
public class EditingInputTests
{
    /// <summary>
    /// Fixed rails stand on cells of another type, so only pieces laid on NORMAL cells count and a
    /// station's own rail does not.
    /// </summary>
    private static int PiecesLaid(GameHarness h) =>
        h.Map.listElementCell.Cast<Cell>().Count(c => c.typeCell == TypeCell.NORMAL && c.railChild is not null);

    /// <summary>A screen point off the board and off the HUD, whose ray meets nothing.</summary>
    /// <summary>The first window pixel left of a cell's centre, along its screen row, that points at no cell.</summary>
    private static Vector2 OffBoardLeftOf(GameHarness h, int cell)
    {
        var cam = h.Runtime.MainCamera!;
        var screen = h.Runtime.Screen;
        var p = h.ScreenOf(cell);
        // Walks left two pixels at a time until the ray misses. The walk also ends at the window's
        // left edge, so the board needs a margin on that side.
        while (p.X > 0 && h.Runtime.Physics.Raycast(cam.ScreenPointToRay(p, screen), out _))
        {
            p.X -= 2;
        }
        return p;
    }

    internal static Vector2 OffBoard(GameHarness h)
    {
        var cam = h.Runtime.MainCamera!;
        var screen = h.Runtime.Screen;
        // Tries only two columns near the left and right window edges, every eight pixels of
        // height, and takes the first point clear of both HUD and board. Each try may cast a ray,
        // so a test that counts rays must call this before it starts counting.
        for (var y = 2; y < screen.Height; y += 8)
        {
            foreach (var x in new[] { 2, screen.Width - 3 })
            {
                var p = new Vector2(x, y);
                if (!h.Runtime.Ui.IsPointerOverUi(p) && !h.Runtime.Physics.Raycast(cam.ScreenPointToRay(p, screen), out _))
                {
                    return p;
                }
            }
        }
        throw new InvalidOperationException("No point at the sides of the screen is clear of the board and the HUD.");
    }

    private static void AssertFocusOver(GameHarness h, int cell)
    {
        var focus = h.Controller.objFocus!;
        Assert.True(focus.ActiveSelf);
        var p = h.Cell(cell).Transform.Position;
        // The marker takes the cell's X and Z but a height of its own, 0.1, whatever the cell's
        // height is.
        Assert.Equal(new Vector3(p.X, 0.1f, p.Z), focus.Transform.Position);
    }

    [Fact]
    public void With_no_moves_left_a_press_lays_nothing_but_the_focus_still_moves()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 3, moves: 0));
        h.Press(4);
        Assert.Null(h.Cell(4).railChild);
        Assert.Equal(0, h.Controller.numberMove);
        AssertFocusOver(h, 4);
        // The gesture opens even though nothing could be laid, which is what lets a drag without
        // moves go on joining cells.
        Assert.True(h.Controller.isCheckDrag);
        h.Release();
        Assert.False(h.Controller.objFocus!.ActiveSelf);
        Assert.Equal(0, PiecesLaid(h));
    }

    [Fact]
    public void A_drag_past_the_last_move_still_joins_the_empty_cell()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 3, moves: 1));
        // The press on cell 0 spends the only move. Cell 1 gets no piece, but the join is recorded
        // on both cells, and cell 0 turns HORIZONTAL because its one join lies beside it.
        h.Drag(0, 1);
        Assert.NotNull(h.Cell(0).railChild);
        Assert.Null(h.Cell(1).railChild);
        Assert.Equal(new[] { 1 }, h.Cell(0).Joins());
        Assert.Equal(new[] { 0 }, h.Cell(1).Joins());
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(0).directCurrent);
        Assert.Equal(0, h.Controller.numberMove);
    }

    [Fact]
    public void A_drag_across_five_cells_with_three_moves_lays_the_first_three()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 5, moves: 3));
        // Moves are spent in the order the cells are touched, so 0, 1 and 2 get pieces and the
        // count stops at 0 instead of going below it.
        h.Drag(0, 1, 2, 3, 4);
        Assert.All(new[] { 0, 1, 2 }, i => Assert.NotNull(h.Cell(i).railChild));
        Assert.All(new[] { 3, 4 }, i => Assert.Null(h.Cell(i).railChild));
        Assert.Equal(0, h.Controller.numberMove);
        Assert.Equal("0", h.Controller.uiGamePlay!.txtNumberMove!.Text);
        Assert.Equal(3, PiecesLaid(h));
    }

    [Fact]
    public void The_gesture_list_keeps_the_last_three_rail_cells_in_the_order_touched()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 5));
        var c = h.Controller;
        h.Press(0);
        Assert.True(c.isCheckDrag);
        Assert.False(c.isDraging);
        // After the press only one cell has been touched, so there is no previous cell yet and the
        // gesture does not count as dragging until the pointer enters a second one.
        Assert.Null(c.cellOld);
        h.MoveTo(1);
        Assert.True(c.isDraging);
        Assert.Same(h.Cell(0), c.cellOld);
        Assert.Same(h.Cell(1), c.cellCurrent);
        h.MoveTo(2);
        h.MoveTo(3);
        // The list has room for three: entering cell 3 pushes out cell 0, the oldest.
        Assert.Equal(new[] { 1, 2, 3 }, c.listCellDrag.Indices());
        // Moving back is a new touch: the cell goes to the end.
        h.MoveTo(2);
        Assert.Equal(new[] { 1, 3, 2 }, c.listCellDrag.Indices());
        AssertFocusOver(h, 2);
        // Staying over the same cell touches nothing more.
        h.Step(5);
        Assert.Equal(new[] { 1, 3, 2 }, c.listCellDrag.Indices());
        h.Release();
        Assert.Empty(c.listCellDrag);
        Assert.False(c.isCheckDrag);
        Assert.False(c.isDraging);
        Assert.Null(c.cellCurrent);
        Assert.Null(c.cellOld);
        // Cells 0 to 3 cost one move each; the return to cell 2, which already had its piece, cost
        // nothing.
        Assert.Equal(16, c.numberMove);
    }

    [Fact]
    public void A_press_flips_a_laid_switch_for_free_and_a_drag_onto_it_does_not()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3));
        // Lays a straight column through the centre, then a branch into it from the right. The
        // second drag turns cell 4 from a vertical rail into a switch with three joins.
        h.Drag(1, 4, 7);
        h.Drag(5, 4);
        var sw = h.Cell(4);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_DOWN, sw.directCurrent);
        // Read after the pieces are laid, so the later comparisons see only what flips and
        // repeated drags cost.
        var moves = h.Controller.numberMove;

        h.Tap(4);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_UP, sw.directCurrent);
        // The cell and its piece each hold a direction, and a flip must change both or the board
        // would show another switch than the one the rules use.
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_UP, sw.railChild!.direction);
        h.Tap(4);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_DOWN, sw.directCurrent);
        Assert.Equal(moves, h.Controller.numberMove);

        // Arriving from the branch re-derives the switch, which keeps its curve toward the Down end.
        h.Drag(5, 4);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_DOWN, sw.directCurrent);
        Assert.Equal(moves, h.Controller.numberMove);
        // Joins stay in the order they were made, 1 and 7 from the column and then 5 from the
        // branch; dragging 5 to 4 again adds no duplicate.
        Assert.Equal(new[] { 1, 7, 5 }, sw.Joins());
    }

    [Fact]
    public void Removing_by_drag_takes_every_laid_piece_and_gives_the_moves_back_but_leaves_fixed_rails()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 4, moves: 3));
        h.Drag(0, 1, 2);
        Assert.Equal(0, h.Controller.numberMove);
        h.Click("btRemove");
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, h.Controller.stateCurrent);
        // Changing mode alone removes nothing; the pieces go only when the pointer touches them.
        Assert.Equal(3, PiecesLaid(h));

        // The path also crosses cell 3, which is empty, and cell 7, the station above it. Neither
        // gives a move back, so the count returns to 3 and not to 5.
        h.Drag(0, 1, 2, 3, 7);
        Assert.Equal(3, h.Controller.numberMove);
        Assert.Equal(0, PiecesLaid(h));
        foreach (var i in new[] { 0, 1, 2, 3 })
        {
            // Removal must clear the joins and the direction along with the piece, or a cell that
            // looks empty would still count as connected.
            Assert.Empty(h.Cell(i).listCellConnected);
            Assert.Equal(DirectionRail.NONE, h.Cell(i).directCurrent);
        }
        var station = h.Cell(7);
        Assert.NotNull(station.railChild);
        Assert.Equal(DirectionRail.HORIZONTAL, station.directCurrent);

        // Back to laying: the moves can be spent again.
        h.Click("btPush");
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        // Two new pieces out of the three regained moves leave 1.
        h.Drag(1, 2);
        Assert.Equal(1, h.Controller.numberMove);
    }

    [Fact]
    public void Pieces_a_tutorial_laid_give_a_move_back_each_when_removed()
    {
        // The removal tutorial lays three pieces on cells 5, 6 and 11 and leaves no moves.
        using var h = GameHarness.Start(5);
        var c = h.Controller;
        Assert.Equal(0, c.numberMove);
        Assert.All(new[] { 5, 6, 11 }, i => Assert.NotNull(h.Cell(i).railChild));
        // Despite its name, SetPush leaves the controller in REMOVE_RAIL here.
        c.uiGamePlay!.SetPush();
        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, c.stateCurrent);
        // Cell 8 lies on the way and returns nothing: 11 and 5 by the drag and 6 by the tap make
        // the three moves.
        h.Drag(11, 8, 5);
        h.Tap(6);
        Assert.Equal(3, c.numberMove);
        Assert.All(new[] { 5, 6, 11 }, i => Assert.Null(h.Cell(i).railChild));
        // The fixed rails of the level stay.
        h.Tap(1);
        h.Tap(13);
        Assert.NotNull(h.Cell(1).railChild);
        Assert.NotNull(h.Cell(13).railChild);
        Assert.Equal(3, c.numberMove);
    }

    /// <summary>
    /// Writes a save file into a fresh folder and returns the folder for the harness to load. The
    /// record is JSON inside JSON: the outer object maps keySave to a string, so the serializer has
    /// to escape the inner text. The Guid keeps tests that run at the same time out of each other's
    /// saves.
    /// </summary>
    private static string SaveWithProgress(int levelIndex)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var record = $"{{\"levelCurrent\":{levelIndex},\"isOffSound\":false,\"isOffMute\":false}}";
        File.WriteAllText(Path.Combine(dir, GameApp.SaveFileName), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["keySave"] = record }));
        return dir;
    }

    [Fact]
    public void From_progress_index_five_the_bonus_move_button_shows_at_one_move_and_hides_from_three()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 4, moves: 3), SaveWithProgress(5));
        Assert.Equal(5, h.Controller.levelCurrent);
        var button = h.Controller.uiGamePlay!.btAddMove!.SceneObject;
        Assert.False(button.ActiveSelf);
        // The count goes 3, 2, 1 while laying and 2, 3 while removing. At 2 the button is hidden
        // on the way down but still shown on the way up, so its state depends on where the count
        // came from and not on the number alone.
        h.Tap(0);
        Assert.Equal(2, h.Controller.numberMove);
        Assert.False(button.ActiveSelf);
        h.Tap(2);
        Assert.Equal(1, h.Controller.numberMove);
        Assert.True(button.ActiveSelf);
        h.Controller.SetStateGame(GamePlayController.StateGame.REMOVE_RAIL);
        h.Tap(2);
        Assert.Equal(2, h.Controller.numberMove);
        Assert.True(button.ActiveSelf);
        h.Tap(0);
        Assert.Equal(3, h.Controller.numberMove);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void At_progress_index_four_the_bonus_move_button_never_shows()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 4, moves: 3), SaveWithProgress(4));
        Assert.Equal(4, h.Controller.levelCurrent);
        var button = h.Controller.uiGamePlay!.btAddMove!.SceneObject;
        // Four taps with three moves take the count through 2 and 1 to 0 and then try once more
        // without any, so the button is checked at each count where index five could show it.
        foreach (var i in new[] { 0, 2, 3, 1 })
        {
            h.Tap(i);
            Assert.False(button.ActiveSelf);
        }
        Assert.Equal(0, h.Controller.numberMove);
    }

    [Fact]
    public void A_release_off_the_board_still_runs_the_automatic_joins_of_the_last_cell()
    {
        // Columns 0 and 1, rows 0 to 2: E is cell 2, its Right neighbour P is 3, its Up neighbour U is 4.
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 2, moves: 1));
        var e = h.Cell(2);
        var u = h.Cell(4);

        // E, left without a piece, is joined to P and then given a direction when P goes.
        h.Drag(3, 2);
        Assert.Null(e.railChild);
        // Taking P away returns the single move, which the tap on U then spends. E is left with a
        // direction but no piece, the state the last step starts from.
        h.Controller.SetStateGame(GamePlayController.StateGame.REMOVE_RAIL);
        h.Tap(3);
        Assert.Equal(DirectionRail.VERTICAL, e.directCurrent);
        h.Controller.SetStateGame(GamePlayController.StateGame.PUSH_RAIL);
        h.Tap(4);
        Assert.NotNull(u.railChild);
        Assert.Empty(u.listCellConnected);
        Assert.Equal(0, h.Controller.numberMove);

        // Pressing E with no move left does nothing but remember it; the release off the board joins it to U.
        // The pointer leaves straight out of the board's left side, crossing no other cell.
        h.Press(2);
        h.MoveTo(OffBoardLeftOf(h, 2));
        // Leaving the board neither closes the gesture nor clears the current cell, so the release
        // still has E to work on.
        Assert.True(h.Controller.isCheckDrag);
        Assert.Same(e, h.Controller.cellCurrent);
        Assert.Empty(e.listCellConnected);
        h.Release();
        Assert.Equal(new[] { 4 }, e.Joins());
        Assert.Equal(new[] { 2 }, u.Joins());
        Assert.False(h.Controller.isCheckDrag);
        Assert.Null(h.Controller.cellCurrent);
    }

    [Fact]
    public void A_press_off_the_board_starts_no_gesture_until_the_next_press_on_a_cell()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 4, moves: 5));
        h.PressAt(OffBoard(h));
        Assert.False(h.Controller.isCheckDrag);
        // The button is still held while the pointer crosses these cells, yet none is laid: only a
        // press that lands on a cell opens a gesture.
        h.MoveTo(0);
        h.MoveTo(1);
        h.MoveTo(2);
        Assert.Equal(0, PiecesLaid(h));
        Assert.False(h.Controller.objFocus!.ActiveSelf);
        h.Release();
        Assert.Equal(5, h.Controller.numberMove);
        h.Drag(1, 2);
        Assert.Equal(2, PiecesLaid(h));
    }

    [Fact]
    public void Input_casts_at_most_two_rays_a_frame_and_none_while_idle()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3, moves: 4));
        // Found before any counting starts, because the search casts rays itself.
        var off = OffBoard(h);
        var physics = h.Runtime.Physics;
        var perFrame = new List<long>();
        // Stores how many rays one harness call cast, as the difference of the running total
        // before and after it.
        void Frame(Action a)
        {
            var before = physics.RaycastCount;
            a();
            perFrame.Add(physics.RaycastCount - before);
        }

        // Idle: the pointer wanders over the board with the button up.
        foreach (var i in new[] { 0, 4, 8 })
        {
            Frame(() => h.MoveTo(i));
        }
        Assert.All(perFrame, n => Assert.Equal(0, n));
        perFrame.Clear();

        Frame(() => h.Press(0));
        // The path winds through neighbouring cells and each move is followed by a frame with the
        // pointer still. With four moves for eight cells, the limit is also checked after the
        // moves run out.
        foreach (var i in new[] { 1, 2, 5, 4, 3, 6, 7 })
        {
            Frame(() => h.MoveTo(i));
            Frame(() => h.Step());
        }
        Frame(() => h.MoveTo(off));
        Frame(() => h.Release());
        Assert.All(perFrame, n => Assert.InRange(n, 0, 2));
        // Without this the range check would also pass if the input cast no rays at all.
        Assert.True(perFrame.Sum() > 0);
        perFrame.Clear();

        // A press that meets no cell casts once, and holding it afterwards casts nothing.
        Frame(() => h.PressAt(off));
        Frame(() => h.MoveTo(4));
        Frame(() => h.Step());
        Frame(() => h.Release());
        Assert.Equal(new long[] { 1, 0, 0, 0 }, perFrame);
    }

    [Fact]
    public void Board_input_stops_outside_the_editing_states_and_leaves_the_gesture_open()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 4, moves: 5));
        h.Press(0);
        // Cell 0 was laid by the press, taking the count from 5 to 4. From here the release is
        // ignored like the other input, so the drag flag, the current cell and the marker stay as
        // the press left them.
        h.Controller.SetStateGame(GamePlayController.StateGame.TRAIN_MOVE);
        h.MoveTo(1);
        h.Release();
        h.Press(2);
        h.Release();
        Assert.Null(h.Cell(1).railChild);
        Assert.Null(h.Cell(2).railChild);
        Assert.Equal(4, h.Controller.numberMove);
        Assert.True(h.Controller.isCheckDrag);
        Assert.Same(h.Cell(0), h.Controller.cellCurrent);
        AssertFocusOver(h, 0);
    }
}
