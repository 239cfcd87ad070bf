using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Board;

/// <summary>One element of a rectangular grid: its index, row and column, its grid and its neighbours.</summary>
public class BaseElementCell : Component
{
    public int indexInMap;
    public int column;
    public int row;
    public BaseMap? map;

    /// <summary>The neighbours that exist, in the order Down, Up, Left, Right.</summary>
    public List<BaseElementCell> listNeighbor = new();

    public virtual void Init(int index, BaseMap map, int column, int row)
    {
        this.map = map;
        indexInMap = index;
        this.column = column;
        this.row = row;
    }

    public virtual void GetNeighboor() => map?.GetNeighboor(listNeighbor, this);
}

/// <summary>A rectangular grid of cells, numbered row by row, placed from an origin object.</summary>
public class BaseMap : Component
{
    public int numberRow = 3;
    public int numberColumn = 3;
    public float width = 1.0f;
    public float height = 1.0f;
    public float posYCell = -0.4f;
    public float posYRail = 0.1f;
    public Template? objCellTemplate;
    public Transform? trainStart;
    public List<BaseElementCell> listElementCell = new();
    private Vector3 posTemp;

    public virtual void CreateMap()
    {
        if (numberRow < 1)
        {
            return;
        }
        var origin = trainStart?.Position ?? Vector3.Zero;
        for (var r = 0; r < numberRow; r++)
        {
            for (var c = 0; c < numberColumn; c++)
            {
                var obj = objCellTemplate!.Instantiate();
                var cell = obj.GetComponent<BaseElementCell>()
                    ?? throw new InvalidOperationException($"The cell template '{objCellTemplate.Name}' has no cell component.");
                cell.Init(r * numberColumn + c, this, c, r);
                posTemp = new Vector3(origin.X + width * c, posYCell, origin.Z + height * r);
                obj.SetActive(true);
                obj.Transform.Position = posTemp;
                obj.Transform.SetParent(Transform, true);
                listElementCell.Add(cell);
            }
        }
    }

    public virtual void SetInfoMap()
    {
        foreach (var e in listElementCell)
        {
            e.GetNeighboor();
        }
    }

    /// <summary>Clears the list and fills it with root's neighbours in the order Down, Up, Left, Right.</summary>
    public void GetNeighboor(List<BaseElementCell> neighboors, BaseElementCell root)
    {
        neighboors.Clear();
        AddIfAny(neighboors, GetNeighboorDown(root));
        AddIfAny(neighboors, GetNeighboorUp(root));
        AddIfAny(neighboors, GetNeighboorLeft(root));
        AddIfAny(neighboors, GetNeighboorRight(root));
    }

    private static void AddIfAny(List<BaseElementCell> list, BaseElementCell? e)
    {
        if (e is not null)
        {
            list.Add(e);
        }
    }

    /// <summary>The rows and columns as a grid.</summary>
    public Grid Grid => new(numberRow, numberColumn);

    public BaseElementCell? GetNeighboorLeft(BaseElementCell boxCheck) => NeighbourOn(boxCheck, Side.Left);

    public BaseElementCell? GetNeighboorRight(BaseElementCell boxCheck) => NeighbourOn(boxCheck, Side.Right);

    public BaseElementCell? GetNeighboorDown(BaseElementCell boxCheck) => NeighbourOn(boxCheck, Side.Down);

    public BaseElementCell? GetNeighboorUp(BaseElementCell boxCheck) => NeighbourOn(boxCheck, Side.Up);

    /// <summary>The neighbour of a cell on a side, or null at the border.</summary>
    public BaseElementCell? NeighbourOn(BaseElementCell boxCheck, Side side)
    {
        ArgumentNullException.ThrowIfNull(boxCheck);
        return At(Grid.Neighbour(boxCheck.indexInMap, side));
    }

    private BaseElementCell? At(int position) =>
        position >= 0 && position < listElementCell.Count ? listElementCell[position] : null;

    public int GetRow(int index) => Grid.Row(index);

    public int GetColumn(int index) => Grid.Column(index);

    /// <summary>World position of the cell with that index, or zero when there is none.</summary>
    public Vector3 GetPosCell(int index)
    {
        var e = GetCell(index);
        return e is null ? Vector3.Zero : e.Transform.Position;
    }

    /// <summary>The cell with that index, or null.</summary>
    public BaseElementCell? GetCell(int index)
    {
        for (var i = 0; i < listElementCell.Count; i++)
        {
            var e = listElementCell[i];
            if (e is not null && !e.SceneObject.IsDestroyed && e.indexInMap == index)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>True when the cell holds a straight piece that runs into the border of the board.</summary>
    public bool IsCornerCell(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        return cell.directCurrent switch
        {
            DirectionRail.VERTICAL => GetNeighboorDown(cell) is null || GetNeighboorUp(cell) is null,
            DirectionRail.HORIZONTAL => GetNeighboorLeft(cell) is null || GetNeighboorRight(cell) is null,
            _ => false,
        };
    }
}
