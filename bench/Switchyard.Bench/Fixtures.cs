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

    /// <summary>
    /// A content folder whose level 9 is a board of <paramref name="columns"/> x <paramref name="rows"/> with
    /// <paramref name="trains"/> trains, each on a serpentine of fixed rails of its own over a band of four
    /// columns, up every row but the top one and out through it; the rest of the board is open cells.
    /// </summary>
    public static string Serpentines(int columns, int rows, int trains)
    {
        const int h = 100, v = 101, upRight = 102, upLeft = 103, downLeft = 104, downRight = 105;
        if (trains * 4 > columns || rows < 3)
        {
            throw new ArgumentException($"{trains} serpentines of 4 columns do not fit a board of {columns}x{rows}");
        }
        var cells = new int[columns * rows];
        var exit = (rows - 2) % 2 == 0 ? 3 : 0;
        for (var k = 0; k < trains; k++)
        {
            var c0 = k * 4;
            for (var r = 0; r < rows - 1; r++)
            {
                int[] band = r == 0 ? [h, h, h, upLeft] : r % 2 == 1 ? [upRight, h, h, downLeft] : [downRight, h, h, upLeft];
                band.CopyTo(cells, r * columns + c0);
            }
            for (var c = 0; c < 4; c++)
            {
                cells[(rows - 1) * columns + c0 + c] = c == exit ? v : -1;
            }
        }
        var starts = Enumerable.Range(0, trains).Select(k => k * 4).ToArray();
        return Write(LongRunLevel, rows, columns, cells, moves: 0, starts, target: (rows - 1) * columns + exit);
    }

    /// <summary>A content folder with one level: trains from their cells (cell 0 alone by default) heading Right, the first one's target the last cell unless given.</summary>
    private static string Write(int level, int rows, int columns, int[] cells, int moves, int[]? starts = null, int? target = null)
    {
        starts ??= [0];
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
                listPositionStartTrain = starts,
                listDirectionTrain = Enumerable.Repeat(121, starts.Length).ToArray(),
                quantityTrain = starts.Length,
                posTarget = target ?? cells.Length - 1,
                quantityMove = moves,
            },
        };
        File.WriteAllText(Path.Combine(maps, $"Map{level}.json"), JsonSerializer.Serialize(file));
        return dir;
    }
}
