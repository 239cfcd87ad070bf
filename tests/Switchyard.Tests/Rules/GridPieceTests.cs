/*
 * Checks the board geometry for agreement with itself. The grid's answers for pairs of cells are
 * compared with a side worked out from row and column differences, where a higher row is Up. Each
 * piece's openings, passages and flip partner are then compared with one another, and last the
 * decoding of record values is checked. No state is shared between the tests.
 */
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Rules;

/// <summary>The grid's neighbours and the pieces' openings, passages and pairs, checked against each other.</summary>
public class GridPieceTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 4)]
    [InlineData(4, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 5)]
    public void Neighbours_and_sides_agree_with_rows_and_columns(int rows, int columns)
    {
        var g = new Grid(rows, columns);
        for (var a = 0; a < g.Count; a++)
        {
            Assert.Equal(a, g.Index(g.Row(a), g.Column(a)));
            // The range runs one index past each end, so in a 1 by 4 grid b takes -1 and 4, for
            // which no side may be given.
            for (var b = -1; b <= g.Count; b++)
            {
                var dr = g.Row(b) - g.Row(a);
                var dc = g.Column(b) - g.Column(a);
                // In a 2 by 2 grid cell 0 to cell 2 gives (1, 0), Up, while cells 1 and 2 follow
                // each other by index but give (1, -1), no side.
                Side? expected = !g.Contains(b) ? null : (dr, dc) switch
                {
                    (1, 0) => Side.Up,
                    (-1, 0) => Side.Down,
                    (0, 1) => Side.Right,
                    (0, -1) => Side.Left,
                    _ => null,
                };
                Assert.Equal(expected, g.SideBetween(a, b));
                if (expected is { } s)
                {
                    Assert.Equal(b, g.Neighbour(a, s));
                    Assert.Equal(Grid.Opposite(s), g.SideBetween(b, a));
                    Assert.Equal(b, g.Ahead(a, Grid.HeadingOf(s)));
                }
            }
            foreach (var s in Enum.GetValues<Side>())
            {
                var n = g.Neighbour(a, s);
                // Neighbour answers -1 past an edge; any other answer must lie on the side asked
                // for.
                Assert.True(n == -1 || g.SideBetween(a, n) == s);
            }
        }
    }

    [Fact]
    public void A_train_enters_and_leaves_a_piece_only_through_its_openings()
    {
        // The loop counts through the enum's values, so a piece placed outside these two ends
        // would go unchecked.
        for (var p = DirectionRail.HORIZONTAL; p <= DirectionRail.VERTICAL_RIGHT_DOWN; p++)
        {
            var openings = Pieces.Openings(p).ToArray();
            Assert.Equal(Pieces.IsSwitch(p) ? 3 : 2, openings.Length);
            foreach (var from in Enum.GetValues<Side>())
            {
                var to = Pieces.Passage(p, from);
                Assert.Equal(openings.Contains(from), to is not null);
                if (to is { } t)
                {
                    Assert.NotEqual(from, t);
                    Assert.Contains(t, openings);
                }
            }
            Assert.Equal(p, Pieces.Flip(Pieces.Flip(p)));
            // Only a switch has a partner to flip to; a plain piece flips to itself.
            Assert.Equal(Pieces.IsSwitch(p), Pieces.Flip(p) != p);
            Assert.Equal(openings.Order(), Pieces.Openings(Pieces.Flip(p)).ToArray().Order());
        }
    }

    [Fact]
    public void The_piece_between_two_sides_and_the_switch_of_three_open_toward_exactly_those()
    {
        var sides = Enum.GetValues<Side>();
        foreach (var a in sides)
        {
            foreach (var b in sides.Where(b => b != a))
            {
                Assert.Equal(new[] { a, b }.Order(), Pieces.Openings(Pieces.Between(a, b)).ToArray().Order());
            }
            foreach (var first in new[] { true, false })
            {
                var sw = Pieces.SwitchWithout(a, first);
                Assert.True(Pieces.IsSwitch(sw));
                Assert.Equal(sides.Where(s => s != a).Order(), Pieces.Openings(sw).ToArray().Order());
            }
            // The flag chooses one of the pair, so the two choices must be each other's flip.
            Assert.Equal(Pieces.SwitchWithout(a, false), Pieces.Flip(Pieces.SwitchWithout(a, true)));
        }
        Assert.Equal(DirectionRail.NONE, Pieces.Between(Side.Up, Side.Up));
    }

    /// <summary>
    /// 99 and 100 hold the border between a laid piece's values and a fixed one's.
    /// </summary>
    [Theory]
    [InlineData(0, TypeCell.NORMAL)]
    [InlineData(1, TypeCell.NORMAL)]
    [InlineData(2, TypeCell.OBSTACLE)]
    [InlineData(3, TypeCell.NORMAL)]
    [InlineData(99, TypeCell.NORMAL)]
    [InlineData(100, TypeCell.STATIC)]
    [InlineData(113, TypeCell.STATIC)]
    [InlineData(500, TypeCell.STATIC)]
    [InlineData(-1, TypeCell.NONE)]
    [InlineData(-7, TypeCell.NONE)]
    public void A_record_value_decodes_to_its_kind_of_cell(int value, TypeCell expected) =>
        Assert.Equal(expected, Pieces.TypeOf(value));
}
