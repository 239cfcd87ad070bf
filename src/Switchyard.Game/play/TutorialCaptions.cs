using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// The one-line caption over the board for each step of the seven tutorials, by record level. Each entry
/// reads the step from the board and the mode as they are now, so the caption follows the player whichever
/// way they go (back to laying in the middle of a removal, a switch flipped back) and is gone once Play runs.
/// </summary>
public static class TutorialCaptions
{
    public const string DragToTarget = "Drag from the train to its target";
    public const string BackToLay = "Switch back to Lay to lay rails";
    public const string PressPlay = "Press Play to send the train";
    public const string BentLine = "Lay the bent line the hand shows";
    public const string FlipSwitch = "Tap the switch to flip it";
    public const string SwitchFlipped = "The switch turns the train: press Play";
    public const string SetSwitches = "Tap the switches to set the way, then press Play";
    public const string JoinLaid = "Drag over the laid pieces to join them: no move spent";
    public const string SwitchToRemove = "Switch to Remove and take these up";
    public const string TakeUp = "Tap each marked piece: it gives its move back";
    public const string SwitchToLay = "Switch to Lay and use the moves you won";
    public const string StraightLine = "Lay a straight line to the target";
    public const string LayTrack = "Lay the track to the target, then press Play";

    private static readonly Func<GamePlayController, string>[] ByLevel =
    [
        c => c.IsEditingRemove && !c.IsTutorialPathBuilt ? BackToLay : c.IsTutorialPathBuilt ? PressPlay : DragToTarget,
        c => c.IsEditingRemove && !c.IsTutorialPathBuilt ? BackToLay : c.IsTutorialPathBuilt ? PressPlay : BentLine,
        c => c.IsTutorialSwitchFlipped ? SwitchFlipped : c.IsEditingRemove ? BackToLay : FlipSwitch,
        _ => SetSwitches,
        c => c.IsTutorialPathBuilt ? PressPlay : JoinLaid,
        c => Removal(c, c.IsTutorialPathBuilt ? PressPlay : StraightLine),
        c => Removal(c, LayTrack),
    ];

    /// <summary>The steps of the two removal tutorials: to Remove, take the pieces up, back to Lay, then lay.</summary>
    private static string Removal(GamePlayController c, string laying) =>
        c.TutorialPiecesLeft > 0
            ? c.IsEditingRemove ? TakeUp : SwitchToRemove
            : c.IsEditingRemove ? SwitchToLay : laying;

    /// <summary>The caption of a record level's tutorial as the level stands, or null for a level without one.</summary>
    public static string? For(GamePlayController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var level = controller.dataMap?.level ?? -1;
        if (!controller.isTut || level < 0 || level >= ByLevel.Length)
        {
            return null;
        }
        return controller.stateCurrent is GamePlayController.StateGame.PUSH_RAIL or GamePlayController.StateGame.REMOVE_RAIL
            ? ByLevel[level](controller)
            : null;
    }

    /// <summary>The piece cell 9 of the switch tutorial shows once it is flipped.</summary>
    internal const DirectionRail FlippedSwitch = DirectionRail.VERTICAL_RIGHT_UP;
}
