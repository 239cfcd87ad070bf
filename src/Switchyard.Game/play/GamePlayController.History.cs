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

    /// <summary>The edits of this attempt at the level; Edit track keeps them. The level's model owns them.</summary>
    public EditHistory history => Model?.History ?? NoHistory;

    private static readonly EditHistory NoHistory = new();

    /// <summary>Each train's route is drawn on the board while editing (key V and the eye button).</summary>
    public bool isRouteShown;

    /// <summary>Draws the routes; made with the board.</summary>
    public RoutePreview? routePreview;

    public bool CanUndo => history.UndoCount > 0 && IsEditing && !isCheckDrag;

    public bool CanRedo => history.RedoCount > 0 && IsEditing && !isCheckDrag;

    /// <summary>Edit track is open: a run was lost and the board of its Play is kept.</summary>
    public bool CanEditTrack => stateCurrent == StateGame.END_GAME && !isWon && Model?.BoardAtPlay is not null;

    private bool IsEditing => stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL;

    /// <summary>The board now, with the moves, the mode and the bonus-move button as the level shows them.</summary>
    public EditHistory.Entry CaptureEdit() => (Model ?? throw new InvalidOperationException("The board is not built.")).Capture();

    /// <summary>After a board was put back: the bonus-move button as it was, no focus, and the tutorial's step.</summary>
    private void AfterTravel(bool bonusShown)
    {
        uiGamePlay?.ActiveBtMoreMove(bonusShown);
        SetActiveFocus(false, null);
        CheckTutHandMove();
    }

    /// <summary>Undoes the last edit; false when there is none or the board is not being edited.</summary>
    public bool Undo() => CanUndo && Travel(Model!.Undo, EventUndo);

    /// <summary>Does again the last edit undone; false when there is none or the board is not being edited.</summary>
    public bool Redo() => CanRedo && Travel(Model!.Redo, EventRedo);

    private delegate bool TravelStep(out bool bonusShown);

    private bool Travel(TravelStep step, string eventName)
    {
        if (!step(out var bonusShown))
        {
            return false;
        }
        AfterTravel(bonusShown);
        AnalyticsHelper.LogEvent(eventName, levelCurrent);
        return true;
    }

    /// <summary>Moves from a watched video: the kept boards get them too, so no undo takes the reward back.</summary>
    public void AddBonusToHistory(int moves)
    {
        // The video's moves are already on the count; the model adds them to every board it puts back.
        Model?.NoteGranted(moves);
    }

    /// <summary>Play keeps the board as it is, for Edit track.</summary>
    private void KeepBoardAtPlay()
    {
        if (Model is { } model && IsEditing)
        {
            model.KeepBoardAtPlay();
        }
    }

    /// <summary>
    /// After a loss: back to editing with the board exactly as it was when Play was pressed, the trains back
    /// on their starts and Play enabled again. The history of edits stays.
    /// </summary>
    public void EditTrack()
    {
        if (!CanEditTrack)
        {
            return;
        }
        Loss.Clear();
        ReplaceTrains();
        uiGamePlay?.HideEndGame();
        // Edit track comes from the end of a run: the board is put back as for an edit, and the next Play keeps its own.
        stateCurrent = StateGame.PUSH_RAIL;
        Model!.EditTrack(out var bonusShown);
        AfterTravel(bonusShown);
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
