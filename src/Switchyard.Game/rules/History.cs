namespace Switchyard.Game.Rules;

/// <summary>
/// Undo and redo over states of anything: the state before each change is pushed and never touched again;
/// an undo hands back the state before the last change and keeps the present one for redo. A change after an
/// undo drops what could be redone. The play screen keeps its boards in one, the editor its drafts.
/// </summary>
public class History<T>
{
    private readonly List<T> undo = new();
    private readonly List<T> redo = new();

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    /// <summary>Keeps the state as it was before a change; what was undone cannot be redone any more.</summary>
    public void Record(T before)
    {
        undo.Add(before);
        redo.Clear();
    }

    /// <summary>A change folded into the last recorded one: nothing is kept, but what was undone cannot be redone.</summary>
    public void ForgetRedo() => redo.Clear();

    /// <summary>The state before the last change, keeping <paramref name="now"/> for redo; false when there is none.</summary>
    public bool Undo(T now, out T before) => Move(undo, redo, now, out before);

    /// <summary>The state after the last undone change, keeping <paramref name="now"/> for undo; false when there is none.</summary>
    public bool Redo(T now, out T after) => Move(redo, undo, now, out after);

    private static bool Move(List<T> from, List<T> to, T now, out T state)
    {
        if (from.Count == 0)
        {
            state = default!;
            return false;
        }
        state = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(now);
        return true;
    }
}

/// <summary>The play screen's history: boards with whether the bonus offer showed.</summary>
public sealed class EditHistory : History<EditHistory.Entry>
{
    /// <summary>
    /// A board kept in the history: the board as it was, whether the bonus offer showed, and the moves granted
    /// by then. An entry is never changed once kept: moves granted later are added as it is put back.
    /// </summary>
    public readonly record struct Entry(BoardState Board, bool BonusShown)
    {
        public int Granted { get; init; }
    }
}
