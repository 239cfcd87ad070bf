/*
 * Checks how the board numbers, links and places its cells, and which cells count as corners. Each
 * test plays a small fixture level through the harness and then queries the map built from it. A
 * level is written as text with its rows parted by slashes: the first is row 0, the lowest on the
 * board, and numbering runs from left to right and on into the next row, so an index is row times
 * columns plus column. Harness and content are disposed when the test ends, the harness first.
 */
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Board;

public class GridMapTests
{
    /// <summary>
    /// Start and target share cell 0 and the train heads up, so the strings passed in begin with a
    /// fixed straight, 101, and have a second row for the heading to point at.
    /// </summary>
    private static FixtureLevel Plain(string cells) => new(cells)
    {
        Starts = new[] { 0 },
        Headings = new[] { (int)DirectionRail.VERTICAL_UP },
        Target = 0,
    };

    [Fact]
    public void Neighbours_of_a_three_by_three_board_come_Down_Up_Left_Right()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Plain("101 . . / . . . / . . ."));
        var map = h.Map;
        var centre = h.Cell(4);
        // Down is one row less and Up one row more: on three columns, 4 - 3 = 1 and 4 + 3 = 7.
        Assert.Equal(1, map.GetNeighboorDown(centre)!.indexInMap);
        Assert.Equal(7, map.GetNeighboorUp(centre)!.indexInMap);
        Assert.Equal(3, map.GetNeighboorLeft(centre)!.indexInMap);
        Assert.Equal(5, map.GetNeighboorRight(centre)!.indexInMap);
        Assert.Equal(new[] { 1, 7, 3, 5 }, centre.listNeighbor.Indices());
        // At an edge the missing sides are skipped and the rest keep their order: cell 0 has only
        // Up, 3, and Right, 1.
        Assert.Equal(new[] { 3, 1 }, h.Cell(0).listNeighbor.Indices());
        Assert.Equal(new[] { 5, 7 }, h.Cell(8).listNeighbor.Indices());
        Assert.Equal(new[] { 0, 6, 4 }, h.Cell(3).listNeighbor.Indices());
        Assert.Equal(new[] { 5, 1 }, h.Cell(2).listNeighbor.Indices());
    }

    [Fact]
    public void Neighbours_of_a_board_of_two_rows_and_four_columns_stop_at_the_edges()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Plain("101 . . . / . . . ."));
        var map = h.Map;
        var c3 = h.Cell(3);
        var c4 = h.Cell(4);
        Assert.Equal(1, map.GetRow(4));
        Assert.Equal(0, map.GetColumn(4));
        Assert.Equal(3, map.GetColumn(3));
        // Index 4 exists but begins the next row, so adding one to the index without a look at the
        // column would wrap round the edge. Cell 4 and its left side below are the same case
        // mirrored.
        Assert.Null(map.GetNeighboorRight(c3));
        Assert.Null(map.GetNeighboorDown(c3));
        Assert.Equal(7, map.GetNeighboorUp(c3)!.indexInMap);
        Assert.Equal(new[] { 7, 2 }, c3.listNeighbor.Indices());
        Assert.Equal(0, map.GetNeighboorDown(c4)!.indexInMap);
        Assert.Null(map.GetNeighboorLeft(c4));
        Assert.Null(map.GetNeighboorUp(c4));
        Assert.Equal(new[] { 0, 5 }, c4.listNeighbor.Indices());
        Assert.Equal(new[] { 3, 6 }, h.Cell(7).listNeighbor.Indices());
    }

    [Fact]
    public void Cells_stand_in_rows_along_z_and_columns_along_x_from_the_origin()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Plain("101 . . / . . .") with
        {
            Origin = new Vector3(2, 5, 7),
            Width = 1.5f,
            Height = 2f,
            PosYCell = -0.4f,
        });
        var map = h.Map;
        Assert.Equal(6, map.listElementCell.Count);
        // Cell 5 is row 1, column 2: x = 2 + 2 * 1.5 = 5 and z = 7 + 1 * 2 = 9. The height is
        // PosYCell, and the 5 in the origin plays no part.
        Assert.Equal(new Vector3(5, -0.4f, 9), map.GetPosCell(5));
        for (var i = 0; i < map.listElementCell.Count; i++)
        {
            var e = map.listElementCell[i];
            Assert.Equal(i, e.indexInMap);
            Assert.Equal(i / 3, e.row);
            Assert.Equal(i % 3, e.column);
            Assert.Same(map, e.map);
            Assert.Same(map.Transform, e.Transform.Parent);
            var want = new Vector3(2 + 1.5f * e.column, -0.4f, 7 + 2f * e.row);
            Assert.True(Vector3.Distance(want, e.Transform.Position) < 1e-5f, $"cell {i} at {e.Transform.Position}, expected {want}");
        }
    }

    [Fact]
    public void A_missing_index_has_no_cell_and_the_zero_position()
    {
        using var content = new FixtureContent();
        // The origin is off zero so that the zero position cannot be mistaken for that of cell 0.
        // Index 4 is the first one past this two by two board.
        using var h = content.Play(Plain("101 . / . .") with { Origin = new Vector3(3, 0, 4) });
        var map = h.Map;
        foreach (var missing in new[] { -1, 4, 99 })
        {
            Assert.Null(map.GetCell(missing));
            Assert.Equal(Vector3.Zero, map.GetPosCell(missing));
        }
        Assert.Equal(new Vector3(4, GameConfig.posYCell, 5), map.GetPosCell(3));
    }

    [Fact]
    public void A_corner_cell_is_a_straight_piece_running_into_the_border()
    {
        // Row 0: straight at the left edge, a curve, straight at the right edge; row 1: two vertical straights,
        // the second under a hole; row 2: a switch, a hole, a vertical straight in the top row.
        using var content = new FixtureContent();
        using var h = content.Play(new FixtureLevel("100 102 100 / 101 101 . / 110 x 101")
        {
            Starts = new[] { 8 },
            Headings = new[] { (int)DirectionRail.VERTICAL_DOWN },
            Target = 0,
        });
        var map = h.Map;
        Assert.True(map.IsCornerCell(h.Cell(0)));
        Assert.False(map.IsCornerCell(h.Cell(1)));
        Assert.True(map.IsCornerCell(h.Cell(2)));
        // This vertical piece touches the left border but runs along it, not into it.
        Assert.False(map.IsCornerCell(h.Cell(3)));
        // A hidden neighbour is still a neighbour.
        Assert.False(map.IsCornerCell(h.Cell(4)));
        Assert.Contains(h.Cell(7), h.Cell(4).listNeighbor);
        Assert.False(map.IsCornerCell(h.Cell(6)));
        Assert.True(map.IsCornerCell(h.Cell(8)));
        // Nor is an open cell without a piece.
        Assert.False(map.IsCornerCell(h.Cell(5)));
    }

    [Fact]
    public void A_horizontal_piece_away_from_the_sides_is_no_corner()
    {
        using var content = new FixtureContent();
        using var h = content.Play(Plain("101 100 . / . . ."));
        // Cell 1 lies in the bottom row, but a horizontal piece runs left and right, where cells 0
        // and 2 are.
        Assert.False(h.Map.IsCornerCell(h.Cell(1)));
    }
}
