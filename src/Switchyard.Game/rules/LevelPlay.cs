using Switchyard.Game.Board;

namespace Switchyard.Game.Rules;

/// <summary>
/// One level in play, as plain facts: the board (pieces, joins, moves left and mode, all in its
/// <see cref="BoardState"/>), the one <see cref="Gesture"/> that edits it, the moves spent, whether a hint was
/// used, the history of edits and the board as it was at Play. Whatever shows the level reads it and is told
/// of each change by its events; nothing here knows of a scene.
/// </summary>
public sealed class LevelPlay
{
    /// <summary>A new attempt at a level whose board was just built from its record.</summary>
    public LevelPlay(RailBoard board)
    {
        Board = board ?? throw new ArgumentNullException(nameof(board));
        Gesture = new Gesture(board);
        Gesture.Pressing += BeginEdit;
        Gesture.Touched += OnTouched;
        Gesture.Released += EndEdit;
    }

    /// <summary>The board: the only place the pieces, joins, moves left and mode are kept.</summary>
    public RailBoard Board { get; }

    /// <summary>The gesture the player draws over the board: press, enter, release, tap, and remove in remove mode.</summary>
    public Gesture Gesture { get; }

    public BoardState State => Board.State;

    public int MovesLeft => Board.State.MovesLeft;

    public BoardMode Mode => Board.State.Mode;

    /// <summary>Pieces laid so far, less the ones taken up again: the moves a win is remembered by.</summary>
    public int MovesSpent { get; private set; }

    /// <summary>Set once a hint has shown part of the answer in this attempt.</summary>
    public bool UsedHint { get; set; }

    /// <summary>Moves granted from outside the edits (watched videos), in all.</summary>
    public int Granted { get; private set; }

    /// <summary>The edits of this attempt, for undo and redo; Edit track keeps them.</summary>
    public EditHistory History { get; } = new();

    /// <summary>The board as it was when Play was pressed, for Edit track; null before Play and after Edit track.</summary>
    public EditHistory.Entry? BoardAtPlay { get; private set; }

    /// <summary>Whether the offer of bonus moves shows now: kept in each entry beside the board. Set by whatever shows it.</summary>
    public Func<bool>? BonusShown { get; set; }

    /// <summary>A cell was acted on by the gesture: what it did, and whether a lay was refused for want of a move.</summary>
    public event Action<int, EditOutcome, bool>? CellTouched;

    /// <summary>The moves left changed.</summary>
    public event Action? MovesChanged;

    /// <summary>The mode changed.</summary>
    public event Action? ModeChanged;

    /// <summary>A board was put back whole (undo, redo, Edit track, a restore): every cell is to be shown again.</summary>
    public event Action? Restored;

    private EditHistory.Entry? gestureBefore;

    /// <summary>Whether presses lay or take up; a change is told once.</summary>
    public void SetMode(BoardMode mode)
    {
        if (Board.State.Mode == mode)
        {
            return;
        }
        Board.State.Mode = mode;
        ModeChanged?.Invoke();
    }

    /// <summary>Adds to (or takes from) the moves left; told even when nothing changed, as a count shown again.</summary>
    public void AddMoves(int moves)
    {
        Board.State.MovesLeft += moves;
        MovesChanged?.Invoke();
    }

    /// <summary>
    /// Moves from a watched video: added now, and to every board put back from the history or at Edit track, so
    /// no undo takes the reward back; with them the bonus offer is gone.
    /// </summary>
    public void Grant(int moves)
    {
        AddMoves(moves);
        NoteGranted(moves);
    }

    /// <summary>Moves already added to the count came from outside the edits: the boards put back get them too.</summary>
    public void NoteGranted(int moves) => Granted += moves;

    /// <summary>The board now, with the moves, mode and bonus offer as they stand.</summary>
    public EditHistory.Entry Capture() => new(Board.State.Clone(), BonusShown?.Invoke() ?? false) { Granted = Granted };

    /// <summary>An entry as it is put back: with the moves granted since it was kept, and then no bonus offer.</summary>
    public BoardState Resolve(EditHistory.Entry entry, out bool bonusShown)
    {
        var extra = Granted - entry.Granted;
        bonusShown = extra == 0 && entry.BonusShown;
        if (extra == 0)
        {
            return entry.Board;
        }
        var board = entry.Board.Clone();
        board.MovesLeft += extra;
        return board;
    }

    /// <summary>
    /// Puts a board back whole: its pieces, joins, moves and mode. Pieces laid since, less those taken up, are
    /// what the moves spent fall by. The gesture in progress, if any, ends without an edit.
    /// </summary>
    public void Restore(BoardState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        gestureBefore = null;
        Gesture.Abandon();
        MovesSpent += Board.State.MovesLeft - state.MovesLeft;
        var mode = Board.State.Mode;
        Board.Restore(state);
        MovesChanged?.Invoke();
        Restored?.Invoke();
        if (mode != state.Mode)
        {
            ModeChanged?.Invoke();
        }
    }

    /// <summary>Undoes the last edit; false when there is none.</summary>
    public bool Undo(out bool bonusShown) => Travel(History.Undo, out bonusShown);

    /// <summary>Does again the last edit undone; false when there is none.</summary>
    public bool Redo(out bool bonusShown) => Travel(History.Redo, out bonusShown);

    private delegate bool Step(EditHistory.Entry now, out EditHistory.Entry entry);

    private bool Travel(Step step, out bool bonusShown)
    {
        bonusShown = false;
        if (!step(Capture(), out var entry))
        {
            return false;
        }
        Restore(Resolve(entry, out bonusShown));
        return true;
    }

    /// <summary>Play keeps the board as it is, for Edit track.</summary>
    public void KeepBoardAtPlay() => BoardAtPlay = Capture();

    /// <summary>Back to the board as it was at Play, once; false when there is none kept.</summary>
    public bool EditTrack(out bool bonusShown)
    {
        bonusShown = false;
        if (BoardAtPlay is not { } atPlay)
        {
            return false;
        }
        BoardAtPlay = null;
        Restore(Resolve(atPlay, out bonusShown));
        return true;
    }

    private void BeginEdit(int cell) => gestureBefore = Capture();

    private void OnTouched(int cell, EditOutcome outcome)
    {
        var refused = false;
        switch (outcome)
        {
            case EditOutcome.Laid:
                MovesSpent++;
                MovesChanged?.Invoke();
                break;
            case EditOutcome.Removed:
                MovesSpent--;
                MovesChanged?.Invoke();
                break;
            default:
                // A touch of a gesture on an open cell without a piece, with no move left, is a lay refused.
                refused = Gesture.IsHeld && Board.State.Mode == BoardMode.Lay && Board.State.MovesLeft <= 0 && !Board.HasRail(cell)
                    && Board.TypeOf(cell) is not (TypeCell.NONE or TypeCell.OBSTACLE);
                break;
        }
        CellTouched?.Invoke(cell, outcome, refused);
    }

    /// <summary>The release ends the edit; one that changed the board can be undone.</summary>
    private void EndEdit()
    {
        if (gestureBefore is not { } before)
        {
            return;
        }
        gestureBefore = null;
        var after = Capture();
        var was = Resolve(before, out var bonusWas);
        if (!after.Board.Equals(was) || after.BonusShown != bonusWas)
        {
            History.Record(before);
        }
    }
}
