using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Util;

namespace Switchyard.Game.Trains;

/// <summary>
/// One train: it stands on its start cell showing its number and start arrow; at Play it computes its route
/// once and runs it cell by cell, turning its model at the midpoints, and reports the end of its run, a
/// failed start, or a touch with another train to the controller.
/// </summary>
public sealed class Train : Component
{
    public WorldLabel? txNumber;
    public Transform? transModel;
    public SceneObject? arrowMove;
    public SceneObject? fxFinish;
    public Map? map;
    public Spline? spline;
    public bool isMove;
    public List<Cell> listCellMove = new();
    public int indexTarget;
    public float timeArrowMove = 1f;
    public GamePlayController? controller;
    public Cell? lastCell;
    public int indexStart;
    public bool isLoop = true;
    public DirectionRail directionStart;
    public const string tagTrain = "Train";
    public bool isArrow;
    public Routine? routineArrow;
    public Cell? targetCell;
    public Cell? cellCurrent;
    public Cell? cellNext;
    public int indexMoveCurrent;
    public Vector3 posMidTwoCell;
    public Vector3 vector3AngleCurrent;
    public Vector3 vector3AngleNext;
    public PathTween? tweenMove;
    public List<Vector3> listPathPoints = new();
    public float timeMoveOneCell = 0.5f;
    public Vector3 rotaintionLeft = new(0, 270, 0);
    public Vector3 rotaintionRight = new(0, 90, 0);
    public Vector3 rotaintionDown = new(0, 180, 0);
    public Vector3 rotaintionDown2 = new(0, -180, 0);
    public Vector3 rotaintionUp = new(0, 0, 0);

    public void Init(GamePlayController controller, int indexStart, int indexTarget, DirectionRail direction, string txNumber)
    {
        if (spline is not null)
        {
            spline.Transform.SetParent(null, true);
        }
        this.controller = controller;
        map = controller.map;
        if (this.txNumber is not null)
        {
            this.txNumber.Text = txNumber;
        }
        this.indexStart = indexStart;
        this.indexTarget = indexTarget;
        directionStart = direction;
        Transform.Position = map!.GetPosCell(indexStart);
        vector3AngleCurrent = GetAngleRotationWithDirection(direction);
        SetRotation(vector3AngleCurrent);
        vector3AngleNext = vector3AngleCurrent;
        ShowArrow(true);
    }

    public void StartMove()
    {
        StopArrowMove();
        SetNodeSpline();
        if (listCellMove.Count < 2)
        {
            controller?.EndGame(false);
            return;
        }
        cellCurrent = listCellMove[0];
        cellNext = listCellMove[1];
        indexMoveCurrent = 0;
        SetPathPoints();
        tweenMove = Runtime.Tweens.MovePath(Transform, listPathPoints, timeMoveOneCell * listCellMove.Count, OnPathEnd);
        SetPosMid(cellCurrent, cellNext);
        isMove = true;
    }

    private void OnPathEnd()
    {
        StopMove();
        if (fxFinish is not null)
        {
            fxFinish.SetActive(true);
            fxFinish.GetComponent<ParticleBurst>()?.Play();
        }
        controller?.CheckEndGame();
    }

    public void SetNodeSpline()
    {
        GetRoad(map!.GetCell(indexStart));
        if (spline is null)
        {
            return;
        }
        foreach (var cell in listCellMove)
        {
            var node = new SceneObject(Runtime, "SplineNode");
            node.Transform.Position = cell.Transform.Position;
            node.AddComponent<SplineNode>();
            node.Transform.SetParent(spline.Transform, true);
        }
        spline.RebuildNodes();
    }

    public void SetPathPoints()
    {
        listPathPoints.Clear();
        foreach (var cell in listCellMove)
        {
            listPathPoints.Add(cell.Transform.Position);
        }
    }

    public void SetPosMid(Cell current, Cell next) =>
        posMidTwoCell = (current.Transform.Position + next.Transform.Position) * 0.5f;

    protected override void Update() => MoveToPath();

    public void MoveToPath()
    {
        if (!isMove)
        {
            return;
        }
        if (Vector3.Distance(Transform.Position, posMidTwoCell) >= 0.1f && !IsPastMid())
        {
            return;
        }
        indexMoveCurrent++;
        var i = indexMoveCurrent;
        var n = listCellMove.Count;
        if (i <= n - 2)
        {
            cellCurrent = listCellMove[i];
            cellNext = listCellMove[i + 1];
            SetPosMid(cellCurrent, cellNext);
            var d = GetDirection(cellCurrent, cellNext);
            vector3AngleCurrent = vector3AngleNext;
            vector3AngleNext = GetAngleRotationWithDirection(d);
            SetRotaiton(vector3AngleCurrent, vector3AngleNext, timeMoveOneCell);
        }
        else if (i == n - 1)
        {
            cellCurrent = listCellMove[i];
            cellNext = null;
        }
    }

    /// <summary>
    /// True when the train has gone beyond the midpoint toward the next cell without coming within 0.1 of it:
    /// a long frame, or a fast run, can carry it over the whole window, and its turn must not be lost.
    /// </summary>
    private bool IsPastMid()
    {
        if (cellCurrent is null || cellNext is null)
        {
            return false;
        }
        var along = cellNext.Transform.Position - cellCurrent.Transform.Position;
        return Vector3.Dot(Transform.Position - posMidTwoCell, along) > 0;
    }

    public Vector3 GetAngleRotationWithDirection(DirectionRail dir) => dir switch
    {
        DirectionRail.HORIZONTAL_LEFT => rotaintionLeft,
        DirectionRail.HORIZONTAL_RIGHT => rotaintionRight,
        DirectionRail.VERTICAL_UP => rotaintionUp,
        DirectionRail.VERTICAL_DOWN => rotaintionDown,
        _ => Vector3.Zero,
    };

    /// <summary>The same as the one-argument form; the facing is not consulted.</summary>
    public Vector3 GetAngleRotationWithDirection(DirectionRail dir, Vector3 engleCurernt) => GetAngleRotationWithDirection(dir);

    /// <summary>As the one-argument form, but heading Down gives (0, -180, 0) while the current facing's yaw is negative.</summary>
    public Vector3 GetAngleRotationWithDirection(DirectionRail dirCurrent, DirectionRail dirPre)
    {
        if (dirCurrent == DirectionRail.VERTICAL_DOWN)
        {
            return vector3AngleCurrent.Y < 0 ? rotaintionDown2 : rotaintionDown;
        }
        return GetAngleRotationWithDirection(dirCurrent);
    }

    public void SetRotation(Vector3 angle)
    {
        if (transModel is not null)
        {
            transModel.LocalEulerAngles = angle;
        }
    }

    public void SetRotaiton(Vector3 angleStart, Vector3 angleEnd, float timeRotation)
    {
        if (transModel is null)
        {
            return;
        }
        transModel.LocalEulerAngles = angleStart;
        // One turn tween, sent to each new facing: a running train turns twice a second and should not allocate.
        // Turns start a cell apart, so the last one has always ended when the next begins.
        if (turn is null || turn.Duration != timeRotation)
        {
            turn = Runtime.Tweens.LocalRotateTo(transModel, angleEnd, timeRotation);
        }
        else
        {
            turn.ToEuler = angleEnd;
            Runtime.Tweens.Restart(turn);
        }
    }

    private LocalRotateTween? turn;

    public void StopMove()
    {
        isMove = false;
        tweenMove?.Pause();
    }

    /// <summary>The train this one first touched, and where the two met; null while it has touched none.</summary>
    public Train? trainContact;
    public Vector3 posContact;

    protected override void OnContactBegin(SceneObject other)
    {
        if (other.Tag == tagTrain)
        {
            if (trainContact is null && other.GetComponent<Train>() is { } hit)
            {
                trainContact = hit;
                posContact = (Transform.Position + hit.Transform.Position) * 0.5f;
            }
            StopMove();
            controller?.EndGame(false);
        }
    }

    // Route finding.

    /// <summary>Builds the route from a cell, once in the train's life.</summary>
    public void GetRoad(Cell? cell)
    {
        if (cell is null || map is null)
        {
            isLoop = false;
            return;
        }
        var target = map.GetCell(indexTarget);
        while (isLoop)
        {
            if ((target is not null && cell.indexInMap == target.indexInMap)
                || (listCellMove.Count >= 2 && map.IsCornerCell(cell))
                || cell.listCellConnected.Count == 0)
            {
                isLoop = false;
                break;
            }
            Cell? next;
            if (cell.indexInMap == indexStart && !listCellMove.Contains(cell))
            {
                next = GetNextCell(cell, null);
                lastCell = cell;
                listCellMove.Add(cell);
                if (next is null)
                {
                    // A start heading that leads off the board gives no second cell: a failed start, never a missing one.
                    isLoop = false;
                    break;
                }
                listCellMove.Add(next);
            }
            else
            {
                next = GetNextCell(cell, lastCell);
                if (next is not null && cell.listCellConnected.Contains(next))
                {
                    listCellMove.Add(next);
                    lastCell = cell;
                }
                else
                {
                    isLoop = false;
                    break;
                }
            }
            if (CheckDoubleAdd(listCellMove, cell))
            {
                isLoop = false;
                break;
            }
            cell = next;
        }
    }

    /// <summary>The cell the train goes on to from currentCell, having come from lastCell (null at the start).</summary>
    public Cell? GetNextCell(Cell currentCell, Cell? lastCell)
    {
        if (currentCell.indexInMap == indexStart && lastCell is null)
        {
            return GetCellShowArrow(currentCell, directionStart);
        }
        if (lastCell is null)
        {
            return null;
        }
        Side from;
        if (lastCell == currentCell.Left)
        {
            from = Side.Left;
        }
        else if (lastCell == currentCell.Right)
        {
            from = Side.Right;
        }
        else if (lastCell == currentCell.Up)
        {
            from = Side.Up;
        }
        else if (lastCell == currentCell.Down)
        {
            from = Side.Down;
        }
        else
        {
            return null;
        }
        return Passage(currentCell.directCurrent, from) switch
        {
            Side.Left => currentCell.Left,
            Side.Right => currentCell.Right,
            Side.Up => currentCell.Up,
            Side.Down => currentCell.Down,
            _ => null,
        };
    }

    /// <summary>The side a piece leads out of, entered from a side; null when it does not lead on.</summary>
    public static Side? Passage(DirectionRail piece, Side cameFrom) => (piece, cameFrom) switch
    {
        (DirectionRail.HORIZONTAL, Side.Left) => Side.Right,
        (DirectionRail.HORIZONTAL, Side.Right) => Side.Left,
        (DirectionRail.VERTICAL, Side.Up) => Side.Down,
        (DirectionRail.VERTICAL, Side.Down) => Side.Up,
        (DirectionRail.UP_RIGHT, Side.Right) => Side.Up,
        (DirectionRail.UP_RIGHT, Side.Up) => Side.Right,
        (DirectionRail.UP_LEFT, Side.Left) => Side.Up,
        (DirectionRail.UP_LEFT, Side.Up) => Side.Left,
        (DirectionRail.DOWN_LEFT, Side.Left) => Side.Down,
        (DirectionRail.DOWN_LEFT, Side.Down) => Side.Left,
        (DirectionRail.DOWN_RIGT, Side.Right) => Side.Down,
        (DirectionRail.DOWN_RIGT, Side.Down) => Side.Right,
        (DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Left) => Side.Down,
        (DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Right) => Side.Left,
        (DirectionRail.HORIZONTAL_DOWN_LEFT, Side.Down) => Side.Left,
        (DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Left) => Side.Right,
        (DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Right) => Side.Down,
        (DirectionRail.HORIZONTAL_DOWN_RIGHT, Side.Down) => Side.Right,
        (DirectionRail.HORIZONTAL_UP_LEFT, Side.Left) => Side.Up,
        (DirectionRail.HORIZONTAL_UP_LEFT, Side.Right) => Side.Left,
        (DirectionRail.HORIZONTAL_UP_LEFT, Side.Up) => Side.Left,
        (DirectionRail.HORIZONTAL_UP_RIGHT, Side.Left) => Side.Right,
        (DirectionRail.HORIZONTAL_UP_RIGHT, Side.Right) => Side.Up,
        (DirectionRail.HORIZONTAL_UP_RIGHT, Side.Up) => Side.Right,
        (DirectionRail.VERTICAL_LEFT_UP, Side.Left) => Side.Up,
        (DirectionRail.VERTICAL_LEFT_UP, Side.Up) => Side.Left,
        (DirectionRail.VERTICAL_LEFT_UP, Side.Down) => Side.Up,
        (DirectionRail.VERTICAL_LEFT_DOWN, Side.Left) => Side.Down,
        (DirectionRail.VERTICAL_LEFT_DOWN, Side.Up) => Side.Down,
        (DirectionRail.VERTICAL_LEFT_DOWN, Side.Down) => Side.Left,
        (DirectionRail.VERTICAL_RIGHT_UP, Side.Right) => Side.Up,
        (DirectionRail.VERTICAL_RIGHT_UP, Side.Up) => Side.Right,
        (DirectionRail.VERTICAL_RIGHT_UP, Side.Down) => Side.Up,
        (DirectionRail.VERTICAL_RIGHT_DOWN, Side.Right) => Side.Down,
        (DirectionRail.VERTICAL_RIGHT_DOWN, Side.Up) => Side.Down,
        (DirectionRail.VERTICAL_RIGHT_DOWN, Side.Down) => Side.Right,
        _ => null,
    };

    /// <summary>True when more than three entries of the list are the cell.</summary>
    public bool CheckDoubleAdd(List<Cell> listCell, Cell cell)
    {
        var count = 0;
        foreach (var c in listCell)
        {
            if (c.indexInMap == cell.indexInMap)
            {
                count++;
            }
        }
        return count > 3;
    }

    /// <summary>The heading from one cell to the next (Left when they are not neighbours).</summary>
    public DirectionRail GetDirection(Cell cellCurrent, Cell cellNext)
    {
        if (cellNext == cellCurrent.Right)
        {
            return DirectionRail.HORIZONTAL_RIGHT;
        }
        if (cellNext == cellCurrent.Left)
        {
            return DirectionRail.HORIZONTAL_LEFT;
        }
        if (cellNext == cellCurrent.Up)
        {
            return DirectionRail.VERTICAL_UP;
        }
        if (cellNext == cellCurrent.Down)
        {
            return DirectionRail.VERTICAL_DOWN;
        }
        return DirectionRail.HORIZONTAL_LEFT;
    }

    /// <summary>The neighbour of the start cell in a heading, or null.</summary>
    public Cell? GetCellShowArrow(Cell? cellStart, DirectionRail direction) => cellStart is null ? null : direction switch
    {
        DirectionRail.HORIZONTAL_LEFT => cellStart.Left,
        DirectionRail.HORIZONTAL_RIGHT => cellStart.Right,
        DirectionRail.VERTICAL_UP => cellStart.Up,
        DirectionRail.VERTICAL_DOWN => cellStart.Down,
        _ => null,
    };

    // Start arrow.

    public void ShowArrow(bool isArrow)
    {
        if (arrowMove is null)
        {
            this.isArrow = isArrow;
            return;
        }
        var p = arrowMove.Transform.Position;
        arrowMove.Transform.Position = new Vector3(p.X, 0.1f, p.Z);
        // The arrow points where the train will go first.
        arrowMove.Transform.EulerAngles = GetAngleRotationWithDirection(directionStart);
        this.isArrow = isArrow;
        if (isArrow)
        {
            arrowMove.SetActive(true);
            routineArrow = StartRoutine(RoutineArrowMove());
        }
    }

    public IEnumerator RoutineArrowMove()
    {
        targetCell = GetCellShowArrow(map?.GetCell(indexStart), directionStart);
        var start = arrowMove!.Transform.Position;
        if (targetCell is null)
        {
            yield break;
        }
        var tp = targetCell.Transform.Position;
        var end = new Vector3(tp.X, 0.1f, tp.Z);
        MoveTween? slide = null;
        while (isArrow)
        {
            // One slide tween, run again each cycle: restarting it also stops the last slide from putting
            // the arrow back at the end in the frame where it finishes.
            slide = slide is null ? Runtime.Tweens.MoveTo(arrowMove.Transform, end, timeArrowMove) : Runtime.Tweens.Restart(slide);
            arrowMove.Transform.Position = start;
            yield return Yielder.Get(timeArrowMove);
        }
    }

    public void StopArrowMove()
    {
        arrowMove?.SetActive(false);
        isArrow = false;
        StopRoutine(routineArrow);
    }
}
