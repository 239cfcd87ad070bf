using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;

namespace Switchyard.Game.Play;

/// <summary>Editing: presses and drags over the board lay, join, flip and remove rail pieces.</summary>
public sealed partial class GamePlayController
{
    protected override void Update()
    {
        ApplyRunSpeed();
        if (stateCurrent is StateGame.PUSH_RAIL or StateGame.REMOVE_RAIL)
        {
            UpdateClickMap();
        }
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
            listCellDrag.Clear();
            // A press on a button, or on a panel or video card that covers the board, is not a press on a cell.
            if (!Runtime.Ui.IsPointerOverUi(pointer.Position) && CellUnderPointer(pointer.Position) is { } cell)
            {
                isCheckDrag = true;
                cellOld = null;
                cellCurrent = cell;
                BeginEdit();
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
            listCellDrag.Clear();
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
        if (!Cast(pointer.Position, out var hit))
        {
            return;
        }
        var cell = hit.SceneObject.GetComponent<Cell>();
        if (cell is not null && cell != cellCurrent)
        {
            cellOld = cellCurrent;
            cellCurrent = cell;
            isDraging = true;
            ClickCell(cell, false);
        }
    }

    private Cell? CellUnderPointer(Vector2 screen) =>
        Cast(screen, out var hit) ? hit.SceneObject.GetComponent<Cell>() : null;

    /// <summary>The ray from the main camera through a screen point; the first object hit decides.</summary>
    private bool Cast(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        var cam = Runtime.MainCamera;
        if (cam is null)
        {
            return false;
        }
        return Runtime.Physics.Raycast(cam.ScreenPointToRay(screen, Runtime.Screen), out hit);
    }

    public void ClickCell(Cell cellClick, bool isClickDown)
    {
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
        if (cellClick.typeCell is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return;
        }
        if (cellClick.railChild is null && numberMove > 0)
        {
            cellClick.CreateRail(TypeCell.NORMAL);
            SetQuantityMove(-1);
            movesSpent++;
            var audio = AudioManager.Instance;
            audio?.PlaySoundEffect(audio.railIn);
        }
        if (cellOld is not null)
        {
            cellClick.AddConnected(cellOld);
            cellOld.AddConnected(cellClick);
        }
        if (cellClick.railChild is not null)
        {
            cellClick.AutoAddConnectedWithTrain();
            AddCellDrag(cellClick);
        }
        while (listCellDrag.Count > 3)
        {
            listCellDrag.RemoveAt(0);
        }
        if (isClickDown && !isDraging && cellClick.listCellConnected.Count >= 3)
        {
            cellClick.ClickDownCell();
            return;
        }
        for (var i = 0; i < listCellDrag.Count; i++)
        {
            listCellDrag[i].SetDirectionWithNeighboor();
        }
    }

    public bool IsAbleToRemoveTrail(Cell cellCheck) => cellCheck.typeCell == TypeCell.NORMAL && cellCheck.railChild is not null;

    public void AddCellDrag(Cell cell)
    {
        listCellDrag.Remove(cell);
        listCellDrag.Add(cell);
    }

    public void SetQuantityMove(int AddMove)
    {
        numberMove += AddMove;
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
