using System.Text.Json;

namespace Switchyard.Game.Rules;

/// <summary>Checks a level record against what the board relies on, so a bad record is refused instead of read past its lists.</summary>
public static class DataMapCheck
{
    /// <summary>Rows and columns stay below this; the direction solver's searches start from 99.</summary>
    public const int MaxSide = 98;

    /// <summary>The record's keys, each with whether a level must give it; the train count is carried but never read.</summary>
    private static readonly (string Key, bool Required)[] Keys =
    {
        ("level", true),
        ("listCellData", true),
        ("listPositionStartTrain", true),
        ("listDirectionTrain", true),
        ("quantityTrain", false),
        ("posTarget", true),
        ("row", true),
        ("column", true),
        ("quantityMove", true),
    };

    private static readonly JsonDocumentOptions Relaxed = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a record's JSON text strictly: an unknown key, a missing one, a value of the wrong kind, or a JSON
    /// syntax error is the fault ("quantityMove: missing", "column: \"abc\": must be a whole number"), and the
    /// record is null. A record read here still has to pass <see cref="FirstFault"/>.
    /// </summary>
    public static DataMap? Read(string json, out string? fault)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Relaxed);
            return Read(doc.RootElement, out fault);
        }
        catch (JsonException e)
        {
            fault = SyntaxFault(e);
            return null;
        }
    }

    /// <summary>Reads a record already parsed; see <see cref="Read(string, out string?)"/>.</summary>
    public static DataMap? Read(JsonElement root, out string? fault)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            fault = $"{Shown(root)}: the level record must be a JSON object";
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in root.EnumerateObject())
        {
            if (!Array.Exists(Keys, k => k.Key == prop.Name))
            {
                fault = $"{prop.Name}: unknown key";
                return null;
            }
            if (!seen.Add(prop.Name))
            {
                fault = $"{prop.Name}: given twice";
                return null;
            }
        }
        foreach (var (key, required) in Keys)
        {
            if (required && !seen.Contains(key))
            {
                fault = $"{key}: missing";
                return null;
            }
        }
        var d = new DataMap();
        fault = Int(root, "level", v => d.level = v)
            ?? List(root, "listCellData", v => d.listCellData = v)
            ?? List(root, "listPositionStartTrain", v => d.listPositionStartTrain = v)
            ?? List(root, "listDirectionTrain", v => d.listDirectionTrain = v)
            ?? Int(root, "quantityTrain", v => d.quantityTrain = v)
            ?? Int(root, "posTarget", v => d.posTarget = v)
            ?? Int(root, "row", v => d.row = v)
            ?? Int(root, "column", v => d.column = v)
            ?? Int(root, "quantityMove", v => d.quantityMove = v);
        if (fault is null && !seen.Contains("quantityTrain"))
        {
            d.quantityTrain = d.listPositionStartTrain.Count;
        }
        return fault is null ? d : null;
    }

    /// <summary>A JSON syntax error as "line L, column C: why", counting both from 1.</summary>
    public static string SyntaxFault(JsonException e)
    {
        // Too deep a nesting is told by the reader in terms of its own option: said plainly instead.
        var why = e.Message.Contains("maximum configured depth", StringComparison.Ordinal) ? "nested deeper than 64 levels" : e.Message;
        var cut = why.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }
        if (cut > 0)
        {
            why = why[..cut].TrimEnd('.', ' ');
        }
        return e.LineNumber is { } line
            ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: not valid JSON ({why})"
            : $"not valid JSON ({why})";
    }

    /// <summary>A value as the author wrote it, cut short when long.</summary>
    public static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private static string? Int(JsonElement root, string key, Action<int> set)
    {
        if (!root.TryGetProperty(key, out var v))
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
        {
            return $"{key}: {Shown(v)}: must be a whole number";
        }
        set(n);
        return null;
    }

    private static string? List(JsonElement root, string key, Action<List<int>> set)
    {
        var v = root.GetProperty(key);
        if (v.ValueKind != JsonValueKind.Array)
        {
            return $"{key}: {Shown(v)}: must be a list of whole numbers";
        }
        var list = new List<int>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var n))
            {
                return $"{key}[{i}]: {Shown(item)}: must be a whole number";
            }
            list.Add(n);
            i++;
        }
        set(list);
        return null;
    }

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
            var first = d.listPositionStartTrain.IndexOf(s);
            if (first < i)
            {
                // The two would touch before they move: the run is lost by construction. Trains are
                // counted from 1, as the game numbers them on the board.
                return $"listPositionStartTrain[{i}]: {s}: train {i + 1} starts on the cell of train {first + 1}";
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
