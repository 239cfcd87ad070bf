using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>What the player sees and hears while editing beside the rails themselves: the cell under the pointer, and a touch that cannot lay.</summary>
public sealed partial class GamePlayController
{
    /// <summary>Seconds between two refusal sounds, so a drag over many cells sounds once, not once a cell.</summary>
    public const float RefuseSoundGap = 0.3f;

    /// <summary>The marker over the cell under the pointer while editing; the touched cell keeps its own focus marker.</summary>
    public SceneObject? objHover;

    /// <summary>The cell the hover marker stands over, or null.</summary>
    public Cell? cellHover;

    /// <summary>How many touches were refused for want of a move in this attempt.</summary>
    public int refusedTouches;

    private double lastRefuseSound = double.NegativeInfinity;
    private Vector2 hoverPointer = new(float.NaN);

    /// <summary>A touch on an open cell with no move left: the moves card flashes and a soft sound says no.</summary>
    public void RefuseLay()
    {
        refusedTouches++;
        uiGamePlay?.FlashMoves();
        var now = Runtime.TimeNow.RealTime;
        if (now - lastRefuseSound >= RefuseSoundGap)
        {
            lastRefuseSound = now;
            var audio = AudioManager.Instance;
            audio?.PlaySoundEffect(audio.railRefuse);
        }
    }

    /// <summary>Keeps the hover marker over the board cell under a free pointer; hidden while the pointer is held, over the HUD, or off the board.</summary>
    private void UpdateHover()
    {
        if (objHover is null)
        {
            return;
        }
        var pointer = Runtime.Pointer;
        var editing = stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL;
        if (!editing || pointer.Held)
        {
            SetHover(null);
            hoverPointer = new Vector2(float.NaN);
            return;
        }
        if (pointer.Position == hoverPointer)
        {
            return;
        }
        hoverPointer = pointer.Position;
        SetHover(Runtime.Ui.IsPointerOverUi(pointer.Position) ? null : Picking.Under(pointer.Position));
    }

    private void SetHover(Cell? cell)
    {
        // Holes show no board to point at.
        if (cell is { typeCell: TypeCell.NONE })
        {
            cell = null;
        }
        cellHover = cell;
        if (cell is null)
        {
            if (objHover!.ActiveSelf)
            {
                objHover.SetActive(false);
            }
            return;
        }
        var p = cell.Transform.Position;
        objHover!.Transform.Position = new Vector3(p.X, 0.09f, p.Z);
        if (!objHover.ActiveSelf)
        {
            objHover.SetActive(true);
        }
    }
}
