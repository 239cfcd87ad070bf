/*
 * Plays level 0 through simulated pointer input to check two things about its opening board: a
 * drag may start on the cell where a train waits, and pressing play ends the moving hand.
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
        Assert.Contains(start, h.Cell(1).listCellConnected);
        Assert.Contains(h.Cell(1), start.listCellConnected);
    }

    [Fact]
    public void Play_sends_the_walking_hand_away()
    {
        using var h = GameHarness.Start(0);
        // The hand has to be showing first, or the closing check that it is hidden would prove
        // nothing.
        Assert.True(h.Controller.objHandMove!.ActiveSelf);
        h.Tap(1);
        h.Click("btPlay");
        h.Run(5f);
        Assert.False(h.Controller.objHandMove.ActiveSelf);
        Assert.False(h.Controller.isDoingMoveHand);
    }
}
