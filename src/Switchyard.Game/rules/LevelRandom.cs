namespace Switchyard.Game.Rules;

/// <summary>
/// The generator's own source of random numbers: SplitMix64 over a 64-bit state, integers only, so a seed
/// draws the same numbers on every system and runtime (the base library's generator may change between
/// versions, and floating point may round differently).
/// </summary>
public sealed class LevelRandom
{
    private ulong state;

    public LevelRandom(ulong seed) => state = seed;

    /// <summary>Mixes values into one seed, order mattering: (seed, band, size...) give a stream of their own.</summary>
    public static ulong Mix(ulong seed, params ReadOnlySpan<long> parts)
    {
        var h = Scramble(seed ^ 0x5157_4954_4348_5944UL);
        foreach (var p in parts)
        {
            h = Scramble(h ^ (ulong)p);
        }
        return h;
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextBits()
    {
        state += 0x9E37_79B9_7F4A_7C15UL;
        return Scramble(state);
    }

    /// <summary>A whole number from 0 to n - 1, each equally likely (n above 0).</summary>
    public int Next(int n)
    {
        if (n <= 1)
        {
            return 0;
        }
        // Draws at or above the last whole multiple of n would favour the low numbers, so they are drawn again.
        var limit = ulong.MaxValue - ulong.MaxValue % (ulong)n;
        ulong bits;
        do
        {
            bits = NextBits();
        }
        while (bits >= limit);
        return (int)(bits % (ulong)n);
    }

    /// <summary>A whole number from low to high, both included.</summary>
    public int Between(int low, int high) => high <= low ? low : low + Next(high - low + 1);

    /// <summary>True in <paramref name="inHundred"/> draws of a hundred.</summary>
    public bool Chance(int inHundred) => Next(100) < inHundred;

    /// <summary>One item of a list, each equally likely; the list is not empty.</summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    private static ulong Scramble(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
