namespace Switchyard.Game.Play;

/// <summary>
/// What each tutorial runs, by record level: once at its start, after every touch of a cell (and at the end
/// of every walk of the hand), and after every change between laying and removing. A missing hook does nothing.
/// </summary>
public sealed record TutorialHooks(
    Action<GamePlayController> Start,
    Action<GamePlayController>? OnTouch = null,
    Action<GamePlayController>? OnModeChange = null)
{
    private static readonly TutorialHooks[] ByLevel =
    [
        new(static c => c.StartTut1(), static c => c.IsMoveHandTut1(), static c => c.CheckTutUI1()),
        new(static c => c.StartTut2(), static c =>
        {
            c.IsMoveHandTut2();
            c.CheckTutUI2();
        }, static c => c.CheckTutUI2()),
        new(static c => c.StartTut3(), static c => c.CheckTut3(), static c => c.CheckTutUI3()),
        new(static c => c.StartTut4()),
        new(static c => c.StartTut5(), static c => c.IsMoveHandTut5()),
        new(static c => c.StartTut6(), static c => c.CheckTutUI6(), static c => c.CheckTutUI6()),
        new(static c => c.StartTut7(), static c => c.CheckTutUI7(), static c => c.CheckTutUI7()),
    ];

    /// <summary>The hooks of a record level, or null for a level without a tutorial.</summary>
    public static TutorialHooks? For(int level) => level >= 0 && level < ByLevel.Length ? ByLevel[level] : null;
}
