using System.Security.Cryptography;

namespace Switchyard.Game.Util;

public static partial class Extensions
{
    // One random byte covers at most 255 choices evenly; longer lists draw four bytes per choice.
    private const int MaxByteChoices = 255;

    /// <summary>Shuffles the list in place, every order equally likely, from cryptographic random bytes.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(NextCryptoByte);

    /// <summary>Shuffles the list in place from a given source of uniform random bytes (a recorded one replays a shuffle).</summary>
    public static void Shuffle<T>(this IList<T> list, Func<byte> nextByte)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = n <= MaxByteChoices ? PickByByte(n, nextByte) : PickByWord(n, nextByte);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    private static int PickByByte(int n, Func<byte> nextByte)
    {
        // Bytes at or above the last whole multiple of n would favour the low picks, so they are drawn again.
        var limit = n * (MaxByteChoices / n);
        byte b;
        do
        {
            b = nextByte();
        }
        while (b >= limit);
        return b % n;
    }

    private static int PickByWord(int n, Func<byte> nextByte)
    {
        // The same rejection over 32-bit words: below the last whole multiple of n every pick is equally likely.
        const ulong range = 1UL << 32;
        var limit = range - range % (ulong)n;
        ulong w;
        do
        {
            w = (ulong)nextByte() | (ulong)nextByte() << 8 | (ulong)nextByte() << 16 | (ulong)nextByte() << 24;
        }
        while (w >= limit);
        return (int)(w % (ulong)n);
    }

    private static byte NextCryptoByte()
    {
        Span<byte> one = stackalloc byte[1];
        RandomNumberGenerator.Fill(one);
        return one[0];
    }
}
