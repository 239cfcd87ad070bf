using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>Copies the play screen's board, as it stands, into the solver's compact board.</summary>
public static class SolverSnapshot
{
    /// <summary>
    /// A new compact copy of the controller's board (the level's <see cref="LevelPlay.Snapshot"/>), removing only
    /// while the player removes; null when no board is loaded.
    /// </summary>
    public static SolverBoard? Take(GamePlayController c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.Model?.Snapshot() is not { } board)
        {
            return null;
        }
        board.Removing = c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL;
        return board;
    }
}
