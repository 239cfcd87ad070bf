namespace Switchyard.Game.Board;

/// <summary>How a piece shapes itself from its joins, and the joins made on their own; the rules are the board's.</summary>
public sealed partial class Cell
{
    /// <summary>Derives the direction from the number of joins, then joins a straight piece to the pieces in line with it.</summary>
    public void SetDirectionWithNeighboor() => Rules.SetDirectionWithNeighboor(indexInMap);

    public void SetDirectionTwoConnect() => Rules.SetDirectionTwoConnect(indexInMap);

    public void SetDirectionThreeConnect() => Rules.SetDirectionThreeConnect(indexInMap);

    /// <summary>Joins a straight piece to the pieces in line with it that open toward it; shapes change at the next derivation.</summary>
    public void AutoConnectedWithNeighboor() => Rules.AutoConnectedWithNeighboor(indexInMap);

    /// <summary>Joins this laid cell to a neighbouring fixed start cell whose train heads into it.</summary>
    public void AutoAddConnectedWithTrain() => Rules.AutoAddConnectedWithTrain(indexInMap);
}
