using System.Text.Json;

namespace Switchyard.Tests.Support;

/// <summary>Writes small level files into a temp content folder, for boards made to show one behaviour.</summary>
public sealed class Fixtures : IDisposable
{
    public Fixtures()
    {
        Dir = Path.Combine(Path.GetTempPath(), "switchyard-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "Prefabs", "Maps"));
    }

    /// <summary>The content folder to pass as contentDir.</summary>
    public string Dir { get; }

    /// <summary>
    /// Writes level <paramref name="index"/>: rows are given top row first, as the board is seen, each a
    /// list of cell values; starts are (cell, heading) pairs.
    /// </summary>
    public void Level(int index, int[][] rowsTopFirst, (int cell, int heading)[] starts, int target, int moves, int recordLevel = 99)
    {
        var rows = rowsTopFirst.Length;
        var cols = rowsTopFirst[0].Length;
        var cells = new List<int>();
        for (var r = rows - 1; r >= 0; r--)
        {
            cells.AddRange(rowsTopFirst[r]);
        }
        var record = new
        {
            level = recordLevel,
            listCellData = cells,
            listPositionStartTrain = starts.Select(s => s.cell).ToArray(),
            listDirectionTrain = starts.Select(s => s.heading).ToArray(),
            quantityTrain = starts.Length,
            posTarget = target,
            row = rows,
            column = cols,
            quantityMove = moves,
        };
        var doc = new { width = 1.0, height = 1.0, posYCell = -0.4, origin = new[] { 0, 0, 0 }, dataMapGDJson = record };
        File.WriteAllText(Path.Combine(Dir, "Prefabs", "Maps", $"Map{index}.json"), JsonSerializer.Serialize(doc));
    }

    /// <summary>Writes a saved progress index into a data folder, as the game stores it.</summary>
    public static void SaveProgress(string dataDir, int levelCurrent)
    {
        Directory.CreateDirectory(dataDir);
        var record = $"{{\"levelCurrent\":{levelCurrent},\"isOffSound\":false,\"isOffMute\":false}}";
        File.WriteAllText(Path.Combine(dataDir, "save.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["keySave"] = record }));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
