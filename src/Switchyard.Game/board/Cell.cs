using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Board;

/// <summary>
/// A board cell on the play screen: its tile, its rail piece and obstacle models, and the fields that show
/// what its map's <see cref="RailBoard"/> holds for it (its type, its piece, its joins, its start). Every rule
/// runs on the board; this component makes and removes the models and mirrors the board's answer.
/// The direction solver's entry points are in Cell.Solver.cs.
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
    private Action? playRailOut;

    /// <summary>On a start cell, its train's start heading.</summary>
    public DirectionRail DirectionTrainStart => directionTrainStart;

    /// <summary>The board this cell shows; the map hands it over when it builds the cell.</summary>
    private RailBoard Rules => mapController?.Board
        ?? throw new InvalidOperationException($"cell {indexInMap}: not built by a map, so it has no board to ask");

    public override void Init(int index, BaseMap map, int column, int row)
    {
        base.Init(index, map, column, row);
        mapController = map as Map;
        playRailOut = mapController?.RailOutSound;
    }

    public Cell? Left => Neighbour(Side.Left);

    public Cell? Right => Neighbour(Side.Right);

    public Cell? Up => Neighbour(Side.Up);

    public Cell? Down => Neighbour(Side.Down);

    /// <summary>The neighbour on a side, or null at the border.</summary>
    public Cell? Neighbour(Side side) => map?.NeighbourOn(this, side) as Cell;

    /// <summary>Decodes the cell's value of the level record on the board, which reads every record, and shows the cell.</summary>
    public void SetValueFisrt(int value)
    {
        Rules.SetValueFisrt(indexInMap, value, mapController?.dataMap);
        ShowLoaded();
    }

    /// <summary>
    /// At load: shows what the board holds for the cell: an obstacle's model, a fixed rail's model and the
    /// neighbours its piece opens toward, a hole hidden, and the cell's piece, joins and start.
    /// </summary>
    internal void ShowLoaded()
    {
        Mirror();
        switch (typeCell)
        {
            case TypeCell.OBSTACLE:
                var obstacle = templateRails[2].Instantiate();
                var p = Transform.Position;
                obstacle.Transform.Position = new Vector3(p.X, GameConfig.posYObstacle, p.Z);
                break;
            case TypeCell.STATIC:
                listAbleConnectStatic.Clear();
                foreach (var side in Pieces.Openings(directCurrent))
                {
                    if (Rules.FixedOpens(indexInMap, side) && Neighbour(side) is { } n)
                    {
                        listAbleConnectStatic.Add(n);
                    }
                }
                break;
            case TypeCell.NONE:
                SceneObject.SetActive(false);
                break;
        }
        MatchRailModel();
    }

    /// <summary>Makes the cell a fixed rail cell that opens only toward the sides of its piece.</summary>
    public void SetInfoStatic(int value)
    {
        MakeRailModel(TypeCell.STATIC);
        Rules.SetInfoStatic(indexInMap, value);
        foreach (var side in Pieces.Openings((DirectionRail)value))
        {
            if (Neighbour(side) is { } n)
            {
                listAbleConnectStatic.Add(n);
            }
        }
    }

    /// <summary>Puts a rail piece on the cell: the laid one for NORMAL, the fixed one for STATIC.</summary>
    public void CreateRail(TypeCell typeCell)
    {
        MakeRailModel(typeCell);
        Rules.CreateRail(indexInMap);
    }

    private void MakeRailModel(TypeCell kind)
    {
        var template = kind == TypeCell.STATIC ? templateRails[1] : templateRails[0];
        var obj = template.Instantiate();
        railChild = obj.GetComponent<Rail>();
        if (railChild is not null)
        {
            railChild.SourceTemplate = template;
        }
        var p = Transform.Position;
        posTemp = new Vector3(p.X, GameConfig.posYRail, p.Z);
        obj.Transform.Position = posTemp;
    }

    /// <summary>Takes a laid piece away and breaks all its joins; fixed rails, obstacles and holes keep their content.</summary>
    public void RemoveRail()
    {
        if (typeCell != TypeCell.NORMAL)
        {
            return;
        }
        Rules.RemoveRail(indexInMap);
    }

    /// <summary>The board put a rail here: a cell without a model gets the one of its kind.</summary>
    internal void OnRailLaid()
    {
        if (railChild is null)
        {
            MakeRailModel(typeCell);
        }
    }

    /// <summary>The board took the laid rail away: its model goes, with the sound of a piece taken up.</summary>
    internal void OnRailTaken()
    {
        if (railChild is not null)
        {
            Runtime.Destroy(railChild.SceneObject);
            playRailOut?.Invoke();
        }
        railChild = null;
    }

    /// <summary>Sets the direction and shows it; a fixed cell takes a direction only once, at load.</summary>
    public void SetDirection(DirectionRail dir, bool isFirt) => Rules.SetDirection(indexInMap, dir, isFirt);

    public Rail? GetChild() => railChild;

    /// <summary>Adds one join to this cell's list, if every test passes; the list keeps its three newest joins.</summary>
    public void AddConnected(Cell? cell)
    {
        if (cell is not null && cell.map == map)
        {
            Rules.AddConnected(indexInMap, cell.indexInMap);
        }
    }

    public void RemoveConnect(Cell cell)
    {
        if (cell is not null && cell.map == map)
        {
            Rules.RemoveConnect(indexInMap, cell.indexInMap);
        }
    }

    /// <summary>Breaks every join of this cell on both sides; the former partners re-derive their shapes.</summary>
    public void RemoveAllConnect() => Rules.RemoveAllConnect(indexInMap);

    /// <summary>At load: joins this fixed cell with the neighbouring fixed cells that open toward it.</summary>
    public void SetAutoConnectStatic() => Rules.SetAutoConnectStatic(indexInMap);

    /// <summary>Flips a switch to the other member of its pair.</summary>
    public void ClickDownCell() => Rules.ClickDownCell(indexInMap);

    public void CheckResetConnect() => Rules.CheckResetConnect(indexInMap);

    /// <summary>Shows the piece the board has just given this cell.</summary>
    internal void ShowPiece()
    {
        directCurrent = Rules.Piece(indexInMap);
        railChild?.SetDirection(directCurrent);
    }

    /// <summary>Copies what the board holds for this cell into the fields.</summary>
    internal void Mirror()
    {
        var rules = Rules;
        var i = indexInMap;
        typeCell = rules.TypeOf(i);
        directCurrent = rules.Piece(i);
        isCellTrainStart = rules.IsStart(i);
        directionTrainStart = rules.StartHeading(i);
        neighCellStartTrain = mapController!.CellAt(rules.StartNeighbour(i));
        listCellConnected.Clear();
        var state = rules.State;
        for (var k = 0; k < state.JoinCount(i); k++)
        {
            if (mapController.CellAt(state.JoinAt(i, k)) is { } c)
            {
                listCellConnected.Add(c);
            }
        }
    }

    /// <summary>After a restore: makes or takes away the rail model so that it matches the board, showing its piece.</summary>
    internal void MatchRailModel()
    {
        var rail = Rules.HasRail(indexInMap);
        if (rail && railChild is null)
        {
            MakeRailModel(typeCell);
        }
        else if (!rail && railChild is not null)
        {
            Runtime.Destroy(railChild.SceneObject);
            railChild = null;
        }
        railChild?.SetDirection(directCurrent);
    }
}
