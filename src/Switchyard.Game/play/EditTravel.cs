using Switchyard.Game.Services;
using StateGame = Switchyard.Game.Play.GamePlayController.StateGame;

namespace Switchyard.Game.Play;

/// <summary>
/// Undo, redo and Edit track as the play screen does them: the level puts its board back whole (pieces, every
/// join list in order, switch settings, moves left, mode), then the bonus-move button shows as it was with that
/// board, the focus goes, the tutorial takes its step, and the event is reported with the level index.
/// </summary>
public sealed class EditTravel
{
    /// <summary>The analytics events of the history and of Edit track; each carries the level index.</summary>
    public const string EventUndo = "Undo";
    public const string EventRedo = "Redo";
    public const string EventEditTrack = "EditTrack";

    private readonly GamePlayController c;

    public EditTravel(GamePlayController controller) => c = controller ?? throw new ArgumentNullException(nameof(controller));

    private bool IsEditing => c.stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL;

    /// <summary>An edit can be undone now: there is one, the board is being edited, and no gesture is held.</summary>
    public bool CanUndo => c.Model is { } m && m.History.UndoCount > 0 && IsEditing && !m.Gesture.IsHeld;

    public bool CanRedo => c.Model is { } m && m.History.RedoCount > 0 && IsEditing && !m.Gesture.IsHeld;

    /// <summary>Edit track is open: a run was lost and the board of its Play is kept.</summary>
    public bool CanEditTrack => c.stateCurrent == StateGame.END_GAME && !c.Run.IsWon && c.Model?.BoardAtPlay is not null;

    public bool Undo() => CanUndo && Travel(c.Model!.Undo, EventUndo);

    public bool Redo() => CanRedo && Travel(c.Model!.Redo, EventRedo);

    /// <summary>Play keeps the board as it is, for Edit track.</summary>
    public void KeepBoardAtPlay()
    {
        if (c.Model is { } model && IsEditing)
        {
            model.KeepBoardAtPlay();
        }
    }

    /// <summary>Back to the board of Play, once the controller is editing again; the history of edits stays.</summary>
    public void EditTrack() => Travel(c.Model!.EditTrack, EventEditTrack);

    private delegate bool Step(out bool bonusShown);

    private bool Travel(Step step, string eventName)
    {
        if (!step(out var bonusShown))
        {
            return false;
        }
        c.uiGamePlay?.ActiveBtMoreMove(bonusShown);
        c.SetActiveFocus(false, null);
        c.CheckTutHandMove();
        c.Run.ApplySpeed();
        AnalyticsHelper.LogEvent(eventName, c.levelCurrent);
        return true;
    }
}
