/*
 * Checks the solver's answers against a plain search that tries all action sequences of up to
 * three steps on small random boards. For six boards per seed, the test draws a board, solves it,
 * then has the search play the sequences on copies and keep the lowest piece count that wins. A
 * short win is an upper bound the solver must not exceed, and a solver answer without a solution
 * means the search must come back empty. Both sides are judged by the solver's own win check, so
 * these tests compare planning and leave the win rule itself unexamined. The winning sequence is
 * kept in a static field for the failure message.
 */
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Solver;

/// <summary>
/// The solver against an exhaustive search over every sequence of player actions up to a small depth, on small
/// random boards: taps, drags onto a neighbour, and the mode switch, tried in every order.
/// </summary>
public class BruteForceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The search grows with the cube of the action count: a 3x3 board has up to 34 actions (one
    /// mode switch, 9 taps, 24 drags), so about 39,000 sequences of three.
    /// </summary>
    private const int Depth = 3;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_solver_needs_no_more_pieces_than_any_short_action_sequence_and_wins_whenever_one_does(int seed)
    {
        // A fixed seed draws the same boards on each run, so a failing board can be had again from
        // the seed in the message.
        var rng = new Random(seed);
        var checkedBoards = 0;
        while (checkedBoards < 6)
        {
            var board = RandomBoard(rng);
            var solver = new LevelSolver();
            var r = solver.Solve(board, useTable: false);
            var brute = FewestPiecesToWin(board, solver);
            if (brute is int best)
            {
                Assert.Equal(SolveStatus.Solved, r.Status);
                // The solver may win with fewer pieces through a plan longer than the search
                // depth, so this is an upper bound and not an equality.
                Assert.True(r.Moves <= best, $"seed {seed}: the solver spends {r.Moves}, a sequence of {Depth} actions wins with {best}: {bestLine}\n{Show(board)}");
            }
            if (r.Status == SolveStatus.Solved)
            {
                // The plan is replayed on a clone, which leaves the original as the baseline for
                // the count of laid pieces.
                var after = board.Clone();
                r.Plan.ApplyTo(after);
                Assert.True(solver.Wins(after), $"seed {seed}: the plan does not win");
                Assert.Equal(r.Moves, after.LaidCount() - board.LaidCount());
                if (r.Plan.Count <= Depth)
                {
                    // The plan itself is one of the sequences the exhaustive search tried.
                    Assert.Equal(r.Moves, brute);
                }
            }
            else
            {
                Assert.Null(brute);
            }
            output.WriteLine($"board {checkedBoards}: solver {r.Status} {r.Moves} in {r.Plan.Count} actions, exhaustive {brute?.ToString() ?? "none"}");
            checkedBoards++;
        }
    }

    /// <summary>A 3x3 or 3x4 board: a fixed start rail in the bottom row heading Up, a fixed target in the top row, some obstacles and fixed rails.</summary>
    private static SolverBoard RandomBoard(Random rng)
    {
        var columns = rng.Next(3, 5);
        const int rows = 3;
        var cells = new int[rows * columns];
        // Covers the middle row alone: with 4 columns, cells 4 to 7. The outer rows stay empty but
        // for the start and the target.
        for (var i = columns; i < cells.Length - columns; i++)
        {
            var roll = rng.Next(10);
            cells[i] = roll == 0 ? 2 : roll == 1 ? 100 + rng.Next(14) : 0;
        }
        var start = rng.Next(columns);
        // Rows count from the bottom, so with 4 columns the target is one of cells 8 to 11.
        var target = (rows - 1) * columns + rng.Next(columns);
        cells[start] = 101;
        cells[target] = 101;
        var d = new DataMap
        {
            row = rows,
            column = columns,
            listCellData = cells.ToList(),
            listPositionStartTrain = new() { start },
            listDirectionTrain = new() { 122 },
            quantityTrain = 1,
            posTarget = target,
            quantityMove = rng.Next(1, 4),
        };
        return SolverBoard.FromRecord(d);
    }

    private static string bestLine = "";

    private static string Show(SolverBoard b)
    {
        // Lists the top row first, so the text stands the way the board does.
        var rows = new List<string>();
        for (var r = b.Rows - 1; r >= 0; r--)
        {
            rows.Add(string.Join(' ', Enumerable.Range(0, b.Columns).Select(c => ((int)b.DirectionOf(r * b.Columns + c)).ToString().PadLeft(4) + (b.TypeOf(r * b.Columns + c) == TypeCell.OBSTACLE ? "X" : " "))));
        }
        return string.Join('\n', rows) + $"\nmoves {b.MovesLeft} start {b.TrainStart[0]} target {b.TrainTarget[0]}";
    }

    private static int? FewestPiecesToWin(SolverBoard board, LevelSolver judge)
    {
        // Holds the action taken at each depth; entries past the current depth are left over from
        // other branches.
        var path = new int[Depth][];
        var actions = Actions(board);
        int? best = null;
        // One board per depth is reused throughout the search, so trying an action needs a copy
        // but no new board.
        var stack = new SolverBoard[Depth + 1];
        for (var i = 0; i <= Depth; i++)
        {
            stack[i] = board.Clone();
        }
        void Search(int depth)
        {
            var b = stack[depth];
            // Tested before the depth limit, so a board that wins untouched counts as zero pieces
            // and sequences of full length are judged too.
            if (judge.Wins(b))
            {
                var net = b.LaidCount() - board.LaidCount();
                if (best is not int x || net < x)
                {
                    bestLine = string.Join(" | ", path.Take(depth).Select(a => a.Length == 0 ? "mode" : string.Join(',', a)));
                }
                best = best is int y ? Math.Min(y, net) : net;
            }
            if (depth == Depth)
            {
                return;
            }
            foreach (var a in actions)
            {
                path[depth] = a;
                var next = stack[depth + 1];
                // Starts again from the parent's board, since the action tried before this one has
                // changed the copy.
                next.CopyFrom(b);
                if (a.Length == 0)
                {
                    next.Removing = !next.Removing;
                }
                else
                {
                    next.Drag(a);
                }
                Search(depth + 1);
            }
        }
        Search(0);
        return best;
    }

    /// <summary>Every tap, every drag from a cell onto a neighbour, and the mode switch (an empty action).</summary>
    private static List<int[]> Actions(SolverBoard b)
    {
        var list = new List<int[]> { Array.Empty<int>() };
        for (var c = 0; c < b.Cells; c++)
        {
            list.Add(new[] { c });
            for (var s = 0; s < 4; s++)
            {
                var n = b.Neighbour(c, (Side)s);
                if (n < 0)
                {
                    continue;
                }
                list.Add(new[] { c, n });
            }
        }
        return list;
    }
}
