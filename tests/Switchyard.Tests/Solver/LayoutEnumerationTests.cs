using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Solver;

/// <summary>
/// The solver against an exhaustive enumeration of layouts on small boards (3x3 to 4x4, one or two trains):
/// every way of putting pieces on the open cells the trains' routes reach, each judged by the game's own
/// routes and clearance on a board built with those pieces and the joins along the routes (a fixed piece
/// joins only the neighbours it opens toward, as the board's rules join it). A winning layout
/// needs no piece off its routes, so the fewest pieces over these layouts is the par: the solver must find
/// the same, and its plan must win; where no layout fits the quota, it must prove there is no solution.
/// </summary>
public class LayoutEnumerationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int BoardsPerSeed = 80;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_solver_finds_the_fewest_pieces_of_any_layout_and_proves_no_solution_where_none_fits(int seed)
    {
        var rng = new Random(seed * 7919);
        var judge = new LevelSolver();
        int solved = 0, twoTrainsSolved = 0, none = 0, unproven = 0;
        for (var i = 0; i < BoardsPerSeed; i++)
        {
            var board = RandomBoard(rng);
            var fewest = new Enumeration(board, judge).Fewest();
            while (board.Trains == 2 && fewest is null && rng.Next(4) != 0)
            {
                // Most two-train boards this small have no solution: keep one in four of those, for a set with both.
                board = RandomBoard(rng);
                fewest = new Enumeration(board, judge).Fewest();
            }
            var r = new LevelSolver().Solve(board, useTable: false);
            var where = $"seed {seed}, board {i}:\n{Show(board)}";
            Assert.NotEqual(SolveStatus.TimedOut, r.Status);
            Assert.True(r.FirstBound <= (fewest ?? int.MaxValue), $"{where}\nthe first bound {r.FirstBound} is above the fewest pieces {fewest}");
            if (!r.Proven)
            {
                // A cheaper layout the gestures could not build: the answer is not claimed to be the fewest.
                unproven++;
                continue;
            }
            if (fewest is int best)
            {
                Assert.True(r.Status == SolveStatus.Solved, $"{where}\nthe solver says {r.Status}, a layout of {best} pieces wins");
                Assert.True(best == r.Moves, $"{where}\nthe solver spends {r.Moves}, the fewest pieces of a winning layout are {best}");
                var after = board.Clone();
                r.Plan.ApplyTo(after);
                Assert.True(judge.Wins(after), $"{where}\nthe plan does not win");
                Assert.Equal(r.Moves, after.LaidCount() - board.LaidCount());
                solved++;
                twoTrainsSolved += board.Trains == 2 ? 1 : 0;
            }
            else
            {
                Assert.True(r.Status == SolveStatus.NoSolution, $"{where}\nthe solver says {r.Status} with {r.Moves}, no layout within the quota wins");
                none++;
            }
        }
        output.WriteLine($"{solved} solved ({twoTrainsSolved} with two trains), {none} without a solution, {unproven} not proven");
        // The set must hold both kinds of answer, and the solver must prove nearly all of it.
        Assert.True(solved >= BoardsPerSeed / 5 && twoTrainsSolved > 0 && none > 0, $"{solved} solved, {twoTrainsSolved} with two trains, {none} none");
        Assert.True(unproven <= BoardsPerSeed / 20, $"{unproven} boards not proven");
    }

    /// <summary>
    /// A 3x3 to 4x4 board: one or two trains starting on border cells on fixed straights facing inward, targets
    /// on fixed straights (the second one row below the first), some obstacles, holes and fixed pieces, and a
    /// quota small enough that it often decides the answer.
    /// </summary>
    private static SolverBoard RandomBoard(Random rng)
    {
        var rows = rng.Next(3, 5);
        var columns = rng.Next(3, 5);
        var trains = rng.Next(1, 3);
        var n = rows * columns;
        var cells = new int[n];
        var blocked = rng.NextDouble() * 0.25;
        for (var i = 0; i < n; i++)
        {
            var roll = rng.NextDouble();
            cells[i] = roll < blocked ? (rng.Next(2) == 0 ? 2 : -1) : roll < blocked + 0.08 ? 100 + rng.Next(14) : 0;
        }
        var column = rng.Next(columns);
        var top = rng.Next(trains - 1, rows);
        var taken = new HashSet<int>();
        for (var t = 0; t < trains; t++)
        {
            var c = (top - t) * columns + column;
            cells[c] = rng.Next(2) == 0 ? 100 : 101;
            taken.Add(c);
        }
        var starts = new List<int>();
        var headings = new List<int>();
        for (var tries = 0; starts.Count < trains && tries < 100; tries++)
        {
            var side = rng.Next(4);
            var (cell, heading, piece, inward) = side switch
            {
                0 => (rng.Next(columns), 122, 101, columns),
                1 => ((rows - 1) * columns + rng.Next(columns), 123, 101, -columns),
                2 => (rng.Next(rows) * columns, 121, 100, 1),
                _ => (rng.Next(rows) * columns + columns - 1, 120, 100, -1),
            };
            if (taken.Contains(cell) || taken.Contains(cell + inward))
            {
                continue;
            }
            taken.Add(cell);
            cells[cell] = piece;
            if (cells[cell + inward] is 2 or -1)
            {
                cells[cell + inward] = 0;
            }
            starts.Add(cell);
            headings.Add(heading);
        }
        if (starts.Count < trains)
        {
            return RandomBoard(rng);
        }
        var d = new DataMap
        {
            row = rows,
            column = columns,
            listCellData = cells.ToList(),
            listPositionStartTrain = starts,
            listDirectionTrain = headings,
            quantityTrain = trains,
            posTarget = top * columns + column,
            quantityMove = trains == 1 ? rng.Next(1, 8) : rng.Next(3, 9),
        };
        return SolverBoard.FromRecord(d);
    }

    private static string Show(SolverBoard b)
    {
        var lines = new List<string>();
        for (var r = b.Rows - 1; r >= 0; r--)
        {
            lines.Add(string.Join(' ', Enumerable.Range(0, b.Columns).Select(c =>
            {
                var i = r * b.Columns + c;
                return b.TypeOf(i) switch
                {
                    TypeCell.NONE => "  . ",
                    TypeCell.OBSTACLE => "  # ",
                    TypeCell.STATIC => ((int)b.DirectionOf(i)).ToString().PadLeft(4),
                    _ => "  _ ",
                };
            })));
        }
        return string.Join('\n', lines) + $"\nmoves {b.MovesLeft}, starts {string.Join(',', b.TrainStart)} heading {string.Join(',', b.TrainHeading)}, targets {string.Join(',', b.TrainTarget)}";
    }

    /// <summary>
    /// Every layout of pieces on the cells the routes reach: each train's route is followed from its start,
    /// and where it enters an open cell with no piece yet, each of the fourteen pieces that leads on from that
    /// side is tried in turn. A layout where every route reaches its target is built on a copy of the board
    /// and judged by the game's routes and clearance.
    /// </summary>
    private sealed class Enumeration
    {
        private readonly SolverBoard board;
        private readonly LevelSolver judge;
        private readonly DirectionRail[] piece;
        private readonly List<int>[] routes;
        private readonly SolverBoard copy;
        private int laid;
        private int best;

        public Enumeration(SolverBoard board, LevelSolver judge)
        {
            this.board = board;
            this.judge = judge;
            copy = board.Clone();
            piece = new DirectionRail[board.Cells];
            for (var i = 0; i < board.Cells; i++)
            {
                piece[i] = board.TypeOf(i) == TypeCell.STATIC ? board.DirectionOf(i) : DirectionRail.NONE;
            }
            routes = Enumerable.Range(0, board.Trains).Select(_ => new List<int>()).ToArray();
        }

        /// <summary>The fewest pieces of a winning layout within the quota, or null when none wins.</summary>
        public int? Fewest()
        {
            best = board.MovesLeft + 1;
            Train(0);
            return best <= board.MovesLeft ? best : null;
        }

        private void Train(int t)
        {
            if (t == board.Trains)
            {
                Judge();
                return;
            }
            var s = board.TrainStart[t];
            var first = Grid.SideOf(board.TrainHeading[t]) is Side h ? board.Neighbour(s, h) : -1;
            if (first < 0)
            {
                return;
            }
            routes[t].Clear();
            routes[t].Add(s);
            Enter(t, s, first);
        }

        private void Enter(int t, int previous, int cell)
        {
            // A fixed piece is joined only to the neighbours it opens toward.
            if (board.TypeOf(cell) == TypeCell.STATIC && !Pieces.Opens(board.DirectionOf(cell), (Side)board.SideOf(cell, previous)))
            {
                return;
            }
            var route = routes[t];
            route.Add(cell);
            Go(t, previous, cell);
            route.RemoveAt(route.Count - 1);
        }

        private void Go(int t, int previous, int cell)
        {
            if (cell == board.TrainTarget[t])
            {
                Train(t + 1);
                return;
            }
            // A route longer than this has visited some cell a fifth time, which ends any train's route.
            if (routes[t].Count > board.Cells * 4 + 2 || board.TypeOf(cell) is TypeCell.NONE or TypeCell.OBSTACLE)
            {
                return;
            }
            var from = (Side)board.SideOf(cell, previous);
            if (piece[cell] != DirectionRail.NONE)
            {
                if (Pieces.Passage(piece[cell], from) is Side o && board.Neighbour(cell, o) is >= 0 and var next)
                {
                    Enter(t, cell, next);
                }
                return;
            }
            if (laid + 1 >= best)
            {
                return;
            }
            laid++;
            for (var p = DirectionRail.HORIZONTAL; p <= DirectionRail.VERTICAL_RIGHT_DOWN; p++)
            {
                if (Pieces.Passage(p, from) is Side o && board.Neighbour(cell, o) is >= 0 and var next)
                {
                    piece[cell] = p;
                    Enter(t, cell, next);
                }
            }
            piece[cell] = DirectionRail.NONE;
            laid--;
        }

        /// <summary>Builds the layout on a copy of the board, joins along every route, and asks whether its trains win.</summary>
        private void Judge()
        {
            copy.CopyFrom(board);
            var joins = new HashSet<int>[board.Cells];
            for (var i = 0; i < board.Cells; i++)
            {
                joins[i] = new HashSet<int>();
                for (var k = 0; k < board.JoinCount(i); k++)
                {
                    joins[i].Add(board.JoinAt(i, k));
                }
            }
            foreach (var route in routes)
            {
                for (var k = 0; k + 1 < route.Count; k++)
                {
                    joins[route[k]].Add(route[k + 1]);
                    joins[route[k + 1]].Add(route[k]);
                }
            }
            for (var i = 0; i < board.Cells; i++)
            {
                var type = board.TypeOf(i);
                if (type == TypeCell.NORMAL && piece[i] != DirectionRail.NONE)
                {
                    copy.SetCell(i, type, piece[i], true, joins[i].ToArray());
                }
                else if (type == TypeCell.STATIC)
                {
                    copy.SetCell(i, type, board.DirectionOf(i), board.HasRail(i), joins[i].ToArray());
                }
            }
            if (judge.Wins(copy))
            {
                best = laid;
            }
        }
    }
}
