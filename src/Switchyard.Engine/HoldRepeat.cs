using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// Makes held keys (or pad buttons) repeat as a menu's do: a key acts once when it goes down, and when it is
/// still held after <see cref="Delay"/> it acts again, then <see cref="Rate"/> times a second until it comes up.
/// Time is the frames' real time, so a test with simulated frames sees what a player sees; a long frame
/// repeats a key once, never in a burst. Each of up to 64 flags keeps its own clock.
/// </summary>
public sealed class HoldRepeat
{
    /// <summary>Seconds a key is held before it first repeats.</summary>
    public const double Delay = 0.35;

    /// <summary>Repeats a second after the first.</summary>
    public const double Rate = 12;

    /// <summary>Seconds between repeats.</summary>
    public const double Interval = 1 / Rate;

    // Frame lengths come as floats: 21 frames of 1/60 s make 0.35 s despite rounding.
    private const double Slack = 1e-4;

    private readonly double[] heldFor = new double[64];
    private readonly double[] dueAt = new double[64];
    private ulong held;

    /// <summary>The flags that repeat in the frame just stepped.</summary>
    public ulong Repeated { get; private set; }

    /// <summary>
    /// Steps the clocks by a frame of <paramref name="seconds"/>: a flag that went down in this frame
    /// (<paramref name="pressed"/>) or was not held before starts its clock; one held on past its due time
    /// repeats. Returns the flags that repeat in this frame.
    /// </summary>
    public ulong Step(ulong pressed, ulong heldNow, double seconds)
    {
        var repeated = 0UL;
        var rest = heldNow;
        while (rest != 0)
        {
            var bit = BitOperations.TrailingZeroCount(rest);
            var flag = 1UL << bit;
            rest &= rest - 1;
            if ((pressed & flag) != 0 || (held & flag) == 0)
            {
                heldFor[bit] = 0;
                dueAt[bit] = Delay;
                continue;
            }
            heldFor[bit] += Math.Max(0, seconds);
            if (heldFor[bit] + Slack >= dueAt[bit])
            {
                repeated |= flag;
                dueAt[bit] += Interval;
                if (dueAt[bit] <= heldFor[bit] + Slack)
                {
                    // A frame longer than the interval: the next repeat comes an interval after this one.
                    dueAt[bit] = heldFor[bit] + Interval;
                }
            }
        }
        held = heldNow;
        Repeated = repeated;
        return repeated;
    }

    /// <summary>Seconds until the next repeat of any held flag; infinity when none is held.</summary>
    public double SecondsToNext
    {
        get
        {
            var next = double.PositiveInfinity;
            var rest = held;
            while (rest != 0)
            {
                var bit = BitOperations.TrailingZeroCount(rest);
                rest &= rest - 1;
                next = Math.Min(next, Math.Max(0, dueAt[bit] - heldFor[bit]));
            }
            return next;
        }
    }
}
