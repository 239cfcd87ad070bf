using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>What a tap on the editor's board does.</summary>
public enum EditorTool
{
    Open,
    Obstacle,
    Hole,
    Rail,
    Train,
    Target,
}

/// <summary>A train of a draft: the cell it starts on and the heading it sets off in (120 to 123).</summary>
public readonly record struct DraftTrain(int Cell, int Heading);

/// <summary>
/// A level being made: its board, trains, target and quota, every edit undoable. Each edit either changes
/// the draft (and is one undo step) or is refused with a <see cref="Notice"/> saying why; after each one the
/// draft checks itself as a level file is checked when it loads, and <see cref="Fault"/> names what fails.
/// </summary>
public sealed class LevelDraft
{
    public const int MinSide = 2;
    public const int MaxSide = 12;
    public const int MaxTrains = 4;
    public const int MaxQuota = 99;

    /// <summary>The value of an open cell, an obstacle and a hole in a level record.</summary>
    public const int OpenValue = 0;
    public const int ObstacleValue = 2;
    public const int HoleValue = -1;

    // The order a train's heading turns through on repeated taps: clockwise from Up.
    private static readonly int[] HeadingTurn =
    {
        (int)DirectionRail.VERTICAL_UP, (int)DirectionRail.HORIZONTAL_RIGHT, (int)DirectionRail.VERTICAL_DOWN, (int)DirectionRail.HORIZONTAL_LEFT,
    };

    /// <summary>The drafts before each edit; a state is a record of its own arrays, never changed once made.</summary>
    private readonly History<State> history = new();
    private State state;
    private bool joinStep;

    private LevelDraft(State start)
    {
        state = start;
        Recheck();
    }

    /// <summary>An empty board of open cells, with no train and no target yet.</summary>
    public static LevelDraft New(int rows = 6, int columns = 5, int quota = 5)
    {
        rows = Math.Clamp(rows, MinSide, MaxSide);
        columns = Math.Clamp(columns, MinSide, MaxSide);
        return new LevelDraft(new State(0, rows, columns, new int[rows * columns], Array.Empty<DraftTrain>(), -1, Math.Clamp(quota, 0, MaxQuota)));
    }

    /// <summary>
    /// A draft of an existing record. The record must be sound (<see cref="DataMapCheck.FirstFault"/> null);
    /// a board larger than the editor's sides keeps its size until it is resized.
    /// </summary>
    public static LevelDraft FromRecord(DataMap d)
    {
        var trains = new DraftTrain[d.listPositionStartTrain.Count];
        for (var i = 0; i < trains.Length; i++)
        {
            trains[i] = new DraftTrain(d.listPositionStartTrain[i], d.listDirectionTrain[i]);
        }
        return new LevelDraft(new State(d.level, d.row, d.column, d.listCellData.ToArray(), trains, d.posTarget, d.quantityMove));
    }

    public int Rows => state.Rows;

    public int Columns => state.Columns;

    public int Quota => state.Quota;

    /// <summary>The first train's target cell, or -1 before one is placed.</summary>
    public int Target => state.Target;

    /// <summary>The record's level number, kept from an opened file.</summary>
    public int Level => state.Level;

    public IReadOnlyList<int> Cells => state.Cells;

    /// <summary>The trains in placement order: train 1 first.</summary>
    public IReadOnlyList<DraftTrain> Trains => state.Trains;

    /// <summary>The piece the rail tool lays on a cell that holds none.</summary>
    public DirectionRail RailPiece { get; private set; } = DirectionRail.HORIZONTAL;

    /// <summary>The last cell given a rail: R turns it.</summary>
    public int LastRailCell { get; private set; } = -1;

    /// <summary>What the draft's level would be refused for ("posTarget: none: ..."), or null when it is a sound level.</summary>
    public string? Fault { get; private set; }

    /// <summary>Why the last edit was refused, or null when it went through.</summary>
    public string? Notice { get; private set; }

    /// <summary>Counts every change, undo and redo included, so a view knows when to redraw.</summary>
    public int Version { get; private set; }

    public bool CanUndo => history.UndoCount > 0;

    public bool CanRedo => history.RedoCount > 0;

    public int CellCount => state.Rows * state.Columns;

    /// <summary>The index of the train starting on a cell, or -1.</summary>
    public int TrainAt(int cell)
    {
        for (var i = 0; i < state.Trains.Length; i++)
        {
            if (state.Trains[i].Cell == cell)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Where each train's target is: the first train's on the target cell, each further one a row lower.
    /// A train whose target would fall off the board gets -1.
    /// </summary>
    public int[] TargetCells()
    {
        var result = new int[state.Trains.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var cell = state.Target < 0 ? -1 : state.Target - i * state.Columns;
            result[i] = cell >= 0 ? cell : -1;
        }
        return result;
    }

    /// <summary>
    /// Uses a tool on a cell; true when the draft changed. With <paramref name="sameStroke"/> the change joins the
    /// last undo step, so a drag that paints several cells undoes at once.
    /// </summary>
    public bool Apply(EditorTool tool, int cell, bool sameStroke = false)
    {
        joinStep = sameStroke && history.UndoCount > 0;
        if (cell < 0 || cell >= CellCount)
        {
            return Refuse($"cell {cell}: not on the {state.Rows}x{state.Columns} board");
        }
        return tool switch
        {
            EditorTool.Open => Paint(cell, OpenValue),
            EditorTool.Obstacle => Paint(cell, ObstacleValue),
            EditorTool.Hole => Paint(cell, HoleValue),
            EditorTool.Rail => LayRail(cell),
            EditorTool.Train => TapTrain(cell),
            EditorTool.Target => PlaceTarget(cell),
            _ => false,
        };
    }

    /// <summary>
    /// Turns the last rail laid on to the next piece (R). Without one on the board, the rail tool's piece turns
    /// instead, which is no edit of the board.
    /// </summary>
    public bool TurnRail()
    {
        if (LastRailCell >= 0 && LastRailCell < CellCount && IsRail(state.Cells[LastRailCell]))
        {
            return LayRail(LastRailCell);
        }
        RailPiece = NextPiece(RailPiece);
        Notice = null;
        Version++;
        return false;
    }

    /// <summary>Turns the last rail laid (or the rail tool's piece) back to the piece before it (Shift+R).</summary>
    public bool TurnRailBack()
    {
        if (LastRailCell >= 0 && LastRailCell < CellCount && IsRail(state.Cells[LastRailCell]))
        {
            return SetRail(LastRailCell, PreviousPiece((DirectionRail)state.Cells[LastRailCell]));
        }
        RailPiece = PreviousPiece(RailPiece);
        Notice = null;
        Version++;
        return false;
    }

    /// <summary>Chooses the rail tool's piece from the palette; the last rail laid, if any, takes it too.</summary>
    public bool ChoosePiece(DirectionRail piece)
    {
        if (!IsRail((int)piece))
        {
            return Refuse(null);
        }
        if (LastRailCell >= 0 && LastRailCell < CellCount && IsRail(state.Cells[LastRailCell]) && state.Cells[LastRailCell] != (int)piece)
        {
            return SetRail(LastRailCell, piece);
        }
        RailPiece = piece;
        Notice = null;
        Version++;
        return false;
    }

    /// <summary>
    /// Lays a fixed rail under a train that stands on open ground: a straight along its heading, so that it
    /// leads onto the board the way the train faces. One undo step.
    /// </summary>
    public bool LayStartRail(int train)
    {
        if (train < 0 || train >= state.Trains.Length || IsRail(state.Cells[state.Trains[train].Cell]))
        {
            return Refuse(null);
        }
        var t = state.Trains[train];
        var across = t.Heading is (int)DirectionRail.HORIZONTAL_LEFT or (int)DirectionRail.HORIZONTAL_RIGHT;
        return SetRail(t.Cell, across ? DirectionRail.HORIZONTAL : DirectionRail.VERTICAL);
    }

    private bool SetRail(int cell, DirectionRail piece)
    {
        RailPiece = piece;
        LastRailCell = cell;
        var cells = (int[])state.Cells.Clone();
        cells[cell] = (int)piece;
        return Commit(state with { Cells = cells });
    }

    /// <summary>Sets the move quota, 0 to <see cref="MaxQuota"/>.</summary>
    public bool SetQuota(int quota)
    {
        if (quota < 0 || quota > MaxQuota)
        {
            return Refuse($"quantityMove: {quota}: the quota is 0 to {MaxQuota}");
        }
        if (quota == state.Quota)
        {
            return Refuse(null);
        }
        return Commit(state with { Quota = quota });
    }

    /// <summary>
    /// Gives the board a new size, each side <see cref="MinSide"/> to <see cref="MaxSide"/>. Rows and columns are
    /// added at the top and the right and taken away there; what still fits keeps its place, a train or target
    /// that no longer fits goes.
    /// </summary>
    public bool Resize(int rows, int columns)
    {
        if (rows < MinSide || rows > MaxSide || columns < MinSide || columns > MaxSide)
        {
            return Refuse($"{rows}x{columns}: each side of the board is {MinSide} to {MaxSide}");
        }
        if (rows == state.Rows && columns == state.Columns)
        {
            return Refuse(null);
        }
        var cells = new int[rows * columns];
        int Map(int old)
        {
            var r = old / state.Columns;
            var c = old % state.Columns;
            return r < rows && c < columns ? r * columns + c : -1;
        }
        for (var i = 0; i < state.Cells.Length; i++)
        {
            var to = Map(i);
            if (to >= 0)
            {
                cells[to] = state.Cells[i];
            }
        }
        var trains = new List<DraftTrain>();
        foreach (var t in state.Trains)
        {
            var to = Map(t.Cell);
            if (to >= 0)
            {
                trains.Add(t with { Cell = to });
            }
        }
        var target = state.Target < 0 ? -1 : Map(state.Target);
        LastRailCell = LastRailCell < 0 ? -1 : Map(LastRailCell);
        return Commit(state with { Rows = rows, Columns = columns, Cells = cells, Trains = trains.ToArray(), Target = target });
    }

    public bool Undo() => Step(history.Undo);

    public bool Redo() => Step(history.Redo);

    /// <summary>The draft as a level record, as a level file holds it.</summary>
    public DataMap ToRecord() => new()
    {
        level = state.Level,
        row = state.Rows,
        column = state.Columns,
        listCellData = new List<int>(state.Cells),
        listPositionStartTrain = state.Trains.Select(t => t.Cell).ToList(),
        listDirectionTrain = state.Trains.Select(t => t.Heading).ToList(),
        quantityTrain = state.Trains.Length,
        posTarget = state.Target,
        quantityMove = state.Quota,
    };

    /// <summary>The piece after a piece, through all fourteen and round again.</summary>
    public static DirectionRail NextPiece(DirectionRail piece) =>
        piece >= DirectionRail.HORIZONTAL && piece < DirectionRail.VERTICAL_RIGHT_DOWN ? piece + 1 : DirectionRail.HORIZONTAL;

    /// <summary>The piece before a piece, through all fourteen and round again.</summary>
    public static DirectionRail PreviousPiece(DirectionRail piece) =>
        piece > DirectionRail.HORIZONTAL && piece <= DirectionRail.VERTICAL_RIGHT_DOWN ? piece - 1 : DirectionRail.VERTICAL_RIGHT_DOWN;

    public static bool IsRail(int value) => value >= (int)DirectionRail.HORIZONTAL && value <= (int)DirectionRail.VERTICAL_RIGHT_DOWN;

    private bool Paint(int cell, int value)
    {
        if (state.Cells[cell] == value)
        {
            return Refuse(null);
        }
        var cells = (int[])state.Cells.Clone();
        cells[cell] = value;
        // The target lives on a fixed rail, and a train never starts inside an obstacle or a hole.
        var target = state.Target == cell ? -1 : state.Target;
        var trains = value == OpenValue ? state.Trains : state.Trains.Where(t => t.Cell != cell).ToArray();
        return Commit(state with { Cells = cells, Target = target, Trains = trains });
    }

    private bool LayRail(int cell)
    {
        var old = state.Cells[cell];
        var piece = IsRail(old) ? NextPiece((DirectionRail)old) : RailPiece;
        RailPiece = piece;
        LastRailCell = cell;
        var cells = (int[])state.Cells.Clone();
        cells[cell] = (int)piece;
        return Commit(state with { Cells = cells });
    }

    private bool TapTrain(int cell)
    {
        var value = state.Cells[cell];
        if (value == ObstacleValue || value == HoleValue)
        {
            return Refuse($"cell {cell}: a train cannot start on an obstacle or a hole");
        }
        var grid = new Grid(state.Rows, state.Columns);
        var onBoard = HeadingTurn.Where(h => grid.Ahead(cell, (DirectionRail)h) >= 0).ToArray();
        var index = TrainAt(cell);
        var trains = state.Trains.ToList();
        if (index < 0)
        {
            if (onBoard.Length == 0)
            {
                return Refuse($"cell {cell}: no heading from here leads onto the board");
            }
            if (trains.Count >= MaxTrains)
            {
                return Refuse($"listPositionStartTrain: a level has at most {MaxTrains} trains");
            }
            trains.Add(new DraftTrain(cell, onBoard[0]));
        }
        else
        {
            // Each tap turns the train clockwise to its next heading that leads onto the board; after the last it goes.
            var at = Array.IndexOf(onBoard, trains[index].Heading);
            if (at + 1 < onBoard.Length)
            {
                trains[index] = trains[index] with { Heading = onBoard[at + 1] };
            }
            else
            {
                trains.RemoveAt(index);
            }
        }
        return Commit(state with { Trains = trains.ToArray() });
    }

    private bool PlaceTarget(int cell)
    {
        if (!IsRail(state.Cells[cell]))
        {
            return Refuse($"cell {cell}: the target goes on a fixed rail; lay one there first");
        }
        if (state.Target == cell)
        {
            return Refuse(null);
        }
        return Commit(state with { Target = cell });
    }

    private bool Refuse(string? why)
    {
        joinStep = false;
        Notice = why;
        return false;
    }

    private bool Commit(State next)
    {
        if (joinStep)
        {
            history.ForgetRedo();
        }
        else
        {
            history.Record(state);
        }
        joinStep = false;
        state = next;
        Notice = null;
        Version++;
        Recheck();
        return true;
    }

    private delegate bool HistoryStep(State now, out State next);

    private bool Step(HistoryStep step)
    {
        if (!step(state, out var next))
        {
            return Refuse(null);
        }
        state = next;
        Notice = null;
        Version++;
        Recheck();
        return true;
    }

    private void Recheck() => Fault = FaultOf(this);

    /// <summary>What a draft would be refused for: first what the editor can say plainly, then the level file's own checks.</summary>
    private static string? FaultOf(LevelDraft d)
    {
        if (d.state.Trains.Length == 0)
        {
            return "listPositionStartTrain: []: place a train (the Train tool)";
        }
        if (d.state.Target < 0)
        {
            return "posTarget: none: place the target on a fixed rail (the Target tool)";
        }
        return DataMapCheck.FirstFault(d.ToRecord());
    }

    private sealed record State(int Level, int Rows, int Columns, int[] Cells, DraftTrain[] Trains, int Target, int Quota);
}
