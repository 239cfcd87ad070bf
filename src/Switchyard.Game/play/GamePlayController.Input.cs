using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>Editing: presses and drags over the board lay, join, flip and remove rail pieces.</summary>
public sealed partial class GamePlayController
{
    protected override void Update(GameTime time)
    {
        ApplyRunSpeed();
        UpdateHint();
        if (stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL)
        {
            UpdateClickMap();
        }
        UpdateHover();
    }

    public void UpdateClickMap()
    {
        if (stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL))
        {
            return;
        }
        UpdateDrag();
        var pointer = Runtime.Pointer;
        if (pointer.Pressed)
        {
            ClearDrag();
            // A press on a button, or on a panel or video card that covers the board, is not a press on a cell.
            if (!Runtime.Ui.IsPointerOverUi(pointer.Position) && Picking.Pressed(pointer.Position) is { } cell)
            {
                isCheckDrag = true;
                cellOld = null;
                cellCurrent = cell;
                BeginEdit();
                dragFrom = pointer.Position;
                ClickCell(cell, true);
            }
        }
        if (pointer.Released)
        {
            cellCurrent?.AutoConnectedWithNeighboor();
            EndEdit();
            isDraging = false;
            isCheckDrag = false;
            cellCurrent = null;
            cellOld = null;
            ClearDrag();
            SetActiveFocus(false, null);
        }
    }

    public void UpdateDrag()
    {
        var pointer = Runtime.Pointer;
        if (!pointer.Held || !isCheckDrag)
        {
            return;
        }
        // The pointer is read once a frame: every cell it crossed since the last one is met in order, as a
        // slow drag would have met them, so a quick stroke or a slow frame skips no cell.
        CellsBetween(dragFrom, pointer.Position, crossed, withEnd: true);
        dragFrom = pointer.Position;
        foreach (var index in crossed)
        {
            if (!isCheckDrag)
            {
                break;
            }
            if (map?.CellAt(index) is { } cell)
            {
                DragOnto(cell);
            }
        }
    }

    private void DragOnto(Cell cell)
    {
        if (cell == cellCurrent)
        {
            return;
        }
        cellOld = cellCurrent;
        cellCurrent = cell;
        isDraging = true;
        ClickCell(cell, false);
    }

    /// <summary>
    /// The cells a pointer moving straight between two window pixels crosses on the board, in order, without
    /// the cell under its start (and without the one under its end, unless asked); see <see cref="BoardPicking"/>.
    /// </summary>
    public void CellsBetween(Vector2 fromScreen, Vector2 toScreen, List<int> into, bool withEnd = false) =>
        Picking.CellsBetween(fromScreen, toScreen, into, withEnd);

    /// <summary>Turns window pixels into cells of this board.</summary>
    public BoardPicking Picking => picking ??= new BoardPicking(Runtime, () => map);

    private BoardPicking? picking;
    private readonly List<int> crossed = new();
    private Vector2 dragFrom;

    public void ClickCell(Cell cellClick, bool isClickDown)
    {
        HideHint();
        SetActiveFocus(true, cellClick);
        if (stateCurrent == StateGame.PUSH_RAIL)
        {
            PushRail(cellClick, isClickDown);
        }
        else if (stateCurrent == StateGame.REMOVE_RAIL && IsAbleToRemoveTrail(cellClick))
        {
            SetQuantityMove(1);
            movesSpent--;
            cellClick.RemoveRail();
        }
        CheckTutHandMove();
    }

    public void PushRail(Cell cellClick, bool isClickDown)
    {
        ArgumentNullException.ThrowIfNull(cellClick);
        if (map?.Board is not { } board)
        {
            return;
        }
        board.State.MovesLeft = numberMove;
        if (gesture.Lay(board, cellClick.indexInMap, cellOld?.indexInMap ?? -1, isClickDown, isDraging) == EditOutcome.Laid)
        {
            SetQuantityMove(-1);
            movesSpent++;
            var audio = AudioManager.Instance;
            audio?.PlaySoundEffect(audio.railIn);
        }
        else if (numberMove <= 0 && cellClick.railChild is null && cellClick.typeCell is not (TypeCell.NONE or TypeCell.OBSTACLE))
        {
            RefuseLay();
        }
        ShowDrag();
    }

    public bool IsAbleToRemoveTrail(Cell cellCheck) => cellCheck.typeCell == TypeCell.NORMAL && cellCheck.railChild is not null;

    public void AddCellDrag(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        gesture.Add(cell.indexInMap);
        ShowDrag();
    }

    private void ClearDrag()
    {
        gesture.Clear();
        listCellDrag.Clear();
    }

    /// <summary>Shows the gesture's cells in <see cref="listCellDrag"/>.</summary>
    private void ShowDrag()
    {
        listCellDrag.Clear();
        for (var k = 0; k < gesture.Count; k++)
        {
            if (map?.CellAt(gesture[k]) is { } c)
            {
                listCellDrag.Add(c);
            }
        }
    }

    /// <summary>The board as the player has it now: pieces, joins, moves left and mode; null before a board is built.</summary>
    public BoardState? CaptureBoard()
    {
        if (map?.Board is not { } board)
        {
            return null;
        }
        board.State.MovesLeft = numberMove;
        board.State.Mode = stateCurrent == StateGame.REMOVE_RAIL ? BoardMode.Remove : BoardMode.Lay;
        return map.CaptureState();
    }

    /// <summary>
    /// Puts the board back as it was captured, with its moves and mode, while the player is laying or removing;
    /// the gesture in progress, if any, ends. False (and nothing changes) at any other time.
    /// </summary>
    public bool RestoreBoard(BoardState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (map?.Board is null || stateCurrent is not (StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL))
        {
            return false;
        }
        isDraging = false;
        isCheckDrag = false;
        cellCurrent = null;
        cellOld = null;
        ClearDrag();
        map.RestoreState(state);
        SetQuantityMove(state.MovesLeft - numberMove);
        var push = state.Mode == BoardMode.Lay;
        uiGamePlay?.ShowMode(push);
        SetStateGame(push ? StateGame.PUSH_RAIL : StateGame.REMOVE_RAIL);
        return true;
    }

    public void SetQuantityMove(int AddMove)
    {
        numberMove += AddMove;
        if (map?.Board is { } board)
        {
            board.State.MovesLeft = numberMove;
        }
        uiGamePlay?.SetQuantityMove(numberMove);
        if (numberMove <= 1)
        {
            if (levelCurrent >= 5)
            {
                uiGamePlay?.ActiveBtMoreMove(true);
            }
        }
        else if (numberMove >= 3)
        {
            uiGamePlay?.ActiveBtMoreMove(false);
        }
    }

    public void SetActiveFocus(bool isActive, Cell? cellTarget)
    {
        if (objFocus is null)
        {
            return;
        }
        if (!isActive)
        {
            objFocus.SetActive(false);
            return;
        }
        if (cellTarget is null)
        {
            return;
        }
        objFocus.SetActive(true);
        var p = cellTarget.Transform.Position;
        objFocus.Transform.Position = new Vector3(p.X, 0.1f, p.Z);
    }
}
