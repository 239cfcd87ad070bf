using System.Diagnostics;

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

    /// <summary>The most memory the table of refuted search states may grow to (it starts at 64 KiB).</summary>
    public long SearchTableBytes { get; init; } = 16L * 1024 * 1024;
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
/// its fourth visit of a cell. Iterative deepening on the number of pieces makes the first layout found a
/// minimum: every cheaper layout was tried and failed. Each round's bound is the least cost a branch cut in
/// the round before could still reach, so rounds that could find nothing new are skipped, and a round that
/// cut no branch at all has tried every layout: no solution, without deepening to the quota.
///
/// What keeps the search small:
/// - Each train's states (cell and side entered by) that can lie on a winning route are worked out before
///   the search: reachable from its start and able to reach its target through the fixed rails' own passages.
///   A train with none has no route at all, and the answer is "no solution" at once; so is it for two trains
///   that surely meet on the cell both head into first (see <see cref="FirstCellsMeet"/>), or when one
///   train's own distance to its target is beyond the quota.
/// - The bound charges every train still to route, not only the current one (see <see cref="Lower"/>): the
///   least set of cells that joins each train's next cell to its target (<see cref="ForestBound"/>), where two
///   trains' routes may share cells but a cell is paid for once.
/// - A table of refuted states (<see cref="FailedStates"/>) keeps, across rounds, the least cost a state was
///   proven to need, so a later round does not search again what cannot fit its bound.
/// - Trains' contact is checked as each route grows, against the routes already fixed: a route is dropped as
///   soon as its train surely meets another, and each route is checked in full as it reaches its target.
///
/// Each layout found is then built with real gestures on a copy of the board (take up, drag, flip) and kept
/// only when the copy's trains win, so what the solver answers is what the play screen will do.
/// </summary>
public sealed partial class LevelSolver
{
    private const int Unreached = int.MaxValue / 4;
    private const int NodesPerClockCheck = 16;

    /// <summary>How many answers of the forest bound from a cell are kept across rounds.</summary>
    private const int FromSlots = 1 << 14;

    /// <summary>How much nearer than the touch distance a train must surely stay before a growing route is dropped for contact.</summary>
    private const float ContactMargin = 1e-3f;

    private readonly SolverOptions options;
    private readonly SolveTable table;
    private readonly FailedStates failed;
    private readonly ForestBound forest = new();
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
    private bool[] alive = Array.Empty<bool>();
    private int[] links = Array.Empty<int>();
    private bool[] open = Array.Empty<bool>();
    private bool[] aliveCell = Array.Empty<bool>();
    private bool[] reached = Array.Empty<bool>();
    private int[] stateQueue = Array.Empty<int>();
    private int[] onRoute = Array.Empty<int>();
    private int[] hits = Array.Empty<int>();
    private int[] hitCount = Array.Empty<int>();
    private int[] startBound = Array.Empty<int>();
    private int[] laterAtStart = Array.Empty<int>();
    private ulong[] freeFor = Array.Empty<ulong>();
    private bool[] freeKnown = Array.Empty<bool>();
    private int[] forestLinks = Array.Empty<int>();
    private int[] forestWeight = Array.Empty<int>();
    private int[] forestEnds = new int[ForestBound.MostTrains * 2];
    private int[] forestBase = Array.Empty<int>();
    private ulong[] forestFor = Array.Empty<ulong>();
    private bool[] forestKnown = Array.Empty<bool>();
    private bool[] isTarget = Array.Empty<bool>();

    // The forest bound from a cell: the laid cells and train it was last worked out for (and how many were laid,
    // with the count of cells taken out of the layout since, so that a step down from there is known), and the
    // answers kept.
    private ulong fromHash;
    private int fromTrain = -1;
    private int fromCount;
    private int fromVersion;
    private int popVersion;
    private ulong[] fromKeys = Array.Empty<ulong>();
    private int[] fromValues = Array.Empty<int>();
    private int[] fromStamps = Array.Empty<int>();
    private int fromStamp;
    private ulong usedHash;
    private int usedCount;
    private int laidCount;
    private int cost;
    private int bound;
    private int lowestOver;
    private ulong layoutHash;
    private bool watchContact;
    private float touchCells;
    private long nodes;
    private bool timedOut;
    private bool unbuilt;
    private readonly SolverPlan trial = new();
    private readonly SolveResult result = new();

    public LevelSolver(SolverOptions? options = null)
        : this(options, false)
    {
    }

    /// <summary>A solver; a helper's table of refuted states takes its whole budget at once, so its solves allocate nothing.</summary>
    private LevelSolver(SolverOptions? options, bool helper)
    {
        this.options = options ?? new SolverOptions();
        table = new SolveTable(this.options.TableBytes);
        failed = new FailedStates(this.options.SearchTableBytes, helper);
    }

    public SolverOptions Options => options;

    /// <summary>The table of boards already solved.</summary>
    public SolveTable Table => table;

    /// <summary>The bytes the table of refuted search states holds now.</summary>
    public long SearchTableBytes => failed.Bytes;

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
        failed.NewSolve();
        nodes = 0;
        timedOut = false;
        unbuilt = false;
        deadline = Stopwatch.GetTimestamp() + (long)Math.Min(options.TimeBudget.TotalSeconds * Stopwatch.Frequency, long.MaxValue / 2);
        BeginSplit();
        laidCount = board.LaidCount();
        var most = board.MovesLeft + laidCount;
        result.Status = SolveStatus.NoSolution;
        bound = FirstBound();
        if (bound < Unreached)
        {
            bound = Math.Max(bound, RootForest());
        }
        result.FirstBound = Math.Min(bound, Unreached);
        while (bound <= most && !timedOut)
        {
            result.Rounds++;
            lowestOver = Unreached;
            if (Round())
            {
                result.Status = SolveStatus.Solved;
                break;
            }
            if (lowestOver >= Unreached)
            {
                // No branch was cut by the bound: every layout was tried, and none wins at any cost.
                break;
            }
            bound = lowestOver;
        }
        if (timedOut)
        {
            result.Status = SolveStatus.TimedOut;
        }
        result.Proven = result.Status != SolveStatus.TimedOut && !unbuilt;
        result.MovesAvailable = board.MovesLeft;
        result.Nodes = nodes + HelperNodes();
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
        var trains = board.Trains;
        if (start is null || start.Cells != n || start.Trains != trains || start.Columns != board.Columns)
        {
            start = board.Clone();
            scratch = board.Clone();
            mask = new ushort[n];
            used = new bool[n];
            occurrences = new byte[n * trains];
            var routeRoom = board.MaxRoute;
            routes = new int[routeRoom * trains];
            hits = new int[routeRoom * trains];
            hitCount = new int[trains];
            routeStart = new int[trains];
            routeLength = new int[trains];
            startBound = new int[trains];
            laterAtStart = new int[trains * trains];
            distance = new int[n * trains];
            dynamicDistance = new int[n * trains];
            freeFor = new ulong[trains];
            freeKnown = new bool[trains];
            forestLinks = new int[n * 4];
            forestWeight = new int[n];
            forestBase = new int[trains];
            forestFor = new ulong[trains];
            forestKnown = new bool[trains];
            isTarget = new bool[n];
            forest.Prepare(n, trains);
            if (fromKeys.Length == 0)
            {
                fromKeys = new ulong[FromSlots];
                fromValues = new int[FromSlots];
                fromStamps = new int[FromSlots];
            }
            // A 0-1 search pushes a cell at most twice; a power of two, so the ends wrap with a mask.
            deque = new int[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(n * 2 + 2))];
            links = new int[n * 4 * trains];
            open = new bool[n];
            usedCells = new int[n];
            checkRoute = new int[routeRoom * trains];
            reverse = new int[routeRoom];
            alive = new bool[n * 4 * trains];
            aliveCell = new bool[n * trains];
            reached = new bool[n * 4];
            stateQueue = new int[n * 4];
            onRoute = new int[n];
            for (var t = 0; t < trains; t++)
            {
                routeStart[t] = t * routeRoom;
            }
        }
        start.CopyFrom(board);
        start.ReserveRoute();
        scratch!.ReserveRoute();
        Array.Clear(occurrences);
        Array.Clear(onRoute);
        Array.Clear(hitCount);
        for (var i = 0; i < n; i++)
        {
            used[i] = false;
            mask[i] = board.TypeOf(i) == TypeCell.STATIC && Pieces.IsPiece(board.DirectionOf(i))
                ? (ushort)(1 << PieceTable.BitOf(board.DirectionOf(i)))
                : PieceTable.AllPieces;
        }
        usedCount = 0;
        cost = 0;
        layoutHash = 0;
        usedHash = 0;
        Array.Clear(freeKnown);
        Array.Clear(forestKnown);
        fromTrain = -1;
        if (++fromStamp == int.MaxValue)
        {
            Array.Clear(fromStamps);
            fromStamp = 1;
        }
        touchCells = TrainClearance.TouchDistance / board.CellWidth;
        // A train is only ever near another on a cell of the other's route when a cell is at least the touch distance wide.
        watchContact = board.CellWidth == board.CellHeight && touchCells <= 1f && trains < 32;
        for (var i = 0; i < n; i++)
        {
            open[i] = board.TypeOf(i) == TypeCell.NORMAL;
        }
        for (var t = 0; t < trains; t++)
        {
            routeLength[t] = 0;
            Survivors(t);
            // Each cell's neighbours that the train's winning routes can use, for the distances.
            for (var i = 0; i < n; i++)
            {
                for (var side = 0; side < 4; side++)
                {
                    var nb = board.Neighbour(i, (Side)side);
                    links[(t * n + i) * 4 + side] = nb >= 0 && aliveCell[t * n + nb] ? nb : -1;
                }
            }
            Distances(t, distance.AsSpan(t * n, n), false);
        }
        ForestLinks();
    }

    /// <summary>
    /// The steps any train's route may take, for the forest bound: between neighbouring cells that some train's
    /// winning routes can use, a fixed piece stepped to or from only on a side it opens toward.
    /// </summary>
    private void ForestLinks()
    {
        var b = start!;
        var n = b.Cells;
        Array.Clear(isTarget);
        for (var t = 0; t < b.Trains; t++)
        {
            if (b.TrainTarget[t] is >= 0 and var target && target < n)
            {
                isTarget[target] = true;
            }
        }
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            for (var side = 0; side < 4; side++)
            {
                var nb = b.Neighbour(i, (Side)side);
                forestLinks[i * 4 + side] = nb >= 0 && Usable(i) && Usable(nb) && Opens(i, (Side)side) && Opens(nb, Grid.Opposite((Side)side)) ? nb : -1;
            }
            if (Usable(i))
            {
                stateQueue[count++] = i;
            }
        }
        forest.SetCells(stateQueue.AsSpan(0, count), forestLinks);
    }

    private bool Usable(int cell)
    {
        var b = start!;
        for (var t = 0; t < b.Trains; t++)
        {
            if (aliveCell[t * b.Cells + cell])
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a route can step out of (or into) a cell on a side: any side of an open cell, a fixed piece's own sides.</summary>
    private bool Opens(int cell, Side side)
    {
        var b = start!;
        return b.TypeOf(cell) != TypeCell.STATIC || (Pieces.IsPiece(b.DirectionOf(cell)) && Pieces.Opens(b.DirectionOf(cell), side));
    }

    /// <summary>
    /// The forest bound for a train about to be routed, with the cells laid so far free (see <see cref="ForestBound"/>):
    /// for each cell, the least the layout still adds when this train's route runs through it, the later trains'
    /// routes included. Worked out again only when the laid cells changed since.
    /// </summary>
    private ReadOnlySpan<int> ForestFor(int train)
    {
        var b = start!;
        var n = b.Cells;
        if (forestKnown[train] && forestFor[train] == usedHash)
        {
            return forest.Best(train);
        }
        for (var i = 0; i < n; i++)
        {
            forestWeight[i] = open[i] && !used[i] && !isTarget[i] ? 1 : 0;
        }
        var trains = Math.Min(b.Trains - train, ForestBound.MostTrains);
        for (var k = 0; k < trains; k++)
        {
            forestEnds[2 * k] = FirstCell(train + k);
            forestEnds[2 * k + 1] = b.TrainTarget[train + k];
        }
        forestFor[train] = usedHash;
        forestKnown[train] = true;
        return forest.Build(train, forestEnds.AsSpan(0, 2 * trains), forestWeight);
    }

    // Which states can lie on a winning route.

    private int StateOf(int cell, int from) => cell * 4 + from;

    /// <summary>
    /// Marks the train's states (a cell and the side its route enters by) that lie on some route from its start
    /// to its target, taking the fixed rails' passages and joins as the search does and every piece as possible
    /// on an open cell: those reachable from the start, and from which the target can be reached. A route the
    /// search grows only ever passes through such states (a piece set only narrows), so the others are cut.
    /// </summary>
    private void Survivors(int train)
    {
        var b = start!;
        var n = b.Cells;
        var states = alive.AsSpan(train * n * 4, n * 4);
        var cells = aliveCell.AsSpan(train * n, n);
        states.Clear();
        cells.Clear();
        var target = b.TrainTarget[train];
        if (target < 0 || target >= n || FirstCell(train) is not (>= 0 and var first))
        {
            return;
        }
        // Backwards from the target: a state leads there when one of its ways on does.
        Array.Clear(reached);
        var head = 0;
        var tail = 0;
        for (var f = 0; f < 4; f++)
        {
            reached[StateOf(target, f)] = true;
            stateQueue[tail++] = StateOf(target, f);
        }
        while (head < tail)
        {
            var st = stateQueue[head++];
            var c2 = st / 4;
            var g = st % 4;
            var p = b.Neighbour(c2, (Side)g);
            if (p < 0 || p == target || b.TypeOf(p) is TypeCell.NONE or TypeCell.OBSTACLE)
            {
                continue;
            }
            var o = Grid.Opposite((Side)g);
            if (!CanJoin(p, c2, o))
            {
                continue;
            }
            for (var f = 0; f < 4; f++)
            {
                if (f == (int)o || reached[StateOf(p, f)] || !Passes(p, f, (int)o))
                {
                    continue;
                }
                reached[StateOf(p, f)] = true;
                stateQueue[tail++] = StateOf(p, f);
            }
        }
        // Forwards from the start, through states that lead to the target.
        var from = b.SideOf(first, b.TrainStart[train]);
        if (from < 0 || !reached[StateOf(first, from)])
        {
            return;
        }
        head = 0;
        tail = 0;
        states[StateOf(first, from)] = true;
        stateQueue[tail++] = StateOf(first, from);
        while (head < tail)
        {
            var st = stateQueue[head++];
            var c = st / 4;
            var f = st % 4;
            cells[c] = true;
            if (c == target)
            {
                continue;
            }
            for (var s = 0; s < 4; s++)
            {
                if (s == f || !Passes(c, f, s))
                {
                    continue;
                }
                var next = b.Neighbour(c, (Side)s);
                if (next < 0 || !CanJoin(c, next, (Side)s))
                {
                    continue;
                }
                var ns = StateOf(next, (int)Grid.Opposite((Side)s));
                if (!reached[ns] || states[ns])
                {
                    continue;
                }
                states[ns] = true;
                stateQueue[tail++] = ns;
            }
        }
    }

    /// <summary>Whether a route entering the cell from one side can leave it by another, on the board as it starts.</summary>
    private bool Passes(int cell, int from, int to)
    {
        var b = start!;
        var type = b.TypeOf(cell);
        if (type == TypeCell.NORMAL)
        {
            return (PieceTable.Leads(from, to) & mask[cell]) != 0;
        }
        if (type != TypeCell.STATIC)
        {
            return false;
        }
        var d = b.DirectionOf(cell);
        return Pieces.IsPiece(d) && !IsCorner(cell, d) && Pieces.Passage(d, (Side)from) == (Side)to;
    }

    /// <summary>
    /// The fewest pieces from each cell to the train's target, over the cells its winning routes can use; with
    /// <paramref name="usedAreFree"/>, cells already in the layout cost nothing.
    /// </summary>
    private void Distances(int train, Span<int> dist, bool usedAreFree)
    {
        var b = start!;
        var n = b.Cells;
        var target = b.TrainTarget[train];
        dist.Fill(Unreached);
        if (target < 0 || target >= n)
        {
            return;
        }
        var ways = links.AsSpan(train * n * 4, n * 4);
        // A 0-1 breadth-first search from the target: entering a cell costs its piece.
        var wrap = deque.Length - 1;
        var head = deque.Length / 2;
        var tail = head;
        dist[target] = 0;
        deque[tail++] = target;
        while (head != tail)
        {
            var c = deque[head];
            head = (head + 1) & wrap;
            var dc = dist[c];
            for (var s = 0; s < 4; s++)
            {
                var nb = ways[c * 4 + s];
                if (nb < 0)
                {
                    continue;
                }
                var w = open[nb] && !(usedAreFree && used[nb]) ? 1 : 0;
                if (dc + w >= dist[nb])
                {
                    continue;
                }
                dist[nb] = dc + w;
                if (w == 0)
                {
                    head = (head - 1) & wrap;
                    deque[head] = nb;
                }
                else
                {
                    deque[tail] = nb;
                    tail = (tail + 1) & wrap;
                }
            }
        }
    }

    /// <summary>What the train's start cell costs now: a piece when it is an open cell not yet in the layout.</summary>
    private int StartCost(int train) =>
        start!.TypeOf(start.TrainStart[train]) == TypeCell.NORMAL && !used[start.TrainStart[train]] ? 1 : 0;

    /// <summary>The least cost of any layout from the board as it is, before a piece is placed: the largest of the trains' own.</summary>
    private int FirstBound()
    {
        var b = start!;
        var n = b.Cells;
        var least = 0;
        for (var t = 0; t < b.Trains; t++)
        {
            var s = b.TrainStart[t];
            var first = FirstCell(t);
            if (s == b.TrainTarget[t] || first < 0 || !StartCanJoin(s, first) || !alive[t * n * 4 + StateOf(first, b.SideOf(first, s))])
            {
                // This train has no route at all.
                return Unreached;
            }
            startBound[t] = StartCost(t) + distance[t * n + first];
            least = Math.Max(least, startBound[t]);
        }
        if (FirstCellsMeet())
        {
            return Unreached;
        }
        return least;
    }

    /// <summary>The forest bound before a piece is placed: the first train's start cell, then the forest from its first cell.</summary>
    private int RootForest()
    {
        var b = start!;
        var s = b.TrainStart[0];
        var extra = StartCost(0);
        var wasUsed = used[s];
        if (extra > 0)
        {
            SetCell(s, mask[s], true);
        }
        var g = extra + ForestFor(0)[FirstCell(0)];
        if (extra > 0)
        {
            SetCell(s, mask[s], wasUsed);
        }
        return Math.Min(g, Unreached);
    }

    /// <summary>
    /// Whether two trains head into the same first cell and so surely touch there. A route of L cells runs in
    /// L / 2 seconds, its first step in L / (2 (L - 1)), so half a second in the train is 1 / L of a cell short of
    /// its first cell; L is at least one more than the cells between its start and its target along rows and
    /// columns. When those two shortfalls add up to less than the touch distance, the trains are that near
    /// each other at half a second, whatever their routes.
    /// </summary>
    private bool FirstCellsMeet()
    {
        var b = start!;
        if (!watchContact)
        {
            return false;
        }
        for (var i = 0; i < b.Trains; i++)
        {
            for (var j = i + 1; j < b.Trains; j++)
            {
                if (FirstCell(i) == FirstCell(j) && b.TrainStart[i] != b.TrainStart[j]
                    && 1f / ShortestRoute(i) + 1f / ShortestRoute(j) < touchCells - ContactMargin)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The fewest cells a train's route can have: its start, and one a step to its target.</summary>
    private int ShortestRoute(int train)
    {
        var b = start!;
        var s = b.TrainStart[train];
        var t = b.TrainTarget[train];
        return Math.Max(2, 1 + Math.Abs(s % b.Columns - t % b.Columns) + Math.Abs(s / b.Columns - t / b.Columns));
    }

    /// <summary>
    /// A lower bound on the cost of every layout that grows from here, the current train's route going on from
    /// <paramref name="cell"/>: the largest of three, the cheaper tried first. The forest bound worked out as the
    /// train's route started (<see cref="ForestFor"/>): the cost then plus the least forest whose current train's
    /// group holds this cell. Then the distances (<see cref="DistanceLower"/>). Then the forest bound from this
    /// cell with every cell laid so far free (<see cref="ForestFrom"/>): the cost so far plus the least forest
    /// joining this cell to the train's target and each later train's first cell to its target. Each is a set of
    /// cells the layout must still add (see <see cref="ForestBound"/>), so the largest never overestimates.
    /// </summary>
    private int Lower(int train, int cell)
    {
        var g = forestBase[train] + forest.Best(train)[cell];
        if (g > bound)
        {
            return g;
        }
        var f = Math.Max(g, DistanceLower(train, cell));
        if (f > bound)
        {
            return f;
        }
        return Math.Max(f, cost + ForestFrom(train, cell));
    }

    /// <summary>
    /// The cost so far plus the largest of the current train's distance to its target from
    /// <paramref name="cell"/> and each later train's distance from its start, all over cells not yet in the layout.
    ///
    /// Why it never overestimates: the final layout holds every train's whole route, and it costs the cost so
    /// far plus one for each open cell it adds. The current train's rest of route runs from the cell to its
    /// target through cells its winning routes can use, so its cells include a path between the two along
    /// neighbours; the cells it adds are at least that path's cells not yet laid, and the distance is the least
    /// of those over every such path. A later train's route likewise holds its start cell and a path from its
    /// first cell to its target. Each of these is a set of cells the layout must add, so the layout adds at
    /// least the largest of them. (Their sum would not be a bound: two trains may share cells, each passing at
    /// its own time.)
    ///
    /// Distances counting no cell as laid are never below those counting the layout's cells free, so when they
    /// already fit the bound the exact figures are not worked out.
    /// </summary>

    /// <summary>
    /// What the layout still adds, at least, from a route entering a cell: the forest bound from that cell to the
    /// current train's target with the later trains, every cell laid so far free. The work is shared by the ways
    /// on from one cell (the laid cells are the same), and each answer is kept for the later rounds.
    /// </summary>
    private int ForestFrom(int train, int cell)
    {
        var b = start!;
        var n = b.Cells;
        var later = Math.Min(b.Trains - train - 1, ForestBound.MostTrains - 1);
        if (later == 0)
        {
            return 0;
        }
        var key = Mix(usedHash ^ ((ulong)(uint)(train * n + cell) << 40)) | 1;
        var slot = (int)(key >> 40) & (fromKeys.Length - 1);
        if (fromKeys[slot] == key && fromStamps[slot] == fromStamp)
        {
            return fromValues[slot];
        }
        fromKeys[slot] = key;
        fromStamps[slot] = fromStamp;
        if (fromTrain == train && fromHash == usedHash)
        {
            return fromValues[slot] = forest.From(cell);
        }
        if (fromTrain == train && fromVersion == popVersion && usedCount == fromCount + 1)
        {
            // One cell laid since the bound was worked out, on the way here: it lowers the least forest by one
            // at most, so the bound less one holds, and every other step works it out anew.
            fromKeys[slot] = 0;
            return forest.From(cell) - 1;
        }
        fromTrain = train;
        fromHash = usedHash;
        fromVersion = popVersion;
        fromCount = usedCount;
        for (var i = 0; i < n; i++)
        {
            forestWeight[i] = open[i] && !used[i] && !isTarget[i] ? 1 : 0;
        }
        forestEnds[0] = b.TrainTarget[train];
        for (var k = 0; k < later; k++)
        {
            forestEnds[1 + 2 * k] = FirstCell(train + 1 + k);
            forestEnds[2 + 2 * k] = b.TrainTarget[train + 1 + k];
        }
        forest.BuildFrom(forestEnds.AsSpan(0, 1 + 2 * later), forestWeight);
        return fromValues[slot] = forest.From(cell);
    }

    private int DistanceLower(int train, int cell)
    {
        var b = start!;
        var n = b.Cells;
        var quick = cost + distance[train * n + cell];
        for (var j = train + 1; j < b.Trains && quick <= bound; j++)
        {
            quick = Math.Max(quick, cost + startBound[j]);
        }
        if (quick <= bound || usedCount == 0)
        {
            return quick;
        }
        var f = cost + FreeDistances(train)[cell];
        for (var j = train + 1; j < b.Trains && f <= bound; j++)
        {
            // The later train's distance as the current train started is never below its distance now.
            if (cost + startBound[j] <= bound || cost + laterAtStart[train * b.Trains + j] <= bound)
            {
                continue;
            }
            f = Math.Max(f, cost + StartCost(j) + FreeDistances(j)[FirstCell(j)]);
        }
        return f;
    }

    /// <summary>Notes, as a train's route starts, what each later train needs with the cells laid so far.</summary>
    private void NoteLaterTrains(int train)
    {
        var b = start!;
        for (var j = train + 1; j < b.Trains; j++)
        {
            laterAtStart[train * b.Trains + j] = usedCount == 0
                ? startBound[j]
                : StartCost(j) + FreeDistances(j)[FirstCell(j)];
        }
    }

    /// <summary>A train's distances with the layout's cells free, worked out again only when the laid cells changed since.</summary>
    private ReadOnlySpan<int> FreeDistances(int train)
    {
        var n = start!.Cells;
        var dist = dynamicDistance.AsSpan(train * n, n);
        if (freeFor[train] != usedHash || !freeKnown[train])
        {
            Distances(train, dist, true);
            freeFor[train] = usedHash;
            freeKnown[train] = true;
        }
        return dist;
    }

    /// <summary>A branch cut by the bound: the next round's bound is the least such cost.</summary>
    private void Over(int f)
    {
        if (f < lowestOver)
        {
            lowestOver = f;
        }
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
        if (nodes > options.NodeBudget || (nodes % NodesPerClockCheck == 0 && (Stopwatch.GetTimestamp() > deadline || Abandoned())))
        {
            timedOut = true;
        }
        return timedOut;
    }

    // The layout's hash: each cell's piece set and whether it is laid, folded in as they change.

    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong CellHash(int cell) => Mix(((ulong)(uint)cell << 17) | mask[cell] | (used[cell] ? 1UL << 16 : 0));

    /// <summary>Sets a cell's piece set and laid flag, keeping the layout's hash.</summary>
    private void SetCell(int cell, ushort pieces, bool laid)
    {
        layoutHash ^= CellHash(cell);
        mask[cell] = pieces;
        if (used[cell] != laid)
        {
            usedHash ^= Mix((ulong)(uint)cell ^ 0xA0761D6478BD642FUL);
        }
        used[cell] = laid;
        layoutHash ^= CellHash(cell);
    }

    /// <summary>The key of a search state: the train, the cell its route entered and from where, the route's length, the layout.</summary>
    private ulong StateKey(int train, int cell, int from)
    {
        var node = ((((ulong)(uint)train * 5 + (ulong)(from + 1)) * (ulong)(start!.Cells + 1) + (ulong)(cell + 1)) << 24) | (uint)routeLength[train];
        return layoutHash ^ Mix(node ^ 0xD1B54A32D192ED03UL);
    }

    private void Append(int train, int cell)
    {
        var at = routeLength[train]++;
        routes[routeStart[train] + at] = cell;
        occurrences[train * start!.Cells + cell]++;
        if (watchContact && onRoute[cell] != 0)
        {
            hits[routeStart[train] + hitCount[train]++] = at;
        }
    }

    private void Pop(int train)
    {
        var at = --routeLength[train];
        var cell = routes[routeStart[train] + at];
        occurrences[train * start!.Cells + cell]--;
        if (hitCount[train] > 0 && hits[routeStart[train] + hitCount[train] - 1] == at)
        {
            hitCount[train]--;
        }
    }

    private bool StartTrain(int train)
    {
        var b = start!;
        if (train == b.Trains)
        {
            return Leaf();
        }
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
        var from = b.SideOf(first, s);
        if (!alive[train * b.Cells * 4 + StateOf(first, from)])
        {
            return false;
        }
        // A train that starts on an open cell needs a piece there to have a join at all.
        var extra = StartCost(train);
        var wasUsed = used[s];
        if (extra > 0)
        {
            SetCell(s, mask[s], true);
            usedCells[usedCount++] = s;
        }
        cost += extra;
        var found = false;
        var f = DistanceLower(train, first);
        var key = StateKey(train, -1, 0);
        if (f > bound)
        {
            Over(f);
        }
        else if (failed.TryGet(key, out var known) && known > bound)
        {
            Over(known);
        }
        else if (cost + ForestFor(train)[first] is var g && g > bound)
        {
            Over(g);
        }
        else
        {
            forestBase[train] = cost;
            NoteLaterTrains(train);
            var outer = lowestOver;
            lowestOver = Unreached;
            Append(train, s);
            Append(train, first);
            var whole = Whole();
            found = Walk(train, first, from);
            Pop(train);
            Pop(train);
            if (!found && !timedOut && whole)
            {
                failed.Put(key, lowestOver);
            }
            lowestOver = Math.Min(outer, lowestOver);
        }
        cost -= extra;
        if (extra > 0)
        {
            SetCell(s, mask[s], wasUsed);
            usedCount--;
            popVersion++;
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
            return Arrive(train);
        }
        var type = b.TypeOf(cell);
        if (type is TypeCell.NONE or TypeCell.OBSTACLE || from < 0 || !alive[train * b.Cells * 4 + StateOf(cell, from)])
        {
            return false;
        }
        if (watchContact && hitCount[train] > 0 && SurelyTouches(train))
        {
            return false;
        }
        if (type == TypeCell.STATIC)
        {
            var d = b.DirectionOf(cell);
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
        var key = StateKey(train, cell, from);
        if (failed.TryGet(key, out var known) && known > bound)
        {
            Over(known);
            return false;
        }
        var depth = decisions;
        if (collecting && depth == splitDepth)
        {
            AddPart();
            return false;
        }
        var whole = Whole();
        var outer = lowestOver;
        lowestOver = Unreached;
        var extra = used[cell] ? 0 : 1;
        var have = mask[cell];
        var wasUsed = used[cell];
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
        var found = false;
        if (!wasUsed)
        {
            usedCells[usedCount++] = cell;
        }
        cost += extra;
        // The cell is in the layout from here on: a route back through it costs nothing more. Every way on is
        // bounded before any is searched, so that they share the work of the bound.
        Span<int> lower = stackalloc int[4];
        SetCell(cell, have, true);
        for (var i = 0; i < count; i++)
        {
            lower[i] = Lower(train, b.Neighbour(cell, (Side)order[i]));
        }
        for (var i = 0; i < count && !found && !timedOut; i++)
        {
            var s = order[i];
            if (depth < forcedLength && s != forced[forcedStart + depth])
            {
                // Another part of a shared round holds this way on.
                continue;
            }
            var next = b.Neighbour(cell, (Side)s);
            SetCell(cell, (ushort)(have & PieceTable.Leads(from, s)), true);
            var f = lower[i];
            if (f > bound)
            {
                Over(f);
            }
            else
            {
                if (depth < path.Length)
                {
                    path[depth] = (sbyte)s;
                }
                decisions = depth + 1;
                found = Advance(train, cell, next);
                decisions = depth;
            }
            SetCell(cell, have, wasUsed);
        }
        SetCell(cell, have, wasUsed);
        cost -= extra;
        if (!wasUsed)
        {
            usedCount--;
            popVersion++;
        }
        if (!found && !timedOut && whole)
        {
            failed.Put(key, lowestOver);
        }
        lowestOver = Math.Min(outer, lowestOver);
        return found;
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
        if (occurrences[train * start!.Cells + cell] > 3)
        {
            found = next == start!.TrainTarget[train] && Arrive(train);
        }
        else
        {
            found = Walk(train, next, start!.SideOf(next, cell));
        }
        Pop(train);
        return found;
    }

    /// <summary>A train's route has reached its target: it must keep clear of every route already fixed, then the next train goes.</summary>
    private bool Arrive(int train)
    {
        var b = start!;
        var mine = routes.AsSpan(routeStart[train], routeLength[train]);
        for (var j = 0; j < train; j++)
        {
            if (TrainClearance.Closest(b, mine, routes.AsSpan(routeStart[j], routeLength[j])) < TrainClearance.TouchDistance)
            {
                return false;
            }
        }
        if (!watchContact || train + 1 == b.Trains)
        {
            return StartTrain(train + 1);
        }
        foreach (var c in mine)
        {
            onRoute[c] |= 1 << train;
        }
        var found = StartTrain(train + 1);
        foreach (var c in mine)
        {
            onRoute[c] &= ~(1 << train);
        }
        return found;
    }

    /// <summary>
    /// Whether the growing route's train surely touches a train whose route is fixed, however the route goes on.
    /// A route of L cells takes half a second a cell, so its train passes the route's k-th cell at k L / (2 (L - 1))
    /// seconds: for any L at least the length so far, m, that is between k / 2 and k m / (2 (m - 1)). When the other
    /// train stays nearer than the touch distance to that cell through the whole of that time, they touch.
    /// </summary>
    private bool SurelyTouches(int train)
    {
        var m = routeLength[train];
        if (m < 3)
        {
            return false;
        }
        var mine = routeStart[train];
        for (var h = 0; h < hitCount[train]; h++)
        {
            var k = hits[mine + h];
            if (k == 0)
            {
                continue;
            }
            var cell = routes[mine + k];
            var lo = 0.5f * k;
            var hi = 0.5f * k * m / (m - 1);
            var others = onRoute[cell];
            for (var j = 0; others != 0; j++, others >>= 1)
            {
                if ((others & 1) != 0 && StaysNear(j, cell, lo, hi))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether a fixed train stays nearer than the touch distance to a cell from one time to another.</summary>
    private bool StaysNear(int train, int cell, float from, float to)
    {
        var length = routeLength[train];
        var step = 0.5f * length / (length - 1);
        var limit = touchCells - ContactMargin;
        if (Distance(train, cell, from, step) >= limit || Distance(train, cell, to, step) >= limit)
        {
            return false;
        }
        // Between two route cells the train runs straight, so its distance to the cell is largest at a cell.
        for (var i = (int)MathF.Ceiling(from / step); i * step < to && i < length; i++)
        {
            if (Distance(train, cell, i * step, step) >= limit)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How far, in cells, a fixed train is from a cell at a time.</summary>
    private float Distance(int train, int cell, float time, float step)
    {
        var b = start!;
        var r = routes.AsSpan(routeStart[train], routeLength[train]);
        var u = time / step;
        float x, y;
        if (u >= r.Length - 1)
        {
            x = r[^1] % b.Columns;
            y = r[^1] / b.Columns;
        }
        else
        {
            var i = (int)u;
            var f = u - i;
            x = r[i] % b.Columns + (r[i + 1] % b.Columns - r[i] % b.Columns) * f;
            y = r[i] / b.Columns + (r[i + 1] / b.Columns - r[i] / b.Columns) * f;
        }
        var dx = x - cell % b.Columns;
        var dy = y - cell / b.Columns;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Every train has a route to its target, clear of the others: check the moves, then build the layout.</summary>
    private bool Leaf()
    {
        var b = start!;
        if (cost - laidCount > b.MovesLeft)
        {
            return false;
        }
        if (collecting)
        {
            // A layout reached while the round is shared out is a part of its own, built by whoever takes it.
            AddPart();
            return false;
        }
        if (Build())
        {
            return true;
        }
        // A layout that would not build within this bound may within the next.
        unbuilt = true;
        Over(bound + 1);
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

    /// <summary>The least cost the search started from, a lower bound on every winning layout's (int.MaxValue / 4 when a train has no route at all).</summary>
    public int FirstBound { get; internal set; }

    /// <summary>How many deepening rounds the search ran: none when a cut answers before the first.</summary>
    public int Rounds { get; internal set; }

    /// <summary>How many of those rounds were shared out over helper threads.</summary>
    public int SharedRounds { get; internal set; }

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
        FirstBound = 0;
        Rounds = 0;
        SharedRounds = 0;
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
        FirstBound = o.FirstBound;
        Rounds = o.Rounds;
        SharedRounds = o.SharedRounds;
        Plan.CopyFrom(o.Plan);
    }
}
