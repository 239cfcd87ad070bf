namespace Switchyard.Game.Play;

public sealed partial class GamePlayController
{
    public bool isRouteShown;

    public bool CanUndo => false;

    public bool CanRedo => false;

    public bool Undo() => false;

    public bool Redo() => false;

    public void ToggleRoute() => isRouteShown = !isRouteShown;

    public void EditTrack()
    {
    }
}
