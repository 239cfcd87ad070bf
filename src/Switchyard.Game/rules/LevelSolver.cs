using System.Diagnostics;
using Switchyard.Game.Board;

namespace Switchyard.Game.Rules;

/// <summary>How a solve ended.</summary>
public enum SolveStatus
{
    /// <summary>A plan that wins was found (and checked on a copy of the board).</summary>
    Solved,

    /// <summary>No layout within the moves available lets every train reach its target.</summary>
    NoSolution,

    /// <summary>The search ran out of its time budget.</summary>
    TimedOut,
}

/// <summary>The settings of a solver.</summary>
public sealed record SolverOptions
{
    /// <summary>How long one solve may take before it gives up and says so.</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The most search nodes one solve may visit before it gives up as if out of time: a bound that, unlike the
    /// clock, ends a search at the same place on every machine.
    /// </summary>
    public long NodeBudget { get; init; } = long.MaxValue;

    /// <summary>The most memory the table of solved boards may hold.</summary>
    public long TableBytes { get; init; } = 64L * 1024 * 1024;
}

/// <summary>
/// Finds a shortest winning continuation from any board of a level: the fewest moves (pieces laid, less those
/// taken up again, so the fewest pieces on the winning board), proven.
///
/// The search runs each train's route cell by cell, as the train will run it: a fixed rail leads on by its
/// own piece; an open cell may take any piece, so the search branches on the side the route leaves by, and
/// keeps for each cell the set of pieces that still give every passage asked of it (a cell met twice, by one
/// train's loop or by two trains, keeps only the pieces that serve both). A route ends where the train's
/// route would end: at its target, at a straight piece against the border, where no join leads on, or after
/// its fourth visit of a cell. Iterative deepening on the number of pieces, with the cheapest distance to
/// the target as the bound, makes the first layout found a minimum: every cheaper layout was tried and failed.
/// Each layout found is then built with real gestures on a copy of the board (take up, drag, flip) and kept
/// only when the copy's trains win, so what the solver answers is what the play screen will do.
/// </summary>
public sealed class LevelSolver
{
    private const int Unreached = int.MaxValue / 4;
    private const int NodesPerClockCheck = 1024;

    private readonly SolverOptions options;
    private readonly SolveTable table;
    private readonly Stopwatch clock = new();

    // Search state, sized for the board and kept between solves.
    private SolverBoard? start;
    private SolverBoard? scratch;
    private ushort[] mask = Array.Empty<ushort>();
    private bool[] used = Array.Empty<bool>();
    private byte[] occurrences = Array.Empty<byte>();
    private int[] routes = Array.Empty<int>();
    private int[] routeStart = Array.Empty<int>();
    private int[] routeLength = Array.Empty<int>();
    private int[] distance = Array.Empty<int>();
    private int[] dynamicDistance = Array.Empty<int>();
    private int[] deque = Array.Empty<int>();
    private int[] usedCells = Array.Empty<int>();
    private int[] checkRoute = Array.Empty<int>();
    private int[] reverse = Array.Empty<int>();
    private int usedCount;
    private int laidCount;
    private int cost;
    private int bound;
    private long nodes;
    private bool timedOut;
    private bool unbuilt;
    private readonly SolverPlan trial = new();
    private readonly SolveResult result = new();

    public LevelSolver(SolverOptions? options = null)
    {
        this.options = options ?? new SolverOptions();
        table = new SolveTable(this.options.TableBytes);
    }

    public SolverOptions Options => options;

    /// <summary>The table of boards already solved.</summary>
    public SolveTable Table => table;

    /// <summary>
    /// Solves from a board. The result (and its plan) belongs to the solver and is overwritten by the next solve;
    /// copy what must be kept.
    /// </summary>
    public SolveResult Solve(SolverBoard board, bool useTable = true)
    {
        clock.Restart();
        result.Reset();
        var key = board.Hash();
        if (useTable && table.TryGet(key, board, result))
        {
            result.Elapsed = clock.Elapsed;
            result.FromTable = true;
            return result;
        }
        Prepare(board);
        nodes = 0;
        timedOut = false;
        unbuilt = false;
        var n = board.Cells;
        laidCount = board.LaidCount();
        var most = board.MovesLeft + laidCount;
        var least = 0;
        for (var t = 0; t < board.Trains; t++)
        {
            var first = FirstCell(t);
            least = Math.Max(least, first < 0 ? 0 : Math.Min(distance[t * n + first], Unreached));
        }
        result.Status = SolveStatus.NoSolution;
        for (bound = least; bound <= most && !timedOut; bound++)
        {
            if (StartTrain(0))
            {
                result.Status = SolveStatus.Solved;
                break;
            }
        }
        if (timedOut)
        {
            result.Status = SolveStatus.TimedOut;
        }
        result.Proven = result.Status != SolveStatus.TimedOut && !unbuilt;
        result.MovesAvailable = board.MovesLeft;
        result.Nodes = nodes;
        result.Elapsed = clock.Elapsed;
        if (useTable && result.Status != SolveStatus.TimedOut)
        {
            table.Put(key, board, result);
        }
        return result;
    }

    private void Prepare(SolverBoard board)
    {
        var n = board.Cells;
        if (start is null || start.Cells != n || start.Trains != board.Trains || start.Columns != board.Columns)
        {
            start = board.Clone();
            scratch = board.Clone();
            mask = new ushort[n];
            used = new bool[n];
            occurrences = new byte[n];
            var routeRoom = board.MaxRoute;
            routes = new int[routeRoom * board.Trains];
            routeStart = new int[board.Trains];
            routeLength = new int[board.Trains];
            distance = new int[n * board.Trains];
            dynamicDistance = new int[n];
            deque = new int[n * 2 + 2];
            usedCells = new int[n];
            checkRoute = new int[routeRoom * board.Trains];
            reverse = new int[routeRoom];
            for (var t = 0; t < board.Trains; t++)
            {
                routeStart[t] = t * routeRoom;
            }
        }
        start.CopyFrom(board);
        for (var i = 0; i < n; i++)
        {
            used[i] = false;
            occurrences[i] = 0;
            mask[i] = board.TypeOf(i) == TypeCell.STATIC && Pieces.IsPiece(board.DirectionOf(i))
                ? (ushort)(1 << PieceTable.BitOf(board.DirectionOf(i)))
                : PieceTable.AllPieces;
        }
        usedCount = 0;
        cost = 0;
        for (var t = 0; t < board.Trains; t++)
        {
            routeLength[t] = 0;
            Distances(board.TrainTarget[t], distance.AsSpan(t * n, n), false);
        }
    }

    /// <summary>The fewest pieces from each cell to a target, over cells a piece can stand on.</summary>
    private void Distances(int target, Span<int> dist, bool usedAreFree)
    {
        var b = start!;
        dist.Fill(Unreached);
        if (target < 0 || target >= b.Cells)
        {
            return;
        }
        // A 0-1 breadth-first search from the target: entering a cell costs its piece.
        var size = deque.Length;
        var head = size / 2;
        var tail = head;
        dist[target] = 0;
        deque[tail++] = target;
        while (head != tail)
        {
            var c = deque[head];
            head = (head + 1) % size;
            var dc = dist[c];
            for (var s = 0; s < 4; s++)
            {
                var nb = b.Neighbour(c, (Side)s);
                if (nb < 0 || b.TypeOf(nb) is TypeCell.NONE or TypeCell.OBSTACLE)
                {
                    continue;
                }
                var w = CellCost(nb, usedAreFree);
                if (dc + w >= dist[nb])
                {
                    continue;
                }
                dist[nb] = dc + w;
                if (w == 0)
                {
                    head = (head - 1 + size) % size;
                    deque[head] = nb;
                }
                else
                {
                    deque[tail] = nb;
                    tail = (tail + 1) % size;
                }
            }
        }
    }

    private int CellCost(int cell, bool usedAreFree) =>
        start!.TypeOf(cell) == TypeCell.NORMAL && !(usedAreFree && used[cell]) ? 1 : 0;

    /// <summary>Whether the pieces from a cell to the train's target can stay within the bound, counting cells already in the layout as free.</summary>
    private bool WithinBound(int train, int cell, int extra)
    {
        var n = start!.Cells;
        if (cost + extra + distance[train * n + cell] <= bound)
        {
            return true;
        }
        if (usedCount == 0)
        {
            return false;
        }
        Distances(start.TrainTarget[train], dynamicDistance, true);
        return cost + extra + dynamicDistance[cell] <= bound;
    }

    private int FirstCell(int train)
    {
        var b = start!;
        var s = b.TrainStart[train];
        return Grid.SideOf(b.TrainHeading[train]) is Side h ? b.Neighbour(s, h) : -1;
    }

    private bool Tick()
    {
        nodes++;
        if (nodes > options.NodeBudget || (nodes % NodesPerClockCheck == 0 && clock.Elapsed > options.TimeBudget))
        {
            timedOut = true;
        }
        return timedOut;
    }

    private void Append(int train, int cell)
    {
        routes[routeStart[train] + routeLength[train]++] = cell;
        occurrences[cell]++;
    }

    private void Pop(int train)
    {
        var cell = routes[routeStart[train] + --routeLength[train]];
        occurrences[cell]--;
    }

    private bool StartTrain(int train)
    {
        var b = start!;
        if (train == b.Trains)
        {
            return Leaf();
        }
        Array.Clear(occurrences);
        var s = b.TrainStart[train];
        if (s == b.TrainTarget[train])
        {
            return false;
        }
        var first = FirstCell(train);
        if (first < 0 || !StartCanJoin(s, first))
        {
            return false;
        }
        // A train that starts on an open cell needs a piece there to have a join at all.
        var extra = b.TypeOf(s) == TypeCell.NORMAL && !used[s] ? 1 : 0;
        if (!WithinBound(train, first, extra))
        {
            return false;
        }
        var wasUsed = used[s];
        if (b.TypeOf(s) == TypeCell.NORMAL && !wasUsed)
        {
            used[s] = true;
            usedCells[usedCount++] = s;
        }
        cost += extra;
        Append(train, s);
        Append(train, first);
        var found = Walk(train, first, b.SideOf(first, s));
        Pop(train);
        Pop(train);
        cost -= extra;
        if (b.TypeOf(s) == TypeCell.NORMAL && !wasUsed)
        {
            used[s] = false;
            usedCount--;
        }
        return found;
    }

    /// <summary>Whether the start cell can hold a join once the route's first cell carries a piece.</summary>
    private bool StartCanJoin(int s, int first)
    {
        var b = start!;
        if (b.TypeOf(s) != TypeCell.STATIC)
        {
            return true;
        }
        if (b.JoinCount(s) > 0)
        {
            return true;
        }
        var side = b.SideOf(s, first);
        var d = b.DirectionOf(s);
        if (!Pieces.IsPiece(d) || !Pieces.Opens(d, (Side)side))
        {
            return false;
        }
        return b.TypeOf(first) == TypeCell.NORMAL
            || (b.TypeOf(first) == TypeCell.STATIC && Pieces.IsPiece(b.DirectionOf(first)) && Pieces.Opens(b.DirectionOf(first), Grid.Opposite((Side)side)));
    }

    /// <summary>Goes on from a cell the route has just entered from a side.</summary>
    private bool Walk(int train, int cell, int from)
    {
        if (Tick())
        {
            return false;
        }
        var b = start!;
        if (cell == b.TrainTarget[train])
        {
            return StartTrain(train + 1);
        }
        var type = b.TypeOf(cell);
        if (type is TypeCell.NONE or TypeCell.OBSTACLE || from < 0)
        {
            return false;
        }
        if (type == TypeCell.STATIC)
        {
            var d = b.DirectionOf(cell);
            if (!Pieces.IsPiece(d) || IsCorner(cell, d))
            {
                return false;
            }
            if (Pieces.Passage(d, (Side)from) is not Side o)
            {
                return false;
            }
            var next = b.Neighbour(cell, o);
            if (next < 0 || !CanJoin(cell, next, o))
            {
                return false;
            }
            return Advance(train, cell, next);
        }
        var extra = used[cell] ? 0 : 1;
        var have = mask[cell];
        // Try the exits nearest the target first: the bound is the same, the first win comes sooner.
        Span<int> order = stackalloc int[4];
        var count = 0;
        var n = b.Cells;
        for (var s = 0; s < 4; s++)
        {
            if (s == from || (have & PieceTable.Leads(from, s)) == 0)
            {
                continue;
            }
            var next = b.Neighbour(cell, (Side)s);
            if (next < 0 || !CanJoin(cell, next, (Side)s))
            {
                continue;
            }
            var k = count++;
            while (k > 0 && distance[train * n + b.Neighbour(cell, (Side)order[k - 1])] > distance[train * n + next])
            {
                order[k] = order[k - 1];
                k--;
            }
            order[k] = s;
        }
        for (var i = 0; i < count; i++)
        {
            var s = order[i];
            var next = b.Neighbour(cell, (Side)s);
            if (!WithinBound(train, next, extra))
            {
                continue;
            }
            var wasUsed = used[cell];
            mask[cell] = (ushort)(have & PieceTable.Leads(from, s));
            if (!wasUsed)
            {
                used[cell] = true;
                usedCells[usedCount++] = cell;
            }
            cost += extra;
            var found = Advance(train, cell, next);
            cost -= extra;
            if (!wasUsed)
            {
                used[cell] = false;
                usedCount--;
            }
            mask[cell] = have;
            if (found || timedOut)
            {
                return found;
            }
        }
        return false;
    }

    /// <summary>Whether a cell's join list can hold its neighbour on a side.</summary>
    private bool CanJoin(int cell, int next, Side side)
    {
        var b = start!;
        var t = b.TypeOf(next);
        if (t is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return false;
        }
        if (t != TypeCell.STATIC)
        {
            return true;
        }
        var d = b.DirectionOf(next);
        return Pieces.IsPiece(d) && Pieces.Opens(d, Grid.Opposite(side));
    }

    private bool IsCorner(int cell, DirectionRail d)
    {
        var b = start!;
        return d switch
        {
            DirectionRail.VERTICAL => b.Neighbour(cell, Side.Down) < 0 || b.Neighbour(cell, Side.Up) < 0,
            DirectionRail.HORIZONTAL => b.Neighbour(cell, Side.Left) < 0 || b.Neighbour(cell, Side.Right) < 0,
            _ => false,
        };
    }

    /// <summary>Appends the next cell and goes on, unless the loop guard ends the route there.</summary>
    private bool Advance(int train, int cell, int next)
    {
        Append(train, next);
        bool found;
        if (occurrences[cell] > 3)
        {
            found = next == start!.TrainTarget[train] && StartTrain(train + 1);
        }
        else
        {
            found = Walk(train, next, start!.SideOf(next, cell));
        }
        Pop(train);
        return found;
    }

    /// <summary>Every train has a route to its target: check the moves and the trains' clearance, then build the layout.</summary>
    private bool Leaf()
    {
        var b = start!;
        if (cost - laidCount > b.MovesLeft)
        {
            return false;
        }
        if (!TrainClearance.Clear(b, routes, routeStart, routeLength))
        {
            return false;
        }
        if (Build())
        {
            return true;
        }
        unbuilt = true;
        return false;
    }

    // Building a layout with gestures.

    private enum Way
    {
        FlipOnly,
        KeepAndDragMissing,
        KeepAndDrag,
        KeepAndDragBack,
        RebuildAndDrag,
        RebuildAndDragBack,
    }

    private static readonly Way[] Ways = { Way.FlipOnly, Way.KeepAndDragMissing, Way.KeepAndDrag, Way.KeepAndDragBack, Way.RebuildAndDrag, Way.RebuildAndDragBack };

    private bool Build()
    {
        foreach (var way in Ways)
        {
            trial.Clear();
            scratch!.CopyFrom(start!);
            scratch.ResetCounters();
            Plan(way);
            if (scratch.LaidCount() - laidCount <= bound - laidCount && Wins(scratch))
            {
                result.Plan.CopyFrom(trial);
                result.Moves = scratch.LaidCount() - laidCount;
                result.Laid = scratch.MovesSpent;
                return true;
            }
        }
        return false;
    }

    private void Do(SolverActionKind kind, int cell = -1)
    {
        trial.Add(kind, cell);
        trial.ApplyOne(scratch!, trial[trial.Count - 1]);
    }

    private void Do(SolverActionKind kind, ReadOnlySpan<int> cells)
    {
        trial.Add(kind, cells);
        trial.ApplyOne(scratch!, trial[trial.Count - 1]);
    }

    private void Plan(Way way)
    {
        var b = scratch!;
        var rebuild = way is Way.RebuildAndDrag or Way.RebuildAndDragBack;
        if (way != Way.FlipOnly)
        {
            // Pieces outside the layout come up (and give their moves back); when rebuilding, all of them.
            for (var i = 0; i < b.Cells; i++)
            {
                if (b.IsLaid(i) && (rebuild || !used[i]))
                {
                    if (!b.Removing)
                    {
                        Do(SolverActionKind.RemoveMode);
                    }
                    Do(SolverActionKind.TakeUp, i);
                }
            }
            if (b.Removing)
            {
                Do(SolverActionKind.LayMode);
            }
            var back = way is Way.KeepAndDragBack or Way.RebuildAndDragBack;
            for (var t = 0; t < b.Trains; t++)
            {
                var r = routes.AsSpan(routeStart[t], routeLength[t]);
                if (way == Way.KeepAndDragMissing && RouteIs(b, t, r))
                {
                    // A train whose route is built already needs no drag (a hint then shows the next one).
                    continue;
                }
                if (!back)
                {
                    Do(SolverActionKind.Lay, r);
                    continue;
                }
                var reversed = reverse.AsSpan(0, r.Length);
                for (var k = 0; k < r.Length; k++)
                {
                    reversed[k] = r[r.Length - 1 - k];
                }
                Do(SolverActionKind.Lay, reversed);
            }
        }
        else if (b.Removing)
        {
            Do(SolverActionKind.LayMode);
        }
        // Switches that came out the other way round are tapped over.
        for (var k = 0; k < usedCount; k++)
        {
            var c = usedCells[k];
            var d = b.DirectionOf(c);
            if (!Pieces.IsPiece(d) || (mask[c] & (1 << PieceTable.BitOf(d))) != 0)
            {
                continue;
            }
            var f = Pieces.Flip(d);
            if (f != d && (mask[c] & (1 << PieceTable.BitOf(f))) != 0 && b.JoinCount(c) >= 3)
            {
                Do(SolverActionKind.Flip, c);
            }
        }
    }

    /// <summary>True when a train's route on the board is the given one.</summary>
    private bool RouteIs(SolverBoard b, int train, ReadOnlySpan<int> want)
    {
        if (checkRoute.Length < b.MaxRoute)
        {
            checkRoute = new int[b.MaxRoute * b.Trains];
        }
        var have = checkRoute.AsSpan(0, b.MaxRoute);
        var n = b.Route(train, have);
        return have[..n].SequenceEqual(want);
    }

    /// <summary>True when every train's route on the board ends on its target and no two trains touch.</summary>
    public bool Wins(SolverBoard b)
    {
        if (checkRoute.Length < b.MaxRoute * b.Trains)
        {
            checkRoute = new int[b.MaxRoute * b.Trains];
        }
        Span<int> starts = stackalloc int[b.Trains];
        Span<int> lengths = stackalloc int[b.Trains];
        for (var t = 0; t < b.Trains; t++)
        {
            starts[t] = t * b.MaxRoute;
            var r = checkRoute.AsSpan(starts[t], b.MaxRoute);
            lengths[t] = b.Route(t, r);
            if (lengths[t] < 2 || r[lengths[t] - 1] != b.TrainTarget[t])
            {
                return false;
            }
        }
        return TrainClearance.Clear(b, checkRoute, starts, lengths);
    }
}

/// <summary>What a solve found: the status, the moves it spends, whether that is proven the fewest, and the plan.</summary>
public sealed class SolveResult
{
    public SolveStatus Status { get; internal set; }

    /// <summary>
    /// The moves the plan spends: the pieces it lays less those it takes up, which is how many more pieces the
    /// board holds when it wins. From a level's start this is what the win counts against par.
    /// </summary>
    public int Moves { get; internal set; }

    /// <summary>The pieces the plan lays (taking up gives their moves back).</summary>
    public int Laid { get; internal set; }

    /// <summary>True when no plan that spends fewer moves wins (every cheaper layout was tried and built or refuted).</summary>
    public bool Proven { get; internal set; }

    /// <summary>The moves the board had left: a plan never spends more.</summary>
    public int MovesAvailable { get; internal set; }

    public long Nodes { get; internal set; }

    public TimeSpan Elapsed { get; internal set; }

    /// <summary>True when the answer came from the table of boards already solved.</summary>
    public bool FromTable { get; internal set; }

    /// <summary>The actions that win from the board, Play not included; empty when the board wins already.</summary>
    public SolverPlan Plan { get; } = new();

    internal void Reset()
    {
        Status = SolveStatus.NoSolution;
        Moves = 0;
        Laid = 0;
        Proven = false;
        MovesAvailable = 0;
        Nodes = 0;
        Elapsed = TimeSpan.Zero;
        FromTable = false;
        Plan.Clear();
    }

    internal void CopyFrom(SolveResult o)
    {
        Status = o.Status;
        Moves = o.Moves;
        Laid = o.Laid;
        Proven = o.Proven;
        MovesAvailable = o.MovesAvailable;
        Nodes = o.Nodes;
        Plan.CopyFrom(o.Plan);
    }
}
