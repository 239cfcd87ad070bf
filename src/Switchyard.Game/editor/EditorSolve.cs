using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>What the solver said of a level: solved in so many moves, no solution, or out of time.</summary>
/// <param name="Proven">The moves are the fewest there are (the search ran out of nothing); a best's stars are measured only against a proven par.</param>
public sealed record ParResult(SolveStatus Status, int Moves, bool Proven = true)
{
    /// <summary>"Par 7", "No solution: no layout brings every train to its target", "Too big to work out in time".</summary>
    public string Text => Status switch
    {
        SolveStatus.Solved => "Par " + Moves.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SolveStatus.NoSolution => "No solution: no layout brings every train to its target",
        _ => "Too big to work out in time",
    };
}

/// <summary>The fewest pieces that win a level, whatever its quota says.</summary>
public static class EditorSolve
{
    /// <summary>Solves a sound record; any thread may call it (the record is only read).</summary>
    public static ParResult Par(DataMap record, TimeSpan? budget = null)
    {
        var board = SolverBoard.FromRecord(record);
        // The quota is what the par decides, so the search may spend a piece on every cell.
        board.MovesLeft = board.Cells;
        var solver = new LevelSolver(new SolverOptions { TimeBudget = budget ?? TimeSpan.FromSeconds(5) });
        var r = solver.Solve(board, useTable: false);
        return new ParResult(r.Status, r.Status == SolveStatus.Solved ? r.Moves : 0, r.Status == SolveStatus.Solved && r.Proven);
    }
}
