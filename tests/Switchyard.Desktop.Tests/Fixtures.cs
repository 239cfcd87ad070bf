using System.Text.Json;

namespace Switchyard.Desktop.Tests;

/// <summary>A level file of a test's own, written into a content folder for --content.</summary>
public sealed record FixtureLevel(int Rows, int Columns, int[] Cells, int[] Starts, int[] Directions, int Target, int Moves, int Level = 9)
{
    /// <summary>Writes the level as Prefabs/Maps/Map{index}.json under <paramref name="contentDir"/>.</summary>
    public void Write(string contentDir, int index)
    {
        Assert.Equal(Rows * Columns, Cells.Length);
        var maps = Path.Combine(contentDir, "Prefabs", "Maps");
        Directory.CreateDirectory(maps);
        var record = new
        {
            level = Level,
            row = Rows,
            column = Columns,
            listCellData = Cells,
            listPositionStartTrain = Starts,
            listDirectionTrain = Directions,
            quantityTrain = Starts.Length,
            posTarget = Target,
            quantityMove = Moves,
        };
        var file = new Dictionary<string, object>
        {
            ["width"] = 1.0,
            ["height"] = 1.0,
            ["posYCell"] = -0.4,
            ["origin"] = new[] { 0, 0, 0 },
            ["dataMapGDJson"] = record,
        };
        File.WriteAllText(Path.Combine(maps, $"Map{index}.json"), JsonSerializer.Serialize(file));
    }

    /// <summary>An open board of the given size with a fixed vertical start rail and target, the train heading Up.</summary>
    public static FixtureLevel Open(int rows, int columns, int start, int target, int moves)
    {
        var cells = new int[rows * columns];
        cells[start] = Rail.Vertical;
        cells[target] = Rail.Vertical;
        return new FixtureLevel(rows, columns, cells, [start], [Rail.HeadingUp], target, moves);
    }
}

/// <summary>The cell values and headings a fixture uses.</summary>
public static class Rail
{
    public const int Horizontal = 100;
    public const int Vertical = 101;
    public const int HeadingLeft = 120;
    public const int HeadingRight = 121;
    public const int HeadingUp = 122;
}

/// <summary>Files of the data folder the tests set up and read back.</summary>
public static class DataFolder
{
    /// <summary>Writes save.json with the progress index, as the game's store keeps it.</summary>
    public static void WriteProgress(string dataDir, int levelCurrent)
    {
        Directory.CreateDirectory(dataDir);
        var record = $"{{\"levelCurrent\":{levelCurrent},\"isOffSound\":false,\"isOffMute\":false}}";
        File.WriteAllText(Path.Combine(dataDir, "save.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["keySave"] = record }));
    }

    /// <summary>The saved progress index.</summary>
    public static int ReadProgress(string dataDir)
    {
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "save.json")));
        using var record = JsonDocument.Parse(save.RootElement.GetProperty("keySave").GetString()!);
        return record.RootElement.GetProperty("levelCurrent").GetInt32();
    }

    /// <summary>The lines of a JSONL record file, each parsed; none when the file is missing.</summary>
    public static List<JsonElement> ReadRecords(string dataDir, string fileName)
    {
        var path = Path.Combine(dataDir, fileName);
        if (!File.Exists(path))
        {
            return [];
        }
        return File.ReadAllLines(path)
            .Where(l => l.Trim().Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .ToList();
    }

    /// <summary>The analytics events, as (name, integer arguments).</summary>
    public static List<(string Name, int[] Args)> ReadEvents(string dataDir) =>
        ReadRecords(dataDir, "analytics.jsonl")
            .Select(e => (
                e.GetProperty("event").GetString()!,
                e.GetProperty("params").EnumerateArray().Select(p => p.GetProperty("value").GetInt32()).ToArray()))
            .ToList();
}
