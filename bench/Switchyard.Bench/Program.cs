/*
 * Runs the benchmark groups named by the first argument, or the whole set when there is none, and
 * prints their rows as one table. Each group's rows are gathered in one list first, so progress
 * lines that a group writes itself appear above the table. The exit code is 0 after a run and 2
 * for an unknown group.
 */
using Switchyard.Bench;

// Must come before the group check: SolverReach starts this program again with an argument that is
// not in the list of groups.
if (SolverReach.RunChild(args))
{
    return 0;
}

// Measured side by side, never asserted: each figure is printed with its goal.
string[] groups = ["cpu", "still", "animating", "frame", "whole", "latency", "alloc", "rules", "solver", "reach", "generation", "teardown", "startup", "memory"];
var filter = args.Length > 0 ? args[0] : "all";
if (filter != "all" && !groups.Contains(filter))
{
    // A misspelt group would otherwise print an empty table and look like a run that measured nothing.
    Console.Error.WriteLine($"bench: no group named '{filter}' (groups: {string.Join(", ", groups)}; none runs them all)");
    return 2;
}
var results = new List<BenchResult>();
if (filter is "all" or "cpu" or "still" or "animating" or "frame")
{
    // The filter goes along because four group names lead to this one call.
    results.AddRange(FrameCost.Run(filter));
}
if (filter is "all" or "whole")
{
    results.AddRange(WholeFrames.Run());
}
if (filter is "all" or "latency")
{
    results.AddRange(Latency.Run());
}
if (filter is "all" or "alloc")
{
    results.AddRange(Allocation.Run());
}
if (filter is "all" or "rules")
{
    results.AddRange(RulesBench.Run());
}
if (filter is "all" or "solver")
{
    results.AddRange(SolverBench.Run());
}
// The solver group includes the reach run, while reach runs without SolverBench.
if (filter is "all" or "solver" or "reach")
{
    results.AddRange(SolverReach.Run());
}
if (filter is "all" or "generation")
{
    results.AddRange(GenerationBench.Run());
}
if (filter is "all" or "teardown")
{
    results.AddRange(Teardown.Run());
}
if (filter is "all" or "startup")
{
    results.AddRange(Startup.Run());
}
if (filter is "all" or "memory")
{
    results.AddRange(Memory.Run());
}
Console.WriteLine();
Console.WriteLine($"{"measure",-80} {"value (median (min-max) where there are runs)",-26}   goal");
foreach (var r in results)
{
    Console.WriteLine($"{r.Name,-80} {r.Value,-26}   {r.Goal}");
}
return 0;
