using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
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
    public float timeMoveOneCell = TrainClearance.SecondsPerCell;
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

    protected override void Update(GameTime time) => MoveToPath();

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

    /// <summary>Builds the route from a cell, once in the train's life; the walk itself is the board's.</summary>
    public void GetRoad(Cell? cell)
    {
        var board = map?.Board;
        if (cell is null || map is null || board is null)
        {
            isLoop = false;
            return;
        }
        route.Clear();
        foreach (var c in listCellMove)
        {
            route.Add(c.indexInMap);
        }
        var had = route.Count;
        var last = lastCell?.indexInMap ?? -1;
        var target = map.GetCell(indexTarget)?.indexInMap ?? -1;
        Routes.GetRoad(board, cell.indexInMap, indexStart, directionStart, target, route, ref last, ref isLoop);
        for (var k = had; k < route.Count; k++)
        {
            listCellMove.Add(map.CellAt(route[k])!);
        }
        lastCell = map.CellAt(last);
    }

    /// <summary>The cells of the route being built, as indices for the board's walk.</summary>
    private readonly List<int> route = new();

    /// <summary>The cell the train goes on to from currentCell, having come from lastCell (null at the start).</summary>
    public Cell? GetNextCell(Cell currentCell, Cell? lastCell)
    {
        ArgumentNullException.ThrowIfNull(currentCell);
        var cells = currentCell.mapController;
        if (cells?.Board is not { } board)
        {
            return null;
        }
        return cells.CellAt(Routes.GetNextCell(board, currentCell.indexInMap, lastCell?.indexInMap ?? -1, indexStart, directionStart));
    }

    /// <summary>The side a piece leads out of, entered from a side; null when it does not lead on.</summary>
    public static Side? Passage(DirectionRail piece, Side cameFrom) => Pieces.Passage(piece, cameFrom);

    /// <summary>True when more than three entries of the list are the cell.</summary>
    public bool CheckDoubleAdd(List<Cell> listCell, Cell cell)
    {
        ArgumentNullException.ThrowIfNull(listCell);
        ArgumentNullException.ThrowIfNull(cell);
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
        ArgumentNullException.ThrowIfNull(cellCurrent);
        ArgumentNullException.ThrowIfNull(cellNext);
        var side = cellCurrent.map == cellNext.map ? cellCurrent.map?.Grid.SideBetween(cellCurrent.indexInMap, cellNext.indexInMap) : null;
        return side is { } s ? Grid.HeadingOf(s) : DirectionRail.HORIZONTAL_LEFT;
    }

    /// <summary>The neighbour of the start cell in a heading, or null.</summary>
    public Cell? GetCellShowArrow(Cell? cellStart, DirectionRail direction) =>
        cellStart?.mapController?.CellAt(cellStart.mapController.Grid.Ahead(cellStart.indexInMap, direction));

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
