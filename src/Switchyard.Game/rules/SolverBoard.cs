using Switchyard.Game.Board;

namespace Switchyard.Game.Rules;

/// <summary>
/// A compact copy of one level's board for the level solver: every cell's type, piece and join list (oldest
/// first), the trains, the moves left and the editing mode, with the same editing rules as the play screen
/// (lay, join, derive, flip, remove, the gesture list) and the same route finding. It copies without
/// allocating, so a search can try gestures on a scratch copy and throw them away.
/// </summary>
public sealed class SolverBoard
{
    /// <summary>A join list holds three joins; the join toward a train's start cell may make a fourth.</summary>
    private const int JoinSlots = 5;

    /// <summary>A route visits a cell at most four times, so it is at most four times the board plus the start.</summary>
    private const int RouteFactor = 4;

    private const int NoCell = -1;
    private const int NoPiece = (int)DirectionRail.NONE;

    private readonly TypeCell[] type;
    private readonly int[] dir;
    private readonly bool[] rail;
    private readonly int[] joins;
    private readonly byte[] joinCount;
    private readonly byte[] ableSides;
    private readonly int[] startNeighbour;
    private readonly bool[] isStart;
    private readonly int[] gesture = new int[4];
    private int gestureCount;
    private int cellCurrent = NoCell;
    private int cellOld = NoCell;
    private bool checkDrag;
    private bool dragging;

    /// <summary>A board of the given size and trains; every cell open and empty until <see cref="Load"/> fills it.</summary>
    public SolverBoard(int rows, int columns, int trains)
    {
        Rows = rows;
        Columns = columns;
        var n = rows * columns;
        type = new TypeCell[n];
        dir = new int[n];
        rail = new bool[n];
        joins = new int[n * JoinSlots];
        joinCount = new byte[n];
        ableSides = new byte[n];
        startNeighbour = new int[n];
        isStart = new bool[n];
        TrainStart = new int[trains];
        TrainHeading = new DirectionRail[trains];
        TrainTarget = new int[trains];
    }

    public int Rows { get; }

    public int Columns { get; }

    public int Cells => Rows * Columns;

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

    public int MovesLeft { get; set; }

    /// <summary>True while touches take pieces up instead of laying them.</summary>
    public bool Removing { get; set; }

    /// <summary>Moves spent on laying since the board was loaded or <see cref="ResetCounters"/> ran.</summary>
    public int MovesSpent { get; private set; }

    public TypeCell TypeOf(int cell) => type[cell];

    /// <summary>The cell's direction: a piece (100 to 113), NONE, or a value above 113 on a fixed cell that shows nothing.</summary>
    public DirectionRail DirectionOf(int cell) => (DirectionRail)dir[cell];

    /// <summary>True when a piece stands on the cell (fixed or laid).</summary>
    public bool HasRail(int cell) => rail[cell];

    /// <summary>True when the player laid a piece there, which can be taken up.</summary>
    public bool IsLaid(int cell) => type[cell] == TypeCell.NORMAL && rail[cell];

    public int JoinCount(int cell) => joinCount[cell];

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
    public int JoinAt(int cell, int i) => joins[cell * JoinSlots + i];

    public bool IsJoined(int cell, int other) => IndexOfJoin(cell, other) >= 0;

    /// <summary>The neighbour on a side, or -1 at the border.</summary>
    public int Neighbour(int cell, Side side)
    {
        var r = cell / Columns;
        var c = cell % Columns;
        return side switch
        {
            Side.Left => c >= 1 ? cell - 1 : NoCell,
            Side.Right => c + 1 < Columns ? cell + 1 : NoCell,
            Side.Down => r >= 1 ? cell - Columns : NoCell,
            _ => r + 1 < Rows ? cell + Columns : NoCell,
        };
    }

    /// <summary>The side of a on which b lies, or -1 when they are not neighbours.</summary>
    public int SideOf(int a, int b)
    {
        for (var s = 0; s < 4; s++)
        {
            if (Neighbour(a, (Side)s) == b)
            {
                return s;
            }
        }
        return -1;
    }

    /// <summary>The board a level record builds: cell values decoded, start cells marked, fixed rails joined.</summary>
    public static SolverBoard FromRecord(DataMap d, float cellWidth = 1f, float cellHeight = 1f)
    {
        var b = new SolverBoard(d.row, d.column, d.listPositionStartTrain.Count);
        b.Load(d);
        b.CellWidth = cellWidth;
        b.CellHeight = cellHeight;
        return b;
    }

    /// <summary>Fills the board from a level record of its size, as the map does when it is built.</summary>
    public void Load(DataMap d)
    {
        var n = Cells;
        for (var i = 0; i < n; i++)
        {
            var v = d.listCellData[i];
            joinCount[i] = 0;
            ableSides[i] = 0;
            rail[i] = false;
            dir[i] = NoPiece;
            isStart[i] = false;
            startNeighbour[i] = NoCell;
            type[i] = PieceTable.TypeOfValue(v);
            if (type[i] == TypeCell.STATIC)
            {
                rail[i] = true;
                dir[i] = v;
                if (Rails.IsPiece((DirectionRail)v))
                {
                    for (var s = 0; s < 4; s++)
                    {
                        if (Rails.Opens((DirectionRail)v, (Side)s) && Neighbour(i, (Side)s) != NoCell)
                        {
                            ableSides[i] |= (byte)(1 << s);
                        }
                    }
                }
            }
        }
        for (var t = 0; t < Trains; t++)
        {
            TrainStart[t] = d.listPositionStartTrain[t];
            TrainHeading[t] = t < d.listDirectionTrain.Count ? (DirectionRail)d.listDirectionTrain[t] : DirectionRail.NONE;
            TrainTarget[t] = d.posTarget - t * Columns;
        }
        for (var i = 0; i < n; i++)
        {
            var k = d.listPositionStartTrain.LastIndexOf(i);
            if (k < 0)
            {
                continue;
            }
            isStart[i] = true;
            var heading = k < d.listDirectionTrain.Count ? (DirectionRail)d.listDirectionTrain[k] : DirectionRail.NONE;
            if (PieceTable.HeadingSide(heading) is Side side)
            {
                startNeighbour[i] = Neighbour(i, side);
            }
        }
        for (var i = 0; i < n; i++)
        {
            if (type[i] != TypeCell.STATIC)
            {
                continue;
            }
            for (var s = 0; s < 4; s++)
            {
                var nb = Neighbour(i, NeighbourOrder[s]);
                if (nb != NoCell && type[nb] == TypeCell.STATIC)
                {
                    AddConnected(nb, i);
                    AddConnected(i, nb);
                }
            }
        }
        MovesLeft = d.quantityMove;
        MovesSpent = 0;
        Removing = false;
        ClearGesture();
    }

    /// <summary>The order of a cell's neighbour list: Down, Up, Left, Right.</summary>
    private static readonly Side[] NeighbourOrder = { Side.Down, Side.Up, Side.Left, Side.Right };

    /// <summary>Sets one cell's content as a live board holds it (for copying the play screen's board).</summary>
    public void SetCell(int cell, TypeCell cellType, DirectionRail direction, bool hasRail, ReadOnlySpan<int> joinList)
    {
        type[cell] = cellType;
        dir[cell] = (int)direction;
        rail[cell] = hasRail;
        joinCount[cell] = (byte)Math.Min(joinList.Length, JoinSlots);
        for (var i = 0; i < joinCount[cell]; i++)
        {
            joins[cell * JoinSlots + i] = joinList[i];
        }
    }

    /// <summary>Makes this board an exact copy of another of the same size; allocates nothing.</summary>
    public void CopyFrom(SolverBoard o)
    {
        Array.Copy(o.type, type, type.Length);
        Array.Copy(o.dir, dir, dir.Length);
        Array.Copy(o.rail, rail, rail.Length);
        Array.Copy(o.joins, joins, joins.Length);
        Array.Copy(o.joinCount, joinCount, joinCount.Length);
        Array.Copy(o.ableSides, ableSides, ableSides.Length);
        Array.Copy(o.startNeighbour, startNeighbour, startNeighbour.Length);
        Array.Copy(o.isStart, isStart, isStart.Length);
        Array.Copy(o.TrainStart, TrainStart, TrainStart.Length);
        Array.Copy(o.TrainHeading, TrainHeading, TrainHeading.Length);
        Array.Copy(o.TrainTarget, TrainTarget, TrainTarget.Length);
        Array.Copy(o.gesture, gesture, gesture.Length);
        gestureCount = o.gestureCount;
        cellCurrent = o.cellCurrent;
        cellOld = o.cellOld;
        checkDrag = o.checkDrag;
        dragging = o.dragging;
        CellWidth = o.CellWidth;
        CellHeight = o.CellHeight;
        MovesLeft = o.MovesLeft;
        Removing = o.Removing;
        MovesSpent = o.MovesSpent;
    }

    /// <summary>A copy of this board.</summary>
    public SolverBoard Clone()
    {
        var b = new SolverBoard(Rows, Columns, Trains);
        b.CopyFrom(this);
        return b;
    }

    public void ResetCounters() => MovesSpent = 0;

    /// <summary>True when both boards hold the same pieces, joins in the same order, moves and mode.</summary>
    public bool SameAs(SolverBoard o)
    {
        if (o.Cells != Cells || o.MovesLeft != MovesLeft || o.Removing != Removing)
        {
            return false;
        }
        for (var i = 0; i < Cells; i++)
        {
            if (type[i] != o.type[i] || dir[i] != o.dir[i] || rail[i] != o.rail[i] || joinCount[i] != o.joinCount[i])
            {
                return false;
            }
            for (var j = 0; j < joinCount[i]; j++)
            {
                if (joins[i * JoinSlots + j] != o.joins[i * JoinSlots + j])
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>A hash of what <see cref="SameAs"/> compares.</summary>
    public ulong Hash()
    {
        var h = 1469598103934665603UL;
        void Mix(long v)
        {
            h ^= (ulong)v;
            h *= 1099511628211UL;
        }
        Mix(MovesLeft);
        Mix(Removing ? 1 : 0);
        for (var i = 0; i < Cells; i++)
        {
            Mix(dir[i] * 4 + (rail[i] ? 1 : 0));
            for (var j = 0; j < joinCount[i]; j++)
            {
                Mix(joins[i * JoinSlots + j] + 1000);
            }
            Mix(-1);
        }
        return h;
    }

    // Editing: one touch at a time, as the play screen's input does it.

    /// <summary>A press on a cell (the start of a gesture).</summary>
    public void Press(int cell)
    {
        gestureCount = 0;
        checkDrag = true;
        cellOld = NoCell;
        cellCurrent = cell;
        Touch(cell, true);
    }

    /// <summary>The held pointer reaching another cell.</summary>
    public void MoveTo(int cell)
    {
        if (!checkDrag || cell == cellCurrent)
        {
            return;
        }
        cellOld = cellCurrent;
        cellCurrent = cell;
        dragging = true;
        Touch(cell, false);
    }

    /// <summary>The end of a gesture: the last cell touched joins its pieces in line.</summary>
    public void Release()
    {
        if (cellCurrent != NoCell)
        {
            AutoConnectedWithNeighboor(cellCurrent);
        }
        ClearGesture();
    }

    private void ClearGesture()
    {
        dragging = false;
        checkDrag = false;
        cellCurrent = NoCell;
        cellOld = NoCell;
        gestureCount = 0;
    }

    public void Tap(int cell)
    {
        Press(cell);
        Release();
    }

    public void Drag(ReadOnlySpan<int> cells)
    {
        Press(cells[0]);
        for (var i = 1; i < cells.Length; i++)
        {
            MoveTo(cells[i]);
        }
        Release();
    }

    private void Touch(int cell, bool isPress)
    {
        if (!Removing)
        {
            PushRail(cell, isPress);
        }
        else if (IsLaid(cell))
        {
            MovesLeft++;
            RemoveRail(cell);
        }
    }

    private void PushRail(int cell, bool isPress)
    {
        if (type[cell] is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return;
        }
        if (!rail[cell] && MovesLeft > 0)
        {
            rail[cell] = true;
            dir[cell] = (int)GameConfig.dirRailDefault;
            MovesLeft--;
            MovesSpent++;
        }
        if (cellOld != NoCell)
        {
            AddConnected(cell, cellOld);
            AddConnected(cellOld, cell);
        }
        if (rail[cell])
        {
            AutoAddConnectedWithTrain(cell);
            AddToGesture(cell);
        }
        if (isPress && !dragging && joinCount[cell] >= 3)
        {
            ClickDownCell(cell);
            return;
        }
        for (var i = 0; i < gestureCount; i++)
        {
            SetDirectionWithNeighboor(gesture[i]);
        }
    }

    private void AddToGesture(int cell)
    {
        var at = Array.IndexOf(gesture, cell, 0, gestureCount);
        if (at >= 0)
        {
            Array.Copy(gesture, at + 1, gesture, at, gestureCount - at - 1);
            gestureCount--;
        }
        if (gestureCount == 3)
        {
            Array.Copy(gesture, 1, gesture, 0, 2);
            gestureCount--;
        }
        gesture[gestureCount++] = cell;
    }

    private bool InGesture(int cell) => cell != NoCell && Array.IndexOf(gesture, cell, 0, gestureCount) >= 0;

    private int IndexOfJoin(int cell, int other)
    {
        var b = cell * JoinSlots;
        for (var i = 0; i < joinCount[cell]; i++)
        {
            if (joins[b + i] == other)
            {
                return i;
            }
        }
        return -1;
    }

    private void RemoveJoinAt(int cell, int i)
    {
        var b = cell * JoinSlots;
        Array.Copy(joins, b + i + 1, joins, b + i, joinCount[cell] - i - 1);
        joinCount[cell]--;
    }

    private void AppendJoin(int cell, int other)
    {
        if (joinCount[cell] < JoinSlots)
        {
            joins[cell * JoinSlots + joinCount[cell]++] = other;
        }
    }

    private bool Able(int staticCell, int other)
    {
        var s = SideOf(staticCell, other);
        return s >= 0 && (ableSides[staticCell] & (1 << s)) != 0;
    }

    private void AddConnected(int cell, int other)
    {
        if (other == NoCell || other == cell || SideOf(cell, other) < 0)
        {
            return;
        }
        if (type[cell] is TypeCell.NONE or TypeCell.OBSTACLE || type[other] is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return;
        }
        if (type[cell] == TypeCell.STATIC && !Able(cell, other))
        {
            return;
        }
        if (type[other] == TypeCell.STATIC && !Able(other, cell))
        {
            return;
        }
        var at = IndexOfJoin(cell, other);
        if (at >= 0)
        {
            RemoveJoinAt(cell, at);
        }
        AppendJoin(cell, other);
        if (joinCount[cell] == 4)
        {
            RemoveJoinAt(cell, 0);
        }
    }

    private void RemoveConnect(int cell, int other)
    {
        var at = IndexOfJoin(cell, other);
        if (at >= 0)
        {
            RemoveJoinAt(cell, at);
        }
    }

    private void RemoveRail(int cell)
    {
        if (type[cell] != TypeCell.NORMAL)
        {
            return;
        }
        dir[cell] = NoPiece;
        rail[cell] = false;
        var b = cell * JoinSlots;
        var count = joinCount[cell];
        for (var i = 0; i < count; i++)
        {
            RemoveConnect(joins[b + i], cell);
        }
        for (var i = 0; i < count; i++)
        {
            var c = joins[b + i];
            if (type[c] == TypeCell.NORMAL)
            {
                SetDirectionWithNeighboor(c);
            }
        }
        joinCount[cell] = 0;
        dir[cell] = NoPiece;
    }

    private void SetDirection(int cell, int d)
    {
        if (type[cell] != TypeCell.STATIC)
        {
            dir[cell] = d;
        }
    }

    private void ClickDownCell(int cell)
    {
        if (Rails.IsSwitch((DirectionRail)dir[cell]))
        {
            SetDirection(cell, (int)PieceTable.FlipOf((DirectionRail)dir[cell]));
        }
    }

    private void SetDirectionWithNeighboor(int cell)
    {
        var b = cell * JoinSlots;
        switch (joinCount[cell])
        {
            case 0:
                SetDirection(cell, (int)DirectionRail.VERTICAL);
                break;
            case 1:
                SetDirection(cell, (int)(joins[b] / Columns == cell / Columns ? DirectionRail.HORIZONTAL : DirectionRail.VERTICAL));
                break;
            case 2:
                SetDirection(cell, (int)TwoJoinPiece(cell, joins[b], joins[b + 1]));
                break;
            case 3:
                SetDirection(cell, (int)ThreeJoinPiece(cell, joins[b], joins[b + 1], joins[b + 2]));
                break;
        }
        AutoConnectedWithNeighboor(cell);
    }

    private DirectionRail TwoJoinPiece(int cell, int a, int b)
    {
        int r0 = cell / Columns, r1 = a / Columns, r2 = b / Columns;
        int c0 = cell % Columns, c1 = a % Columns, c2 = b % Columns;
        if (r0 == r1 && r1 == r2)
        {
            return DirectionRail.HORIZONTAL;
        }
        if (c0 == c1 && c1 == c2)
        {
            return DirectionRail.VERTICAL;
        }
        var minRow = Math.Min(99, Math.Min(r0, Math.Min(r1, r2)));
        var minColumn = Math.Min(99, Math.Min(c0, Math.Min(c1, c2)));
        var below = (r0 == minRow ? 1 : 0) + (r1 == minRow ? 1 : 0) + (r2 == minRow ? 1 : 0) == 1;
        var left = (c0 == minColumn ? 1 : 0) + (c1 == minColumn ? 1 : 0) + (c2 == minColumn ? 1 : 0) == 1;
        return (left, below) switch
        {
            (true, true) => DirectionRail.DOWN_LEFT,
            (true, false) => DirectionRail.UP_LEFT,
            (false, true) => DirectionRail.DOWN_RIGT,
            _ => DirectionRail.UP_RIGHT,
        };
    }

    private DirectionRail ThreeJoinPiece(int cell, int a, int b, int c)
    {
        var row = cell / Columns;
        var column = cell % Columns;
        var minRow = Math.Min(99, Math.Min(row, Math.Min(a / Columns, Math.Min(b / Columns, c / Columns))));
        var maxColumn = Math.Max(-99, Math.Max(column, Math.Max(a % Columns, Math.Max(b % Columns, c % Columns))));
        var sameRow = (a / Columns == row ? 1 : 0) + (b / Columns == row ? 1 : 0) + (c / Columns == row ? 1 : 0);
        int baseDir;
        int deciding;
        if (sameRow == 2)
        {
            baseDir = row == minRow ? (int)DirectionRail.HORIZONTAL_UP_LEFT : (int)DirectionRail.HORIZONTAL_DOWN_LEFT;
            deciding = Neighbour(cell, Side.Left);
        }
        else
        {
            baseDir = column == maxColumn ? (int)DirectionRail.VERTICAL_LEFT_UP : (int)DirectionRail.VERTICAL_RIGHT_UP;
            deciding = Neighbour(cell, Side.Up);
        }
        return (DirectionRail)(InGesture(deciding) ? baseDir : baseDir + 1);
    }

    private void AutoConnectedWithNeighboor(int cell)
    {
        if (dir[cell] == (int)DirectionRail.HORIZONTAL)
        {
            TryAutoJoin(cell, Neighbour(cell, Side.Left), Side.Right);
            TryAutoJoin(cell, Neighbour(cell, Side.Right), Side.Left);
        }
        else if (dir[cell] == (int)DirectionRail.VERTICAL)
        {
            TryAutoJoin(cell, Neighbour(cell, Side.Up), Side.Down);
            TryAutoJoin(cell, Neighbour(cell, Side.Down), Side.Up);
        }
    }

    private void TryAutoJoin(int cell, int n, Side facing)
    {
        if (n == NoCell || !rail[n] || IsJoined(cell, n))
        {
            return;
        }
        // Directions outside the pieces are in no excluded set, so they count as opening.
        var d = (DirectionRail)dir[n];
        if (Rails.IsPiece(d) && !Rails.Opens(d, facing))
        {
            return;
        }
        AddConnected(cell, n);
        AddConnected(n, cell);
    }

    private void AutoAddConnectedWithTrain(int cell)
    {
        if (type[cell] != TypeCell.NORMAL)
        {
            return;
        }
        for (var s = 0; s < 4; s++)
        {
            var n = Neighbour(cell, NeighbourOrder[s]);
            if (n != NoCell && type[n] == TypeCell.STATIC && isStart[n] && !IsJoined(cell, n) && startNeighbour[n] == cell)
            {
                AppendJoin(cell, n);
                AddConnected(n, cell);
            }
        }
    }

    // Routes.

    /// <summary>The longest route a train can have on this board.</summary>
    public int MaxRoute => Cells * RouteFactor + 2;

    /// <summary>Writes a train's route (its start cell first) into the buffer and returns its length, as the train builds it at Play.</summary>
    public int Route(int train, Span<int> route)
    {
        var start = TrainStart[train];
        var target = TrainTarget[train];
        var n = 0;
        var cell = start;
        var last = NoCell;
        while (true)
        {
            if (cell == target || (n >= 2 && IsCornerCell(cell)) || joinCount[cell] == 0)
            {
                break;
            }
            int next;
            if (cell == start && route[..n].IndexOf(cell) < 0)
            {
                next = PieceTable.HeadingSide(TrainHeading[train]) is Side h ? Neighbour(cell, h) : NoCell;
                last = cell;
                route[n++] = cell;
                if (next == NoCell || IsBare(next))
                {
                    break;
                }
                route[n++] = next;
            }
            else
            {
                var from = SideOf(cell, last);
                var outSide = from < 0 ? null : PieceTable.Passage((DirectionRail)dir[cell], (Side)from);
                next = outSide is Side o ? Neighbour(cell, o) : NoCell;
                // As on the play screen: a join alone carries no train onto a bare open cell.
                if (next != NoCell && IsJoined(cell, next) && !IsBare(next))
                {
                    route[n++] = next;
                    last = cell;
                }
                else
                {
                    break;
                }
            }
            var count = 0;
            for (var i = 0; i < n; i++)
            {
                count += route[i] == cell ? 1 : 0;
            }
            if (count > 3)
            {
                break;
            }
            cell = next;
        }
        return n;
    }

    private bool IsBare(int cell) => type[cell] == TypeCell.NORMAL && !rail[cell];

    private bool IsCornerCell(int cell)
    {
        if (dir[cell] == (int)DirectionRail.VERTICAL)
        {
            return Neighbour(cell, Side.Down) == NoCell || Neighbour(cell, Side.Up) == NoCell;
        }
        if (dir[cell] == (int)DirectionRail.HORIZONTAL)
        {
            return Neighbour(cell, Side.Left) == NoCell || Neighbour(cell, Side.Right) == NoCell;
        }
        return false;
    }
}
