
namespace Switchyard.Game.Rules;

/// <summary>What a press on a cell did to the moves: a piece laid takes one, a piece taken up gives one back.</summary>
public enum EditOutcome
{
    None,
    Laid,
    Removed,
}

/// <summary>
/// The gesture the player draws over a board: the cells it has laid or passed over (the newest three, newest
/// last), and what a press, a move onto a cell and a release do. Everything that edits a board in play draws
/// through one: the pointer (as the cells under it), a cursor, the solver and the tests, with
/// <see cref="Press(int)"/>, <see cref="Enter(int)"/>, <see cref="Release()"/>, <see cref="Tap"/> and
/// <see cref="Drag"/> on the board it was made for. The board asks it which cells are in the gesture when it
/// shapes a switch.
/// </summary>
public sealed class Gesture : IGesture
{
    private const int Kept = 3;
    private readonly int[] cells = new int[Kept + 1];
    private int count;

    /// <summary>A gesture of no board of its own: each step is handed the board it acts on.</summary>
    public Gesture()
    {
    }

    /// <summary>The gesture of a board: the board asks it about its cells, and its steps need no board handed to them.</summary>
    public Gesture(RailBoard board)
    {
        Bind(board);
    }

    /// <summary>The board the gesture draws on, or null for one handed a board at each step.</summary>
    public RailBoard? Board { get; private set; }

    /// <summary>Makes the gesture the one of a board (a search moves it to a fresh board of another level).</summary>
    public void Bind(RailBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Board = board;
        board.Gesture = this;
    }

    /// <summary>A press is about to act on a cell: the board is still as it was before the gesture.</summary>
    public event Action<int>? Pressing;

    /// <summary>A press or a drag acted on a cell, with what it did to the moves.</summary>
    public event Action<int, EditOutcome>? Touched;

    /// <summary>A gesture ended with its release.</summary>
    public event Action? Released;

    /// <summary>The number of cells in the gesture.</summary>
    public int Count => count;

    /// <summary>The k-th cell of the gesture, oldest first.</summary>
    public int this[int k] => k >= 0 && k < count ? cells[k] : throw new ArgumentOutOfRangeException(nameof(k), k, $"the gesture holds {count} cells");

    /// <summary>The cell the pointer is on in a gesture started by <see cref="Press(int)"/>, or -1.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The cell it was on before, or -1.</summary>
    public int Previous { get; private set; } = -1;

    /// <summary>Whether the pointer has moved onto another cell since the press.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Whether a press has started a gesture that is not released yet.</summary>
    public bool IsHeld => Current >= 0;

    /// <inheritdoc/>
    public bool InGesture(int cell) => Array.IndexOf(cells, cell, 0, count) >= 0;

    /// <summary>Forgets the gesture's cells.</summary>
    public void Clear() => count = 0;

    /// <summary>Ends a gesture without its release (the board was put back under it): nothing is joined, nothing told.</summary>
    public void Abandon()
    {
        IsDragging = false;
        Current = -1;
        Previous = -1;
        Clear();
    }

    /// <summary>Makes this gesture equal to another (its cells and where it is), without allocating; the board stays.</summary>
    public void CopyFrom(Gesture other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.cells, cells, cells.Length);
        count = other.count;
        Current = other.Current;
        Previous = other.Previous;
        IsDragging = other.IsDragging;
    }

    private RailBoard Bound => Board ?? throw new InvalidOperationException("this gesture was made without a board: hand one to each step");

    /// <summary>A press on a cell of the gesture's board starts a gesture there and acts on it.</summary>
    public EditOutcome Press(int cell) => Press(Bound, cell);

    /// <summary>The held pointer reached a cell of the gesture's board; see <see cref="Enter(RailBoard, int)"/>.</summary>
    public EditOutcome Enter(int cell) => Enter(Bound, cell);

    /// <summary>The pointer let go over the gesture's board; see <see cref="Release(RailBoard)"/>.</summary>
    public void Release() => Release(Bound);

    /// <summary>A press and a release on one cell.</summary>
    public EditOutcome Tap(int cell)
    {
        var outcome = Press(cell);
        Release();
        return outcome;
    }

    /// <summary>A press on the first cell, a move onto each next one in turn, and a release.</summary>
    public void Drag(ReadOnlySpan<int> path)
    {
        if (path.IsEmpty)
        {
            return;
        }
        Press(path[0]);
        for (var i = 1; i < path.Length; i++)
        {
            Enter(path[i]);
        }
        Release();
    }

    /// <summary>
    /// Takes up the laid piece of a cell of the gesture's board, giving its move back, as a gesture of its own
    /// (an edit, told as a press, a touch and a release) in either mode; false when the cell has no laid piece.
    /// </summary>
    public bool Remove(int cell)
    {
        var board = Bound;
        Pressing?.Invoke(cell);
        Abandon();
        var removed = Remove(board, cell);
        Touched?.Invoke(cell, removed ? EditOutcome.Removed : EditOutcome.None);
        Released?.Invoke();
        return removed;
    }

    /// <summary>A press on a cell starts a gesture there and acts on it.</summary>
    public EditOutcome Press(RailBoard board, int cell)
    {
        Pressing?.Invoke(cell);
        Clear();
        Previous = -1;
        Current = cell;
        return Touch(board, cell, true);
    }

    /// <summary>The held pointer reached a cell; a cell other than the current one is acted on as part of the drag.</summary>
    public EditOutcome Enter(RailBoard board, int cell)
    {
        if (Current < 0 || cell == Current)
        {
            return EditOutcome.None;
        }
        Previous = Current;
        Current = cell;
        IsDragging = true;
        return Touch(board, cell, false);
    }

    /// <summary>The pointer let go: the last cell joins the pieces in line with it, and the gesture ends.</summary>
    public void Release(RailBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var held = Current >= 0;
        if (held)
        {
            board.AutoConnectedWithNeighboor(Current);
        }
        Abandon();
        if (held)
        {
            Released?.Invoke();
        }
    }

    private EditOutcome Touch(RailBoard board, int cell, bool isClickDown)
    {
        var outcome = Click(board, cell, isClickDown);
        Touched?.Invoke(cell, outcome);
        return outcome;
    }

    /// <summary>Acts on a cell in the board's mode: lays and joins, or takes a laid piece up.</summary>
    public EditOutcome Click(RailBoard board, int cell, bool isClickDown)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.State.Mode == BoardMode.Lay)
        {
            return Lay(board, cell, Previous, isClickDown, IsDragging);
        }
        return Remove(board, cell) ? EditOutcome.Removed : EditOutcome.None;
    }

    /// <summary>
    /// A press or a drag onto a cell in lay mode: lays a piece there if it has none and a move is left, joins it to
    /// the cell the drag came from, takes it into the gesture, and re-derives the gesture's pieces. A tap (no drag)
    /// on a piece with three joins flips it instead.
    /// </summary>
    public EditOutcome Lay(RailBoard board, int cell, int previous, bool isClickDown, bool isDragging)
    {
        ArgumentNullException.ThrowIfNull(board);
        var type = board.TypeOf(cell);
        if (type is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return EditOutcome.None;
        }
        var state = board.State;
        var outcome = EditOutcome.None;
        if (!state.HasRail(cell) && state.MovesLeft > 0)
        {
            board.CreateRail(cell);
            state.MovesLeft--;
            outcome = EditOutcome.Laid;
        }
        if (previous >= 0)
        {
            board.AddConnected(cell, previous);
            board.AddConnected(previous, cell);
        }
        if (state.HasRail(cell))
        {
            board.AutoAddConnectedWithTrain(cell);
            Add(cell);
        }
        while (count > Kept)
        {
            Array.Copy(cells, 1, cells, 0, --count);
        }
        if (isClickDown && !isDragging && state.JoinCount(cell) >= 3)
        {
            board.ClickDownCell(cell);
            return outcome;
        }
        for (var k = 0; k < count; k++)
        {
            board.SetDirectionWithNeighboor(cells[k]);
        }
        return outcome;
    }

    /// <summary>A press or drag onto a cell in remove mode: a laid piece is taken up and its move given back.</summary>
    public static bool Remove(RailBoard board, int cell)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!IsAbleToRemoveTrail(board, cell))
        {
            return false;
        }
        board.State.MovesLeft++;
        board.RemoveRail(cell);
        return true;
    }

    /// <summary>Only a laid piece can be taken up.</summary>
    public static bool IsAbleToRemoveTrail(RailBoard board, int cell)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.TypeOf(cell) == TypeCell.NORMAL && board.HasRail(cell);
    }

    /// <summary>Takes a cell into the gesture as its newest (once: a cell already in it moves to the end).</summary>
    public void Add(int cell)
    {
        var at = Array.IndexOf(cells, cell, 0, count);
        if (at >= 0)
        {
            Array.Copy(cells, at + 1, cells, at, count - at - 1);
            count--;
        }
        if (count == cells.Length)
        {
            Array.Copy(cells, 1, cells, 0, --count);
        }
        cells[count++] = cell;
    }
}
