using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// The tutorials of the first seven levels: the walking hand that traces a path until it is built, the
/// pointing hands, and the seven scripts, whose hooks <see cref="TutorialHooks"/> lists by level.
/// </summary>
public sealed partial class GamePlayController
{
    private WalkingHand? walkingHand;

    private WalkingHand Walker => walkingHand ??= new WalkingHand(this);

    /// <summary>Starts the tutorial of the first seven levels; its hooks then run from the touch and mode hooks.</summary>
    public void InitTutorial(DataMap data)
    {
        if (data.level > 6)
        {
            return;
        }
        isTut = true;
        isDoingMoveHand = false;
        TutorialHooks.For(data.level)?.Start(this);
        ShowTutorialCaption();
    }

    /// <summary>Shows the caption of the tutorial's step as the level stands now; none outside editing.</summary>
    public void ShowTutorialCaption() => uiGamePlay?.ShowCaption(TutorialCaptions.For(this));

    /// <summary>True while removing pieces.</summary>
    public bool IsEditingRemove => stateCurrent == StateGame.REMOVE_RAIL;

    /// <summary>True when every cell of the walking hand's path shows the piece it must, read without touching the walk.</summary>
    public bool IsTutorialPathBuilt
    {
        get
        {
            if (listIndexMove.Count == 0 || dataMap is null || TutorialPlan.For(dataMap.level) is not { } plan)
            {
                return false;
            }
            // Read here rather than through the path check's delegate: the caption asks after every walk.
            var n = Math.Min(plan.Expected.Count, listIndexMove.Count);
            for (var k = 0; k < n; k++)
            {
                if (PathCell(k)?.directCurrent != plan.Expected[k])
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The pieces of a removal tutorial that are still to be taken up.</summary>
    public int TutorialPiecesLeft
    {
        get
        {
            var n = 0;
            for (var i = 0; i < listCellCTut.Count; i++)
            {
                if (listCellCTut[i].directCurrent != DirectionRail.NONE)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>True once the switch tutorial's switch shows its other curve.</summary>
    public bool IsTutorialSwitchFlipped => cellTut3 is { } c && c.directCurrent == TutorialCaptions.FlippedSwitch;

    /// <summary>The touch hook: after every touch of a cell and at the end of every walk.</summary>
    public void CheckTutHandMove()
    {
        if (isTut && dataMap is not null)
        {
            TutorialHooks.For(dataMap.level)?.OnTouch?.Invoke(this);
            ShowTutorialCaption();
        }
    }

    /// <summary>The mode hook: after every change between laying and removing.</summary>
    public void CheckTutHandUI()
    {
        if (isTut && dataMap is not null)
        {
            TutorialHooks.For(dataMap.level)?.OnModeChange?.Invoke(this);
            ShowTutorialCaption();
        }
    }

    /// <summary>Starts a walk of the hand along the path, or only hides the hand.</summary>
    public void ShowMoveHand(bool isShow)
    {
        if (objHandMove is null)
        {
            return;
        }
        objHandMove.SetActive(isShow);
        if (isShow)
        {
            Walker.Start(objHandMove);
        }
    }

    /// <summary>The walk of the hand along the path; one walker is reused for every pass.</summary>
    public IEnumerator IEMoveHandTut() => Walker.Begin();

    /// <summary>Hides the walking hand and stops the walk; a stopped walk never reports its end.</summary>
    public void StopMoveHand()
    {
        walkingHand?.Stop();
        objHandMove?.SetActive(false);
        StopRoutine(ieMovehandTut);
        isDoingMoveHand = false;
    }

    internal Cell? PathCell(int k) =>
        k >= 0 && k < listIndexMove.Count ? CellAt(listIndexMove[k]) : null;

    private Cell? CellAt(int index) =>
        map is not null && index >= 0 && index < map.listElementCell.Count ? map.listElementCell[index] as Cell : null;

    private static readonly Func<int, DirectionRail> Straight = static _ => DirectionRail.VERTICAL;
    private static readonly Func<int, DirectionRail> Tut2Pieces = static k => TutorialPlan.Tut2.Expected[k];
    private static readonly Func<int, DirectionRail> Tut5Pieces = static k => TutorialPlan.Tut5.Expected[k];

    /// <summary>Whether a cell of the path's first positions does not show its piece yet.</summary>
    private bool PathUnbuilt(Func<int, DirectionRail> expected, int positions)
    {
        var n = Math.Min(positions, listIndexMove.Count);
        for (var k = 0; k < n; k++)
        {
            if (PathCell(k)?.directCurrent != expected(k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The path check the four tutorials share: true while the path is not yet built.</summary>
    private bool CheckPath(Func<int, DirectionRail> expected, int positions, bool pointAtPlay)
    {
        if (PathUnbuilt(expected, positions))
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

    public bool IsMoveHandTut1() => CheckPath(Straight, int.MaxValue, true);

    public bool IsMoveHandTut2() => CheckPath(Tut2Pieces, TutorialPlan.Tut2.Expected.Count, false);

    public bool IsMoveHandTut5() => CheckPath(Tut5Pieces, TutorialPlan.Tut5.Expected.Count, false);

    public bool IsShowMoveHandTut6() => CheckPath(Straight, int.MaxValue, false);

    private void SetZeroMoves() => Model?.AddMoves(-Model.MovesLeft);

    /// <summary>Lays a piece in advance on an open, empty cell; false when the board has no such cell there.</summary>
    private bool LayTut(int index, DirectionRail dir)
    {
        var cell = CellAt(index);
        // A board that breaks the script's needs gets no second rail over a fixed one, nor a piece on a hole.
        if (cell is null || cell.typeCell != TypeCell.NORMAL || cell.railChild is not null)
        {
            return false;
        }
        cell.CreateRail(TypeCell.NORMAL);
        cell.SetDirection(dir, false);
        return true;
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
        listIndexMove.AddRange(TutorialPlan.Tut1.Path);
        IsMoveHandTut1();
    }

    public void CheckTutUI1() => CheckTutUILine(Straight, int.MaxValue, true);

    /// <summary>The mode hook of the two line tutorials: removing stops an unfinished walk, laying checks the path again.</summary>
    private void CheckTutUILine(Func<int, DirectionRail> expected, int positions, bool pointAtPlay)
    {
        if (stateCurrent == StateGame.REMOVE_RAIL)
        {
            if (PathUnbuilt(expected, positions))
            {
                StopMoveHand();
                uiGamePlay?.ShowTutPush();
            }
        }
        else if (stateCurrent == StateGame.PUSH_RAIL)
        {
            uiGamePlay?.OffHand();
            CheckPath(expected, positions, pointAtPlay);
        }
    }

    // Tutorial 2: lay a bent line.

    public void StartTut2()
    {
        listIndexMove.Clear();
        listIndexMove.AddRange(TutorialPlan.Tut2.Path);
        IsMoveHandTut2();
    }

    public void CheckTutUI2() => CheckTutUILine(Tut2Pieces, TutorialPlan.Tut2.Expected.Count, false);

    // Tutorial 3: flip a switch.

    public void StartTut3()
    {
        SetZeroMoves();
        cellTut3 = CellAt(TutorialPlan.Tut3.Joined[0].Cell);
        if (cellTut3 is null || cellTut3.typeCell != TypeCell.NORMAL || cellTut3.railChild is not null)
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
        cellTut3.SetDirection(TutorialPlan.Tut3.Joined[0].Piece, false);
        CheckTut3();
    }

    public void CheckTut3()
    {
        var cell = CellAt(TutorialPlan.Tut3.Joined[0].Cell);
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
            var p = cell.Transform.Position;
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
        foreach (var s in TutorialPlan.Tut4.Joined)
        {
            LaySwitch(s);
        }
    }

    private void LaySwitch(TutorialPlan.JoinedPiece s)
    {
        if (!LayTut(s.Cell, s.Piece))
        {
            return;
        }
        var cell = CellAt(s.Cell)!;
        foreach (var side in s.Sides)
        {
            JoinTut(cell, cell.Neighbour(side));
        }
    }

    // Tutorial 5: join laid pieces by dragging.

    public void StartTut5()
    {
        SetZeroMoves();
        foreach (var (cell, piece) in TutorialPlan.Tut5.Laid)
        {
            LayTut(cell, piece);
        }
        listIndexMove.Clear();
        listIndexMove.AddRange(TutorialPlan.Tut5.Path);
        IsMoveHandTut5();
    }

    // Tutorial 6: remove pieces, then lay a line.

    public void StartTut6()
    {
        SetZeroMoves();
        MakeRemovalHands();
        listIndexMove.Clear();
        listIndexMove.AddRange(TutorialPlan.Tut6.Path);
        foreach (var (cell, piece) in TutorialPlan.Tut6.Laid)
        {
            LayForRemoval(cell, piece);
        }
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
        if (LayTut(index, dir))
        {
            listCellCTut.Add(CellAt(index)!);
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
            var p = listCellCTut[i].Transform.Position;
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
        foreach (var (cell, piece) in TutorialPlan.Tut7.Laid)
        {
            LayForRemoval(cell, piece);
        }
        uiGamePlay?.ShowTutRemove();
    }

    public void CheckTutUI7() => CheckTutRemoval(false);
}
