namespace Switchyard.Game.Rules;

/// <summary>How one train's run ends, as the forecast sees it.</summary>
public enum RunEnd
{
    /// <summary>It stops on its own target.</summary>
    OnTarget,

    /// <summary>Its route has fewer than two cells: it never moves.</summary>
    NoStart,

    /// <summary>Its route ends on a cell that is not its target.</summary>
    StopsShort,

    /// <summary>It touches another train before its route ends.</summary>
    Meets,
}

/// <summary>Two trains that touch: their numbers from 0, when, and where (the midpoint of their centres, in cell units).</summary>
public readonly record struct TrainMeeting(int A, int B, float Time, float X, float Y)
{
    /// <summary>How far inside the touch distance the two would come, running on for a moment as if neither stopped.</summary>
    public float Depth { get; init; }

    /// <summary>The cell nearest the meeting point.</summary>
    public int Cell(int columns, float cellWidth, float cellHeight) =>
        (int)MathF.Round(Y / cellHeight) * columns + (int)MathF.Round(X / cellWidth);
}

/// <summary>
/// What Play will do with a board, worked out without running it: each train's route, and, in time, the
/// trains that touch. Each train runs its route at an even pace, half a second per route cell, and stands
/// still at its end; a train that never starts stands on its start cell. Two trains touch when their centres
/// come closer than <see cref="TrainClearance.TouchDistance"/>; both stop where they touched, and the others
/// run on and may touch them there. That is what the play screen's trains do, so a forecast with no meeting
/// and every train on target is a win, and anything else is the loss it names.
/// </summary>
public sealed class RunForecast
{
    private readonly List<int>[] routes;
    private readonly float[] stopAt;
    private readonly RunEnd[] ends;
    private readonly List<TrainMeeting> meetings = new();
    private readonly float cellWidth;
    private readonly float cellHeight;
    private readonly int columns;

    /// <summary>
    /// Game seconds by which the play screen may notice a touch late: contacts are found at physics steps and
    /// the trains move by frames, so a train stops a little past the touch (more so at a fast run speed).
    /// </summary>
    public const float DetectionLag = 0.1f;

    /// <summary>How deep two trains must run into each other for the play screen to be sure to notice it.</summary>
    public const float GrazeDepth = 0.05f;

    private readonly float lag;
    private readonly List<TrainMeeting> possible = new();
    private readonly RunEnd[] routeEnds;

    private RunForecast(SolverBoard board, float lag)
    {
        this.lag = lag;
        var n = board.Trains;
        routes = new List<int>[n];
        stopAt = new float[n];
        ends = new RunEnd[n];
        cellWidth = board.CellWidth;
        cellHeight = board.CellHeight;
        columns = board.Columns;
        var buffer = new int[board.MaxRoute];
        for (var t = 0; t < n; t++)
        {
            var length = board.Route(t, buffer);
            routes[t] = new List<int>(buffer.AsSpan(0, length).ToArray());
            if (length == 0)
            {
                routes[t].Add(board.TrainStart[t]);
            }
            stopAt[t] = float.PositiveInfinity;
            ends[t] = length < 2 ? RunEnd.NoStart : routes[t][^1] == board.TrainTarget[t] ? RunEnd.OnTarget : RunEnd.StopsShort;
        }
        routeEnds = (RunEnd[])ends.Clone();
        FindMeetings();
    }

    /// <summary>Forecasts the run of a board as it stands.</summary>
    public static RunForecast Of(SolverBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var f = new RunForecast(board, 0f);
        // The same run with every touch noticed as late as the play screen may notice it: a stopped train a
        // little further on can meet a third train that the exact run misses, or miss one it meets.
        var late = new RunForecast(board, DetectionLag);
        f.possible.AddRange(f.meetings);
        foreach (var m in late.meetings)
        {
            if (f.Meets(m.A, m.B))
            {
                f.lateToo.Add(Key(m.A, m.B));
            }
            else
            {
                f.possible.Add(m);
            }
        }
        return f;
    }

    private readonly HashSet<(int, int)> lateToo = new();

    private static (int, int) Key(int a, int b) => (Math.Min(a, b), Math.Max(a, b));

    /// <summary>Every pair that may touch in play: the exact run's meetings and those of the run with late-noticed touches.</summary>
    public IReadOnlyList<TrainMeeting> PossibleMeetings => possible;

    /// <summary>True when the exact run has the two trains (from 0) meet.</summary>
    public bool Meets(int a, int b)
    {
        foreach (var m in meetings)
        {
            if (Key(m.A, m.B) == Key(a, b))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when the play screen is sure to have the two trains collide: they meet in the exact run and in the
    /// run with late-noticed touches, and they would run into each other deeper than a graze.
    /// </summary>
    public bool SurelyMeet(int a, int b)
    {
        foreach (var m in meetings)
        {
            if (Key(m.A, m.B) == Key(a, b))
            {
                return m.Depth >= GrazeDepth && lateToo.Contains(Key(a, b));
            }
        }
        return false;
    }

    /// <summary>How a train's route ends, whatever it meets on the way.</summary>
    public RunEnd RouteEnd(int train) => routeEnds[train];

    /// <summary>The number of trains.</summary>
    public int Trains => routes.Length;

    /// <summary>A train's route, its start cell first, as Play builds it.</summary>
    public IReadOnlyList<int> Route(int train) => routes[train];

    /// <summary>How a train's run ends.</summary>
    public RunEnd End(int train) => ends[train];

    /// <summary>The trains that touch, earliest first.</summary>
    public IReadOnlyList<TrainMeeting> Meetings => meetings;

    /// <summary>True when every train stops on its target and none touches another.</summary>
    public bool Wins
    {
        get
        {
            foreach (var e in ends)
            {
                if (e != RunEnd.OnTarget)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True when the run wins and no touch can happen, however late the play screen notices one: the preview may say all is well.</summary>
    public bool Fine => Wins && possible.Count == 0;

    /// <summary>The first train (from 0) whose run fails, or -1 when the run wins: the earliest meeting's lower number, else the first train off its target.</summary>
    public int FirstFailing
    {
        get
        {
            var first = -1;
            for (var t = 0; t < ends.Length && first < 0; t++)
            {
                if (ends[t] is RunEnd.NoStart or RunEnd.StopsShort)
                {
                    first = t;
                }
            }
            if (meetings.Count > 0)
            {
                var m = meetings[0];
                return first < 0 ? Math.Min(m.A, m.B) : Math.Min(first, Math.Min(m.A, m.B));
            }
            return first;
        }
    }

    /// <summary>Seconds a train's whole route takes.</summary>
    private float RunTime(int t) => routes[t].Count < 2 ? 0f : TrainClearance.SecondsPerCell * routes[t].Count;

    /// <summary>Touch by touch: the earliest touch of any two trains not yet touching stops both there; then the next.</summary>
    private void FindMeetings()
    {
        var n = routes.Length;
        var touching = new bool[n, n];
        while (true)
        {
            var best = float.PositiveInfinity;
            int bi = -1, bj = -1;
            for (var i = 0; i < n; i++)
            {
                for (var j = i + 1; j < n; j++)
                {
                    if (touching[i, j])
                    {
                        continue;
                    }
                    var t = FirstTouch(i, j, best);
                    if (t < best)
                    {
                        (best, bi, bj) = (t, i, j);
                    }
                }
            }
            if (bi < 0)
            {
                return;
            }
            touching[bi, bj] = true;
            var (ax, ay) = At(bi, best);
            var (bx, by) = At(bj, best);
            var depth = TrainClearance.TouchDistance - Closest(bi, bj, best, best + DetectionLag);
            meetings.Add(new TrainMeeting(bi, bj, best, (ax + bx) / 2, (ay + by) / 2) { Depth = depth });
            foreach (var k in new[] { bi, bj })
            {
                stopAt[k] = Math.Min(stopAt[k], best + lag);
                ends[k] = RunEnd.Meets;
            }
        }
    }

    /// <summary>The times at which a train's motion changes: each route cell reached, and its stop.</summary>
    private void Breaks(int t, List<float> into, float until)
    {
        var r = routes[t];
        var total = RunTime(t);
        if (r.Count < 2)
        {
            return;
        }
        var length = Length(t);
        var run = 0f;
        for (var i = 0; i + 1 < r.Count; i++)
        {
            run += Step(r[i], r[i + 1]);
            var at = total * run / length;
            if (at < until)
            {
                into.Add(at);
            }
        }
        if (stopAt[t] < until)
        {
            into.Add(stopAt[t]);
        }
    }

    private readonly List<float> times = new();

    /// <summary>The first time before <paramref name="before"/> at which trains i and j are closer than the touch distance, or infinity.</summary>
    private float FirstTouch(int i, int j, float before)
    {
        var end = MathF.Min(before, MathF.Max(MathF.Min(RunTime(i), stopAt[i]), MathF.Min(RunTime(j), stopAt[j])));
        times.Clear();
        times.Add(0f);
        Breaks(i, times, end);
        Breaks(j, times, end);
        if (end < float.PositiveInfinity)
        {
            times.Add(end);
        }
        times.Sort();
        const float r = TrainClearance.TouchDistance;
        for (var k = 0; k < times.Count; k++)
        {
            var t0 = times[k];
            var t1 = k + 1 < times.Count ? times[k + 1] : t0;
            var (ax, ay) = At(i, t0);
            var (bx, by) = At(j, t0);
            var (ax1, ay1) = At(i, t1);
            var (bx1, by1) = At(j, t1);
            float dx = ax - bx, dy = ay - by;
            if (dx * dx + dy * dy < r * r)
            {
                return t0;
            }
            if (t1 <= t0)
            {
                continue;
            }
            // The gap moves evenly across the interval: solve |d0 + v s| = r for the earliest s in [0, 1].
            float vx = ax1 - bx1 - dx, vy = ay1 - by1 - dy;
            var a = vx * vx + vy * vy;
            if (a < 1e-12f)
            {
                continue;
            }
            var b = 2 * (dx * vx + dy * vy);
            var c = dx * dx + dy * dy - r * r;
            var disc = b * b - 4 * a * c;
            if (disc < 0)
            {
                continue;
            }
            var s = (-b - MathF.Sqrt(disc)) / (2 * a);
            if (s >= 0 && s <= 1)
            {
                return t0 + (t1 - t0) * s;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The closest the two trains come between two times, each moving as it does so far.</summary>
    private float Closest(int i, int j, float from, float to)
    {
        times.Clear();
        times.Add(from);
        Breaks(i, times, to);
        Breaks(j, times, to);
        times.Add(to);
        times.Sort();
        var best = float.PositiveInfinity;
        for (var k = 0; k + 1 < times.Count; k++)
        {
            var t0 = MathF.Max(times[k], from);
            var t1 = times[k + 1];
            if (t1 < t0)
            {
                continue;
            }
            var (ax, ay) = At(i, t0);
            var (bx, by) = At(j, t0);
            var (ax1, ay1) = At(i, t1);
            var (bx1, by1) = At(j, t1);
            float dx = ax - bx, dy = ay - by;
            float vx = ax1 - bx1 - dx, vy = ay1 - by1 - dy;
            var vv = vx * vx + vy * vy;
            var f = vv <= 1e-12f ? 0f : Math.Clamp(-(dx * vx + dy * vy) / vv, 0f, 1f);
            var x = dx + vx * f;
            var y = dy + vy * f;
            best = MathF.Min(best, MathF.Sqrt(x * x + y * y));
        }
        return best;
    }

    private float Step(int from, int to) => from / columns == to / columns ? cellWidth : cellHeight;

    private float Length(int t)
    {
        var r = routes[t];
        var l = 0f;
        for (var i = 0; i + 1 < r.Count; i++)
        {
            l += Step(r[i], r[i + 1]);
        }
        return l;
    }

    /// <summary>Where a train's centre is at a time, in cell units scaled by the cell size; it stands still once stopped.</summary>
    private (float X, float Y) At(int t, float time)
    {
        var r = routes[t];
        time = MathF.Min(time, stopAt[t]);
        var total = RunTime(t);
        if (r.Count < 2 || time >= total)
        {
            return Pos(r.Count < 2 ? r[0] : r[^1]);
        }
        var length = Length(t);
        var d = length * MathF.Max(0f, time) / total;
        for (var i = 0; i + 1 < r.Count; i++)
        {
            var step = Step(r[i], r[i + 1]);
            if (d <= step || i + 2 == r.Count)
            {
                var f = Math.Clamp(d / step, 0f, 1f);
                var (x0, y0) = Pos(r[i]);
                var (x1, y1) = Pos(r[i + 1]);
                return (x0 + (x1 - x0) * f, y0 + (y1 - y0) * f);
            }
            d -= step;
        }
        return Pos(r[^1]);
    }

    private (float X, float Y) Pos(int cell) => (cell % columns * cellWidth, cell / columns * cellHeight);
}
