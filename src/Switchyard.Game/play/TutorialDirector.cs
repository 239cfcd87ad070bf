using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// The tutorials of the first seven levels: the walking hand that traces a path until it is built, the
/// pointing hands, and the seven scripts, whose hooks <see cref="TutorialHooks"/> lists by level. It works
/// on the level's controller: the tutorials' fields and names stay the controller's, and the controller's
/// touch and mode hooks come here.
/// </summary>
public sealed class TutorialDirector(GamePlayController c)
{
    private WalkingHand? walkingHand;

    private WalkingHand Walker => walkingHand ??= new WalkingHand(c);

    /// <summary>Starts the tutorial of the first seven levels; its hooks then run from the touch and mode hooks.</summary>
    public void InitTutorial(DataMap data)
    {
        if (data.level > 6)
        {
            return;
        }
        c.isTut = true;
        c.isDoingMoveHand = false;
        TutorialHooks.For(data.level)?.Start(c);
        ShowTutorialCaption();
    }

    /// <summary>Shows the caption of the tutorial's step as the level stands now; none outside editing.</summary>
    public void ShowTutorialCaption() => c.uiGamePlay?.ShowCaption(TutorialCaptions.For(c));

    /// <summary>True while removing pieces.</summary>
    public bool IsEditingRemove => c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL;

    /// <summary>True when every cell of the walking hand's path shows the piece it must, read without touching the walk.</summary>
    public bool IsTutorialPathBuilt
    {
        get
        {
            if (c.listIndexMove.Count == 0 || c.dataMap is null || TutorialPlan.For(c.dataMap.level) is not { } plan)
            {
                return false;
            }
            // Read here rather than through the path check's delegate: the caption asks after every walk.
            var n = Math.Min(plan.Expected.Count, c.listIndexMove.Count);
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
            for (var i = 0; i < c.listCellCTut.Count; i++)
            {
                if (c.listCellCTut[i].directCurrent != DirectionRail.NONE)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>True once the switch tutorial's switch shows its other curve.</summary>
    public bool IsTutorialSwitchFlipped => c.cellTut3 is { } cell && cell.directCurrent == TutorialCaptions.FlippedSwitch;

    /// <summary>The touch hook: after every touch of a cell and at the end of every walk.</summary>
    public void CheckTutHandMove()
    {
        if (c.isTut && c.dataMap is not null)
        {
            TutorialHooks.For(c.dataMap.level)?.OnTouch?.Invoke(c);
            ShowTutorialCaption();
        }
    }

    /// <summary>The mode hook: after every change between laying and removing.</summary>
    public void CheckTutHandUI()
    {
        if (c.isTut && c.dataMap is not null)
        {
            TutorialHooks.For(c.dataMap.level)?.OnModeChange?.Invoke(c);
            ShowTutorialCaption();
        }
    }

    /// <summary>Starts a walk of the hand along the path, or only hides the hand.</summary>
    public void ShowMoveHand(bool isShow)
    {
        if (c.objHandMove is null)
        {
            return;
        }
        c.objHandMove.SetActive(isShow);
        if (isShow)
        {
            Walker.Start(c.objHandMove);
        }
    }

    /// <summary>The walk of the hand along the path; one walker is reused for every pass.</summary>
    public IEnumerator IEMoveHandTut() => Walker.Begin();

    /// <summary>Hides the walking hand and stops the walk; a stopped walk never reports its end.</summary>
    public void StopMoveHand()
    {
        walkingHand?.Stop();
        c.objHandMove?.SetActive(false);
        c.StopRoutine(c.ieMovehandTut);
        c.isDoingMoveHand = false;
    }

    public Cell? PathCell(int k) =>
        k >= 0 && k < c.listIndexMove.Count ? CellAt(c.listIndexMove[k]) : null;

    private Cell? CellAt(int index) =>
        c.map is not null && index >= 0 && index < c.map.listElementCell.Count ? c.map.listElementCell[index] as Cell : null;

    private static readonly Func<int, DirectionRail> Straight = static _ => DirectionRail.VERTICAL;
    private static readonly Func<int, DirectionRail> Tut2Pieces = static k => TutorialPlan.Tut2.Expected[k];
    private static readonly Func<int, DirectionRail> Tut5Pieces = static k => TutorialPlan.Tut5.Expected[k];

    /// <summary>Whether a cell of the path's first positions does not show its piece yet.</summary>
    private bool PathUnbuilt(Func<int, DirectionRail> expected, int positions)
    {
        var n = Math.Min(positions, c.listIndexMove.Count);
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
            if (!c.isDoingMoveHand)
            {
                ShowMoveHand(true);
            }
            return true;
        }
        c.isDoingMoveHand = false;
        c.StopRoutine(c.ieMovehandTut);
        ShowMoveHand(false);
        if (pointAtPlay)
        {
            c.uiGamePlay?.ShowTutPlay();
        }
        return false;
    }

    public bool IsMoveHandTut1() => CheckPath(Straight, int.MaxValue, true);

    public bool IsMoveHandTut2() => CheckPath(Tut2Pieces, TutorialPlan.Tut2.Expected.Count, false);

    public bool IsMoveHandTut5() => CheckPath(Tut5Pieces, TutorialPlan.Tut5.Expected.Count, false);

    public bool IsShowMoveHandTut6() => CheckPath(Straight, int.MaxValue, false);

    private void SetZeroMoves() => c.Model?.AddMoves(-c.Model.MovesLeft);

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
        c.listIndexMove.Clear();
        c.listIndexMove.AddRange(TutorialPlan.Tut1.Path);
        IsMoveHandTut1();
    }

    public void CheckTutUI1() => CheckTutUILine(Straight, int.MaxValue, true);

    /// <summary>The mode hook of the two line tutorials: removing stops an unfinished walk, laying checks the path again.</summary>
    private void CheckTutUILine(Func<int, DirectionRail> expected, int positions, bool pointAtPlay)
    {
        if (c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL)
        {
            if (PathUnbuilt(expected, positions))
            {
                StopMoveHand();
                c.uiGamePlay?.ShowTutPush();
            }
        }
        else if (c.stateCurrent == GamePlayController.StateGame.PUSH_RAIL)
        {
            c.uiGamePlay?.OffHand();
            CheckPath(expected, positions, pointAtPlay);
        }
    }

    // Tutorial 2: lay a bent line.

    public void StartTut2()
    {
        c.listIndexMove.Clear();
        c.listIndexMove.AddRange(TutorialPlan.Tut2.Path);
        IsMoveHandTut2();
    }

    public void CheckTutUI2() => CheckTutUILine(Tut2Pieces, TutorialPlan.Tut2.Expected.Count, false);

    // Tutorial 3: flip a switch.

    public void StartTut3()
    {
        SetZeroMoves();
        c.cellTut3 = CellAt(TutorialPlan.Tut3.Joined[0].Cell);
        if (c.cellTut3 is null || c.cellTut3.typeCell != TypeCell.NORMAL || c.cellTut3.railChild is not null)
        {
            return;
        }
        c.cellTut3.CreateRail(TypeCell.NORMAL);
        var n = Math.Min(3, c.cellTut3.listNeighbor.Count);
        for (var i = 0; i < n; i++)
        {
            c.cellTut3.AddConnected(c.cellTut3.listNeighbor[i] as Cell);
        }
        for (var i = 0; i < n; i++)
        {
            (c.cellTut3.listNeighbor[i] as Cell)?.AddConnected(c.cellTut3);
        }
        c.cellTut3.SetDirection(TutorialPlan.Tut3.Joined[0].Piece, false);
        CheckTut3();
    }

    public void CheckTut3()
    {
        var cell = CellAt(TutorialPlan.Tut3.Joined[0].Cell);
        if (cell is null || c.objHand is null)
        {
            return;
        }
        if (cell.listCellConnected.Count <= 2)
        {
            c.objHand.SetActive(false);
        }
        if (cell.directCurrent == DirectionRail.VERTICAL_RIGHT_UP)
        {
            c.objHand.SetActive(false);
        }
        if (cell.listCellConnected.Count == 3 && cell.directCurrent != DirectionRail.VERTICAL_RIGHT_UP)
        {
            var p = cell.Transform.Position;
            c.objHand.Transform.Position = new Vector3(p.X, 0.5f, p.Z);
            c.objHand.SetActive(true);
        }
    }

    public void CheckTutUI3()
    {
        if (c.stateCurrent == GamePlayController.StateGame.PUSH_RAIL)
        {
            c.uiGamePlay?.OffHand();
            CheckTut3();
        }
        else if (c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL)
        {
            c.uiGamePlay?.ShowTutPush();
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
        c.listIndexMove.Clear();
        c.listIndexMove.AddRange(TutorialPlan.Tut5.Path);
        IsMoveHandTut5();
    }

    // Tutorial 6: remove pieces, then lay a line.

    public void StartTut6()
    {
        SetZeroMoves();
        MakeRemovalHands();
        c.listIndexMove.Clear();
        c.listIndexMove.AddRange(TutorialPlan.Tut6.Path);
        foreach (var (cell, piece) in TutorialPlan.Tut6.Laid)
        {
            LayForRemoval(cell, piece);
        }
        c.uiGamePlay?.ShowTutRemove();
    }

    private void MakeRemovalHands()
    {
        c.listObjHand.Clear();
        c.listCellCTut = new List<Cell>();
        if (c.objHand is null || c.handTemplate is null)
        {
            return;
        }
        for (var i = 0; i < 3; i++)
        {
            var copy = c.handTemplate.Instantiate();
            copy.SetActive(false);
            c.listObjHand.Add(copy);
        }
    }

    private void LayForRemoval(int index, DirectionRail dir)
    {
        if (LayTut(index, dir))
        {
            c.listCellCTut.Add(CellAt(index)!);
        }
    }

    public void CheckTutUI6() => CheckTutRemoval(true);

    private void CheckTutRemoval(bool walkAfter)
    {
        if (c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL && c.isFisrtTut6)
        {
            c.isFisrtTut6 = false;
            c.uiGamePlay?.OffHand();
            ShowHandRemoveTut();
        }
        if (c.stateCurrent == GamePlayController.StateGame.REMOVE_RAIL)
        {
            var allGone = true;
            for (var i = 0; i < c.listCellCTut.Count; i++)
            {
                if (c.listCellCTut[i].directCurrent == DirectionRail.NONE)
                {
                    if (i < c.listObjHand.Count)
                    {
                        c.listObjHand[i].SetActive(false);
                    }
                }
                else
                {
                    allGone = false;
                }
            }
            if (allGone)
            {
                c.uiGamePlay?.ShowTutPush();
            }
        }
        else if (c.stateCurrent == GamePlayController.StateGame.PUSH_RAIL && !c.isFisrtTut6)
        {
            c.uiGamePlay?.OffHand();
            if (walkAfter)
            {
                IsShowMoveHandTut6();
            }
        }
    }

    public void ShowHandRemoveTut()
    {
        for (var i = 0; i < c.listObjHand.Count && i < c.listCellCTut.Count; i++)
        {
            var p = c.listCellCTut[i].Transform.Position;
            c.listObjHand[i].Transform.Position = new Vector3(p.X, 0.5f, p.Z);
            c.listObjHand[i].SetActive(true);
        }
    }

    // Tutorial 7: remove pieces again.

    public void StartTut7()
    {
        SetZeroMoves();
        c.isFisrtTut6 = true;
        MakeRemovalHands();
        foreach (var (cell, piece) in TutorialPlan.Tut7.Laid)
        {
            LayForRemoval(cell, piece);
        }
        c.uiGamePlay?.ShowTutRemove();
    }

    public void CheckTutUI7() => CheckTutRemoval(false);
}
