using Switchyard.Game.Board;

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
/// last), and what a press, a move onto a cell and a release do. The play screen feeds it the cells under the
/// pointer; a search or a test can feed it cells directly with <see cref="Press"/>, <see cref="Enter"/> and
/// <see cref="Release"/>. The board asks it which cells are in the gesture when it shapes a switch.
/// </summary>
public sealed class Gesture : IGesture
{
    private const int Kept = 3;
    private readonly int[] cells = new int[Kept + 1];
    private int count;

    /// <summary>The number of cells in the gesture.</summary>
    public int Count => count;

    /// <summary>The k-th cell of the gesture, oldest first.</summary>
    public int this[int k] => k >= 0 && k < count ? cells[k] : throw new ArgumentOutOfRangeException(nameof(k), k, $"the gesture holds {count} cells");

    /// <summary>The cell the pointer is on in a gesture started by <see cref="Press"/>, or -1.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The cell it was on before, or -1.</summary>
    public int Previous { get; private set; } = -1;

    /// <summary>Whether the pointer has moved onto another cell since the press.</summary>
    public bool IsDragging { get; private set; }

    /// <inheritdoc/>
    public bool InGesture(int cell) => Array.IndexOf(cells, cell, 0, count) >= 0;

    /// <summary>Forgets the gesture's cells.</summary>
    public void Clear() => count = 0;

    /// <summary>A press on a cell starts a gesture there and acts on it.</summary>
    public EditOutcome Press(RailBoard board, int cell)
    {
        Clear();
        Previous = -1;
        Current = cell;
        return Click(board, cell, true);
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
        return Click(board, cell, false);
    }

    /// <summary>The pointer let go: the last cell joins the pieces in line with it, and the gesture ends.</summary>
    public void Release(RailBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (Current >= 0)
        {
            board.AutoConnectedWithNeighboor(Current);
        }
        IsDragging = false;
        Current = -1;
        Previous = -1;
        Clear();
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
