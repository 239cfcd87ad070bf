using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Play;

/// <summary>
/// Undo and redo of edits, and Edit track after a loss: each puts back a board captured by the board's own
/// state (pieces, every join list in order, switch settings, moves left, mode) with the bonus-move button.
/// </summary>
public sealed partial class GamePlayController
{
    /// <summary>The analytics events of the history and of Edit track; each carries the level index.</summary>
    public const string EventUndo = "Undo";
    public const string EventRedo = "Redo";
    public const string EventEditTrack = "EditTrack";

    /// <summary>The edits of this attempt at the level; Edit track keeps them.</summary>
    public readonly EditHistory history = new();

    /// <summary>Each train's route is drawn on the board while editing (key V and the eye button).</summary>
    public bool isRouteShown;

    /// <summary>The board as it was when the press of the gesture now drawn began.</summary>
    private EditHistory.Entry? gestureBefore;

    /// <summary>The board as it was when Play was pressed, for Edit track.</summary>
    private EditHistory.Entry? boardAtPlay;

    /// <summary>Draws the routes; made with the board.</summary>
    public RoutePreview? routePreview;

    public bool CanUndo => history.UndoCount > 0 && IsEditing && !isCheckDrag;

    public bool CanRedo => history.RedoCount > 0 && IsEditing && !isCheckDrag;

    /// <summary>Edit track is open: a run was lost and the board of its Play is kept.</summary>
    public bool CanEditTrack => stateCurrent == StateGame.END_GAME && !isWon && boardAtPlay is not null;

    private bool IsEditing => stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL;

    /// <summary>The board now, with the moves, the mode and the bonus-move button as the level shows them.</summary>
    public EditHistory.Entry CaptureEdit() =>
        new(CaptureBoard() ?? throw new InvalidOperationException("The board is not built."), uiGamePlay?.IsBtMoreMoveShown ?? false);

    /// <summary>Puts a captured board back exactly: its cells, moves, mode and the bonus-move button.</summary>
    private void RestoreEdit(EditHistory.Entry entry)
    {
        // Pieces laid since the entry, less those taken up, are what the move count fell by.
        movesSpent += numberMove - entry.Board.MovesLeft;
        if (!IsEditing)
        {
            // Edit track comes from the end of a run: the board is put back as for an edit.
            stateCurrent = StateGame.PUSH_RAIL;
        }
        RestoreBoard(entry.Board);
        uiGamePlay?.ActiveBtMoreMove(entry.BonusShown);
        SetActiveFocus(false, null);
        CheckTutHandMove();
    }

    /// <summary>A press on a cell begins an edit: the board is kept as it was.</summary>
    private void BeginEdit()
    {
        if (map?.Board is not null)
        {
            gestureBefore = CaptureEdit();
        }
    }

    /// <summary>The release ends the edit; one that changed the board can be undone.</summary>
    private void EndEdit()
    {
        if (gestureBefore is not { } before || map?.Board is null)
        {
            return;
        }
        gestureBefore = null;
        var after = CaptureEdit();
        if (!after.Board.Equals(before.Board) || after.BonusShown != before.BonusShown)
        {
            history.Record(before);
        }
    }

    /// <summary>Undoes the last edit; false when there is none or the board is not being edited.</summary>
    public bool Undo() => CanUndo && Travel(history.Undo, EventUndo);

    /// <summary>Does again the last edit undone; false when there is none or the board is not being edited.</summary>
    public bool Redo() => CanRedo && Travel(history.Redo, EventRedo);

    private bool Travel(Func<EditHistory.Entry, EditHistory.Entry?> step, string eventName)
    {
        if (step(CaptureEdit()) is not { } entry)
        {
            return false;
        }
        RestoreEdit(entry);
        AnalyticsHelper.LogEvent(eventName, levelCurrent);
        return true;
    }

    /// <summary>Moves from a watched video: the kept boards get them too, so no undo takes the reward back.</summary>
    public void AddBonusToHistory(int moves)
    {
        history.AddMoves(moves);
        if (gestureBefore is { } g)
        {
            gestureBefore = EditHistory.WithMoves(g, moves);
        }
        if (boardAtPlay is { } p)
        {
            boardAtPlay = EditHistory.WithMoves(p, moves);
        }
    }

    /// <summary>Play keeps the board as it is, for Edit track.</summary>
    private void KeepBoardAtPlay()
    {
        if (map?.Board is not null && IsEditing)
        {
            boardAtPlay = CaptureEdit();
        }
    }

    /// <summary>
    /// After a loss: back to editing with the board exactly as it was when Play was pressed, the trains back
    /// on their starts and Play enabled again. The history of edits stays.
    /// </summary>
    public void EditTrack()
    {
        if (!CanEditTrack || boardAtPlay is not { } atPlay)
        {
            return;
        }
        listLossCause.Clear();
        ClearLossMarks();
        ReplaceTrains();
        uiGamePlay?.HideEndGame();
        RestoreEdit(atPlay);
        // The next Play keeps its own board.
        boardAtPlay = null;
        isCheckDrag = false;
        isDraging = false;
        cellCurrent = null;
        cellOld = null;
        ApplyRunSpeed();
        AnalyticsHelper.LogEvent(EventEditTrack, levelCurrent);
    }

    /// <summary>New trains on their starts, as a new attempt has; the old ones and their route nodes go.</summary>
    private void ReplaceTrains()
    {
        foreach (var t in listTrain)
        {
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            if (t.spline is not null)
            {
                Runtime.Destroy(t.spline.SceneObject);
            }
            Runtime.Destroy(t.SceneObject);
        }
        listTrain.Clear();
        CreateTrains();
        for (var i = 0; i < listTrain.Count; i++)
        {
            ColourTrain(i);
        }
        AudioManager.Instance?.StopSoundTrainMove();
    }

    /// <summary>Shows or hides the routes; while the trains run or a panel is up it does nothing.</summary>
    public void ToggleRoute()
    {
        if (!IsEditing)
        {
            return;
        }
        isRouteShown = !isRouteShown;
    }

    private void CreateRoutePreview()
    {
        var obj = new SceneObject(Runtime, "RoutePreview");
        routePreview = obj.AddComponent<RoutePreview>();
        routePreview.controller = this;
    }

    /// <summary>Each train's route as Play would run it on the board as it is now, into a list of cell indices.</summary>
    public void PlannedRoute(Train train, List<int> into)
    {
        into.Clear();
        if (map?.Board is not { } board)
        {
            return;
        }
        var last = -1;
        var isLoop = true;
        var target = map.GetCell(train.indexTarget)?.indexInMap ?? -1;
        Routes.GetRoad(board, train.indexStart, train.indexStart, train.directionStart, target, into, ref last, ref isLoop);
    }
}
