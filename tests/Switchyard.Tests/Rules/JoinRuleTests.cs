using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.Rules;

/// <summary>The join rules and the direction solver on boards built in memory.</summary>
public class JoinRuleTests
{
    // On the open boards the cell of row r, column c has index r x columns + c; row 1 is Up from row 0.

    public static TheoryData<string, int, int, bool> JoinCases() => new()
    {
        // board rows from row 0, cell, other, joined
        { ". . / . .", 0, 1, true },
        { ". . / . .", 0, 2, true },
        { ". . / . .", 0, 3, false },
        { ". . / . .", 0, 0, false },
        { ". # / . .", 0, 1, false },
        { ". x / . .", 0, 1, false },
        { "100 . / . .", 0, 1, true },
        { "100 . / . .", 0, 2, false },
        { "101 . / . .", 0, 2, true },
        { "101 . / . .", 1, 0, false },
        { ". 103 / . .", 0, 1, true },
        { ". 103 / . .", 3, 1, true },
        { ". 102 / . .", 0, 1, false },
        { "114 . / . .", 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void A_join_needs_a_neighbour_that_is_no_hole_or_obstacle_and_fixed_pieces_open_toward_it(string cells, int cell, int other, bool joined)
    {
        // A row of a hole and a fixed start-and-target on top, out of the way.
        var p = new MemoryPlay(new FixtureLevel(cells + " / x 100") { Starts = [5], Headings = [(int)HORIZONTAL_LEFT], Target = 5 }.Record());

        p.Board.AddConnected(cell, other);

        Assert.Equal(joined, p.Board.State.IsJoined(cell, other));
        Assert.Equal(joined ? 1 : 0, p.Board.State.JoinCount(cell));
    }

    [Fact]
    public void A_cell_keeps_its_three_newest_joins_and_a_repeated_join_becomes_the_newest()
    {
        var p = new MemoryPlay(FixtureLevel.Open(3, 3).Record());
        foreach (var n in new[] { 1, 7, 3, 5 })
        {
            p.Board.AddConnected(4, n);
        }
        Assert.Equal([7, 3, 5], p.Joins(4));
        p.Board.AddConnected(4, 7);
        Assert.Equal([3, 5, 7], p.Joins(4));
        p.Board.RemoveConnect(4, 5);
        Assert.Equal([3, 7], p.Joins(4));
    }

    [Fact]
    public void A_start_join_is_taken_past_the_three_join_limit()
    {
        // A fixed vertical start below cell 4 heads Up into it; the piece there already has three joins.
        var p = new MemoryPlay(new FixtureLevel(". 101 . / . . . / . . .") { Starts = [1], Headings = [(int)VERTICAL_UP], Target = 1 }.Record());
        p.Board.CreateRail(4);
        foreach (var n in new[] { 3, 5, 7 })
        {
            p.Board.AddConnected(4, n);
        }
        p.Board.AutoAddConnectedWithTrain(4);
        Assert.Equal([3, 5, 7, 1], p.Joins(4));
        Assert.Equal([4], p.Joins(1));

        // A fixed cell never takes it.
        p.Board.RemoveConnect(4, 1);
        p.Board.SetType(4, TypeCell.STATIC);
        p.Board.AutoAddConnectedWithTrain(4);
        Assert.Equal([3, 5, 7], p.Joins(4));
    }

    public static TheoryData<int[][], int, DirectionRail, int[]> Sequences() => new()
    {
        // drags on an open 3x3 board (a tap is a drag of one cell), the cell looked at, its piece and joins
        { [[4]], 4, VERTICAL, [] },
        { [[3, 4, 5]], 4, HORIZONTAL, [3, 5] },
        { [[1, 4, 7]], 4, VERTICAL, [1, 7] },
        { [[3, 4, 7]], 4, UP_LEFT, [3, 7] },
        { [[5, 4, 7]], 4, UP_RIGHT, [5, 7] },
        { [[3, 4, 1]], 4, DOWN_LEFT, [3, 1] },
        { [[5, 4, 1]], 4, DOWN_RIGT, [5, 1] },
        { [[7, 4, 3]], 4, UP_LEFT, [7, 3] },
        // A branch onto a line: the switch of the branch's side; which of its pair, by the gesture's cells.
        { [[3, 4, 5], [7, 4]], 4, HORIZONTAL_UP_RIGHT, [3, 5, 7] },
        { [[3, 4, 5], [3, 4, 7]], 4, HORIZONTAL_UP_LEFT, [5, 3, 7] },
        { [[3, 4, 5], [1, 4]], 4, HORIZONTAL_DOWN_RIGHT, [3, 5, 1] },
        { [[3, 4, 5], [3, 4, 1]], 4, HORIZONTAL_DOWN_LEFT, [5, 3, 1] },
        { [[1, 4, 7], [3, 4]], 4, VERTICAL_LEFT_DOWN, [1, 7, 3] },
        { [[1, 4, 7], [7, 4, 3]], 4, VERTICAL_LEFT_UP, [1, 7, 3] },
        { [[1, 4, 7], [5, 4]], 4, VERTICAL_RIGHT_DOWN, [1, 7, 5] },
        // A tap on a switch flips it to its pair.
        { [[3, 4, 5], [7, 4], [4]], 4, HORIZONTAL_UP_LEFT, [3, 5, 7] },
        { [[3, 4, 5], [7, 4], [4], [4]], 4, HORIZONTAL_UP_RIGHT, [3, 5, 7] },
        // A tap beside the end of a line stays apart; a piece in line with a straight joins it on release.
        { [[0, 1], [2]], 2, VERTICAL, [] },
        { [[0, 1], [2], [1, 2]], 2, HORIZONTAL, [1] },
        { [[4], [7]], 7, VERTICAL, [4] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Drags_shape_the_pieces_from_their_joins(int[][] drags, int cell, DirectionRail piece, int[] joins)
    {
        var p = new MemoryPlay(FixtureLevel.Open(3, 3).Record());
        foreach (var d in drags)
        {
            p.Drag(d);
        }
        Assert.Equal(piece, p.Piece(cell));
        Assert.Equal(joins, p.Joins(cell));
    }

    [Fact]
    public void Taking_a_piece_up_breaks_its_joins_gives_its_move_back_and_reshapes_its_partners()
    {
        var p = new MemoryPlay(FixtureLevel.Open(2, 3, moves: 5).Record());
        p.Drag(0, 1, 4);
        Assert.Equal(2, p.Board.State.MovesLeft);
        p.Mode = BoardMode.Remove;
        p.Tap(1);
        Assert.Equal(3, p.Board.State.MovesLeft);
        Assert.False(p.Board.HasRail(1));
        Assert.Equal(DirectionRail.NONE, p.Piece(1));
        Assert.Empty(p.Joins(1));
        Assert.Empty(p.Joins(0));
        Assert.Equal(VERTICAL, p.Piece(0));
        Assert.Equal(VERTICAL, p.Piece(4));

        // A fixed piece and an empty cell are not taken up.
        p.Tap(1);
        p.Tap(6 + 2);
        Assert.Equal(3, p.Board.State.MovesLeft);
        Assert.True(p.Board.HasRail(8));
    }

    [Fact]
    public void With_no_move_left_a_press_lays_nothing_but_still_joins_laid_pieces()
    {
        var p = new MemoryPlay(FixtureLevel.Open(2, 3, moves: 2).Record());
        p.Drag(0, 1, 2);
        Assert.Equal(0, p.Board.State.MovesLeft);
        Assert.False(p.Board.HasRail(2));
        Assert.Equal(HORIZONTAL, p.Piece(1));
        Assert.Equal([0], p.Joins(1)[..1]);
    }

    [Fact]
    public void A_fixed_piece_keeps_its_piece_through_every_rule()
    {
        var p = new MemoryPlay(new FixtureLevel("101 . . / . 108 . / . . .") { Starts = [0], Headings = [(int)VERTICAL_UP], Target = 4 }.Record());
        p.Board.ClickDownCell(4);
        p.Board.SetDirection(4, VERTICAL, false);
        p.Board.SetDirectionWithNeighboor(4);
        p.Drag(3, 4, 5);
        Assert.Equal(HORIZONTAL_UP_LEFT, p.Piece(4));
        Assert.Equal([3, 5], p.Joins(4).Order().ToArray());
    }
}
