
namespace Switchyard.Game.Rules;

/// <summary>
/// A board's rows and columns: cells are numbered row by row from the bottom row, columns along Right and
/// rows along Up. Every neighbour on the board is found here, so no other code counts indices.
/// </summary>
public readonly record struct Grid(int Rows, int Columns)
{
    /// <summary>The number of cells.</summary>
    public int Count => Rows * Columns;

    /// <summary>Whether the index names a cell of the board.</summary>
    public bool Contains(int index) => index >= 0 && index < Count;

    /// <summary>The row of a cell (0 is the bottom row).</summary>
    public int Row(int index) => Columns == 0 ? 0 : index / Columns;

    /// <summary>The column of a cell (0 is the leftmost).</summary>
    public int Column(int index) => Columns == 0 ? 0 : index % Columns;

    /// <summary>The index of the cell at a row and column.</summary>
    public int Index(int row, int column) => row * Columns + column;

    /// <summary>
    /// The cells a straight stroke crosses, in the order it crosses them, from the cell under its start to the
    /// cell under its end; points are in cell units (cell (r, c) spans columns c to c + 1 and rows r to r + 1).
    /// A stroke through a corner goes through the side neighbour along the row first, so consecutive cells are
    /// always side neighbours. Stretches off the board add nothing. The list is cleared first.
    /// </summary>
    public void CellsAlong(float fromColumn, float fromRow, float toColumn, float toRow, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!float.IsFinite(fromColumn) || !float.IsFinite(fromRow) || !float.IsFinite(toColumn) || !float.IsFinite(toRow))
        {
            return;
        }
        var c = (int)MathF.Floor(fromColumn);
        var r = (int)MathF.Floor(fromRow);
        var endC = (int)MathF.Floor(toColumn);
        var endR = (int)MathF.Floor(toRow);
        var dc = toColumn - fromColumn;
        var dr = toRow - fromRow;
        var stepC = Math.Sign(dc);
        var stepR = Math.Sign(dr);
        // The stroke's progress (0 to 1) at which it next crosses a column line and a row line.
        var tNextC = stepC == 0 ? float.PositiveInfinity : ((stepC > 0 ? c + 1 : c) - fromColumn) / dc;
        var tNextR = stepR == 0 ? float.PositiveInfinity : ((stepR > 0 ? r + 1 : r) - fromRow) / dr;
        var tStepC = stepC == 0 ? float.PositiveInfinity : stepC / dc;
        var tStepR = stepR == 0 ? float.PositiveInfinity : stepR / dr;
        // The stroke crosses exactly the lines between its ends; counting them keeps rounding from overshooting.
        var columnsLeft = Math.Abs(endC - c);
        var rowsLeft = Math.Abs(endR - r);
        // Within a thousandth of a cell of a corner the stroke goes through it: the same call, however the
        // stroke is cut into pieces.
        var length = MathF.Sqrt(dc * dc + dr * dr);
        var tie = length > 0 ? CornerTolerance / length : 0;
        Add(r, c, into);
        while (columnsLeft + rowsLeft > 0)
        {
            if (rowsLeft == 0 || (columnsLeft > 0 && tNextC <= tNextR + tie))
            {
                c += stepC;
                tNextC += tStepC;
                columnsLeft--;
            }
            else
            {
                r += stepR;
                tNextR += tStepR;
                rowsLeft--;
            }
            Add(r, c, into);
        }
    }

    /// <summary>How near a corner, in cells, a stroke passes through it.</summary>
    public const float CornerTolerance = 1e-3f;

    private void Add(int row, int column, List<int> into)
    {
        if (row >= 0 && row < Rows && column >= 0 && column < Columns)
        {
            into.Add(Index(row, column));
        }
    }

    /// <summary>The neighbour of a cell on a side, or -1 when that side is the border.</summary>
    /// <summary>
    /// The target of a train: the level's target for the first, one row further Down for each further train
    /// (the record check guarantees the rows; at the border the last cell stands for the rest).
    /// </summary>
    public int TrainTarget(int target, int train)
    {
        var cell = target;
        for (var k = 0; k < train && Neighbour(cell, Side.Down) is var down && down >= 0; k++)
        {
            cell = down;
        }
        return cell;
    }

    public int Neighbour(int index, Side side)
    {
        var n = side switch
        {
            Side.Left => Column(index) >= 1 ? index - 1 : -1,
            Side.Right => Column(index) + 1 < Columns ? index + 1 : -1,
            Side.Down => Row(index) >= 1 ? index - Columns : -1,
            _ => Row(index) + 1 < Rows ? index + Columns : -1,
        };
        return Contains(n) ? n : -1;
    }

    /// <summary>The side of <paramref name="from"/> on which <paramref name="to"/> lies, or null when they are not neighbours.</summary>
    public Side? SideBetween(int from, int to)
    {
        if (!Contains(from) || !Contains(to))
        {
            return null;
        }
        var d = to - from;
        if (d == Columns)
        {
            return Side.Up;
        }
        if (d == -Columns)
        {
            return Side.Down;
        }
        if (d == 1)
        {
            return Column(from) + 1 < Columns ? Side.Right : null;
        }
        return d == -1 && Column(from) >= 1 ? Side.Left : null;
    }

    /// <summary>The neighbour a heading leads to, or -1 off the board or for anything but a heading.</summary>
    public int Ahead(int index, DirectionRail heading) => SideOf(heading) is { } s ? Neighbour(index, s) : -1;

    /// <summary>The side a heading leads out of a cell, or null for anything but the four headings.</summary>
    public static Side? SideOf(DirectionRail heading) => heading switch
    {
        DirectionRail.HORIZONTAL_LEFT => Side.Left,
        DirectionRail.HORIZONTAL_RIGHT => Side.Right,
        DirectionRail.VERTICAL_UP => Side.Up,
        DirectionRail.VERTICAL_DOWN => Side.Down,
        _ => null,
    };

    /// <summary>The heading that leaves a cell through a side.</summary>
    public static DirectionRail HeadingOf(Side side) => side switch
    {
        Side.Left => DirectionRail.HORIZONTAL_LEFT,
        Side.Right => DirectionRail.HORIZONTAL_RIGHT,
        Side.Up => DirectionRail.VERTICAL_UP,
        _ => DirectionRail.VERTICAL_DOWN,
    };

    /// <summary>The side across a cell from a side.</summary>
    public static Side Opposite(Side side) => side switch
    {
        Side.Left => Side.Right,
        Side.Right => Side.Left,
        Side.Up => Side.Down,
        _ => Side.Up,
    };
}
