namespace Switchyard.Tests.Support;

/// <summary>The level's par is worked out on a worker; a test that reads it runs frames until it is known, as a player's frames would.</summary>
public static class ParWait
{
    public static void WaitForPar(this GameHarness h)
    {
        for (var frame = 0; frame < 5000 && h.Controller.Model!.ParPending; frame++)
        {
            Thread.Sleep(1);
            h.Step();
        }
        Assert.False(h.Controller.Model!.ParPending, "the par was still being worked out");
    }
}
