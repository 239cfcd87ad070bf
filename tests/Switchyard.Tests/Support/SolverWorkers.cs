namespace Switchyard.Tests.Support;

/// <summary>
/// Test classes whose games wait in real time for a solver on a worker (the par, hints, the editor's solve):
/// they run after the others, one class at a time, so their workers never starve behind other tests' games.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SolverWorkers
{
    public const string Name = "solver workers";
}
