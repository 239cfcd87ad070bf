using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using StateGame = Switchyard.Game.Play.GamePlayController.StateGame;

namespace Switchyard.Game.Play;

/// <summary>
/// The pointer over the board while editing: a press on a cell starts the level's gesture there, each cell
/// the held pointer crosses is entered in order, and the release ends it; the gesture does the rest and tells
/// the level. A free pointer has the hover marker follow the cell under it.
/// </summary>
public sealed class BoardPointer
{
    private readonly GamePlayController c;
    private readonly List<int> crossed = new();
    private Vector2 dragFrom;
    private Vector2 hoverPointer = new(float.NaN);

    public BoardPointer(GamePlayController controller)
    {
        c = controller ?? throw new ArgumentNullException(nameof(controller));
        Picking = new BoardPicking(controller.Runtime, () => c.map);
    }

    /// <summary>Turns window pixels into cells of the board.</summary>
    public BoardPicking Picking { get; }

    /// <summary>The cell the hover marker stands over, or null.</summary>
    public Cell? Hover { get; private set; }

    private static bool Editing(StateGame state) => state is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL;

    /// <summary>Press and release: a press on a cell (not on a button or a panel over the board) starts a gesture; a release ends it.</summary>
    public void UpdateClickMap()
    {
        if (!Editing(c.stateCurrent) || c.Model is not { } model)
        {
            return;
        }
        UpdateDrag();
        var pointer = c.Runtime.Pointer;
        if (pointer.Pressed)
        {
            model.Gesture.Clear();
            c.MirrorGesture();
            // A press on a button, or on a panel or video card that covers the board, is not a press on a cell.
            if (!c.Runtime.Ui.IsPointerOverUi(pointer.Position) && Picking.Pressed(pointer.Position) is { } cell)
            {
                dragFrom = pointer.Position;
                model.Gesture.Press(cell.indexInMap);
            }
        }
        if (pointer.Released)
        {
            model.Gesture.Release();
            model.Gesture.Clear();
            c.MirrorGesture();
            c.SetActiveFocus(false, null);
        }
    }

    /// <summary>
    /// The held pointer: every cell it crossed since the last frame is met in order, as a slow drag would have
    /// met them, so a quick stroke or a slow frame skips no cell.
    /// </summary>
    public void UpdateDrag()
    {
        var pointer = c.Runtime.Pointer;
        if (!pointer.Held || c.Model is not { Gesture.IsHeld: true } model)
        {
            return;
        }
        Picking.CellsBetween(dragFrom, pointer.Position, crossed, withEnd: true);
        dragFrom = pointer.Position;
        foreach (var index in crossed)
        {
            if (!model.Gesture.IsHeld)
            {
                break;
            }
            model.Gesture.Enter(index);
        }
    }

    /// <summary>Keeps the hover marker over the board cell under a free pointer; hidden while the pointer is held, over the HUD, or off the board.</summary>
    public void UpdateHover()
    {
        if (c.objHover is null)
        {
            return;
        }
        var pointer = c.Runtime.Pointer;
        if (!Editing(c.stateCurrent) || pointer.Held)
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
        SetHover(c.Runtime.Ui.IsPointerOverUi(pointer.Position) ? null : Picking.Under(pointer.Position));
    }

    private void SetHover(Cell? cell)
    {
        // Holes show no board to point at.
        if (cell is { typeCell: TypeCell.NONE })
        {
            cell = null;
        }
        Hover = cell;
        var marker = c.objHover!;
        if (cell is null)
        {
            if (marker.ActiveSelf)
            {
                marker.SetActive(false);
            }
            return;
        }
        var p = cell.Transform.Position;
        marker.Transform.Position = new Vector3(p.X, 0.09f, p.Z);
        if (!marker.ActiveSelf)
        {
            marker.SetActive(true);
        }
    }
}
