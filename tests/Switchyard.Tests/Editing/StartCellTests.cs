/*
 * Checks on level 0 that a drag can start from the start cell, and that the moving hand goes on
 * after btPlay is clicked with the path unfinished.
 */
using Switchyard.Game.Board;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editing;

public class StartCellTests
{
    [Fact]
    public void A_drag_can_begin_on_the_start_cell_under_its_waiting_train()
    {
        using var h = GameHarness.Start(0);
        var start = h.Cell(0);
        Assert.True(start.isCellTrainStart);
        h.Press(0);
        Assert.True(h.Controller.isCheckDrag);
        Assert.Same(start, h.Controller.cellCurrent);
        h.MoveTo(1);
        h.Release();
        Assert.NotNull(h.Cell(1).railChild);
        // Both cells must hold the join, not just the new piece.
        Assert.Contains(start, h.Cell(1).listCellConnected);
        Assert.Contains(h.Cell(1), start.listCellConnected);
    }

    [Fact]
    public void The_walking_hand_keeps_walking_after_Play_while_its_path_is_unbuilt()
    {
        using var h = GameHarness.Start(0);
        Assert.True(h.Controller.objHandMove!.ActiveSelf);
        h.Tap(1);
        h.Click("btPlay");
        h.Run(5f);
        Assert.True(h.Controller.isDoingMoveHand);
        // The position is compared across half a second, because an active hand could still be
        // standing still.
        var before = h.Controller.objHandMove.Transform.Position;
        h.Run(0.5f);
        Assert.True(h.Controller.objHandMove.ActiveSelf);
        Assert.NotEqual(before, h.Controller.objHandMove.Transform.Position);
    }
}
