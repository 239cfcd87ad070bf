using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Util;

namespace Switchyard.Game.Board;

/// <summary>
/// A board cell with its content: its type, its rail piece, and the neighbours its rail is joined to.
/// The direction solver (how a laid piece shapes itself from its joins) is in Cell.Solver.cs.
/// </summary>
public sealed partial class Cell : BaseElementCell
{
    /// <summary>[0] the laid rail, [1] the fixed rail, [2] the obstacle.</summary>
    public List<Template> templateRails = new();

    /// <summary>The neighbours this cell is joined to, oldest join first.</summary>
    public List<Cell> listCellConnected = new();

    public TypeCell typeCell = TypeCell.NORMAL;
    public bool isCellTrainStart;
    public Cell? neighCellStartTrain;
    private DirectionRail directionTrainStart = DirectionRail.NONE;
    public Rail? railChild;
    public DirectionRail directCurrent = DirectionRail.HORIZONTAL;

    /// <summary>On a fixed cell, the neighbours its piece opens toward: the only cells it may be joined to.</summary>
    public List<Cell> listAbleConnectStatic = new();

    public List<int> listRowTemp = new();
    public List<int> listColumnTemp = new();
    public Map? mapController;
    private Vector3 posTemp;

    /// <summary>On a start cell, its train's start heading.</summary>
    public DirectionRail DirectionTrainStart => directionTrainStart;

    public override void Init(int index, BaseMap map, int column, int row)
    {
        base.Init(index, map, column, row);
        mapController = map as Map;
    }

    public Cell? Left => map?.GetNeighboorLeft(this) as Cell;

    public Cell? Right => map?.GetNeighboorRight(this) as Cell;

    public Cell? Up => map?.GetNeighboorUp(this) as Cell;

    public Cell? Down => map?.GetNeighboorDown(this) as Cell;

    /// <summary>Decodes the cell's value of the level record and marks a start cell.</summary>
    public void SetValueFisrt(int value)
    {
        directCurrent = DirectionRail.NONE;
        if (value == 2)
        {
            var obstacle = templateRails[2].Instantiate();
            var p = Transform.Position;
            obstacle.Transform.Position = new Vector3(p.X, GameConfig.posYObstacle, p.Z);
            typeCell = TypeCell.OBSTACLE;
        }
        else if (value >= 100)
        {
            typeCell = TypeCell.STATIC;
            SetInfoStatic(value);
        }
        else if (value < 0)
        {
            typeCell = TypeCell.NONE;
            SceneObject.SetActive(false);
        }
        else
        {
            typeCell = TypeCell.NORMAL;
        }

        var data = mapController?.dataMap;
        if (data is null)
        {
            return;
        }
        var k = data.listPositionStartTrain.LastIndexOf(indexInMap);
        if (k < 0)
        {
            return;
        }
        isCellTrainStart = true;
        // A record shorter in directions than in starts is refused at load; stay inside the list all the same.
        directionTrainStart = k < data.listDirectionTrain.Count ? (DirectionRail)data.listDirectionTrain[k] : DirectionRail.NONE;
        switch (directionTrainStart)
        {
            case DirectionRail.HORIZONTAL_LEFT:
                neighCellStartTrain = Left;
                break;
            case DirectionRail.HORIZONTAL_RIGHT:
                neighCellStartTrain = Right;
                break;
            case DirectionRail.VERTICAL_UP:
                neighCellStartTrain = Up;
                break;
            case DirectionRail.VERTICAL_DOWN:
                neighCellStartTrain = Down;
                break;
        }
    }

    /// <summary>Makes the cell a fixed rail cell that opens only toward the sides of its piece.</summary>
    public void SetInfoStatic(int value)
    {
        DebugCustom.Log("Set info static");
        CreateRail(TypeCell.STATIC);
        SetDirection((DirectionRail)value, true);
        var up = Up;
        var down = Down;
        var left = Left;
        var right = Right;
        if (value < 100 || value > 113)
        {
            return;
        }
        switch ((DirectionRail)value)
        {
            case DirectionRail.HORIZONTAL:
                AddAble(left, right);
                break;
            case DirectionRail.VERTICAL:
                AddAble(up, down);
                break;
            case DirectionRail.UP_RIGHT:
                AddAble(up, right);
                break;
            case DirectionRail.UP_LEFT:
                AddAble(up, left);
                break;
            case DirectionRail.DOWN_LEFT:
                AddAble(down, left);
                break;
            case DirectionRail.DOWN_RIGT:
                AddAble(down, right);
                break;
            case DirectionRail.HORIZONTAL_DOWN_LEFT:
            case DirectionRail.HORIZONTAL_DOWN_RIGHT:
                AddAble(left, right, down);
                break;
            case DirectionRail.HORIZONTAL_UP_LEFT:
            case DirectionRail.HORIZONTAL_UP_RIGHT:
                AddAble(left, right, up);
                break;
            case DirectionRail.VERTICAL_LEFT_UP:
            case DirectionRail.VERTICAL_LEFT_DOWN:
                AddAble(up, down, left);
                break;
            default:
                AddAble(up, down, right);
                break;
        }
    }

    private void AddAble(Cell? a, Cell? b, Cell? c = null)
    {
        if (a is not null)
        {
            listAbleConnectStatic.Add(a);
        }
        if (b is not null)
        {
            listAbleConnectStatic.Add(b);
        }
        if (c is not null)
        {
            listAbleConnectStatic.Add(c);
        }
    }

    /// <summary>Puts a rail piece on the cell: the laid one for NORMAL, the fixed one for STATIC.</summary>
    public void CreateRail(TypeCell typeCell)
    {
        var template = typeCell == TypeCell.STATIC ? templateRails[1] : templateRails[0];
        var obj = template.Instantiate();
        railChild = obj.GetComponent<Rail>();
        if (railChild is not null)
        {
            railChild.SourceTemplate = template;
        }
        var p = Transform.Position;
        posTemp = new Vector3(p.X, GameConfig.posYRail, p.Z);
        obj.Transform.Position = posTemp;
        SetDirection(GameConfig.dirRailDefault, false);
    }

    /// <summary>Takes a laid piece away and breaks all its joins; fixed rails, obstacles and holes keep their content.</summary>
    public void RemoveRail()
    {
        if (typeCell != TypeCell.NORMAL)
        {
            return;
        }
        directCurrent = DirectionRail.NONE;
        if (railChild is not null)
        {
            Runtime.Destroy(railChild.SceneObject);
            var audio = AudioManager.Instance;
            audio?.PlaySoundEffect(audio.railOut);
        }
        railChild = null;
        RemoveAllConnect();
    }

    /// <summary>Sets the direction and shows it; a fixed cell takes a direction only once, at load.</summary>
    public void SetDirection(DirectionRail dir, bool isFirt)
    {
        if (typeCell != TypeCell.STATIC || isFirt)
        {
            directCurrent = dir;
            railChild?.SetDirection(dir);
        }
    }

    public Rail? GetChild() => railChild;

    /// <summary>Adds one join to this cell's list, if every test passes; the list keeps its three newest joins.</summary>
    public void AddConnected(Cell? cell)
    {
        if (cell is null || cell == this || !listNeighbor.Contains(cell))
        {
            return;
        }
        // A hole or an obstacle joins nothing, neither toward it nor from it: a drag that crosses an obstacle
        // offers it a join with the next cell, which it must refuse.
        if (typeCell is TypeCell.NONE or TypeCell.OBSTACLE || cell.typeCell is TypeCell.NONE or TypeCell.OBSTACLE)
        {
            return;
        }
        if (typeCell == TypeCell.STATIC && !listAbleConnectStatic.Contains(cell))
        {
            return;
        }
        if (cell.typeCell == TypeCell.STATIC && !cell.listAbleConnectStatic.Contains(this))
        {
            return;
        }
        listCellConnected.Remove(cell);
        listCellConnected.Add(cell);
        if (listCellConnected.Count == 4)
        {
            listCellConnected.RemoveAt(0);
        }
    }

    public void RemoveConnect(Cell cell) => listCellConnected.Remove(cell);

    /// <summary>Breaks every join of this cell on both sides; the former partners re-derive their shapes.</summary>
    public void RemoveAllConnect()
    {
        for (var i = 0; i < listCellConnected.Count; i++)
        {
            listCellConnected[i].RemoveConnect(this);
        }
        for (var i = 0; i < listCellConnected.Count; i++)
        {
            var c = listCellConnected[i];
            if (c.typeCell == TypeCell.NORMAL)
            {
                c.SetDirectionWithNeighboor();
            }
        }
        listCellConnected.Clear();
        directCurrent = DirectionRail.NONE;
    }

    /// <summary>At load: joins this fixed cell with the neighbouring fixed cells that open toward it.</summary>
    public void SetAutoConnectStatic()
    {
        for (var i = 0; i < listNeighbor.Count; i++)
        {
            if (listNeighbor[i] is Cell { typeCell: TypeCell.STATIC } n)
            {
                n.AddConnected(this);
                AddConnected(n);
            }
        }
    }

    /// <summary>Flips a switch to the other member of its pair.</summary>
    public void ClickDownCell()
    {
        if (!Rails.IsSwitch(directCurrent))
        {
            return;
        }
        var v = (int)directCurrent;
        // Pairs are (106,107), (108,109), (110,111), (112,113): the even member and the next one.
        var flipped = v % 2 == 0 ? v + 1 : v - 1;
        SetDirection((DirectionRail)flipped, false);
    }

    public void CheckResetConnect()
    {
        if (typeCell == TypeCell.NORMAL)
        {
            SetDirectionWithNeighboor();
        }
    }

    /// <summary>Whether the cell is in the gesture the player is drawing now.</summary>
    private static bool InGesture(Cell? cell)
    {
        var drag = GamePlayController.instance?.listCellDrag;
        return cell is not null && drag is not null && drag.Contains(cell);
    }
}
