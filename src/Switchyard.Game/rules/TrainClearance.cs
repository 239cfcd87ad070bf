namespace Switchyard.Game.Rules;

/// <summary>
/// Whether trains running their routes together ever touch. Each train runs its route at an even pace, in
/// half a second per route cell (the whole route, start cell included, sets its time), and stands still at its
/// end; two trains touch when their centres come closer than <see cref="TouchDistance"/>. The motion is
/// piecewise straight, so the closest approach is found exactly, interval by interval, not by sampling.
/// </summary>
public static class TrainClearance
{
    /// <summary>The radius of a train's contact sphere: the train template's collider is this size.</summary>
    public const float ContactRadius = 0.3f;

    /// <summary>Two trains' contact spheres meet below this distance between centres.</summary>
    public const float TouchDistance = 2 * ContactRadius;

    /// <summary>Seconds a train takes per cell of its route: the pace a train on the board runs at.</summary>
    public const float SecondsPerCell = 0.5f;

    /// <summary>The smallest distance between two trains' centres while they run; infinity when a route is too short to run.</summary>
    public static float Closest(SolverBoard board, ReadOnlySpan<int> a, ReadOnlySpan<int> b)
    {
        if (a.Length < 2 || b.Length < 2)
        {
            return float.PositiveInfinity;
        }
        var ta = SecondsPerCell * a.Length;
        var tb = SecondsPerCell * b.Length;
        // Routes step between neighbours, so every step is one cell's width or height long.
        float la = Length(board, a), lb = Length(board, b);
        var best = float.PositiveInfinity;
        float t = 0f;
        int ia = 0, ib = 0;
        float sa = 0f, sb = 0f;
        var end = MathF.Max(ta, tb);
        while (true)
        {
            // The next time either train reaches a route cell.
            var na = ia < a.Length - 1 ? ta * (sa + Step(board, a[ia], a[ia + 1])) / la : float.PositiveInfinity;
            var nb = ib < b.Length - 1 ? tb * (sb + Step(board, b[ib], b[ib + 1])) / lb : float.PositiveInfinity;
            var next = MathF.Min(MathF.Min(na, nb), end);
            var (ax, ay) = At(board, a, ia, sa, la, ta, t);
            var (bx, by) = At(board, b, ib, sb, lb, tb, t);
            var (ax2, ay2) = At(board, a, ia, sa, la, ta, next);
            var (bx2, by2) = At(board, b, ib, sb, lb, tb, next);
            best = MathF.Min(best, SegmentMin(ax - bx, ay - by, ax2 - bx2, ay2 - by2));
            if (next >= end)
            {
                return best;
            }
            t = next;
            if (na <= next)
            {
                sa += Step(board, a[ia], a[ia + 1]);
                ia++;
            }
            if (nb <= next)
            {
                sb += Step(board, b[ib], b[ib + 1]);
                ib++;
            }
        }
    }

    /// <summary>True when no two trains touch while they run.</summary>
    public static bool Clear(SolverBoard board, ReadOnlySpan<int> routes, ReadOnlySpan<int> starts, ReadOnlySpan<int> lengths)
    {
        for (var i = 0; i < lengths.Length; i++)
        {
            for (var j = i + 1; j < lengths.Length; j++)
            {
                if (Closest(board, routes.Slice(starts[i], lengths[i]), routes.Slice(starts[j], lengths[j])) < TouchDistance)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static float Step(SolverBoard board, int from, int to) =>
        from / board.Columns == to / board.Columns ? board.CellWidth : board.CellHeight;

    private static float Length(SolverBoard board, ReadOnlySpan<int> r)
    {
        var l = 0f;
        for (var i = 0; i + 1 < r.Length; i++)
        {
            l += Step(board, r[i], r[i + 1]);
        }
        return l;
    }

    /// <summary>Where a train stands at a time, given the route cell it last passed and the distance run to it.</summary>
    private static (float X, float Y) At(SolverBoard board, ReadOnlySpan<int> r, int i, float s, float length, float total, float t)
    {
        var x0 = r[i] % board.Columns * board.CellWidth;
        var y0 = r[i] / board.Columns * board.CellHeight;
        if (i >= r.Length - 1 || t >= total)
        {
            var last = r[^1];
            return t >= total ? (last % board.Columns * board.CellWidth, last / board.Columns * board.CellHeight) : (x0, y0);
        }
        var x1 = r[i + 1] % board.Columns * board.CellWidth;
        var y1 = r[i + 1] / board.Columns * board.CellHeight;
        var step = Step(board, r[i], r[i + 1]);
        var run = length * t / total - s;
        var f = Math.Clamp(run / step, 0f, 1f);
        return (x0 + (x1 - x0) * f, y0 + (y1 - y0) * f);
    }

    /// <summary>The smallest length of a vector moving evenly from (x0, y0) to (x1, y1).</summary>
    private static float SegmentMin(float x0, float y0, float x1, float y1)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var dd = dx * dx + dy * dy;
        var f = dd <= 1e-12f ? 0f : Math.Clamp(-(x0 * dx + y0 * dy) / dd, 0f, 1f);
        var x = x0 + dx * f;
        var y = y0 + dy * f;
        return MathF.Sqrt(x * x + y * y);
    }
}
