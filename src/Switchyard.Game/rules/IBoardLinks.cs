namespace Switchyard.Game.Rules;

/// <summary>The gesture the player is drawing now, as far as the board needs it.</summary>
public interface IGesture
{
    /// <summary>Whether the cell is one of the gesture's cells.</summary>
    bool InGesture(int cell);
}

/// <summary>What watches a board: told of each change so it can show it.</summary>
public interface IBoardObserver
{
    /// <summary>A cell was given a piece to show (the same one again counts).</summary>
    void PieceShown(int cell);

    /// <summary>A rail was put on a cell (its piece is shown next).</summary>
    void RailLaid(int cell);

    /// <summary>A laid rail was taken off a cell.</summary>
    void RailTaken(int cell);

    /// <summary>Something else of a cell changed: its kind, its piece without being shown, its joins, its start.</summary>
    void CellChanged(int cell);
}
