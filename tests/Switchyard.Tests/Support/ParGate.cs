namespace Switchyard.Tests.Support;

/// <summary>A par whose worker the test holds back, to show that nothing on the main thread waits for it.</summary>
public static class ParGate
{
    /// <summary>
    /// Starts the level's par anew on a worker that waits for <paramref name="gate"/> before it solves: should
    /// anything on the main thread wait for the par meanwhile, the frames stop.
    /// </summary>
    public static void GatePar(this GameHarness h, ManualResetEventSlim gate)
    {
        var board = Game.Play.SolverSnapshot.Take(h.Controller)!;
        h.Controller.Model!.AskPar(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(60));
            return new Game.Rules.LevelSolver(new Game.Rules.SolverOptions()).Solve(board, useTable: false);
        });
    }
}
