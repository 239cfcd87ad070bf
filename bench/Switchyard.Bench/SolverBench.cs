/*
 * Measures LevelSolver by time, allocation and table size, and yields each figure as a row beside
 * its goal. Run is an iterator, so a measurement starts only when the caller asks for its first
 * row, and the measurements follow one another. The level passes and the hints share one solver,
 * so the hints meet code that is already compiled; the allocation, table and budget measurements
 * each create their own. Only the table measurement leaves the table of solved boards on, since
 * stored answers would hide the cost of a search.
 */
using System.Diagnostics;
using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Bench;

/// <summary>
/// The level solver: every shipped level's proven minimum from its start, hints from random mid-edit boards of
/// the largest level, the memory one solve allocates once warm, the bounded table, and the time budget on a
/// board too large to finish. Single-threaded; the boards are built before the clock starts.
/// </summary>
public static class SolverBench
{
    /// <summary>
    /// Sets the load of both the hint timing and the table run.
    /// </summary>
    private const int HintBoards = 200;
    /// <summary>
    /// An index into the list of start boards, which begins at level 0. Some row names spell out
    /// the level, its size and its trains as plain text, so they must change along with it.
    /// </summary>
    private const int LargestLevel = 21;

    public static IEnumerable<BenchResult> Run()
    {
        var content = LevelLibrary.DefaultContentDir;
        // ToList builds the boards here, outside the timed part; left lazy, they would be built
        // again on each pass.
        var boards = Enumerable.Range(0, GameConfig.levelMax + 1).Select(i => LevelPar.StartBoard(content, i)).ToList();
        var solver = new LevelSolver();

        // The first pass also pays for compiling the solver; the second is the solver's own speed.
        var cold = SolveAll(solver, boards, print: false);
        // Filled by the second pass only, so the slowest level is not just the one that met the
        // compiler first.
        var perLevel = new double[boards.Count];
        var warm = SolveAll(solver, boards, print: true, perLevel);
        yield return new BenchResult("proven minimum of all 22 levels from their start, first run (incl. JIT)", $"{cold:0.0} ms", "under 2000 ms");
        yield return new BenchResult("proven minimum of all 22 levels from their start, warm", $"{warm:0.0} ms", "under 2000 ms");
        yield return new BenchResult("slowest level, warm", $"{perLevel.Max():0.00} ms (level {Array.IndexOf(perLevel, perLevel.Max())})", "-");

        var (p50, p95, max, unsolved) = Hints(solver, boards[LargestLevel]);
        yield return new BenchResult($"hint from {HintBoards} random mid-edit boards of level {LargestLevel} (7x9, 3 trains), p50", $"{p50:0.00} ms", "-");
        yield return new BenchResult($"hint from {HintBoards} random mid-edit boards of level {LargestLevel}, p95", $"{p95:0.00} ms", "under 100 ms");
        yield return new BenchResult($"hint from {HintBoards} random mid-edit boards of level {LargestLevel}, slowest", $"{max:0.00} ms", "-");
        yield return new BenchResult("  of those, boards with no proven shortest win", unsolved.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");

        var (first, later) = Allocation(solver, boards[LargestLevel]);
        yield return new BenchResult("managed allocation of a solve of level 21 (solver's first solve of that size)", $"{first} B", "-");
        yield return new BenchResult("managed allocation per solve after it (mean of 100 repeated solves)", $"{later:0} B", "0 B (no growth)");

        var (budget, peak, entries) = Table(boards[LargestLevel]);
        yield return new BenchResult($"table of solved boards after {HintBoards} hints, its budget {budget / 1024} KiB", $"{peak / 1024.0:0.0} KiB ({entries} boards)", "at most the budget");

        var (elapsed, status) = Budget();
        yield return new BenchResult("a 12x12 open board with four trains: time until the solver gives up", $"{elapsed:0} ms, {status}", "about the budget (2000 ms), then says so");
    }

    /// <summary>
    /// Returns the sum of the solve times alone: each time is read before its line is printed. A
    /// perLevel array needs a slot for each board.
    /// </summary>
    private static double SolveAll(LevelSolver solver, List<SolverBoard> boards, bool print, double[]? perLevel = null)
    {
        var total = 0.0;
        for (var i = 0; i < boards.Count; i++)
        {
            var clock = Stopwatch.StartNew();
            var r = solver.Solve(boards[i], useTable: false);
            var ms = clock.Elapsed.TotalMilliseconds;
            total += ms;
            if (perLevel is not null)
            {
                perLevel[i] = ms;
            }
            if (print)
            {
                Console.WriteLine($"level {i,2}: par {LevelPar.ParOf(r.Moves),2} {(r.Proven ? "proven" : "NOT proven"),-10} {r.Status,-10} {ms,8:0.00} ms  {r.Nodes,8} nodes");
            }
        }
        return total;
    }

    /// <summary>Boards as a player leaves them mid-edit: random drags and taps over the open cells, some pieces taken up.</summary>
    internal static List<SolverBoard> MidEditBoards(SolverBoard start, int count, Random? random = null)
    {
        // With no generator passed, the fixed seed gives the same boards on each call, so the hint
        // timing and the table run meet the same ones. A caller that passes its own generator gets
        // new boards from call to call.
        var rng = random ?? new Random(14);
        var list = new List<SolverBoard>();
        // Strokes begin on these cells; the start board must have at least one, or the indexing
        // below throws.
        var open = Enumerable.Range(0, start.Cells).Where(c => start.TypeOf(c) is not (TypeCell.NONE or TypeCell.OBSTACLE)).ToArray();
        while (list.Count < count)
        {
            var b = start.Clone();
            // The upper bound is exclusive, so a board gets 2 to 11 strokes, about one in six of
            // them removing pieces.
            var steps = rng.Next(2, 12);
            for (var s = 0; s < steps; s++)
            {
                b.Removing = rng.Next(6) == 0;
                var path = new List<int> { open[rng.Next(open.Length)] };
                // Up to five further steps; with none the path is a single cell, which is a tap.
                for (var k = rng.Next(0, 6); k > 0; k--)
                {
                    var n = b.Neighbour(path[^1], (Side)rng.Next(4));
                    // A step off the board or onto an empty cell is dropped, not retried, so the
                    // path may end up shorter than drawn. Obstacles are let through here, and a
                    // path may cross itself.
                    if (n >= 0 && b.TypeOf(n) != TypeCell.NONE)
                    {
                        path.Add(n);
                    }
                }
                b.Drag(path.ToArray());
            }
            // The last stroke may have left removal switched on; the finished board is handed over
            // with it off.
            b.Removing = false;
            list.Add(b);
        }
        return list;
    }

    private static (double P50, double P95, double Max, int Unsolved) Hints(LevelSolver solver, SolverBoard start)
    {
        var boards = MidEditBoards(start, HintBoards);
        var times = new List<double>();
        var unsolved = 0;
        foreach (var b in boards)
        {
            var clock = Stopwatch.StartNew();
            var r = solver.Solve(b, useTable: false);
            times.Add(clock.Elapsed.TotalMilliseconds);
            // A win that was found but not proven shortest counts as unsolved too.
            unsolved += r.Status == SolveStatus.Solved && r.Proven ? 0 : 1;
        }
        times.Sort();
        // The list must be sorted by now. With 200 times, p50 is index 100 and p95 is index 190 -
        // 1 = 189, the 190th smallest.
        return (times[times.Count / 2], times[(int)Math.Ceiling(times.Count * 0.95) - 1], times[^1], unsolved);
    }

    /// <summary>
    /// Starts from a new solver so that the first solve includes the memory it sets up for a board
    /// of this size; the later mean shows what still recurs.
    /// </summary>
    private static (long First, double Later) Allocation(LevelSolver unused, SolverBoard board)
    {
        var solver = new LevelSolver();
        // Counts this thread only; allocations made on other threads do not show in either figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        solver.Solve(board, useTable: false);
        var first = GC.GetAllocatedBytesForCurrentThread() - before;
        const int Rounds = 100;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Rounds; i++)
        {
            solver.Solve(board, useTable: false);
        }
        // The cast keeps the fraction: 250 bytes over 100 rounds give 2.5, where whole-number
        // division would give 2.
        var later = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Rounds;
        _ = unused;
        return (first, later);
    }

    private static (long Budget, long Peak, int Entries) Table(SolverBoard start)
    {
        // A small budget, so the bench shows the table staying inside it as boards keep coming.
        var solver = new LevelSolver(new SolverOptions { TableBytes = 64 * 1024 });
        // The size is sampled after each solve and the largest kept, so a table that shrinks later
        // cannot hide an earlier high. The entry count returned is the one at the end, not at the
        // peak.
        long peak = 0;
        foreach (var b in MidEditBoards(start, HintBoards))
        {
            solver.Solve(b);
            peak = Math.Max(peak, solver.Table.Bytes);
        }
        return (solver.Table.Budget, peak, solver.Table.Count);
    }

    private static (double Ms, SolveStatus Status) Budget()
    {
        // An open 12x12 board, four trains from the bottom row to targets stacked in the middle: past what
        // the solver finishes in its budget.
        const int Size = 12;
        int[] starts = [1, 4, 7, 10];
        // Row 10, column 6, which is cell 126.
        const int Target = 10 * Size + 6;
        var d = new DataMap
        {
            row = Size,
            column = Size,
            listCellData = Enumerable.Repeat(0, Size * Size).ToList(),
            listPositionStartTrain = starts.ToList(),
            listDirectionTrain = starts.Select(_ => 122).ToList(),
            posTarget = Target,
            quantityMove = Size * Size / 2,
        };
        foreach (var i in starts)
        {
            d.listCellData[i] = 101;
        }
        for (var t = 0; t < starts.Length; t++)
        {
            // Each further target lies one row lower in the same column: cells 126, 114, 102 and
            // 90.
            d.listCellData[Target - t * Size] = 101;
        }
        // The time also covers creating the solver and converting the board.
        var clock = Stopwatch.StartNew();
        var r = new LevelSolver().Solve(SolverBoard.FromRecord(d), useTable: false);
        return (clock.Elapsed.TotalMilliseconds, r.Status);
    }
}
