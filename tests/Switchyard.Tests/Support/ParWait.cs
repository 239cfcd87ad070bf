namespace Switchyard.Tests.Support;

/// <summary>The level's par is worked out on a worker; a test that reads it runs frames until it is known, as a player's frames would.</summary>
public static class ParWait
{
    public static void WaitForPar(this GameHarness h)
    {
        for (var frame = 0; frame < 5000 && h.Controller.par.IsPending; frame++)
        {
            Thread.Sleep(1);
            h.Step();
        }
        Assert.False(h.Controller.par.IsPending, "the par was still being worked out");
    }

    /// <summary>
    /// Starts the level's par anew on a worker that waits for <paramref name="gate"/> before it solves: should
    /// anything on the main thread wait for the par meanwhile, the frames stop.
    /// </summary>
    public static void GatePar(this GameHarness h, ManualResetEventSlim gate)
    {
        var board = Game.Play.SolverSnapshot.Take(h.Controller)!;
        h.Controller.par.Start(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(60));
            return new Game.Rules.LevelSolver(new Game.Rules.SolverOptions()).Solve(board, useTable: false);
        });
    }
}
