using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// Editing, as the Parts name it: the pointer's loop is the <see cref="BoardPointer"/>'s, a touch is the level's
/// gesture (<see cref="LevelPlay.Gesture"/>), and what the touch shows and sounds is the <see cref="TouchCues"/>'.
/// </summary>
public sealed partial class GamePlayController
{
    protected override void Update(GameTime time)
    {
        Run.ApplySpeed();
        UpdateHint();
        touchCues?.Update();
        if (stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL)
        {
            UpdateClickMap();
        }
        Pointer.UpdateHover();
    }

    public void UpdateClickMap() => Pointer.UpdateClickMap();

    public void UpdateDrag() => Pointer.UpdateDrag();

    /// <summary>Turns window pixels into cells of this board.</summary>
    public BoardPicking Picking => Pointer.Picking;

    /// <summary>
    /// The cells a pointer moving straight between two window pixels crosses on the board, in order, without
    /// the cell under its start (and without the one under its end, unless asked); see <see cref="BoardPicking"/>.
    /// </summary>
    public void CellsBetween(Vector2 fromScreen, Vector2 toScreen, List<int> into, bool withEnd = false) =>
        Picking.CellsBetween(fromScreen, toScreen, into, withEnd);

    /// <summary>A touch on a cell: the press of a gesture, or a drag onto it.</summary>
    public void ClickCell(Cell cellClick, bool isClickDown)
    {
        ArgumentNullException.ThrowIfNull(cellClick);
        if (isClickDown)
        {
            Model?.Gesture.Press(cellClick.indexInMap);
        }
        else
        {
            Model?.Gesture.Enter(cellClick.indexInMap);
        }
    }

    /// <summary>A touch on a cell in lay mode; in remove mode it acts as the mode does.</summary>
    public void PushRail(Cell cellClick, bool isClickDown) => ClickCell(cellClick, isClickDown);

    public bool IsAbleToRemoveTrail(Cell cellCheck) => cellCheck.typeCell == TypeCell.NORMAL && cellCheck.railChild is not null;

    public void AddCellDrag(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        Model?.Gesture.Add(cell.indexInMap);
        MirrorGesture();
    }

    /// <summary>Adds moves to (or takes them from) the level's count; the count and the bonus offer show it.</summary>
    public void SetQuantityMove(int AddMove)
    {
        if (Model is not { } model)
        {
            return;
        }
        model.AddMoves(AddMove);
        touchCues?.OfferBonus();
    }

    public void SetActiveFocus(bool isActive, Cell? cellTarget) => touchCues?.SetActiveFocus(isActive, cellTarget);

    /// <summary>A touch of the gesture, as the level tells it: the fields mirrored, what it shows and sounds, the tutorial's step.</summary>
    private void OnCellTouched(int index, EditOutcome outcome, bool refused)
    {
        MirrorGesture();
        if (map?.CellAt(index) is not { } cell)
        {
            return;
        }
        touchCues?.Touched(cell, outcome, refused);
        CheckTutHandMove();
    }

    /// <summary>A touch on an open cell with no move left: the moves card flashes and a soft sound says no.</summary>
    public void RefuseLay() => touchCues?.RefuseLay();

    /// <summary>The marker over the cell under the pointer while editing; the touched cell keeps its own focus marker.</summary>
    public SceneObject? objHover;

    /// <summary>The cell the hover marker stands over, or null.</summary>
    public Cell? cellHover => Pointer.Hover;

    /// <summary>How many touches were refused for want of a move in this attempt.</summary>
    public int refusedTouches => touchCues?.RefusedTouches ?? 0;

    /// <summary>The board as the player has it now: pieces, joins, moves left and mode; null before a board is built.</summary>
    public BoardState? CaptureBoard() => Model?.State.Clone();

    /// <summary>
    /// Puts the board back as it was captured, with its moves and mode, while the player is laying or removing;
    /// the gesture in progress, if any, ends. False (and nothing changes) at any other time.
    /// </summary>
    public bool RestoreBoard(BoardState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Model is not { } model || stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL))
        {
            return false;
        }
        model.Restore(state);
        return true;
    }
}
