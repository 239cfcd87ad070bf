namespace Switchyard.Game.Rules;

/// <summary>
/// The search states a solve has already refuted, with what each refutation proved: no layout through the
/// state costs less than the bound kept for it. A state is a train, the cell its route has just entered, the
/// side it came in by, how long its route is, and a hash of the piece sets every cell still allows; the
/// routes so far follow from those, so the state decides everything below it, and a bound learned in one
/// deepening round holds in every later one. The table is a fixed array of slots indexed by the hash: a new
/// state takes its slot, and a solve forgets the last solve's states by starting a new stamp. It starts small
/// and grows while solves fill it, up to its byte budget: a solve of a board solved before allocates nothing.
/// </summary>
internal sealed class FailedStates
{
    private const int FirstSlots = 1 << 12;
    private const int BytesPerSlot = sizeof(ulong) + sizeof(int) + sizeof(int);

    private readonly int mostSlots;
    private ulong[] keys = new ulong[FirstSlots];
    private int[] bounds = new int[FirstSlots];
    private int[] stamps = new int[FirstSlots];
    private int stamp;
    private int puts;

    /// <summary>A table within a byte budget; <paramref name="whole"/> takes the whole budget at once instead of growing into it.</summary>
    public FailedStates(long budgetBytes, bool whole = false)
    {
        var most = FirstSlots;
        while ((long)most * 2 * BytesPerSlot <= budgetBytes && most < 1 << 28)
        {
            most *= 2;
        }
        mostSlots = most;
        if (whole)
        {
            Resize(most);
        }
    }

    /// <summary>How many states the table can hold now.</summary>
    public int Slots => keys.Length;

    /// <summary>The bytes the table holds now.</summary>
    public long Bytes => (long)keys.Length * BytesPerSlot;

    /// <summary>Forgets every state: the next solve's board is another.</summary>
    public void NewSolve()
    {
        if (puts > keys.Length && keys.Length < mostSlots)
        {
            // The last solve overflowed the table: this one gets room for as many states, so that solving the
            // same board again allocates nothing.
            var size = keys.Length;
            while (size < puts && size < mostSlots)
            {
                size *= 2;
            }
            Resize(size);
        }
        puts = 0;
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
    }

    /// <summary>The lower bound on a layout's cost through the state, when the table holds it.</summary>
    public bool TryGet(ulong key, out int bound)
    {
        var i = (int)(key & (ulong)(keys.Length - 1));
        if (stamps[i] == stamp && keys[i] == key)
        {
            bound = bounds[i];
            return true;
        }
        bound = 0;
        return false;
    }

    public void Put(ulong key, int bound)
    {
        var i = (int)(key & (ulong)(keys.Length - 1));
        keys[i] = key;
        bounds[i] = bound;
        stamps[i] = stamp;
        puts++;
        if (puts > keys.Length && keys.Length < mostSlots)
        {
            Resize(keys.Length * 2);
        }
    }

    private void Resize(int size)
    {
        var k = new ulong[size];
        var b = new int[size];
        var s = new int[size];
        for (var i = 0; i < keys.Length; i++)
        {
            if (stamps[i] != stamp)
            {
                continue;
            }
            var j = (int)(keys[i] & (ulong)(size - 1));
            k[j] = keys[i];
            b[j] = bounds[i];
            s[j] = stamp;
        }
        keys = k;
        bounds = b;
        stamps = s;
    }
}
