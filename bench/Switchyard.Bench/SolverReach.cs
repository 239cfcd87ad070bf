using System.Diagnostics;
using System.Globalization;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Bench;

/// <summary>
/// How far the solver reaches on boards the editor allows: the fixed corpus of <see cref="ReachCorpus"/>
/// (45 boards in each bucket of size and trains), each solved once within the solver's own 2 s budget. A
/// bucket's line gives the share proven (solved, or no solution proven), the times and the nodes; every plan
/// found is played on a copy of its board and must win. Then hints from mid-edit 9x9 three-train boards,
/// the peak resident memory of a process that solves the 12x12 four-train boards, and what a repeated solve
/// allocates.
/// </summary>
public static class SolverReach
{
    public const double ProvenGoalUpTo9 = 100;
    public const double ProvenGoal12 = 95;
    public const double P95GoalMs = 500;
    public const double HintP95GoalMs = 100;
    public const double RssGoalMiB = 100;
    private const string RssChildArgument = "reach-rss";

    public static IEnumerable<BenchResult> Run()
    {
        Console.WriteLine($"solver reach, load average {LoadAverage()} on {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"bucket",-14} {"proven",7} {"solved",7} {"none",5} {"p50 ms",9} {"p95 ms",9} {"max ms",9} {"nodes p50",10} {"nodes max",10}  goal");
        var results = new List<BenchResult>();
        var wrongPlans = 0;
        // SWITCHYARD_REACH_BUCKETS (such as "9x3,12x4") measures only those buckets, and nothing after them.
        var verbose = Environment.GetEnvironmentVariable("SWITCHYARD_REACH_VERBOSE") == "1";
        var only = Environment.GetEnvironmentVariable("SWITCHYARD_REACH_BUCKETS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var size in ReachCorpus.Sizes)
        {
            for (var trains = 1; trains <= ReachCorpus.MaxTrains; trains++)
            {
                if (only is not null && !only.Contains($"{size}x{trains}"))
                {
                    continue;
                }
                var solver = new LevelSolver();
                var times = new List<double>();
                var nodes = new List<double>();
                int proven = 0, solved = 0, none = 0;
                var index = 0;
                foreach (var d in ReachCorpus.Bucket(size, trains))
                {
                    var board = SolverBoard.FromRecord(d);
                    var clock = Stopwatch.StartNew();
                    var r = solver.Solve(board, useTable: false);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    nodes.Add(r.Nodes);
                    if (verbose)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  board {index,2}: {r.Status,-10} moves {r.Moves,3} {(r.Proven ? "proven" : "not proven"),-10} {times[^1],8:0.0} ms {r.Nodes,9} nodes"));
                    }
                    index++;
                    if (r.Status != SolveStatus.TimedOut && r.Proven)
                    {
                        proven++;
                    }
                    if (r.Status == SolveStatus.Solved)
                    {
                        solved++;
                        var after = board.Clone();
                        r.Plan.ApplyTo(after);
                        wrongPlans += solver.Wins(after) ? 0 : 1;
                    }
                    else if (r.Status == SolveStatus.NoSolution)
                    {
                        none++;
                    }
                }
                var share = 100.0 * proven / times.Count;
                var goal = size <= 9 ? ProvenGoalUpTo9 : ProvenGoal12;
                var p95 = Percentile(times, 0.95);
                var name = $"{size}x{size} {trains} train{(trains > 1 ? "s" : "")}";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-14} {share,6:0}% {solved,7} {none,5} {Percentile(times, 0.5),9:0.0} {p95,9:0.0} {times.Max(),9:0.0} {Percentile(nodes, 0.5),10:0} {nodes.Max(),10:0}  {goal:0}% proven, p95 < {P95GoalMs:0} ms"));
                results.Add(new BenchResult($"reach {name}: proven within 2 s / p95", string.Create(CultureInfo.InvariantCulture, $"{share:0}% / {p95:0} ms"),
                    $"at least {goal:0}% / under {P95GoalMs:0} ms"));
            }
        }
        results.Add(new BenchResult("reach: plans found that do not win on a copy of their board", wrongPlans.ToString(CultureInfo.InvariantCulture), "0"));
        if (only is not null)
        {
            return results;
        }

        var (hp50, hp95, hmax, count) = Hints();
        results.Add(new BenchResult($"hint from {count} mid-edit 9x9 three-train boards, p50 / p95 / slowest",
            string.Create(CultureInfo.InvariantCulture, $"{hp50:0.0} / {hp95:0.0} / {hmax:0} ms"), $"p95 under {HintP95GoalMs:0} ms"));

        results.Add(new BenchResult("peak resident memory of a process solving the 45 12x12 four-train boards", PeakOfChild(), $"under {RssGoalMiB:0} MiB"));

        var (first, later, shared) = RepeatedSolve();
        results.Add(new BenchResult($"managed allocation of a 12x12 four-train solve, on every thread: first / per repeated solve after two ({RepeatedSolves} solves, {shared} rounds shared)",
            string.Create(CultureInfo.InvariantCulture, $"{first} B / {later:0.0} B"), "- / 0 B"));
        return results;
    }

    /// <summary>The child's part: solves the 12x12 four-train bucket and prints its peak resident memory.</summary>
    public static bool RunChild(string[] args)
    {
        if (args.Length == 0 || args[0] != RssChildArgument)
        {
            return false;
        }
        var solver = new LevelSolver();
        foreach (var d in ReachCorpus.Bucket(12, 4))
        {
            solver.Solve(SolverBoard.FromRecord(d), useTable: false);
        }
        Console.WriteLine("peak " + PeakResidentKiB().ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static (double P50, double P95, double Max, int Count) Hints()
    {
        var solver = new LevelSolver();
        var times = new List<double>();
        var rng = new Random(ReachCorpus.Seed);
        foreach (var d in ReachCorpus.Bucket(9, 3))
        {
            foreach (var b in SolverBench.MidEditBoards(SolverBoard.FromRecord(d), 2, rng))
            {
                var clock = Stopwatch.StartNew();
                solver.Solve(b, useTable: false);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        return (Percentile(times, 0.5), Percentile(times, 0.95), times.Max(), times.Count);
    }

    private static string PeakOfChild()
    {
        var self = Environment.ProcessPath;
        var dll = typeof(SolverReach).Assembly.Location;
        if (self is null)
        {
            return "not measured (no process path)";
        }
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(dll);
        }
        psi.ArgumentList.Add(RssChildArgument);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal));
        return line is null
            ? $"not measured (the child exited with {p.ExitCode})"
            : string.Create(CultureInfo.InvariantCulture, $"{long.Parse(line[5..], CultureInfo.InvariantCulture) / 1024.0:0.0} MiB");
    }

    /// <summary>The repeated solves measured: enough that a rare allocation of a helper's shows in the mean.</summary>
    private const int RepeatedSolves = 40;

    private static (long First, double Later, int Shared) RepeatedSolve()
    {
        // The first 12x12 four-train board of the corpus that the solver answers within its budget.
        var solver = new LevelSolver();
        SolverBoard? board = null;
        foreach (var d in ReachCorpus.Bucket(12, 4))
        {
            var b = SolverBoard.FromRecord(d);
            if (new LevelSolver().Solve(b, useTable: false).Status == SolveStatus.Solved)
            {
                board = b;
                break;
            }
        }
        if (board is null)
        {
            return (0, double.NaN, 0);
        }
        var before = GC.GetTotalAllocatedBytes(precise: true);
        solver.Solve(board, useTable: false);
        var first = GC.GetTotalAllocatedBytes(precise: true) - before;
        // A second solve to warm up: some 4 KiB of one-offs show in the second solve of a board, never after.
        solver.Solve(board, useTable: false);
        // Counted on every thread: the helpers that share a long solve's rounds allocate on their own threads.
        var shared = 0;
        before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < RepeatedSolves; i++)
        {
            shared += solver.Solve(board, useTable: false).SharedRounds;
        }
        return (first, (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)RepeatedSolves, shared);
    }

    private static double Percentile(List<double> values, double p)
    {
        var s = values.Order().ToArray();
        return s[Math.Max(0, (int)Math.Ceiling(s.Length * p) - 1)];
    }

    private static long PeakResidentKiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
