/*
 * Times three operations on one board and reports nanoseconds and bytes per call. Run picks the
 * board, loads its solution and defines the operations as local functions sharing that board, its
 * gesture and the route list. Replay must run once before Walk and Rederive are measured, because
 * they work on the solved board it leaves behind. Measure does the timing for each, and Read turns
 * a map file into a record or throws.
 */
using System.Diagnostics;
using Switchyard.Automation;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Bench;

/// <summary>
/// The board's rules on the largest shipped board, solved by its stored solution, held in memory: every train's
/// route walked from its start, and every laid piece re-derived from its joins (the solution replayed from the
/// level's start). Time and managed bytes allocated per call.
/// </summary>
public static class RulesBench
{
    private const double Seconds = 0.4;

    public static IEnumerable<BenchResult> Run()
    {
        var maps = Path.Combine(LevelLibrary.DefaultContentDir, "Prefabs", "Maps");
        // Map numbers run from 0 to levelMax inclusive, hence the + 1. On equal areas MaxBy keeps
        // the first, so the lowest level wins.
        var (index, record) = Enumerable.Range(0, GameConfig.levelMax + 1)
            .Select(i => (i, record: Read(Path.Combine(maps, $"Map{i}.json"))))
            .MaxBy(x => x.record.row * x.record.column);
        var board = RailBoard.FromRecord(record);
        var gesture = new Gesture();
        board.Gesture = gesture;
        // Copied before any gesture touches the board, so each replay can begin from the same
        // state.
        var start = board.State.Clone();
        // Steps stop before the play button, leaving just the edits. Cells become arrays here so
        // that the replay loop does no such conversion while it is being measured.
        var steps = LevelSolution.Load(Path.Combine(maps, $"Map{index}.solution.txt")).Steps
            .TakeWhile(s => s is not { Kind: SolutionStepKind.Button, Name: "btPlay" })
            .Select(s => (s.Kind, s.Name, Cells: s.Cells.ToArray()))
            .ToArray();

        void Replay()
        {
            board.Restore(start);
            foreach (var (kind, name, cells) in steps)
            {
                if (kind == SolutionStepKind.Button)
                {
                    board.State.Mode = name == "btRemove" ? BoardMode.Remove : BoardMode.Lay;
                    continue;
                }
                if (kind is not (SolutionStepKind.Tap or SolutionStepKind.Drag))
                {
                    continue;
                }
                // A step needs at least one cell: a tap has its press and release here, and a drag
                // of cells a, b, c presses a, then enters b and c.
                gesture.Press(board, cells[0]);
                for (var k = 1; k < cells.Length; k++)
                {
                    gesture.Enter(board, cells[k]);
                }
                gesture.Release(board);
            }
        }

        Replay();
        var route = new List<int>(64);
        var trains = record.listPositionStartTrain.Count;
        void Walk()
        {
            // The first train heads for posTarget and each later one for the cell below the
            // previous target. The route list is cleared rather than recreated, so its capacity is
            // reused between calls.
            var target = record.posTarget;
            for (var t = 0; t < trains; t++)
            {
                route.Clear();
                var last = -1;
                var loop = true;
                Routes.GetRoad(board, record.listPositionStartTrain[t], record.listPositionStartTrain[t],
                    (DirectionRail)record.listDirectionTrain[t], target, route, ref last, ref loop);
                target = board.Grid.Neighbour(target, Side.Down);
            }
        }

        void Rederive()
        {
            for (var c = 0; c < board.Count; c++)
            {
                board.CheckResetConnect(c);
            }
        }

        var size = $"level {index}, {record.row}x{record.column}";
        var (walkNs, walkBytes) = Measure(Walk);
        var (rederiveNs, rederiveBytes) = Measure(Rederive);
        var (replayNs, replayBytes) = Measure(Replay);
        yield return new BenchResult($"Route finding, all {trains} trains ({size})", $"{walkNs:0} ns, {walkBytes:0} B", "0 B");
        yield return new BenchResult($"Join re-derivation of every cell ({size})", $"{rederiveNs:0} ns, {rederiveBytes:0} B", "0 B");
        yield return new BenchResult($"Solution replayed from the start, {steps.Length} steps ({size})", $"{replayNs:0} ns, {replayBytes:0} B", "0 B");
    }

    private static DataMap Read(string file) =>
        DataMapCheck.Read(LevelLibrary.ReadLayout(file).RecordJson, out var fault) ?? throw new InvalidOperationException($"{file}: {fault}");

    /// <summary>Nanoseconds and managed bytes per call, over as many calls as fit in a fraction of a second after a warm-up.</summary>
    private static (double ns, double bytes) Measure(Action call)
    {
        for (var i = 0; i < 1000; i++)
        {
            call();
        }
        var calls = 0L;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // The clock is read once per 1000 calls, which keeps its cost out of the figure. At least
        // one batch runs, so calls is never zero in the divisions below; 2,000,000 calls in 400 ms
        // would give 200 ns.
        while (sw.Elapsed.TotalSeconds < Seconds)
        {
            for (var i = 0; i < 1000; i++)
            {
                call();
            }
            calls += 1000;
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalNanoseconds / calls, (double)bytes / calls);
    }
}
