using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;
using Switchyard.Tests.Rules;

namespace Switchyard.Tests.Result;

/// <summary>A train never runs over an open cell that holds no laid piece, however its joins came about.</summary>
public class GhostRailTests
{
    // One row: a fixed start, three open cells, a fixed target; the train heads Right with two moves.
    private static FixtureLevel Row() => new("100 . . . 100")
    {
        Starts = new[] { 0 },
        Headings = new[] { (int)DirectionRail.HORIZONTAL_RIGHT },
        Target = 4,
        Moves = 2,
    };

    [Fact]
    public void A_join_left_on_a_bare_cell_carries_no_train_and_the_run_is_lost()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Row());
        h.Tap(1);
        h.Tap(3);
        // No move is left: the drag joins the bare cell 2 to its partners without laying on it.
        h.Drag(1, 2, 3);
        h.Click("btRemove");
        h.Tap(3);
        h.Click("btPush");
        h.Tap(3);
        h.Drag(2, 3);
        Assert.Null(h.Cell(2).railChild);

        h.Click("btPlay");
        h.Run(6f);

        var train = h.Controller.listTrain[0];
        Assert.DoesNotContain(h.Cell(2), train.listCellMove);
        Assert.Same(h.Cell(1), train.listCellMove[^1]);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveSelf);
        Assert.False(h.Controller.uiGamePlay.objWin!.ActiveSelf);
    }

    [Fact]
    public void The_route_ends_on_the_last_cell_with_a_rail_even_where_the_joins_lead_on()
    {
        var play = new MemoryPlay(Row().Record());
        play.Board.State.MovesLeft = 2;
        play.Tap(1);
        play.Tap(3);
        play.Drag(1, 2, 3);
        play.Mode = BoardMode.Remove;
        play.Tap(3);
        play.Mode = BoardMode.Lay;
        play.Tap(3);
        play.Drag(2, 3);
        Assert.False(play.Board.HasRail(2));

        Assert.Equal(new[] { 0, 1 }, play.Route(0, DirectionRail.HORIZONTAL_RIGHT, 4));

        // With a piece really laid on cell 2 the same track carries the train home.
        var laid = new MemoryPlay(Row().Record());
        laid.Board.State.MovesLeft = 3;
        laid.Drag(1, 2, 3);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, laid.Route(0, DirectionRail.HORIZONTAL_RIGHT, 4));
    }
}
