using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Solver;

/// <summary>
/// A long solve's rounds shared out over helper threads give the answer the search alone gives: the same
/// fewest moves, proven, and the very same plan, which wins on the play screen.
/// </summary>
public class SolverShareTests
{
    [Fact]
    public void A_shared_solve_finds_the_same_fewest_moves_and_the_same_plan_as_one_core()
    {
        // Three trains on a 9x9 board, their targets stacked in one column: a shortest win lays 20 pieces, and
        // the search needs some tens of thousands of nodes, enough for its last rounds to be shared.
        var record = new DataMap
        {
            row = 9,
            column = 9,
            listCellData =
            [
                -1, 0, 0, 0, -1, 101, 0, -1, 0, 0, 0, 0, -1, -1, 0, 0, 0, 0, 0, 101, 0, 0, 0, 0, -1, 0, 0,
                0, 100, 0, 0, -1, 0, 0, -1, 0, 0, 100, 0, 0, 0, 0, 0, 0, 100, 2, 0, 0, 0, 0, 0, 0, 0, 0,
                100, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 2, 0, -1, 0,
            ],
            listPositionStartTrain = [5, 54, 44],
            listDirectionTrain = [122, 121, 120],
            quantityTrain = 3,
            posTarget = 37,
            quantityMove = 31,
        };
        var board = SolverBoard.FromRecord(record);
        // The searches are fixed in size, so a busy machine only makes them slower: a budget only a stuck one reaches.
        var time = TimeSpan.FromMinutes(10);

        // A node budget keeps a solve on one core.
        var alone = new LevelSolver(new SolverOptions { TimeBudget = time, NodeBudget = long.MaxValue - 1 }).Solve(board, useTable: false);
        var aloneScript = LevelPar.ToScript(alone.Plan, board, 0);
        Assert.Equal(0, alone.SharedRounds);

        var solver = new LevelSolver(new SolverOptions { TimeBudget = time });
        var shared = solver.Solve(board, useTable: false);
        // Another test's solve may hold the helpers for a moment: then this one's rounds stay on one core.
        for (var again = 0; again < 3 && shared.SharedRounds == 0 && Environment.ProcessorCount > 1; again++)
        {
            shared = solver.Solve(board, useTable: false);
        }

        Assert.Equal(SolveStatus.Solved, alone.Status);
        Assert.True(alone.Proven);
        Assert.Equal(20, alone.Moves);
        Assert.Equal(SolveStatus.Solved, shared.Status);
        Assert.True(shared.Proven);
        Assert.Equal(alone.Moves, shared.Moves);
        Assert.Equal(aloneScript, LevelPar.ToScript(shared.Plan, board, 0));
        if (Environment.ProcessorCount > 1)
        {
            Assert.True(shared.SharedRounds > 0, "no round was shared");
        }
        var after = board.Clone();
        shared.Plan.ApplyTo(after);
        Assert.True(solver.Wins(after));
    }
}
