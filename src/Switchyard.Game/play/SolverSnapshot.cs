using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>Copies the play screen's board, as it stands, into the solver's compact board.</summary>
public static class SolverSnapshot
{
    /// <summary>A new compact copy of the controller's board; null when no board is loaded.</summary>
    public static SolverBoard? Take(GamePlayController c)
    {
        if (c.map?.Board is null || c.dataMap is null)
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
        c.map!.Board!.State.CopyTo(board.Rules.State);
        board.MovesLeft = c.numberMove;
        board.Removing = c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL;
        board.ResetCounters();
    }
}
