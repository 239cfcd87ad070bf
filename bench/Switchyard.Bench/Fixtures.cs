using System.Text.Json;

namespace Switchyard.Bench;

/// <summary>Level files of the bench's own, for runs that the shipped levels do not give.</summary>
public static class Fixtures
{
    public const int LongRunLevel = 9;
    public const int LargeBoardLevel = 12;
    public const int LargeSide = 98;

    /// <summary>
    /// A content folder whose level 9 is one train on a fixed serpentine track over 4 columns and 11 rows:
    /// a run of 45 cells, 22.5 seconds, with a curve at every row's end.
    /// </summary>
    public static string LongRun()
    {
        const int h = 100, v = 101, upRight = 102, upLeft = 103, downLeft = 104, downRight = 105;
        var rows = new List<int[]> { new[] { h, h, h, upLeft } };
        for (var r = 1; r < 11; r++)
        {
            rows.Add(r % 2 == 1 ? [upRight, h, h, downLeft] : [downRight, h, h, upLeft]);
        }
        rows.Add([-1, -1, -1, v]);
        return Write(LongRunLevel, rows.Count, 4, rows.SelectMany(r => r).ToArray(), moves: 0);
    }

    /// <summary>A content folder whose level 12 is the largest board a level may have: 98x98 open cells, a fixed start and target.</summary>
    public static string LargeBoard()
    {
        var cells = new int[LargeSide * LargeSide];
        cells[0] = 100;
        cells[^1] = 101;
        return Write(LargeBoardLevel, LargeSide, LargeSide, cells, moves: 10);
    }

    /// <summary>A content folder with one level: a train from cell 0 heading Right, its target the last cell.</summary>
    private static string Write(int level, int rows, int columns, int[] cells, int moves)
    {
        var dir = Binaries.TempDir("content");
        var maps = Path.Combine(dir, "Prefabs", "Maps");
        Directory.CreateDirectory(maps);
        var file = new Dictionary<string, object>
        {
            ["width"] = 1.0,
            ["height"] = 1.0,
            ["posYCell"] = -0.4,
            ["origin"] = new[] { 0, 0, 0 },
            ["dataMapGDJson"] = new
            {
                level,
                row = rows,
                column = columns,
                listCellData = cells,
                listPositionStartTrain = new[] { 0 },
                listDirectionTrain = new[] { 121 },
                quantityTrain = 1,
                posTarget = cells.Length - 1,
                quantityMove = moves,
            },
        };
        File.WriteAllText(Path.Combine(maps, $"Map{level}.json"), JsonSerializer.Serialize(file));
        return dir;
    }
}
