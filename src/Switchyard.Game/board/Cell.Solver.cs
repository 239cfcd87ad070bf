using Switchyard.Game.Util;

namespace Switchyard.Game.Board;

/// <summary>How a piece shapes itself from its joins, and the joins made on their own.</summary>
public sealed partial class Cell
{
    /// <summary>Derives the direction from the number of joins, then joins a straight piece to the pieces in line with it.</summary>
    public void SetDirectionWithNeighboor()
    {
        switch (listCellConnected.Count)
        {
            case 0:
                SetDirection(DirectionRail.VERTICAL, false);
                break;
            case 1:
                var other = listCellConnected[0];
                SetDirection(map!.GetRow(other.indexInMap) == map.GetRow(indexInMap) ? DirectionRail.HORIZONTAL : DirectionRail.VERTICAL, false);
                break;
            case 2:
                SetDirectionTwoConnect();
                break;
            case 3:
                SetDirectionThreeConnect();
                break;
        }
        AutoConnectedWithNeighboor();
    }

    public void SetDirectionTwoConnect()
    {
        listRowTemp.Clear();
        listColumnTemp.Clear();
        AddRowColumn(this);
        AddRowColumn(listCellConnected[0]);
        AddRowColumn(listCellConnected[1]);
        DirectionRail result;
        if (listRowTemp[0] == listRowTemp[1] && listRowTemp[1] == listRowTemp[2])
        {
            result = DirectionRail.HORIZONTAL;
        }
        else if (listColumnTemp[0] == listColumnTemp[1] && listColumnTemp[1] == listColumnTemp[2])
        {
            result = DirectionRail.VERTICAL;
        }
        else
        {
            var minRow = 99;
            var minColumn = 99;
            for (var i = 0; i < 3; i++)
            {
                minRow = Math.Min(minRow, listRowTemp[i]);
                minColumn = Math.Min(minColumn, listColumnTemp[i]);
            }
            var rowsAtMin = 0;
            var columnsAtMin = 0;
            for (var i = 0; i < 3; i++)
            {
                rowsAtMin += listRowTemp[i] == minRow ? 1 : 0;
                columnsAtMin += listColumnTemp[i] == minColumn ? 1 : 0;
            }
            var below = rowsAtMin == 1;
            var left = columnsAtMin == 1;
            result = (left, below) switch
            {
                (true, true) => DirectionRail.DOWN_LEFT,
                (true, false) => DirectionRail.UP_LEFT,
                (false, true) => DirectionRail.DOWN_RIGT,
                _ => DirectionRail.UP_RIGHT,
            };
        }
        SetDirection(result, false);
    }

    public void SetDirectionThreeConnect()
    {
        listRowTemp.Clear();
        listColumnTemp.Clear();
        AddRowColumn(this);
        for (var i = 0; i < 3; i++)
        {
            AddRowColumn(listCellConnected[i]);
        }
        var minRow = 99;
        var maxColumn = -99;
        for (var i = 0; i < 4; i++)
        {
            minRow = Math.Min(minRow, listRowTemp[i]);
            maxColumn = Math.Max(maxColumn, listColumnTemp[i]);
        }
        var sameRow = 0;
        var sameColumn = 0;
        for (var i = 1; i < 4; i++)
        {
            sameRow += listRowTemp[i] == listRowTemp[0] ? 1 : 0;
            sameColumn += listColumnTemp[i] == listColumnTemp[0] ? 1 : 0;
        }
        int baseDir;
        Cell? deciding;
        if (sameRow == 2)
        {
            DebugCustom.Log("horizontal");
            baseDir = listRowTemp[0] == minRow ? (int)DirectionRail.HORIZONTAL_UP_LEFT : (int)DirectionRail.HORIZONTAL_DOWN_LEFT;
            deciding = Left;
        }
        else
        {
            if (sameColumn == 2)
            {
                DebugCustom.Log("vertilcal");
            }
            baseDir = listColumnTemp[0] == maxColumn ? (int)DirectionRail.VERTICAL_LEFT_UP : (int)DirectionRail.VERTICAL_RIGHT_UP;
            deciding = Up;
        }
        var result = (DirectionRail)(InGesture(deciding) ? baseDir : baseDir + 1);
        DebugCustom.Log(result);
        SetDirection(result, false);
    }

    private void AddRowColumn(Cell c)
    {
        listRowTemp.Add(map!.GetRow(c.indexInMap));
        listColumnTemp.Add(map.GetColumn(c.indexInMap));
    }

    /// <summary>Joins a straight piece to the pieces in line with it that open toward it; shapes change at the next derivation.</summary>
    public void AutoConnectedWithNeighboor()
    {
        var up = Up;
        var down = Down;
        var left = Left;
        var right = Right;
        if (directCurrent == DirectionRail.HORIZONTAL)
        {
            TryAutoJoin(left, Side.Right);
            TryAutoJoin(right, Side.Left);
        }
        else if (directCurrent == DirectionRail.VERTICAL)
        {
            TryAutoJoin(up, Side.Down);
            TryAutoJoin(down, Side.Up);
        }
    }

    /// <summary>Joins n both ways when it carries a piece that opens toward this cell (the side of n that faces us).</summary>
    private void TryAutoJoin(Cell? n, Side facing)
    {
        if (n is null || n.railChild is null || listCellConnected.Contains(n))
        {
            return;
        }
        if (!OpensToward(n.directCurrent, facing))
        {
            return;
        }
        AddConnected(n);
        n.AddConnected(this);
    }

    /// <summary>
    /// The excluded sets of the automatic join: a neighbour is skipped when its piece is one of the pieces with no
    /// opening toward this cell. Directions outside the pieces (none, headings) are not in any excluded set.
    /// </summary>
    private static bool OpensToward(DirectionRail d, Side facing) => facing switch
    {
        Side.Right => d is not (DirectionRail.VERTICAL or DirectionRail.UP_LEFT or DirectionRail.DOWN_LEFT
            or DirectionRail.VERTICAL_LEFT_UP or DirectionRail.VERTICAL_LEFT_DOWN),
        Side.Left => d is not (DirectionRail.VERTICAL or DirectionRail.UP_RIGHT or DirectionRail.DOWN_RIGT
            or DirectionRail.VERTICAL_RIGHT_UP or DirectionRail.VERTICAL_RIGHT_DOWN),
        Side.Down => d is not (DirectionRail.HORIZONTAL or DirectionRail.UP_RIGHT or DirectionRail.UP_LEFT
            or DirectionRail.HORIZONTAL_UP_LEFT or DirectionRail.HORIZONTAL_UP_RIGHT),
        _ => d is not (DirectionRail.HORIZONTAL or DirectionRail.DOWN_LEFT or DirectionRail.DOWN_RIGT
            or DirectionRail.HORIZONTAL_DOWN_LEFT or DirectionRail.HORIZONTAL_DOWN_RIGHT),
    };

    /// <summary>Joins this laid cell to a neighbouring fixed start cell whose train heads into it.</summary>
    public void AutoAddConnectedWithTrain()
    {
        // Only a laid piece takes this join: a fixed piece pressed in front of a start keeps to the sides it opens to.
        if (typeCell != TypeCell.NORMAL)
        {
            return;
        }
        for (var i = 0; i < listNeighbor.Count; i++)
        {
            if (listNeighbor[i] is Cell { typeCell: TypeCell.STATIC, isCellTrainStart: true } n
                && !listCellConnected.Contains(n)
                && n.neighCellStartTrain == this)
            {
                listCellConnected.Add(n);
                n.AddConnected(this);
            }
        }
    }
}
