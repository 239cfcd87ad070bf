using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Solver;

/// <summary>
/// The solver's shortcuts: boards with no solution whatever the quota, which it proves without deepening round
/// after round up to it (each quota here is the whole board), the same boards made solvable, which it solves,
/// and a board with three trains whose routes must all be searched in full.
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

    [Fact]
    public void Two_trains_whose_routes_share_no_cell_are_charged_both_from_the_first_round()
    {
        // The first train needs the four cells of its row, the second the two cells of its column, and no cell
        // can serve both: the least the layout adds is six from the start, not the larger train's four.
        var board = Board(
        [
            [2, 2, 2, 2, 2, 2, 2],
            [100, 0, 0, 0, 0, 100, 2],
            [2, 2, 2, 2, 2, 100, 0],
            [2, 2, 2, 2, 2, 2, 0],
            [2, 2, 2, 2, 2, 2, 101],
        ], [(21, 121), (6, 122)], 26, 10);

        var r = new LevelSolver().Solve(board, useTable: false);

        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.Equal(6, r.Moves);
        Assert.Equal(6, r.FirstBound);
        Assert.Equal(1, r.Rounds);
    }

    [Fact]
    public void A_board_that_needs_every_train_routed_is_solved_and_its_plan_wins_on_the_play_screen()
    {
        // Three trains on a 7x7 board with holes, obstacles and fixed straights: its shortest win lays 14 pieces.
        // Each train's loop count is its own; shared with the later trains, it once cut this board's routes
        // short and the solver said there was no solution.
        using var f = new Fixtures();
        f.Level(0,
        [
            [0, 0, 2, 2, 0, 0, 0],
            [2, 0, 100, 0, -1, 0, 0],
            [0, 0, 100, 0, 0, -1, 0],
            [0, 0, 101, 0, 0, -1, 0],
            [-1, 0, 0, 0, 0, 0, 100],
            [100, 0, 2, -1, 0, 0, 0],
            [-1, 0, 0, 2, 101, 0, 0],
        ], [(7, 121), (20, 120), (4, 122)], 37, 16);
        using var h = GameHarness.StartAsNext(0, f.Dir);
        var board = SolverSnapshot.Take(h.Controller)!;

        var r = new LevelSolver().Solve(board, useTable: false);

        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.True(r.Proven);
        Assert.Equal(14, r.Moves);
        var script = LevelPar.ToScript(r.Plan, board, 0);
        var o = LevelReplay.Replay(h, 0, LevelSolution.Parse(script, "plan"));
        Assert.True(o.Result == LevelResult.WIN, $"{o.Result}: {o.Reason}\n{script}");
        Assert.Equal(r.Moves, o.MovesUsed - o.MovesReturned);
    }
}
