/*
 * Checks that CaptureBoard and RestoreBoard form a round trip. The first test captures a board,
 * edits it, restores it and repeats one drag to see that play goes on identically; the second
 * shows that a restore is refused, returning false, once the state is TRAIN_MOVE.
 */
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;

namespace Switchyard.Tests.Editing;

/// <summary>A captured board put back on the play screen: pieces, joins, models, moves and mode.</summary>
public class BoardRestoreTests
{
    [Fact]
    public void A_restored_board_shows_and_plays_on_as_the_captured_one()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(3, 3, moves: 6));
        h.Drag(3, 4, 5);
        var saved = h.Controller.CaptureBoard()!;
        // Held so that the surviving piece can be shown to keep its very model object. The piece
        // on cell 3 is removed below, so for that cell only presence and direction are checked.
        var laid = h.Cell(4).railChild!;

        h.Drag(7, 4);
        h.Click("btRemove");
        h.Tap(3);
        // Without a real difference here, the equality after the restore would prove nothing.
        Assert.NotEqual(saved, h.Controller.CaptureBoard());

        Assert.True(h.Controller.RestoreBoard(saved));
        h.Step();
        Assert.Equal(saved, h.Controller.CaptureBoard());
        Assert.Equal(3, h.Controller.numberMove);
        Assert.Equal("3", h.Controller.uiGamePlay!.txtNumberMove!.Text);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay.isPush);
        Assert.Same(laid, h.Cell(4).railChild);
        Assert.Null(h.Cell(7).railChild);
        Assert.NotNull(h.Cell(3).railChild);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(3).railChild!.direction);
        Assert.Equal(new[] { 3, 5 }, h.Cell(4).Joins());
        Assert.Empty(h.Cell(7).listCellConnected);
        // Counts live rail models. Cell 7 is laid twice below, yet only one more model is
        // expected, so the restore in between must have destroyed the first.
        var models = h.Runtime.Objects.Count(o => o.GetComponent<Rail>() is not null && !o.IsDestroyed);

        // The same drag as before the restore ends on the same board as then.
        h.Drag(7, 4);
        var again = h.Controller.CaptureBoard()!;
        h.Controller.RestoreBoard(saved);
        h.Drag(7, 4);
        Assert.Equal(again, h.Controller.CaptureBoard());
        Assert.Equal(DirectionRail.HORIZONTAL_UP_RIGHT, h.Cell(4).directCurrent);
        Assert.Equal(models + 1, h.Runtime.Objects.Count(o => o.GetComponent<Rail>() is not null && !o.IsDestroyed));
    }

    [Fact]
    public void A_board_is_not_restored_while_the_trains_run()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 2));
        var saved = h.Controller.CaptureBoard()!;
        // Makes the board differ from the saved one, so a restore that wrongly ran would show.
        h.Tap(0);
        h.Controller.SetStateGame(GamePlayController.StateGame.TRAIN_MOVE);
        var now = h.Controller.CaptureBoard();
        Assert.False(h.Controller.RestoreBoard(saved));
        Assert.Equal(now, h.Controller.CaptureBoard());
        Assert.Equal(BoardMode.Lay, now!.Mode);
    }
}
