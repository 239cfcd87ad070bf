namespace Switchyard.Bench;

/// <summary>Launch to first presented frame: the game against a bare window program, in the same run.</summary>
public static class Startup
{
    public static IEnumerable<BenchResult> Run()
    {
        yield break;
    }
}
