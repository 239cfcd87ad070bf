using System.Globalization;
using System.Text;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Trains;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Trains;

/// <summary>
/// A small level written as text, rows top first as they look on screen. A cell is "." open, "#" obstacle,
/// "x" hole, a piece name (H, V, UR, UL, DL, DR, HDL, HDR, HUL, HUR, VLU, VLD, VRU, VRD) for a fixed piece,
/// or a record value; "@Name" after it names the cell. Trains start on named cells; the target is the cell named T.
/// </summary>
public sealed class TrackBoard
{
    /// <summary>The map file the tests play unless they play the progress index.</summary>
    public const int MapIndex = 9;

    private static readonly Dictionary<string, int> Pieces = new(StringComparer.Ordinal)
    {
        ["."] = 0,
        ["#"] = 2,
        ["x"] = -1,
        ["H"] = (int)DirectionRail.HORIZONTAL,
        ["V"] = (int)DirectionRail.VERTICAL,
        ["UR"] = (int)DirectionRail.UP_RIGHT,
        ["UL"] = (int)DirectionRail.UP_LEFT,
        ["DL"] = (int)DirectionRail.DOWN_LEFT,
        ["DR"] = (int)DirectionRail.DOWN_RIGT,
        ["HDL"] = (int)DirectionRail.HORIZONTAL_DOWN_LEFT,
        ["HDR"] = (int)DirectionRail.HORIZONTAL_DOWN_RIGHT,
        ["HUL"] = (int)DirectionRail.HORIZONTAL_UP_LEFT,
        ["HUR"] = (int)DirectionRail.HORIZONTAL_UP_RIGHT,
        ["VLU"] = (int)DirectionRail.VERTICAL_LEFT_UP,
        ["VLD"] = (int)DirectionRail.VERTICAL_LEFT_DOWN,
        ["VRU"] = (int)DirectionRail.VERTICAL_RIGHT_UP,
        ["VRD"] = (int)DirectionRail.VERTICAL_RIGHT_DOWN,
    };

    private readonly int[] values;
    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    private readonly List<(int start, DirectionRail heading)> trains = new();
    private int moves;
    private int recordLevel = 10;

    public TrackBoard(params string[] rowsTopFirst)
    {
        Rows = rowsTopFirst.Length;
        var grid = rowsTopFirst.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        Columns = grid[0].Length;
        values = new int[Rows * Columns];
        for (var line = 0; line < Rows; line++)
        {
            if (grid[line].Length != Columns)
            {
                throw new ArgumentException($"Row {line} from the top has {grid[line].Length} cells, the first has {Columns}.");
            }
            var row = Rows - 1 - line;
            for (var column = 0; column < Columns; column++)
            {
                var token = grid[line][column];
                var at = token.IndexOf('@');
                var piece = at < 0 ? token : token[..at];
                var index = row * Columns + column;
                if (at >= 0)
                {
                    names.Add(token[(at + 1)..], index);
                }
                values[index] = Pieces.TryGetValue(piece, out var v) ? v : int.Parse(piece, CultureInfo.InvariantCulture);
            }
        }
    }

    public int Rows { get; }
    public int Columns { get; }

    /// <summary>The index of a named cell.</summary>
    public int this[string name] => names.TryGetValue(name, out var i) ? i : throw new ArgumentException($"No cell is named {name}.");

    /// <summary>The name of a cell, or its index when it has none.</summary>
    public string NameOf(int index) => names.FirstOrDefault(kv => kv.Value == index).Key ?? index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds a train on a named cell, in train order.</summary>
    public TrackBoard Train(string start, DirectionRail heading)
    {
        trains.Add((this[start], heading));
        return this;
    }

    public TrackBoard Moves(int quota)
    {
        moves = quota;
        return this;
    }

    /// <summary>The level number in the record (7 and above run no tutorial).</summary>
    public TrackBoard RecordLevel(int level)
    {
        recordLevel = level;
        return this;
    }

    /// <summary>The level record itself, for a board built in memory.</summary>
    public DataMap Record() => new()
    {
        level = recordLevel,
        row = Rows,
        column = Columns,
        listCellData = values.ToList(),
        listPositionStartTrain = trains.Select(t => t.start).ToList(),
        listDirectionTrain = trains.Select(t => (int)t.heading).ToList(),
        quantityTrain = trains.Count,
        posTarget = this["T"],
        quantityMove = moves,
    };

    /// <summary>The trains in order: start cell and heading.</summary>
    public IReadOnlyList<(int start, DirectionRail heading)> Trains => trains;

    public string Json()
    {
        var sb = new StringBuilder();
        sb.Append("{\"origin\":[0,0,0],\"dataMapGDJson\":{");
        sb.Append(CultureInfo.InvariantCulture, $"\"level\":{recordLevel},\"row\":{Rows},\"column\":{Columns},");
        sb.Append("\"listCellData\":[").Append(string.Join(",", values)).Append("],");
        sb.Append("\"listPositionStartTrain\":[").Append(string.Join(",", trains.Select(t => t.start))).Append("],");
        sb.Append("\"listDirectionTrain\":[").Append(string.Join(",", trains.Select(t => (int)t.heading))).Append("],");
        sb.Append(CultureInfo.InvariantCulture, $"\"quantityTrain\":{trains.Count},\"posTarget\":{this["T"]},\"quantityMove\":{moves}}}}}");
        return sb.ToString();
    }

    /// <summary>
    /// Starts the game on this board. By default the board is the level under test and the saved progress is
    /// <paramref name="progress"/> (none: a new player); with <paramref name="playsProgress"/> the board is the
    /// level file the saved progress index loads.
    /// </summary>
    public GameHarness Start(int? progress = null, bool playsProgress = false)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "switchyard-trains-" + Guid.NewGuid().ToString("N"));
        var maps = Path.Combine(dataDir, "content", "Prefabs", "Maps");
        Directory.CreateDirectory(maps);
        var mapIndex = playsProgress ? Math.Min(progress ?? 0, GameConfig.levelMax) : MapIndex;
        File.WriteAllText(Path.Combine(maps, $"Map{mapIndex}.json"), Json());
        if (progress is { } p)
        {
            File.WriteAllText(Path.Combine(dataDir, "save.json"), $"{{\"keySave\":\"{Record(p)}\"}}");
        }
        var h = GameHarness.Start(level: playsProgress ? null : mapIndex, dataDir: dataDir, contentDir: Path.Combine(dataDir, "content"));
        if (h.Session.LoadError is { } error)
        {
            h.Dispose();
            throw new InvalidOperationException("The fixture board was refused: " + error);
        }
        return h;
    }

    /// <summary>The stored progress record for a level index, as the game writes it.</summary>
    public static string StoredRecord(int levelCurrent) => $"{{\"levelCurrent\":{levelCurrent},\"isOffSound\":false,\"isOffMute\":false}}";

    private static string Record(int levelCurrent) => StoredRecord(levelCurrent).Replace("\"", "\\\"", StringComparison.Ordinal);
}

/// <summary>Stepping and reading helpers for runs on a harness.</summary>
public static class Run
{
    /// <summary>Game time now, in seconds.</summary>
    public static double Now(this GameHarness h) => h.Runtime.TimeNow.Time;

    public static Train Train(this GameHarness h, int i = 0) => h.Controller.listTrain[i];

    /// <summary>Steps frames until the condition holds; the number of frames it took, or a failure after the limit.</summary>
    public static int StepUntil(this GameHarness h, Func<bool> condition, float maxSeconds = 20f, string what = "the condition")
    {
        var limit = (int)MathF.Ceiling(maxSeconds / GameHarness.Dt);
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return i;
            }
            h.Step();
        }
        Assert.Fail($"{what} did not happen within {maxSeconds} s");
        return limit;
    }
}
