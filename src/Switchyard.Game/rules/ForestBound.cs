using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Switchyard.Game.Rules;

/// <summary>
/// A lower bound on what the trains still to route need together, for the level solver: the fewest new pieces
/// of any set of cells that joins each train's first cell to its target (a Steiner forest, each cell costing
/// its piece, cells already in the layout and fixed rails free), worked out exactly by dynamic programming over
/// the sets of those end cells, and for each cell the same with the current train's route passing through it.
///
/// Why it never overestimates: every winning layout holds, for each train, its route: a chain of cells, each
/// the neighbour of the next, from the train's first cell to its target, through cells a route can enter (a
/// fixed piece only on the sides it opens toward). The routes' cells fall into connected groups; the group
/// holding the current train's route is a connected set holding its first cell, the cell its route enters now
/// and its target, and the ends of every later train in the same group; the other groups join the other
/// trains' ends among themselves. Groups share no cell, so the layout adds at least the sum of each group's
/// least cost, and the least of those sums over every way of grouping the trains is what this works out.
/// Two trains may share cells (each passing at its own time): a shared cell is counted once, as in the layout.
/// </summary>
internal sealed class ForestBound
{
    /// <summary>The most trains one bound joins: further trains are left out, which only lowers it.</summary>
    public const int MostTrains = 4;

    private const int Infinite = int.MaxValue / 4;

    private int cells;

    /// <summary>A row's length: the cells, rounded up to whole vectors so that rows merge a vector at a time.</summary>
    private int stride;
    private int[] cost = Array.Empty<int>();
    private int[][] table = Array.Empty<int[]>();
    private int[] scratch = Array.Empty<int>();
    private int[] fromForest = new int[1 << (MostTrains - 1)];
    private int fromAll;
    private int[] live = Array.Empty<int>();
    private int[] stepStart = Array.Empty<int>();
    private int[] steps = Array.Empty<int>();
    private int liveCount;
    private int[][] best = Array.Empty<int[]>();
    private int[] forest = new int[1 << (MostTrains - 1)];
    private int[] bucketHead = Array.Empty<int>();
    private int[] entryNode = Array.Empty<int>();
    private int[] entryNext = Array.Empty<int>();

    /// <summary>Sizes the tables for a board's cells and its trains' levels (one per train being routed); allocates only when they grow.</summary>
    public void Prepare(int cellCount, int levels)
    {
        if (cells == cellCount && table.Length >= levels)
        {
            return;
        }
        cells = cellCount;
        stride = (cellCount + Vector<int>.Count - 1) / Vector<int>.Count * Vector<int>.Count;
        cost = new int[stride];
        table = new int[levels][];
        best = new int[levels][];
        for (var level = 0; level < levels; level++)
        {
            best[level] = new int[cellCount];
        }
        bucketHead = new int[cellCount + 2];
        live = new int[cellCount];
        stepStart = new int[cellCount + 1];
        steps = new int[cellCount * 4];
        entryNode = new int[cellCount * 4 + 4];
        entryNext = new int[cellCount * 4 + 4];
    }

    /// <summary>
    /// The cells a route may use at all (the only ones the bound works out) and the steps between them:
    /// <paramref name="links"/> holds each cell's four neighbours a route may step to, -1 where none.
    /// </summary>
    public void SetCells(ReadOnlySpan<int> usable, ReadOnlySpan<int> links)
    {
        usable.CopyTo(live);
        liveCount = usable.Length;
        // Each cell's steps listed together, so that spreading a tree reads no empty side.
        var k = 0;
        for (var v = 0; v < cells; v++)
        {
            stepStart[v] = k;
            for (var s = 0; s < 4; s++)
            {
                if (links[v * 4 + s] >= 0)
                {
                    steps[k++] = links[v * 4 + s];
                }
            }
        }
        stepStart[cells] = k;
    }

    /// <summary>What the last <see cref="Build"/> of a level worked out.</summary>
    public ReadOnlySpan<int> Best(int level) => best[level];

    /// <summary>
    /// For each cell, the least cost of joining the current train's first cell, that cell and its target, and the
    /// later trains' first cells to their targets, over the steps of <see cref="SetCells"/>, each cell costing
    /// <paramref name="weight"/>. The current train's ends are
    /// <paramref name="ends"/>[0] and [1], each later train's the next two; at most <see cref="MostTrains"/> trains.
    /// </summary>
    public ReadOnlySpan<int> Build(int level, ReadOnlySpan<int> ends, ReadOnlySpan<int> weight)
    {
        var n = stride;
        var dp = Table(ref table[level], ends.Length);
        var all = Trees(dp, 2, ends, weight, forest);
        var through = best[level];
        through.AsSpan().Fill(Infinite);
        for (var q = 0; q <= all; q++)
        {
            var rest = forest[all ^ q];
            if (rest >= Infinite)
            {
                continue;
            }
            var row = dp.AsSpan((EndsOf(q, 2) | 3) * n, cells);
            for (var v = 0; v < cells; v++)
            {
                var x = row[v] + rest;
                if (x < through[v])
                {
                    through[v] = x;
                }
            }
        }
        return through;
    }

    /// <summary>
    /// Works out, for <see cref="From"/>, the least cost of joining a cell to the current train's target and the
    /// later trains' first cells to their targets: what the layout still adds from a route entering that cell.
    /// <paramref name="ends"/>[0] is the current train's target, each later train's ends follow.
    /// </summary>
    public void BuildFrom(ReadOnlySpan<int> ends, ReadOnlySpan<int> weight)
    {
        var dp = Table(ref scratch, ends.Length);
        fromAll = Trees(dp, 1, ends, weight, fromForest);
    }

    /// <summary>What the last <see cref="BuildFrom"/> worked out for a route entering a cell.</summary>
    public int From(int cell)
    {
        var n = stride;
        var least = Infinite;
        for (var q = 0; q <= fromAll; q++)
        {
            least = Math.Min(least, scratch[(EndsOf(q, 1) | 1) * n + cell] + fromForest[fromAll ^ q]);
        }
        return least;
    }

    private int[] Table(ref int[] held, int ends)
    {
        var size = (1 << ends) * stride;
        if (held is null || held.Length < size)
        {
            held = new int[size];
        }
        return held;
    }

    /// <summary>
    /// Fills the table with the least tree of each set of ends through each cell, and <see cref="forest"/> with
    /// the later trains' least cost grouped in every way (each group a tree of its ends, groups apart); the
    /// first <paramref name="current"/> ends are the current train's. Returns the set of all later trains.
    /// </summary>
    private int Trees(int[] dp, int current, ReadOnlySpan<int> ends, ReadOnlySpan<int> weight, int[] forest)
    {
        var n = stride;
        weight.CopyTo(cost);
        var w = MemoryMarshal.Cast<int, Vector<int>>(cost.AsSpan());
        var subsets = 1 << ends.Length;
        for (var set = 1; set < subsets; set++)
        {
            var row = dp.AsSpan(set * n, n);
            row.Fill(Infinite);
            if ((set & (set - 1)) == 0)
            {
                var end = ends[BitOperations.TrailingZeroCount(set)];
                row[end] = cost[end];
            }
            else
            {
                // A tree of the set, branching at a cell: two trees, each of a part of the set, meeting there.
                var low = set & -set;
                for (var part = (set - 1) & set; part > 0; part = (part - 1) & set)
                {
                    if ((part & low) == 0)
                    {
                        continue;
                    }
                    var a = MemoryMarshal.Cast<int, Vector<int>>(dp.AsSpan(part * n, n));
                    var b = MemoryMarshal.Cast<int, Vector<int>>(dp.AsSpan((set ^ part) * n, n));
                    var r = MemoryMarshal.Cast<int, Vector<int>>(row);
                    for (var i = 0; i < r.Length; i++)
                    {
                        r[i] = Vector.Min(r[i], a[i] + b[i] - w[i]);
                    }
                }
            }
            Spread(row);
        }
        var later = (ends.Length - current) / 2;
        var all = (1 << later) - 1;
        for (var q = 1; q <= all; q++)
        {
            var row = dp.AsSpan(EndsOf(q, current) * n, cells);
            var least = Infinite;
            foreach (var x in row)
            {
                least = Math.Min(least, x);
            }
            for (var part = (q - 1) & q; part > 0; part = (part - 1) & q)
            {
                least = Math.Min(least, forest[part] + forest[q ^ part]);
            }
            forest[q] = least;
        }
        forest[0] = 0;
        return all;
    }

    /// <summary>
    /// The table's set of ends for a set of later trains (bit 0 the first later train): the first bits are the
    /// current train's ends, each later train's two follow.
    /// </summary>
    private static int EndsOf(int trains, int current)
    {
        var set = 0;
        for (var p = 0; trains != 0; p++, trains >>= 1)
        {
            if ((trains & 1) != 0)
            {
                set |= 3 << (current + 2 * p);
            }
        }
        return set;
    }

    /// <summary>
    /// Lets a row's trees grow along the links: a tree reaching a cell reaches its neighbours for their cost. A
    /// bucket queue on the cost, which never goes above the board's cells for a tree that counts (a tree holds
    /// each cell once), so dearer labels are left as they are.
    /// </summary>
    private void Spread(Span<int> row)
    {
        var n = cells;
        ref var label = ref MemoryMarshal.GetReference(row);
        ref var weight = ref MemoryMarshal.GetArrayDataReference(cost);
        ref var head = ref MemoryMarshal.GetArrayDataReference(bucketHead);
        ref var first = ref MemoryMarshal.GetArrayDataReference(stepStart);
        ref var step = ref MemoryMarshal.GetArrayDataReference(steps);
        bucketHead.AsSpan(0, n + 2).Fill(-1);
        var used = 0;
        var lowest = n + 1;
        foreach (var v in live.AsSpan(0, liveCount))
        {
            var x = Unsafe.Add(ref label, v);
            if (x > n)
            {
                if (x < Infinite)
                {
                    Unsafe.Add(ref label, v) = Infinite;
                }
                continue;
            }
            entryNode[used] = v;
            entryNext[used] = Unsafe.Add(ref head, x);
            Unsafe.Add(ref head, x) = used++;
            lowest = Math.Min(lowest, x);
        }
        var waiting = used;
        for (var value = lowest; value <= n && waiting > 0; value++)
        {
            while (Unsafe.Add(ref head, value) >= 0)
            {
                var e = Unsafe.Add(ref head, value);
                Unsafe.Add(ref head, value) = entryNext[e];
                waiting--;
                var u = entryNode[e];
                if (Unsafe.Add(ref label, u) != value)
                {
                    continue;
                }
                var end = Unsafe.Add(ref first, u + 1);
                for (var a = Unsafe.Add(ref first, u); a < end; a++)
                {
                    var v = Unsafe.Add(ref step, a);
                    var x = value + Unsafe.Add(ref weight, v);
                    if (x >= Unsafe.Add(ref label, v) || x > n)
                    {
                        continue;
                    }
                    Unsafe.Add(ref label, v) = x;
                    if (used == entryNode.Length)
                    {
                        Array.Resize(ref entryNode, used * 2);
                        Array.Resize(ref entryNext, used * 2);
                    }
                    entryNode[used] = v;
                    entryNext[used] = Unsafe.Add(ref head, x);
                    Unsafe.Add(ref head, x) = used++;
                    waiting++;
                }
            }
        }
    }
}
