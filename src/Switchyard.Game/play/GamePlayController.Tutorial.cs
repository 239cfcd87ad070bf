using System.Collections;
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Util;

namespace Switchyard.Game.Play;

/// <summary>
/// The tutorials of the first seven levels: the hooks that run after a touch and after a mode change,
/// the walking hand that traces a path until it is built, the pointing hands, and the seven scripts.
/// </summary>
public sealed partial class GamePlayController
{
    private static readonly DirectionRail[] PathTut2 =
    {
        DirectionRail.HORIZONTAL, DirectionRail.UP_RIGHT, DirectionRail.VERTICAL, DirectionRail.DOWN_RIGT,
        DirectionRail.HORIZONTAL, DirectionRail.UP_LEFT, DirectionRail.VERTICAL,
    };

    private static readonly DirectionRail[] PathTut5 =
    {
        DirectionRail.VERTICAL, DirectionRail.VERTICAL, DirectionRail.UP_LEFT, DirectionRail.HORIZONTAL,
        DirectionRail.UP_RIGHT, DirectionRail.VERTICAL, DirectionRail.VERTICAL,
    };

    public void InitTutorial(DataMap data)
    {
        if (data.level > 6)
        {
            return;
        }
        isTut = true;
        isDoingMoveHand = false;
        switch (data.level)
        {
            case 0:
                StartTut1();
                break;
            case 1:
                StartTut2();
                break;
            case 2:
                StartTut3();
                break;
            case 3:
                StartTut4();
                break;
            case 4:
                StartTut5();
                break;
            case 5:
                StartTut6();
                break;
            case 6:
                StartTut7();
                break;
        }
    }

    /// <summary>The touch hook: after every touch of a cell and at the end of every walk.</summary>
    public void CheckTutHandMove()
    {
        if (!isTut || dataMap is null)
        {
            return;
        }
        switch (dataMap.level)
        {
            case 0:
                IsMoveHandTut1();
                break;
            case 1:
                IsMoveHandTut2();
                CheckTutUI2();
                break;
            case 2:
                CheckTut3();
                break;
            case 4:
                IsMoveHandTut5();
                break;
            case 5:
                CheckTutUI6();
                break;
            case 6:
                CheckTutUI7();
                break;
        }
    }

    /// <summary>The mode hook: after every change between laying and removing.</summary>
    public void CheckTutHandUI()
    {
        if (!isTut || dataMap is null)
        {
            return;
        }
        switch (dataMap.level)
        {
            case 0:
                CheckTutUI1();
                break;
            case 1:
                CheckTutUI2();
                break;
            case 2:
                CheckTutUI3();
                break;
            case 5:
                CheckTutUI6();
                break;
            case 6:
                CheckTutUI7();
                break;
        }
    }

    public void ShowMoveHand(bool isShow)
    {
        if (objHandMove is null)
        {
            return;
        }
        objHandMove.SetActive(isShow);
        if (!isShow)
        {
            return;
        }
        var first = PathCell(0);
        if (first is not null)
        {
            var p = first.transform.Position;
            objHandMove.Transform.Position = new Vector3(p.X, posYHand, p.Z);
        }
        // The callback is set before the walk starts, so that a path of one cell that ends at once still reports.
        callBackMoveHand = () =>
        {
            isDoingMoveHand = false;
            ieMovehandTut = null;
            CheckTutHandMove();
        };
        ieMovehandTut = StartRoutine(IEMoveHandTut());
    }

    public IEnumerator IEMoveHandTut()
    {
        var count = 0;
        isDoingMoveHand = true;
        while (true)
        {
            if (count >= listIndexMove.Count - 1)
            {
                objHandMove?.SetActive(false);
                callBackMoveHand?.Invoke();
                yield break;
            }
            var next = PathCell(count + 1);
            if (objHandMove is not null && next is not null)
            {
                var p = next.transform.Position;
                Runtime.Tweens.MoveTo(objHandMove.Transform, new Vector3(p.X, posYHand, p.Z), timeMoveHand);
            }
            yield return Yielder.Get(timeMoveHand);
            count++;
        }
    }

    public void StopMoveHand()
    {
        objHandMove?.SetActive(false);
        StopRoutine(ieMovehandTut);
        isDoingMoveHand = false;
    }

    private Cell? PathCell(int k) =>
        k >= 0 && k < listIndexMove.Count ? CellAt(listIndexMove[k]) : null;

    private Cell? CellAt(int index) =>
        map is not null && index >= 0 && index < map.listElementCell.Count ? map.listElementCell[index] as Cell : null;

    /// <summary>The path check the four tutorials share: true while the path is not yet built.</summary>
    private bool CheckPath(Func<int, DirectionRail> expected, int positions, bool pointAtPlay)
    {
        var unbuilt = false;
        var n = Math.Min(positions, listIndexMove.Count);
        for (var k = 0; k < n; k++)
        {
            var cell = PathCell(k);
            if (cell is null || cell.directCurrent != expected(k))
            {
                unbuilt = true;
                break;
            }
        }
        if (unbuilt)
        {
            if (!isDoingMoveHand)
            {
                ShowMoveHand(true);
            }
            return true;
        }
        isDoingMoveHand = false;
        StopRoutine(ieMovehandTut);
        ShowMoveHand(false);
        if (pointAtPlay)
        {
            uiGamePlay?.ShowTutPlay();
        }
        return false;
    }

    public bool IsMoveHandTut1() => CheckPath(static _ => DirectionRail.VERTICAL, int.MaxValue, true);

    public bool IsMoveHandTut2() => CheckPath(static k => PathTut2[k], 7, false);

    public bool IsMoveHandTut5() => CheckPath(static k => PathTut5[k], 7, false);

    public bool IsShowMoveHandTut6() => CheckPath(static _ => DirectionRail.VERTICAL, int.MaxValue, false);

    private void SetZeroMoves()
    {
        numberMove = 0;
        uiGamePlay?.SetQuantityMove(0);
    }

    /// <summary>Lays a piece on a cell in advance, shaped as given.</summary>
    private void LayTut(int index, DirectionRail dir)
    {
        var cell = CellAt(index);
        if (cell is null)
        {
            return;
        }
        cell.CreateRail(TypeCell.NORMAL);
        cell.SetDirection(dir, false);
    }

    private static void JoinTut(Cell cell, Cell? neighbour)
    {
        cell.AddConnected(neighbour);
        neighbour?.AddConnected(cell);
    }

    // Tutorial 1: lay a straight line.

    public void StartTut1()
    {
        listIndexMove.Clear();
        listIndexMove.AddRange(new[] { 1, 2, 3, 4 });
        IsMoveHandTut1();
    }

    public void CheckTutUI1() => CheckTutUILine(IsMoveHandTut1, null);

    /// <summary>The mode hook of the two line tutorials; a null expectation means VERTICAL on every cell.</summary>
    private void CheckTutUILine(Func<bool> pathCheck, DirectionRail[]? expected)
    {
        if (stateCurrent == StateGame.REMOVE_RAIL)
        {
            if (PathUnbuiltQuiet(expected))
            {
                StopMoveHand();
                uiGamePlay?.ShowTutPush();
            }
        }
        else if (stateCurrent == StateGame.PUSH_RAIL)
        {
            uiGamePlay?.OffHand();
            pathCheck();
        }
    }

    /// <summary>Whether the tutorial path is unbuilt, without starting or stopping the walk.</summary>
    private bool PathUnbuiltQuiet(DirectionRail[]? expected)
    {
        for (var k = 0; k < listIndexMove.Count && (expected is null || k < expected.Length); k++)
        {
            var want = expected?[k] ?? DirectionRail.VERTICAL;
            if (PathCell(k)?.directCurrent != want)
            {
                return true;
            }
        }
        return false;
    }

    // Tutorial 2: lay a bent line.

    public void StartTut2()
    {
        listIndexMove.Clear();
        listIndexMove.AddRange(new[] { 1, 0, 3, 6, 7, 8, 11 });
        IsMoveHandTut2();
    }

    public void CheckTutUI2() => CheckTutUILine(IsMoveHandTut2, PathTut2);

    // Tutorial 3: flip a switch.

    public void StartTut3()
    {
        SetZeroMoves();
        cellTut3 = CellAt(9);
        if (cellTut3 is null)
        {
            return;
        }
        cellTut3.CreateRail(TypeCell.NORMAL);
        var n = Math.Min(3, cellTut3.listNeighbor.Count);
        for (var i = 0; i < n; i++)
        {
            cellTut3.AddConnected(cellTut3.listNeighbor[i] as Cell);
        }
        for (var i = 0; i < n; i++)
        {
            (cellTut3.listNeighbor[i] as Cell)?.AddConnected(cellTut3);
        }
        cellTut3.SetDirection(DirectionRail.VERTICAL_RIGHT_DOWN, false);
        CheckTut3();
    }

    public void CheckTut3()
    {
        var cell = CellAt(9);
        if (cell is null || objHand is null)
        {
            return;
        }
        if (cell.listCellConnected.Count <= 2)
        {
            objHand.SetActive(false);
        }
        if (cell.directCurrent == DirectionRail.VERTICAL_RIGHT_UP)
        {
            objHand.SetActive(false);
        }
        if (cell.listCellConnected.Count == 3 && cell.directCurrent != DirectionRail.VERTICAL_RIGHT_UP)
        {
            var p = cell.transform.Position;
            objHand.Transform.Position = new Vector3(p.X, 0.5f, p.Z);
            objHand.SetActive(true);
        }
    }

    public void CheckTutUI3()
    {
        if (stateCurrent == StateGame.PUSH_RAIL)
        {
            uiGamePlay?.OffHand();
            CheckTut3();
        }
        else if (stateCurrent == StateGame.REMOVE_RAIL)
        {
            uiGamePlay?.ShowTutPush();
        }
    }

    // Tutorial 4: a board of switches.

    public void StartTut4()
    {
        SetZeroMoves();
        LaySwitch(7, DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Left, Side.Right, Side.Down);
        LaySwitch(11, DirectionRail.VERTICAL_LEFT_UP, Side.Up, Side.Down, Side.Left);
        LaySwitch(13, DirectionRail.VERTICAL_RIGHT_UP, Side.Up, Side.Down, Side.Right);
        LaySwitch(17, DirectionRail.HORIZONTAL_UP_LEFT, Side.Left, Side.Right, Side.Up);
    }

    private void LaySwitch(int index, DirectionRail dir, Side a, Side b, Side c)
    {
        LayTut(index, dir);
        var cell = CellAt(index);
        if (cell is null)
        {
            return;
        }
        JoinTut(cell, Neighbour(cell, a));
        JoinTut(cell, Neighbour(cell, b));
        JoinTut(cell, Neighbour(cell, c));
    }

    private static Cell? Neighbour(Cell cell, Side side) => side switch
    {
        Side.Left => cell.Left,
        Side.Right => cell.Right,
        Side.Up => cell.Up,
        _ => cell.Down,
    };

    // Tutorial 5: join laid pieces by dragging.

    public void StartTut5()
    {
        SetZeroMoves();
        LayTut(0, DirectionRail.HORIZONTAL);
        LayTut(1, DirectionRail.VERTICAL);
        LayTut(2, DirectionRail.HORIZONTAL);
        LayTut(3, DirectionRail.HORIZONTAL);
        LayTut(5, DirectionRail.HORIZONTAL);
        LayTut(6, DirectionRail.HORIZONTAL);
        LayTut(8, DirectionRail.HORIZONTAL);
        listIndexMove.Clear();
        listIndexMove.AddRange(new[] { 8, 5, 2, 1, 0, 3, 6 });
        IsMoveHandTut5();
    }

    // Tutorial 6: remove pieces, then lay a line.

    public void StartTut6()
    {
        SetZeroMoves();
        MakeRemovalHands();
        listIndexMove.Clear();
        listIndexMove.AddRange(new[] { 4, 7, 10, 13 });
        LayForRemoval(5, DirectionRail.VERTICAL);
        LayForRemoval(6, DirectionRail.VERTICAL);
        LayForRemoval(11, DirectionRail.VERTICAL);
        uiGamePlay?.ShowTutRemove();
    }

    private void MakeRemovalHands()
    {
        listObjHand.Clear();
        listCellCTut = new List<Cell>();
        if (objHand is null || handTemplate is null)
        {
            return;
        }
        for (var i = 0; i < 3; i++)
        {
            var copy = handTemplate.Instantiate();
            copy.SetActive(false);
            listObjHand.Add(copy);
        }
    }

    private void LayForRemoval(int index, DirectionRail dir)
    {
        LayTut(index, dir);
        var cell = CellAt(index);
        if (cell is not null)
        {
            listCellCTut.Add(cell);
        }
    }

    public void CheckTutUI6() => CheckTutRemoval(true);

    private void CheckTutRemoval(bool walkAfter)
    {
        if (stateCurrent == StateGame.REMOVE_RAIL && isFisrtTut6)
        {
            isFisrtTut6 = false;
            uiGamePlay?.OffHand();
            ShowHandRemoveTut();
        }
        if (stateCurrent == StateGame.REMOVE_RAIL)
        {
            var allGone = true;
            for (var i = 0; i < listCellCTut.Count; i++)
            {
                if (listCellCTut[i].directCurrent == DirectionRail.NONE)
                {
                    if (i < listObjHand.Count)
                    {
                        listObjHand[i].SetActive(false);
                    }
                }
                else
                {
                    allGone = false;
                }
            }
            if (allGone)
            {
                uiGamePlay?.ShowTutPush();
            }
        }
        else if (stateCurrent == StateGame.PUSH_RAIL && !isFisrtTut6)
        {
            uiGamePlay?.OffHand();
            if (walkAfter)
            {
                IsShowMoveHandTut6();
            }
        }
    }

    public void ShowHandRemoveTut()
    {
        for (var i = 0; i < listObjHand.Count && i < listCellCTut.Count; i++)
        {
            var p = listCellCTut[i].transform.Position;
            listObjHand[i].Transform.Position = new Vector3(p.X, 0.5f, p.Z);
            listObjHand[i].SetActive(true);
        }
    }

    // Tutorial 7: remove pieces again.

    public void StartTut7()
    {
        SetZeroMoves();
        isFisrtTut6 = true;
        MakeRemovalHands();
        LayForRemoval(3, DirectionRail.UP_RIGHT);
        LayForRemoval(6, DirectionRail.DOWN_RIGT);
        LayForRemoval(7, DirectionRail.DOWN_LEFT);
        uiGamePlay?.ShowTutRemove();
    }

    public void CheckTutUI7() => CheckTutRemoval(false);
}
