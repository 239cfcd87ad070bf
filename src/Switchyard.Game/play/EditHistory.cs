using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// The edits of one attempt at a level, for undo and redo: the board as it was before each edit, with
/// whether the bonus-move button showed. Unlimited; an edit after an undo drops what could be redone.
/// </summary>
public sealed class EditHistory
{
    private readonly List<Entry> undo = new();
    private readonly List<Entry> redo = new();

    /// <summary>A board and the bonus-move button as they were.</summary>
    public readonly record struct Entry(BoardState Board, bool BonusShown);

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    /// <summary>Keeps the board as it was before an edit; the edits that were undone cannot be redone any more.</summary>
    public void Record(Entry before)
    {
        undo.Add(before);
        redo.Clear();
    }

    /// <summary>The board before the last edit, keeping <paramref name="now"/> for redo; null when there is none.</summary>
    public Entry? Undo(Entry now) => Move(undo, redo, now);

    /// <summary>The board after the last undone edit, keeping <paramref name="now"/> for undo; null when there is none.</summary>
    public Entry? Redo(Entry now) => Move(redo, undo, now);

    /// <summary>
    /// Moves granted from outside the edits (a watched video) are added to every kept board, so that an undo
    /// takes back an edit and never the reward; with them the bonus-move button is gone.
    /// </summary>
    public void AddMoves(int moves)
    {
        Shift(undo, moves);
        Shift(redo, moves);
    }

    /// <summary>A board as it was, with moves granted since added the same way.</summary>
    public static Entry WithMoves(Entry entry, int moves)
    {
        entry.Board.MovesLeft += moves;
        return entry with { BonusShown = false };
    }

    private static void Shift(List<Entry> list, int moves)
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i] = WithMoves(list[i], moves);
        }
    }

    private static Entry? Move(List<Entry> from, List<Entry> to, Entry now)
    {
        if (from.Count == 0)
        {
            return null;
        }
        var e = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(now);
        return e;
    }
}
