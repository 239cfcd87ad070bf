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
            if (!Runtime.Ui.IsPointerOverUi(pointer.Position) && CellUnderPointer(pointer.Position) is { } cell)
            {
                dragFrom = pointer.Position;
                PressCell(cell);
            }
        }
        if (pointer.Released)
        {
            ReleaseGesture();
        }
    }

    /// <summary>A press on a cell starts a gesture there; the pointer and the board cursor both start theirs here.</summary>
    public void PressCell(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        ClearDrag();
        isCheckDrag = true;
        cellOld = null;
        cellCurrent = cell;
        BeginEdit();
        ClickCell(cell, true);
    }

    /// <summary>The gesture lets go: the last cell joins what lies in line with it, and the gesture ends.</summary>
    public void ReleaseGesture()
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

    /// <summary>The held gesture reached a cell: a cell other than the current one is touched as part of the drag.</summary>
    public void DragOnto(Cell cell)
    {
        if (!isCheckDrag || cell == cellCurrent)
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
    /// the cell under its start (and without the one under its end, unless asked); hidden cells (holes) are
    /// left out, as the pointer cannot point at them. The list is cleared first.
    /// </summary>
    public void CellsBetween(Vector2 fromScreen, Vector2 toScreen, List<int> into, bool withEnd = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (map is null || !BoardPoint(fromScreen, out var from) || !BoardPoint(toScreen, out var to))
        {
            return;
        }
        map.Grid.CellsAlong(from.X, from.Y, to.X, to.Y, into);
        var first = map.Grid.Contains(CellIndexAt(from)) ? 1 : 0;
        var last = !withEnd && map.Grid.Contains(CellIndexAt(to)) ? into.Count - 1 : into.Count;
        var kept = 0;
        for (var k = first; k < last; k++)
        {
            if (map.CellAt(into[k]) is { } c && c.SceneObject.ActiveInHierarchy)
            {
                into[kept++] = into[k];
            }
        }
        into.RemoveRange(kept, into.Count - kept);
    }

    private int CellIndexAt(Vector2 point)
    {
        var c = (int)MathF.Floor(point.X);
        var r = (int)MathF.Floor(point.Y);
        return map is null || c < 0 || r < 0 || c >= map.numberColumn || r >= map.numberRow ? -1 : map.Grid.Index(r, c);
    }

    /// <summary>
    /// Where a window pixel's ray meets the top of the board, in cell units (cell (r, c) spans columns c to
    /// c + 1 and rows r to r + 1); false without a camera or a board, or for a ray that never meets it.
    /// </summary>
    private bool BoardPoint(Vector2 screen, out Vector2 point)
    {
        point = default;
        var cam = Runtime.MainCamera;
        if (cam is null || map is null || map.listElementCell.Count == 0 || map.width <= 0 || map.height <= 0)
        {
            return false;
        }
        var first = map.GetPosCell(0);
        var ray = cam.ScreenPointToRay(screen, Runtime.Screen);
        var top = first.Y + PointerPlaneHeight;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return false;
        }
        var t = (top - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0)
        {
            return false;
        }
        var at = ray.Origin + ray.Direction * t;
        point = new Vector2((at.X - first.X) / map.width + 0.5f, (at.Z - first.Z) / map.height + 0.5f);
        return true;
    }

    /// <summary>The height of a cell's top above its centre, where the pointer's ray meets the board.</summary>
    private const float PointerPlaneHeight = 0.1f;

    private readonly List<int> crossed = new();
    private Vector2 dragFrom;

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
