
namespace Switchyard.Game.Rules;

/// <summary>
/// A level's board as plain data with its rules: what each cell is (open, fixed rail, obstacle, hole), the
/// trains' start cells, and the live <see cref="State"/>: pieces and joins. The join rules and the direction
/// solver are here; the play screen's cells show what this board holds.
/// </summary>
public sealed class RailBoard
{
    private readonly TypeCell[] types;
    private readonly byte[] fixedOpenings;
    private readonly bool[] starts;
    private readonly DirectionRail[] startHeadings;
    private readonly int[] startNeighbours;

    /// <summary>A board of open cells with nothing on them.</summary>
    public RailBoard(Grid grid)
    {
        if (grid.Rows < 0 || grid.Columns < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(grid), grid, "a board cannot have a negative size");
        }
        Grid = grid;
        var n = grid.Count;
        types = new TypeCell[n];
        fixedOpenings = new byte[n];
        starts = new bool[n];
        startHeadings = new DirectionRail[n];
        Array.Fill(startHeadings, DirectionRail.NONE);
        startNeighbours = new int[n];
        Array.Fill(startNeighbours, -1);
        State = new BoardState(n);
    }

    /// <summary>The board of a level record as it is at the level's start; the record must have passed <see cref="DataMapCheck"/>.</summary>
    public static RailBoard FromRecord(DataMap record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (DataMapCheck.FirstFault(record) is { } fault)
        {
            throw new ArgumentException($"level {record.level}: {fault}", nameof(record));
        }
        return Read(record);
    }

    /// <summary>
    /// The board of a level record as it stands, without the record check: for a board drawn before its own
    /// checks decide whether it is a level (the editor's draft). Every board of a record is read here.
    /// </summary>
    public static RailBoard Read(DataMap record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var board = new RailBoard(new Grid(record.row, record.column));
        for (var i = 0; i < board.Count; i++)
        {
            board.SetValueFisrt(i, record.listCellData[i], record);
        }
        board.ConnectStatics();
        board.State.MovesLeft = record.quantityMove;
        return board;
    }

    /// <summary>The rows and columns.</summary>
    public Grid Grid { get; }

    /// <summary>The number of cells.</summary>
    public int Count => types.Length;

    /// <summary>The pieces, joins, moves and mode; copy it to keep it, <see cref="Restore"/> to go back.</summary>
    public BoardState State { get; }

    /// <summary>The gesture the player draws now; without one, no cell is in a gesture.</summary>
    public IGesture? Gesture { get; set; }

    /// <summary>Told of every change, to show it.</summary>
    public IBoardObserver? Observer { get; set; }

    /// <summary>What a cell is.</summary>
    public TypeCell TypeOf(int cell) => types[cell];

    /// <summary>The piece a cell shows (NONE when it has none).</summary>
    public DirectionRail Piece(int cell) => State.Piece(cell);

    /// <summary>Whether a cell carries a rail, laid or fixed.</summary>
    public bool HasRail(int cell) => State.HasRail(cell);

    /// <summary>Whether a train starts on a cell.</summary>
    public bool IsStart(int cell) => starts[cell];

    /// <summary>On a start cell, its train's start heading (NONE elsewhere).</summary>
    public DirectionRail StartHeading(int cell) => startHeadings[cell];

    /// <summary>On a start cell, the neighbour its train heads into first, or -1.</summary>
    public int StartNeighbour(int cell) => startNeighbours[cell];

    /// <summary>On a fixed cell, whether its piece lets it be joined to the neighbour on a side.</summary>
    public bool FixedOpens(int cell, Side side) => (fixedOpenings[cell] & (1 << (int)side)) != 0;

    /// <summary>Makes another state this board's state, telling the observer of every cell.</summary>
    public void Restore(BoardState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.CopyTo(State);
        for (var i = 0; i < Count; i++)
        {
            Observer?.CellChanged(i);
        }
    }

    // The level's cells, as they are read from the record.

    /// <summary>Makes a cell what the record's value says (without its fixed piece), and takes its piece away.</summary>
    public void SetType(int cell, TypeCell type)
    {
        types[cell] = type;
        State.SetPiece(cell, DirectionRail.NONE);
        Observer?.CellChanged(cell);
    }

    /// <summary>Reads a record's value into a cell: its kind, its fixed piece, and its train start if it has one.</summary>
    public void SetValueFisrt(int cell, int value, DataMap? record)
    {
        var type = Pieces.TypeOf(value);
        SetType(cell, type);
        if (type == TypeCell.STATIC)
        {
            SetInfoStatic(cell, value);
        }
        if (record is not null)
        {
            SetStart(cell, record);
        }
    }

    /// <summary>Puts a fixed piece on the cell, which opens only toward the sides of its piece that exist.</summary>
    public void SetInfoStatic(int cell, int value)
    {
        CreateRail(cell);
        SetDirection(cell, (DirectionRail)value, true);
        foreach (var side in Pieces.Openings((DirectionRail)value))
        {
            if (Grid.Neighbour(cell, side) >= 0)
            {
                fixedOpenings[cell] |= (byte)(1 << (int)side);
            }
        }
    }

    /// <summary>Marks a start cell from the record: the last start entry naming the cell gives its heading.</summary>
    public void SetStart(int cell, DataMap record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var k = record.listPositionStartTrain.LastIndexOf(cell);
        if (k < 0)
        {
            return;
        }
        starts[cell] = true;
        // A record shorter in directions than in starts is refused at load; stay inside the list all the same.
        var heading = k < record.listDirectionTrain.Count ? (DirectionRail)record.listDirectionTrain[k] : DirectionRail.NONE;
        startHeadings[cell] = heading;
        if (Grid.SideOf(heading) is not null)
        {
            startNeighbours[cell] = Grid.Ahead(cell, heading);
        }
        Observer?.CellChanged(cell);
    }

    /// <summary>At load: joins every fixed cell with the neighbouring fixed cells that open toward it.</summary>
    public void ConnectStatics()
    {
        for (var i = 0; i < Count; i++)
        {
            if (types[i] == TypeCell.STATIC)
            {
                SetAutoConnectStatic(i);
            }
        }
    }

    /// <summary>Joins a fixed cell with the neighbouring fixed cells that open toward it.</summary>
    public void SetAutoConnectStatic(int cell)
    {
        for (var s = Side.Down; s <= Side.Right; s++)
        {
            var n = Grid.Neighbour(cell, s);
            if (n >= 0 && types[n] == TypeCell.STATIC)
            {
                AddConnected(n, cell);
                AddConnected(cell, n);
            }
        }
    }

    // Rails.

    /// <summary>Puts a rail on the cell; a laid one starts as the default straight.</summary>
    public void CreateRail(int cell)
    {
        State.SetRail(cell, true);
        Observer?.RailLaid(cell);
        SetDirection(cell, GameConfig.dirRailDefault, false);
        Observer?.CellChanged(cell);
    }

    /// <summary>Takes a laid piece away and breaks all its joins; true when there was a rail to take.</summary>
    public bool RemoveRail(int cell)
    {
        if (types[cell] != TypeCell.NORMAL)
        {
            return false;
        }
        State.SetPiece(cell, DirectionRail.NONE);
        var had = State.HasRail(cell);
        State.SetRail(cell, false);
        Observer?.RailTaken(cell);
        Observer?.CellChanged(cell);
        RemoveAllConnect(cell);
        return had;
    }

    /// <summary>Sets and shows a direction; a fixed cell takes a direction only once, at load.</summary>
    public void SetDirection(int cell, DirectionRail dir, bool isFirt)
    {
        if (types[cell] != TypeCell.STATIC || isFirt)
        {
            State.SetPiece(cell, dir);
            Observer?.PieceShown(cell);
        }
    }

    /// <summary>Flips a switch to the other member of its pair; anything else stays.</summary>
    public void ClickDownCell(int cell)
    {
        var d = State.Piece(cell);
        if (Pieces.IsSwitch(d))
        {
            SetDirection(cell, Pieces.Flip(d), false);
        }
    }

    // Joins.

    /// <summary>
    /// Adds one join to a cell's list if every test passes: a neighbour, neither of them a hole or an obstacle, and
    /// each fixed one opening toward the other. The list keeps its three newest joins; joining again moves a join to the end.
    /// </summary>
    public void AddConnected(int cell, int other)
    {
        if (other < 0 || other == cell || Grid.SideBetween(cell, other) is not { } side)
        {
            return;
        }
        // A hole or an obstacle joins nothing, neither toward it nor from it: a drag that crosses an obstacle
        // offers it a join with the next cell, which it must refuse.
        if (types[cell] is TypeCell.NONE or TypeCell.OBSTACLE || types[other] is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return;
        }
        if (types[cell] == TypeCell.STATIC && !FixedOpens(cell, side))
        {
            return;
        }
        if (types[other] == TypeCell.STATIC && !FixedOpens(other, Grid.Opposite(side)))
        {
            return;
        }
        State.RemoveJoin(cell, other);
        State.AppendJoin(cell, other);
        if (State.JoinCount(cell) == BoardState.MaxJoins)
        {
            State.RemoveJoinAt(cell, 0);
        }
        Observer?.CellChanged(cell);
    }

    /// <summary>Breaks one side of a join: the other cell keeps its own.</summary>
    public void RemoveConnect(int cell, int other)
    {
        if (State.RemoveJoin(cell, other))
        {
            Observer?.CellChanged(cell);
        }
    }

    /// <summary>Breaks every join of a cell on both sides; the former laid partners re-derive their shapes.</summary>
    public void RemoveAllConnect(int cell)
    {
        // Re-deriving a partner may join it anew to this cell, so the list is read afresh at each step.
        for (var k = 0; k < State.JoinCount(cell); k++)
        {
            RemoveConnect(State.JoinAt(cell, k), cell);
        }
        for (var k = 0; k < State.JoinCount(cell); k++)
        {
            var c = State.JoinAt(cell, k);
            if (types[c] == TypeCell.NORMAL)
            {
                SetDirectionWithNeighboor(c);
            }
        }
        State.ClearJoins(cell);
        State.SetPiece(cell, DirectionRail.NONE);
        Observer?.CellChanged(cell);
    }

    /// <summary>Joins a laid cell to a neighbouring fixed start cell whose train heads into it.</summary>
    public void AutoAddConnectedWithTrain(int cell)
    {
        // Only a laid piece takes this join: a fixed piece pressed in front of a start keeps to the sides it opens to.
        if (types[cell] != TypeCell.NORMAL)
        {
            return;
        }
        for (var s = Side.Down; s <= Side.Right; s++)
        {
            var n = Grid.Neighbour(cell, s);
            if (n >= 0 && types[n] == TypeCell.STATIC && starts[n] && !State.IsJoined(cell, n) && startNeighbours[n] == cell)
            {
                // The start's join is taken as it is, past the three-join limit.
                State.AppendJoin(cell, n);
                Observer?.CellChanged(cell);
                AddConnected(n, cell);
            }
        }
    }

    // The direction solver.

    /// <summary>Derives a laid piece from the number of its joins, then joins a straight to the pieces in line with it.</summary>
    public void SetDirectionWithNeighboor(int cell)
    {
        switch (State.JoinCount(cell))
        {
            case 0:
                SetDirection(cell, DirectionRail.VERTICAL, false);
                break;
            case 1:
                var sameRow = Grid.Row(State.JoinAt(cell, 0)) == Grid.Row(cell);
                SetDirection(cell, sameRow ? DirectionRail.HORIZONTAL : DirectionRail.VERTICAL, false);
                break;
            case 2:
                SetDirectionTwoConnect(cell);
                break;
            case 3:
                SetDirectionThreeConnect(cell);
                break;
        }
        AutoConnectedWithNeighboor(cell);
    }

    /// <summary>Two joins: the straight or curve between their sides.</summary>
    public void SetDirectionTwoConnect(int cell)
    {
        var a = Grid.SideBetween(cell, State.JoinAt(cell, 0));
        var b = Grid.SideBetween(cell, State.JoinAt(cell, 1));
        if (a is null || b is null)
        {
            return;
        }
        SetDirection(cell, Pieces.Between(a.Value, b.Value), false);
    }

    /// <summary>
    /// Three joins: the switch of those three sides. Of its pair, the first when the deciding neighbour (Left for
    /// a switch on a horizontal straight, Up for one on a vertical straight) is in the gesture, else the second.
    /// </summary>
    public void SetDirectionThreeConnect(int cell)
    {
        var present = 0;
        for (var k = 0; k < 3; k++)
        {
            if (Grid.SideBetween(cell, State.JoinAt(cell, k)) is { } s)
            {
                present |= 1 << (int)s;
            }
        }
        Side? missing = null;
        for (var s = Side.Down; s <= Side.Right; s++)
        {
            if ((present & (1 << (int)s)) == 0)
            {
                missing = missing is null ? s : throw new InvalidOperationException($"cell {cell}: three joins on fewer than three sides");
            }
        }
        if (missing is not { } m)
        {
            return;
        }
        var deciding = Grid.Neighbour(cell, m is Side.Up or Side.Down ? Side.Left : Side.Up);
        SetDirection(cell, Pieces.SwitchWithout(m, InGesture(deciding)), false);
    }

    /// <summary>Joins a straight to the pieces in line with it that do not turn away from it; shapes change at the next derivation.</summary>
    public void AutoConnectedWithNeighboor(int cell)
    {
        var d = State.Piece(cell);
        if (d == DirectionRail.HORIZONTAL)
        {
            TryAutoJoin(cell, Grid.Neighbour(cell, Side.Left), Side.Right);
            TryAutoJoin(cell, Grid.Neighbour(cell, Side.Right), Side.Left);
        }
        else if (d == DirectionRail.VERTICAL)
        {
            TryAutoJoin(cell, Grid.Neighbour(cell, Side.Up), Side.Down);
            TryAutoJoin(cell, Grid.Neighbour(cell, Side.Down), Side.Up);
        }
    }

    /// <summary>Re-derives a laid cell's piece.</summary>
    public void CheckResetConnect(int cell)
    {
        if (types[cell] == TypeCell.NORMAL)
        {
            SetDirectionWithNeighboor(cell);
        }
    }

    /// <summary>Joins n both ways when it carries a rail that accepts the join on its side facing the cell.</summary>
    private void TryAutoJoin(int cell, int n, Side facing)
    {
        if (n < 0 || !State.HasRail(n) || State.IsJoined(cell, n) || !Pieces.AcceptsAutoJoin(State.Piece(n), facing))
        {
            return;
        }
        AddConnected(cell, n);
        AddConnected(n, cell);
    }

    private bool InGesture(int cell) => cell >= 0 && Gesture is { } g && g.InGesture(cell);
}
