
namespace Switchyard.Game.Rules;

/// <summary>
/// One level's board for the level solver: the board's own rules (<see cref="RailBoard"/>) with the play
/// screen's own <see cref="Rules.Gesture"/> on top — press, drag onto further cells, release — plus the trains,
/// their targets and the moves spent. A copy of another board of the same level takes no allocation, so a
/// search can try gestures on a scratch copy and throw them away.
/// </summary>
public sealed class SolverBoard
{
    /// <summary>A route visits a cell at most four times, so it is at most four times the board plus the start.</summary>
    private const int RouteFactor = 4;

    private const int NoCell = -1;

    private RailBoard rules;
    private DataMap? record;
    private readonly List<int> routeCells = new();
    private readonly Gesture gesture = new();

    /// <summary>An open board of the given size and trains (all cells open and empty), for measuring and tests.</summary>
    public SolverBoard(int rows, int columns, int trains)
    {
        rules = new RailBoard(new Grid(rows, columns));
        gesture.Bind(rules);
        gesture.Touched += CountLaid;
        TrainStart = new int[trains];
        TrainHeading = new DirectionRail[trains];
        TrainTarget = new int[trains];
    }

    private SolverBoard(DataMap d)
    {
        record = d;
        rules = RailBoard.FromRecord(d);
        gesture.Bind(rules);
        gesture.Touched += CountLaid;
        var trains = d.listPositionStartTrain.Count;
        TrainStart = new int[trains];
        TrainHeading = new DirectionRail[trains];
        TrainTarget = new int[trains];
        for (var t = 0; t < trains; t++)
        {
            TrainStart[t] = d.listPositionStartTrain[t];
            TrainHeading[t] = t < d.listDirectionTrain.Count ? (DirectionRail)d.listDirectionTrain[t] : DirectionRail.NONE;
            TrainTarget[t] = rules.Grid.TrainTarget(d.posTarget, t);
        }
    }

    /// <summary>The board's rules and state, shared with the rest of the game.</summary>
    public RailBoard Rules => rules;

    public int Rows => rules.Grid.Rows;

    public int Columns => rules.Grid.Columns;

    public int Cells => rules.Count;

    public int Trains => TrainStart.Length;

    /// <summary>Each train's start cell.</summary>
    public int[] TrainStart { get; }

    /// <summary>Each train's start heading (120 to 123).</summary>
    public DirectionRail[] TrainHeading { get; }

    /// <summary>Each train's target: the level's target for the first, one row lower for each further train.</summary>
    public int[] TrainTarget { get; }

    /// <summary>World distance between columns and between rows, for the trains' clearance.</summary>
    public float CellWidth { get; set; } = 1f;

    public float CellHeight { get; set; } = 1f;

    public int MovesLeft
    {
        get => rules.State.MovesLeft;
        set => rules.State.MovesLeft = value;
    }

    /// <summary>True while touches take pieces up instead of laying them.</summary>
    public bool Removing
    {
        get => rules.State.Mode == BoardMode.Remove;
        set => rules.State.Mode = value ? BoardMode.Remove : BoardMode.Lay;
    }

    /// <summary>Moves spent on laying since the board was loaded or <see cref="ResetCounters"/> ran.</summary>
    public int MovesSpent { get; private set; }

    public TypeCell TypeOf(int cell) => rules.TypeOf(cell);

    /// <summary>The cell's direction: a piece (100 to 113), NONE, or a value above 113 on a fixed cell that shows nothing.</summary>
    public DirectionRail DirectionOf(int cell) => rules.Piece(cell);

    /// <summary>True when a piece stands on the cell (fixed or laid).</summary>
    public bool HasRail(int cell) => rules.HasRail(cell);

    /// <summary>True when the player laid a piece there, which can be taken up.</summary>
    public bool IsLaid(int cell) => rules.TypeOf(cell) == TypeCell.NORMAL && rules.HasRail(cell);

    public int JoinCount(int cell) => rules.State.JoinCount(cell);

    /// <summary>How many pieces the player has laid on the board.</summary>
    public int LaidCount()
    {
        var n = 0;
        for (var i = 0; i < Cells; i++)
        {
            n += IsLaid(i) ? 1 : 0;
        }
        return n;
    }

    /// <summary>The join at a position of the cell's list, oldest first.</summary>
    public int JoinAt(int cell, int i) => rules.State.JoinAt(cell, i);

    public bool IsJoined(int cell, int other) => rules.State.IsJoined(cell, other);

    /// <summary>The neighbour on a side, or -1 at the border.</summary>
    public int Neighbour(int cell, Side side) => rules.Grid.Neighbour(cell, side);

    /// <summary>The side of a on which b lies, or -1 when they are not neighbours.</summary>
    public int SideOf(int a, int b) => rules.Grid.SideBetween(a, b) is { } s ? (int)s : -1;

    /// <summary>The board a level record builds, as the map builds it: cell values decoded, start cells marked, fixed rails joined.</summary>
    public static SolverBoard FromRecord(DataMap d, float cellWidth = 1f, float cellHeight = 1f) =>
        new(d) { CellWidth = cellWidth, CellHeight = cellHeight, MovesLeft = d.quantityMove };

    /// <summary>Sets one cell's content as a live board holds it (for copying the play screen's board).</summary>
    public void SetCell(int cell, TypeCell cellType, DirectionRail direction, bool hasRail, ReadOnlySpan<int> joinList)
    {
        rules.SetType(cell, cellType);
        var state = rules.State;
        state.SetPiece(cell, direction);
        state.SetRail(cell, hasRail);
        state.ClearJoins(cell);
        for (var i = 0; i < joinList.Length && i < BoardState.MaxJoins; i++)
        {
            state.AppendJoin(cell, joinList[i]);
        }
    }

    /// <summary>Makes this board an exact copy of another of the same size; allocates nothing when both are boards of one level.</summary>
    public void CopyFrom(SolverBoard o)
    {
        if (!ReferenceEquals(record, o.record) || record is null)
        {
            // Another level's board (or one built without a record) has other fixed cells: take its rules anew.
            rules = o.record is null ? new RailBoard(o.rules.Grid) : RailBoard.FromRecord(o.record);
            gesture.Bind(rules);
            record = o.record;
            for (var i = 0; i < o.Cells; i++)
            {
                rules.SetType(i, o.rules.TypeOf(i));
            }
        }
        o.rules.State.CopyTo(rules.State);
        Array.Copy(o.TrainStart, TrainStart, TrainStart.Length);
        Array.Copy(o.TrainHeading, TrainHeading, TrainHeading.Length);
        Array.Copy(o.TrainTarget, TrainTarget, TrainTarget.Length);
        gesture.CopyFrom(o.gesture);
        CellWidth = o.CellWidth;
        CellHeight = o.CellHeight;
        MovesSpent = o.MovesSpent;
    }

    /// <summary>A copy of this board.</summary>
    public SolverBoard Clone()
    {
        var b = record is null ? new SolverBoard(Rows, Columns, Trains) : new SolverBoard(record);
        b.CopyFrom(this);
        return b;
    }

    public void ResetCounters() => MovesSpent = 0;

    /// <summary>True when both boards hold the same pieces, joins in the same order, moves and mode.</summary>
    public bool SameAs(SolverBoard o) => rules.State.Equals(o.rules.State);

    /// <summary>A hash of what <see cref="SameAs"/> compares.</summary>
    public ulong Hash() => (ulong)(uint)rules.State.GetHashCode();

    // Editing: one touch at a time, through the play screen's own gesture.

    /// <summary>The gesture that edits this board, the one the play screen draws with.</summary>
    public Gesture Gesture => gesture;

    /// <summary>A press on a cell (the start of a gesture).</summary>
    public void Press(int cell) => gesture.Press(cell);

    /// <summary>The held pointer reaching another cell.</summary>
    public void MoveTo(int cell) => gesture.Enter(cell);

    /// <summary>The end of a gesture: the last cell touched joins its pieces in line.</summary>
    public void Release() => gesture.Release();

    public void Tap(int cell) => gesture.Tap(cell);

    public void Drag(ReadOnlySpan<int> cells) => gesture.Drag(cells);

    /// <summary>Whether a cell is in the gesture list, for the three-join rule of the direction solver.</summary>
    public bool InGesture(int cell) => gesture.InGesture(cell);

    private void CountLaid(int cell, EditOutcome outcome)
    {
        if (outcome == EditOutcome.Laid)
        {
            MovesSpent++;
        }
    }

    // Routes.

    /// <summary>The longest route a train can have on this board.</summary>
    public int MaxRoute => Cells * RouteFactor + 2;

    /// <summary>Writes a train's route (its start cell first) into the buffer and returns its length, as the train builds it at Play.</summary>
    /// <summary>
    /// Grows the list a route is walked into to hold the longest route, so walking one later allocates nothing:
    /// a solver's helper may meet its first long route only when it wins, in any solve.
    /// </summary>
    internal void ReserveRoute() => routeCells.EnsureCapacity(MaxRoute);

    public int Route(int train, Span<int> route)
    {
        routeCells.Clear();
        var last = NoCell;
        var isLoop = true;
        Routes.GetRoad(rules, TrainStart[train], TrainStart[train], TrainHeading[train], TrainTarget[train], routeCells, ref last, ref isLoop);
        var n = Math.Min(routeCells.Count, route.Length);
        for (var i = 0; i < n; i++)
        {
            route[i] = routeCells[i];
        }
        return n;
    }
}
