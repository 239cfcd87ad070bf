using Switchyard.Game.Board;

namespace Switchyard.Game.Rules;

/// <summary>Checks a level record against what the board relies on, so a bad record is refused instead of read past its lists.</summary>
public static class DataMapCheck
{
    /// <summary>Rows and columns stay below this; the direction solver's searches start from 99.</summary>
    public const int MaxSide = 98;

    /// <summary>The first fault of the record as "field: value: why", or null when it is sound.</summary>
    public static string? FirstFault(DataMap? d)
    {
        if (d is null)
        {
            return "the record is empty (null)";
        }
        if (d.listCellData is null)
        {
            return "listCellData: missing";
        }
        if (d.listPositionStartTrain is null)
        {
            return "listPositionStartTrain: missing";
        }
        if (d.listDirectionTrain is null)
        {
            return "listDirectionTrain: missing";
        }
        if (d.row < 1 || d.row > MaxSide)
        {
            return $"row: {d.row}: must be 1 to {MaxSide}";
        }
        if (d.column < 1 || d.column > MaxSide)
        {
            return $"column: {d.column}: must be 1 to {MaxSide}";
        }
        if (d.quantityMove < 0)
        {
            return $"quantityMove: {d.quantityMove}: the move quota cannot be negative";
        }
        var n = d.row * d.column;
        if (d.listCellData.Count != n)
        {
            return $"listCellData: {d.listCellData.Count} values: must hold row x column = {n}";
        }
        if (d.listPositionStartTrain.Count == 0)
        {
            return "listPositionStartTrain: []: a level needs at least one train";
        }
        if (d.listDirectionTrain.Count < d.listPositionStartTrain.Count)
        {
            return $"listDirectionTrain: {d.listDirectionTrain.Count} entries: must be at least as many as listPositionStartTrain ({d.listPositionStartTrain.Count})";
        }
        for (var i = 0; i < d.listPositionStartTrain.Count; i++)
        {
            var s = d.listPositionStartTrain[i];
            if (s < 0 || s >= n)
            {
                return $"listPositionStartTrain[{i}]: {s}: not a cell of the {d.row}x{d.column} board";
            }
            var dir = d.listDirectionTrain[i];
            if (!Pieces.IsHeading(dir))
            {
                return $"listDirectionTrain[{i}]: {dir}: must be 120 to 123";
            }
            if (new Grid(d.row, d.column).Ahead(s, (DirectionRail)dir) < 0)
            {
                return $"listDirectionTrain[{i}]: {dir}: points off the board from cell {s}";
            }
        }
        if (d.posTarget < 0 || d.posTarget >= n)
        {
            return $"posTarget: {d.posTarget}: not a cell of the {d.row}x{d.column} board";
        }
        var targetValue = d.listCellData[d.posTarget];
        if (targetValue < 100 || targetValue > 113)
        {
            return $"posTarget: {d.posTarget}: the target cell must carry a fixed rail (100 to 113), it holds {targetValue}";
        }
        var targetRow = d.posTarget / d.column;
        if (targetRow < d.listPositionStartTrain.Count - 1)
        {
            return $"posTarget: {d.posTarget}: {d.listPositionStartTrain.Count} trains need {d.listPositionStartTrain.Count - 1} rows below the target, it has {targetRow}";
        }
        return null;
    }
}
