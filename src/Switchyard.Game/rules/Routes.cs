
namespace Switchyard.Game.Rules;

/// <summary>A train's route over a board: from its start, cell by cell along the joined pieces.</summary>
public static class Routes
{
    /// <summary>
    /// Walks from <paramref name="from"/> while <paramref name="isLoop"/> holds, appending cells to the route:
    /// the start cell and the cell its heading leads into, then each cell the piece under the train leads to,
    /// as long as the cell it stands on is joined to it and, if it is an open cell, a piece lies on it (a join
    /// left on a bare open cell carries no train). The walk ends on the target, on a straight that runs
    /// into the border, on a cell with no joins, where the pieces do not lead on, or once a cell is in the route
    /// a fourth time. <paramref name="last"/> is the cell the train came from (-1 for none); both it and
    /// <paramref name="isLoop"/> are left as the walk ends them.
    /// </summary>
    public static void GetRoad(RailBoard board, int from, int start, DirectionRail heading, int target,
        List<int> route, ref int last, ref bool isLoop)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(route);
        var cell = from;
        if (!board.Grid.Contains(cell))
        {
            isLoop = false;
            return;
        }
        var state = board.State;
        while (isLoop)
        {
            if (cell == target || (route.Count >= 2 && IsCornerCell(board, cell)) || state.JoinCount(cell) == 0)
            {
                isLoop = false;
                break;
            }
            int next;
            if (cell == start && !route.Contains(cell))
            {
                next = GetNextCell(board, cell, -1, start, heading);
                last = cell;
                route.Add(cell);
                if (next < 0 || IsBare(board, next))
                {
                    // A start heading that leads off the board, or onto an open cell with no piece, gives no
                    // second cell: a failed start, never a missing one.
                    isLoop = false;
                    break;
                }
                route.Add(next);
            }
            else
            {
                next = GetNextCell(board, cell, last, start, heading);
                // A join alone carries no train: an open cell must hold a piece, or the route ends before it.
                if (next >= 0 && state.IsJoined(cell, next) && !IsBare(board, next))
                {
                    route.Add(next);
                    last = cell;
                }
                else
                {
                    isLoop = false;
                    break;
                }
            }
            if (CheckDoubleAdd(route, cell))
            {
                isLoop = false;
                break;
            }
            cell = next;
        }
    }

    /// <summary>The cell a train goes on to from <paramref name="current"/>, having come from <paramref name="last"/> (-1 at the start); -1 for none.</summary>
    public static int GetNextCell(RailBoard board, int current, int last, int start, DirectionRail heading)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (current == start && last < 0)
        {
            return board.Grid.Ahead(current, heading);
        }
        if (board.Grid.SideBetween(current, last) is not { } from)
        {
            return -1;
        }
        return Pieces.Passage(board.Piece(current), from) is { } to ? board.Grid.Neighbour(current, to) : -1;
    }

    /// <summary>True for an open cell that holds no laid piece: a train never enters one.</summary>
    public static bool IsBare(RailBoard board, int cell)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.TypeOf(cell) == TypeCell.NORMAL && !board.HasRail(cell);
    }

    /// <summary>True when more than three entries of the route are the cell.</summary>
    public static bool CheckDoubleAdd(List<int> route, int cell)
    {
        ArgumentNullException.ThrowIfNull(route);
        var count = 0;
        foreach (var c in route)
        {
            if (c == cell)
            {
                count++;
            }
        }
        return count > 3;
    }

    /// <summary>True when the cell holds a straight that runs into the border of the board.</summary>
    public static bool IsCornerCell(RailBoard board, int cell)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.Piece(cell) switch
        {
            DirectionRail.VERTICAL => board.Grid.Neighbour(cell, Side.Down) < 0 || board.Grid.Neighbour(cell, Side.Up) < 0,
            DirectionRail.HORIZONTAL => board.Grid.Neighbour(cell, Side.Left) < 0 || board.Grid.Neighbour(cell, Side.Right) < 0,
            _ => false,
        };
    }
}
