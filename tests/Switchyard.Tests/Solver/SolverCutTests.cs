using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Solver;

/// <summary>
/// Boards with no solution whatever the quota, which the solver proves without deepening round after round up
/// to it: each quota here is the whole board.
/// </summary>
public class SolverCutTests
{
    /// <summary>A board from its rows, top row first: 0 open, 2 obstacle, -1 hole, 100 and above a fixed piece.</summary>
    private static SolverBoard Board(int[][] rowsTopFirst, (int Cell, int Heading)[] trains, int target, int quota)
    {
        var rows = rowsTopFirst.Length;
        var columns = rowsTopFirst[0].Length;
        var cells = new List<int>();
        for (var r = rows - 1; r >= 0; r--)
        {
            cells.AddRange(rowsTopFirst[r]);
        }
        return SolverBoard.FromRecord(new DataMap
        {
            row = rows,
            column = columns,
            listCellData = cells,
            listPositionStartTrain = trains.Select(t => t.Cell).ToList(),
            listDirectionTrain = trains.Select(t => t.Heading).ToList(),
            quantityTrain = trains.Length,
            posTarget = target,
            quantityMove = quota,
        });
    }

    /// <summary>The first train starts beside its target; the second needs five pieces to reach its own.</summary>
    private static SolverBoard TwoTrains(int quota) => Board(
    [
        [0, 0, 0, 0, 0, 0, 0],
        [100, 100, 0, 0, 0, 0, 0],
        [0, 100, 0, 0, 0, 0, 0],
        [0, 0, 0, 0, 0, 0, 100],
    ], [(14, 121), (6, 120)], 15, quota);

    public static TheoryData<string, int> Cuts() => new()
    {
        // The target is a fixed straight lying across, with obstacles on both its open sides: no route enters it.
        { "target unreachable through its fixed piece", 0 },
        // The second train's target is five open cells away, and the quota is four.
        { "quota below one train's distance", 0 },
        // One corridor, the two trains running it head on: every layout (there is one) makes them meet.
        { "every layout makes the trains meet", 1 },
        // Both trains head into the same cell from their starts, and their targets are too far for either to be gone.
        { "two trains head into the same first cell", 0 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_board_without_a_solution_is_proven_so_at_once(string name, int rounds)
    {
        var board = name switch
        {
            "target unreachable through its fixed piece" => Board(
            [
                [2, 100, 2],
                [0, 0, 0],
                [0, 0, 0],
                [0, 101, 0],
            ], [(1, 122)], 10, 12),
            "quota below one train's distance" => TwoTrains(4),
            "two trains head into the same first cell" => Board(
            [
                [0, 101, 0, 0, 0],
                [100, 0, 0, 0, 0],
                [0, 0, 0, 100, 0],
                [0, 0, 0, 100, 0],
                [0, 0, 0, 0, 0],
            ], [(21, 123), (15, 121)], 13, 25),
            _ => Board(
            [
                [-1, 101, -1],
                [-1, 0, -1],
                [-1, 101, -1],
                [-1, 101, -1],
                [-1, 101, -1],
            ], [(1, 122), (13, 123)], 7, 15),
        };

        var r = new LevelSolver().Solve(board, useTable: false);

        Assert.Equal(SolveStatus.NoSolution, r.Status);
        Assert.True(r.Proven);
        Assert.Equal(rounds, r.Rounds);
    }

    [Fact]
    public void The_same_boards_with_the_obstacle_moved_or_the_quota_raised_are_solved()
    {
        // The cuts must not fire where a win exists: the target's side opened, and the quota raised to the distance.
        var opened = Board(
        [
            [0, 100, 2],
            [0, 0, 0],
            [0, 0, 0],
            [0, 101, 0],
        ], [(1, 122)], 10, 12);
        var raised = TwoTrains(5);

        var solver = new LevelSolver();
        foreach (var b in new[] { opened, raised })
        {
            var r = solver.Solve(b, useTable: false);
            Assert.Equal(SolveStatus.Solved, r.Status);
            Assert.True(r.Proven);
            var after = b.Clone();
            r.Plan.ApplyTo(after);
            Assert.True(solver.Wins(after));
        }
    }
}
