namespace Switchyard.Game.Rules;

/// <summary>
/// One level in play, as plain facts: the board (pieces, joins, moves left and mode, all in its
/// <see cref="BoardState"/>), the one <see cref="Gesture"/> that edits it, the moves spent, the history of edits
/// and the board as it was at Play, and what the solver is asked on a worker: the hints of this attempt (and
/// whether one gave part of the answer away) and the level's par, with the stars they make. Whatever shows the
/// level reads it and is told of each change by its events; nothing here knows of a scene, and nothing here
/// waits for a worker: <see cref="Poll"/> picks up what is ready.
/// </summary>
public sealed class LevelPlay
{
    /// <summary>
    /// A new attempt at a level whose board was just built from its record. With the record (and the world size
    /// of a cell, for the trains' clearance) the solver can be asked about the board; without it there are no
    /// hints and no par.
    /// </summary>
    public LevelPlay(RailBoard board, DataMap? record = null, float cellWidth = 1f, float cellHeight = 1f)
    {
        Board = board ?? throw new ArgumentNullException(nameof(board));
        this.record = record;
        this.cellWidth = cellWidth;
        this.cellHeight = cellHeight;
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

    /// <summary>Set once a hint past the nudge has shown part of the answer in this attempt.</summary>
    public bool UsedHint { get; private set; }

    /// <summary>Switches flipped in this attempt, shown on the win card apart from the moves.</summary>
    public int Flips { get; private set; }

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
    private DirectionRail pressedPiece = DirectionRail.NONE;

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

    private void BeginEdit(int cell)
    {
        gestureBefore = Capture();
        pressedPiece = Board.HasRail(cell) ? Board.Piece(cell) : DirectionRail.NONE;
    }

    private void OnTouched(int cell, EditOutcome outcome)
    {
        // The player acted: whatever the hint showed is done, or was passed over.
        DropHint();
        if (outcome == EditOutcome.None && !Gesture.IsDragging && Pieces.IsSwitch(pressedPiece)
            && Board.HasRail(cell) && Board.Piece(cell) is var now && now != pressedPiece && Pieces.IsSwitch(now))
        {
            // A press that turned a switch to its pair.
            Flips++;
        }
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

    // What the solver is asked, off the frame loop.

    private readonly DataMap? record;
    private readonly float cellWidth;
    private readonly float cellHeight;
    private Task<HintAnswer>? hintWork;
    private HintAnswer? hintKnown;
    private BoardState? hintBoard;
    private Task<SolveResult>? parWork;

    /// <summary>The solver's settings for hints and the par (its time budget above all).</summary>
    public SolverOptions SolverOptions { get; set; } = new();

    /// <summary>A worker started on a question about this level; whoever runs the frames may want to wake when it ends.</summary>
    public event Action<Task>? WorkStarted;

    /// <summary>A hint is to show: its answer and how much of it (told at the press for a board already answered, else when the worker is done).</summary>
    public event Action<HintAnswer, HintStep>? HintReady;

    /// <summary>The hint on show no longer stands: the player acted, the board changed, or the run began.</summary>
    public event Action? HintGone;

    /// <summary>The par became known.</summary>
    public event Action? ParReady;

    /// <summary>The board as it stands, as the solver's compact board (a copy: the solver may do what it likes with it); null without a record.</summary>
    public SolverBoard? Snapshot()
    {
        if (record is null)
        {
            return null;
        }
        var board = SolverBoard.FromRecord(record, cellWidth, cellHeight);
        Board.State.CopyTo(board.Rules.State);
        board.ResetCounters();
        return board;
    }

    /// <summary>The hint on show, or null when none shows.</summary>
    public HintAnswer? Hint { get; private set; }

    /// <summary>The step on show, or of the last press.</summary>
    public HintStep HintStep { get; private set; } = HintStep.Nudge;

    /// <summary>How many presses asked for a hint in this attempt.</summary>
    public int HintCount { get; private set; }

    /// <summary>The furthest step shown in this attempt, or null before the first hint.</summary>
    public HintStep? FurthestHint { get; private set; }

    /// <summary>True while the solver works on a hint.</summary>
    public bool HintPending => hintWork is not null;

    /// <summary>
    /// A press for a hint. For the board a hint was already worked out for, it goes one step further (a nudge,
    /// the next piece, the whole next action) at once; for any other board the solver starts on a worker at the
    /// nudge. Returns the step asked for, or null when refused (a hint still being worked out, or no record).
    /// A step past the nudge gives part of the answer away.
    /// </summary>
    public HintStep? AskHint()
    {
        if (hintWork is not null || record is null)
        {
            return null;
        }
        DropHint();
        HintCount++;
        if (hintKnown is not null && Board.State.Equals(hintBoard))
        {
            HintStep = HintStep < HintStep.Action ? HintStep + 1 : HintStep.Action;
            ShowHint(hintKnown);
        }
        else
        {
            HintStep = HintStep.Nudge;
            hintKnown = null;
            hintBoard = Board.State.Clone();
            var board = Snapshot()!;
            var options = SolverOptions;
            hintWork = Task.Run(() => HintAnswer.Solve(board, options));
            WorkStarted?.Invoke(hintWork);
        }
        FurthestHint = FurthestHint is { } f && f > HintStep ? f : HintStep;
        UsedHint |= HintStep >= HintStep.Piece;
        return HintStep;
    }

    /// <summary>Takes the hint off: the player did it, or did something else. Its answer is kept for the board it was for.</summary>
    public void DropHint()
    {
        if (Hint is null)
        {
            return;
        }
        Hint = null;
        HintGone?.Invoke();
    }

    private void ShowHint(HintAnswer answer)
    {
        Hint = answer;
        HintReady?.Invoke(answer, HintStep);
    }

    /// <summary>The par once the solver has proven it; null while pending, or when none could be proven.</summary>
    public int? Par { get; private set; }

    /// <summary>True while the solver still works on the par, or its answer waits for the next <see cref="Poll"/>.</summary>
    public bool ParPending => parWork is not null;

    /// <summary>The par's worker has answered; the answer is taken in at the next <see cref="Poll"/>.</summary>
    public bool ParAnswered => parWork is { IsCompleted: true };

    /// <summary>Starts working out the par, on a worker, from the board as it stands (the level's start, when asked at once).</summary>
    public void AskPar()
    {
        if (Snapshot() is not { } board)
        {
            return;
        }
        var options = SolverOptions;
        AskPar(() => new LevelSolver(options).Solve(board, useTable: false));
    }

    /// <summary>Starts a piece of work that proves the par on a worker; a par known before is forgotten until it ends.</summary>
    public void AskPar(Func<SolveResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Par = null;
        parWork = Task.Run(work);
        WorkStarted?.Invoke(parWork);
    }

    /// <summary>The stars of this attempt's moves against the par (a hint past the nudge keeps the third); null while the par is unknown.</summary>
    public int? Stars => Par is int p ? Earned(Math.Max(0, MovesSpent), p, UsedHint) : null;

    /// <summary>Stars for a number of moves against a par: three at par, two within two moves, one beyond.</summary>
    public static int StarsFor(int moves, int par) => moves <= par ? 3 : moves <= par + 2 ? 2 : 1;

    /// <summary>The stars a win keeps: a hint past the nudge takes the third.</summary>
    public static int Earned(int moves, int par, bool usedHint) => usedHint ? Math.Min(2, StarsFor(moves, par)) : StarsFor(moves, par);

    /// <summary>
    /// Picks up the workers' answers that are ready, without waiting for any; called once a frame by whoever runs
    /// them. A hint on show for a board that has changed since (an undo, a redo, moves granted) is dropped; an
    /// answer for a board changed while it was worked out, or that comes when no edit is open, is not shown; a
    /// worker that failed gives no answer and no par, and the frame goes on.
    /// </summary>
    public void Poll(bool editing)
    {
        if (parWork is { IsCompleted: true } parDone)
        {
            parWork = null;
            // A worker that failed proves no par: the level plays on without one.
            if (parDone.IsCompletedSuccessfully && parDone.Result is { Status: SolveStatus.Solved, Proven: true } r)
            {
                Par = Math.Max(0, r.Moves);
                ParReady?.Invoke();
            }
        }
        if (Hint is not null && !Board.State.Equals(hintBoard))
        {
            DropHint();
        }
        if (hintWork is not { IsCompleted: true } hintDone)
        {
            return;
        }
        hintWork = null;
        // A worker that failed shows nothing; the next press asks again.
        if (hintDone.IsCompletedSuccessfully && editing && Board.State.Equals(hintBoard))
        {
            hintKnown = hintDone.Result;
            ShowHint(hintKnown);
        }
    }
}
