using System.Numerics;
using System.Text.Json;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Board;

/// <summary>
/// A small level written compactly. <see cref="Cells"/> lists the rows from row 0 (nearest the origin) upward,
/// separated by "/"; within a row the cells are separated by spaces: "." an open cell, "#" an obstacle,
/// "x" a hole, or the record value itself (100 to 113 a fixed rail, 2 an obstacle, -1 a hole, ...).
/// </summary>
public sealed record FixtureLevel(string Cells)
{
    public int[] Starts { get; init; } = { 0 };
    public int[] Headings { get; init; } = { (int)DirectionRail.VERTICAL_UP };
    public int Target { get; init; }
    public int Moves { get; init; } = 20;

    /// <summary>The record's level number; above 6 so that no tutorial runs.</summary>
    public int Level { get; init; } = 10;
    public int? QuantityTrain { get; init; }
    public float Width { get; init; } = 1f;
    public float Height { get; init; } = 1f;
    public float PosYCell { get; init; } = GameConfig.posYCell;
    public Vector3 Origin { get; init; }

    /// <summary>
    /// An open board of the given size, every cell empty, with the start and target out of the way: one more
    /// row on top of holes ending in a fixed HORIZONTAL start-and-target cell whose train heads Left into a hole.
    /// The open cells keep their indices (row x columns + column) and nothing fixed can join them.
    /// </summary>
    public static FixtureLevel Open(int rows, int columns, int moves = 20)
    {
        var open = string.Join(" / ", Enumerable.Repeat(string.Join(" ", Enumerable.Repeat(".", columns)), rows));
        var station = string.Join(" ", Enumerable.Repeat("x", columns - 1).Append("100"));
        var last = (rows + 1) * columns - 1;
        return new FixtureLevel(open + " / " + station)
        {
            Starts = new[] { last },
            Headings = new[] { (int)DirectionRail.HORIZONTAL_LEFT },
            Target = last,
            Moves = moves,
        };
    }

    public (int rows, int columns, List<int> values) Parse()
    {
        var rows = Cells.Split('/', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var values = new List<int>();
        var columns = -1;
        foreach (var row in rows)
        {
            var tokens = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (columns >= 0 && tokens.Length != columns)
            {
                throw new ArgumentException($"Row '{row}' has {tokens.Length} cells, the first row {columns}.");
            }
            columns = tokens.Length;
            foreach (var t in tokens)
            {
                values.Add(t switch
                {
                    "." => 0,
                    "#" => 2,
                    "x" => -1,
                    _ => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture),
                });
            }
        }
        return (rows.Length, columns, values);
    }

    /// <summary>The level record itself, for a board built in memory.</summary>
    public DataMap Record()
    {
        var (rows, columns, values) = Parse();
        return new DataMap
        {
            level = Level,
            row = rows,
            column = columns,
            listCellData = values,
            listPositionStartTrain = Starts.ToList(),
            listDirectionTrain = Headings.ToList(),
            quantityTrain = QuantityTrain ?? Starts.Length,
            posTarget = Target,
            quantityMove = Moves,
        };
    }

    /// <summary>The level file's JSON text.</summary>
    public string ToJson()
    {
        var (rows, columns, values) = Parse();
        var file = new
        {
            width = Width,
            height = Height,
            posYCell = PosYCell,
            origin = new[] { Origin.X, Origin.Y, Origin.Z },
            dataMapGDJson = new
            {
                level = Level,
                row = rows,
                column = columns,
                listCellData = values,
                listPositionStartTrain = Starts,
                listDirectionTrain = Headings,
                quantityTrain = QuantityTrain ?? Starts.Length,
                posTarget = Target,
                quantityMove = Moves,
            },
        };
        return JsonSerializer.Serialize(file);
    }
}

/// <summary>A temp content folder holding hand-written level files "Prefabs/Maps/MapN.json".</summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        Dir = Path.Combine(Path.GetTempPath(), "switchyard-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "Prefabs", "Maps"));
    }

    public string Dir { get; }

    public string FileOf(int n) => Path.Combine(Dir, "Prefabs", "Maps", $"Map{n}.json");

    public void WriteRaw(int n, string text) => File.WriteAllText(FileOf(n), text);

    public void Write(int n, FixtureLevel level) => WriteRaw(n, level.ToJson());

    /// <summary>Writes the level as file 0 and opens it on the play screen.</summary>
    public GameHarness Play(FixtureLevel level, string? dataDir = null) => Play(0, level, dataDir);

    public GameHarness Play(int n, FixtureLevel level, string? dataDir = null)
    {
        Write(n, level);
        return GameHarness.Start(level: n, contentDir: Dir, dataDir: dataDir);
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

/// <summary>Short views of a board's state for assertions.</summary>
public static class BoardView
{
    /// <summary>The indices of a cell's joins, oldest first.</summary>
    public static int[] Joins(this Cell c) => c.listCellConnected.Select(j => j.indexInMap).ToArray();

    public static int[] Indices(this IEnumerable<BaseElementCell> cells) => cells.Select(j => j.indexInMap).ToArray();

    public static bool JoinedTo(this Cell a, Cell b) => a.listCellConnected.Contains(b);
}
