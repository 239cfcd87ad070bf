using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>Copies the play screen's board, as it stands, into the solver's compact board.</summary>
public static class SolverSnapshot
{
    /// <summary>A new compact copy of the controller's board; null when no board is loaded.</summary>
    public static SolverBoard? Take(GamePlayController c)
    {
        if (c.map is null || c.dataMap is null)
        {
            return null;
        }
        var board = SolverBoard.FromRecord(c.dataMap, c.map.width, c.map.height);
        CopyInto(c, board);
        return board;
    }

    /// <summary>Overwrites a compact board of the same level with the controller's pieces, joins, moves and mode.</summary>
    public static void CopyInto(GamePlayController c, SolverBoard board)
    {
        var map = c.map!;
        Span<int> joins = stackalloc int[8];
        for (var i = 0; i < map.listElementCell.Count && i < board.Cells; i++)
        {
            if (map.listElementCell[i] is not Cell cell)
            {
                continue;
            }
            var n = Math.Min(cell.listCellConnected.Count, joins.Length);
            for (var k = 0; k < n; k++)
            {
                joins[k] = cell.listCellConnected[k].indexInMap;
            }
            board.SetCell(i, cell.typeCell, cell.directCurrent, cell.railChild is not null, joins[..n]);
        }
        board.MovesLeft = c.numberMove;
        board.Removing = c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL;
        board.ResetCounters();
    }
}
