using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>
/// Loops that the sound device's own thread fills. A looping source plays an audio stream whose callback
/// copies the clip's samples, wrapping at its end: the loop is gapless and nothing has to feed it from the
/// game's frames. (A stream fed from the frames took raylib's audio lock every frame, and on a sink without a
/// clock the game's thread waited milliseconds a frame for it.)
/// <para>
/// raylib's stream callback carries no pointer of the caller's, so each of the <see cref="Count"/> slots has a
/// callback of its own that knows its slot. The callbacks run with raylib's audio lock held; a slot is set up
/// while its stream is stopped, and starting the stream takes that lock, so the device's thread sees the slot
/// whole.
/// </para>
/// </summary>
internal static unsafe class DeviceLoops
{
    /// <summary>Loops that can sound at once; the game has two (the music and the train).</summary>
    public const int Count = 8;

    private static readonly Slot[] Slots = new Slot[Count];

    private struct Slot
    {
        public bool Taken;
        public short* Samples;
        public int Length;
        public int Cursor;
    }

    /// <summary>A free slot, taken now, or -1 when every slot is taken.</summary>
    public static int Take()
    {
        for (var i = 0; i < Count; i++)
        {
            if (!Slots[i].Taken)
            {
                Slots[i] = new Slot { Taken = true };
                return i;
            }
        }
        return -1;
    }

    /// <summary>Gives a slot back; its stream must be unloaded first, so the device no longer calls it.</summary>
    public static void Free(int slot) => Slots[slot] = default;

    /// <summary>
    /// Points a slot at a clip's samples (native memory that outlives the stream) and puts its cursor at the
    /// first sample; called while the slot's stream is stopped.
    /// </summary>
    public static void Rewind(int slot, short* samples, int length)
    {
        ref var s = ref Slots[slot];
        s.Samples = samples;
        s.Length = length;
        s.Cursor = 0;
    }

    /// <summary>The callback that fills the slot's stream.</summary>
    public static delegate* unmanaged[Cdecl]<void*, uint, void> Callback(int slot) => slot switch
    {
        0 => &Fill0,
        1 => &Fill1,
        2 => &Fill2,
        3 => &Fill3,
        4 => &Fill4,
        5 => &Fill5,
        6 => &Fill6,
        7 => &Fill7,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, $"a loop slot is 0 to {Count - 1}"),
    };

    /// <summary>
    /// Copies the loop from <paramref name="cursor"/> into <paramref name="into"/>, wrapping at the clip's end,
    /// and returns where the next copy starts; an empty clip gives silence.
    /// </summary>
    public static int Fill(ReadOnlySpan<short> clip, int cursor, Span<short> into)
    {
        if (clip.IsEmpty)
        {
            into.Clear();
            return 0;
        }
        cursor = (int)((uint)cursor % (uint)clip.Length);
        while (!into.IsEmpty)
        {
            var n = Math.Min(into.Length, clip.Length - cursor);
            clip.Slice(cursor, n).CopyTo(into);
            into = into[n..];
            cursor += n;
            if (cursor == clip.Length)
            {
                cursor = 0;
            }
        }
        return cursor;
    }

    private static void FillSlot(int slot, void* buffer, uint frames)
    {
        ref var s = ref Slots[slot];
        var into = new Span<short>(buffer, (int)frames);
        if (s.Samples is null)
        {
            into.Clear();
            return;
        }
        s.Cursor = Fill(new ReadOnlySpan<short>(s.Samples, s.Length), s.Cursor, into);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill0(void* buffer, uint frames) => FillSlot(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill1(void* buffer, uint frames) => FillSlot(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill2(void* buffer, uint frames) => FillSlot(2, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill3(void* buffer, uint frames) => FillSlot(3, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill4(void* buffer, uint frames) => FillSlot(4, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill5(void* buffer, uint frames) => FillSlot(5, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill6(void* buffer, uint frames) => FillSlot(6, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill7(void* buffer, uint frames) => FillSlot(7, buffer, frames);
}
