namespace Switchyard.Game.Rules;

/// <summary>
/// The boards a solver has already solved, with their answers, so that asking again from the same board (a
/// hint pressed twice, an edit undone) answers at once. Its size is fixed by a byte budget: when full, the
/// oldest entry makes room.
/// </summary>
public sealed class SolveTable
{
    private readonly long budget;
    private readonly Dictionary<ulong, Entry> entries = new();
    private readonly Queue<ulong> order = new();
    private long bytes;

    public SolveTable(long budgetBytes)
    {
        budget = Math.Max(0, budgetBytes);
    }

    /// <summary>The bytes the table may hold at most.</summary>
    public long Budget => budget;

    /// <summary>The bytes its entries hold now (an estimate of their arrays).</summary>
    public long Bytes => bytes;

    public int Count => entries.Count;

    public void Clear()
    {
        entries.Clear();
        order.Clear();
        bytes = 0;
    }

    internal bool TryGet(ulong key, SolverBoard board, SolveResult into)
    {
        if (!entries.TryGetValue(key, out var e) || !e.Board.SameAs(board))
        {
            return false;
        }
        into.CopyFrom(e.Result);
        return true;
    }

    internal void Put(ulong key, SolverBoard board, SolveResult result)
    {
        var size = SizeOf(board, result);
        if (size > budget || entries.ContainsKey(key))
        {
            return;
        }
        while (bytes + size > budget && order.Count > 0)
        {
            var old = order.Dequeue();
            if (entries.Remove(old, out var gone))
            {
                bytes -= gone.Bytes;
            }
        }
        var stored = new SolveResult();
        stored.CopyFrom(result);
        entries[key] = new Entry(board.Clone(), stored, size);
        order.Enqueue(key);
        bytes += size;
    }

    private static long SizeOf(SolverBoard board, SolveResult result) =>
        // The board's arrays (type, direction, rail flag, five join slots, counts, sides, starts) and the plan's.
        256 + board.Cells * 40L + result.Plan.Count * 16L;

    private sealed record Entry(SolverBoard Board, SolveResult Result, long Bytes);
}
