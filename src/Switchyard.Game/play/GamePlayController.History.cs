using Switchyard.Engine;
using Switchyard.Game.Rules;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Play;

/// <summary>Undo and redo of edits, and the routes drawn while editing, as the HUD and the keys name them; the history is the level's, the steps the <see cref="EditTravel"/>'s.</summary>
public sealed partial class GamePlayController
{
    public const string EventUndo = EditTravel.EventUndo;
    public const string EventRedo = EditTravel.EventRedo;
    public const string EventEditTrack = EditTravel.EventEditTrack;

    /// <summary>The edits of this attempt at the level; Edit track keeps them. The level's model owns them; before a board is loaded, an empty one of this controller's.</summary>
    public EditHistory history => Model?.History ?? (noHistory ??= new());

    private EditHistory? noHistory;

    /// <summary>Each train's route is drawn on the board while editing (key V and the eye button).</summary>
    public bool isRouteShown;

    /// <summary>Draws the routes; made with the board.</summary>
    public RoutePreview? routePreview;

    public bool CanUndo => Travel.CanUndo;

    public bool CanRedo => Travel.CanRedo;

    public bool CanEditTrack => Travel.CanEditTrack;

    /// <summary>The board now, with the moves, the mode and the bonus-move button as the level shows them.</summary>
    public EditHistory.Entry CaptureEdit() => (Model ?? throw new InvalidOperationException("The board is not built.")).Capture();

    /// <summary>Undoes the last edit; false when there is none or the board is not being edited.</summary>
    public bool Undo() => Travel.Undo();

    /// <summary>Does again the last edit undone; false when there is none or the board is not being edited.</summary>
    public bool Redo() => Travel.Redo();

    /// <summary>Moves from a watched video: the level adds them to every board it puts back, so no undo takes the reward back.</summary>
    public void AddBonusToHistory(int moves) => Model?.NoteGranted(moves);

    /// <summary>Shows or hides the routes; while the trains run or a panel is up it does nothing.</summary>
    public void ToggleRoute()
    {
        if (stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL)
        {
            isRouteShown = !isRouteShown;
        }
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
        ArgumentNullException.ThrowIfNull(train);
        ArgumentNullException.ThrowIfNull(into);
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
