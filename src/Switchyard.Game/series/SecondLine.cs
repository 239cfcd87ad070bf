using System.Globalization;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Series;

/// <summary>A level as an earlier edition of the line shipped it at a place: its par then, and its record's fingerprint.</summary>
public sealed record FormerLevel(int Edition, int Number, int Par, string Print);

/// <summary>One level of the second line: its record (or why it could not be read), its proven par, rating and idea.</summary>
public sealed record LineLevel(int Number, DataMap? Record, string? Fault, int Par, int Rating, LevelIdeas Ideas);

/// <summary>
/// The second line: 60 generated levels shipped in the content folder as "Prefabs/Line2/MapN.json" (N from 0),
/// each with its shortest win beside it, and "Prefabs/Line2/Line.txt", a line a level: its number, proven par,
/// rating and idea. A level's record holds the level number 22 + N, past every shipped index.
/// </summary>
public static class SecondLine
{
    public const int Count = 60;

    /// <summary>The record's level number of the first level of the line.</summary>
    public const int FirstLevel = 22;

    public static string Folder(string contentDir) => Path.Combine(contentDir, "Prefabs", "Line2");

    public static string FileOf(string contentDir, int number) =>
        Path.Combine(Folder(contentDir), "Map" + number.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>The line's index in its folder: each level's number, proven par, rating and idea, a line a level.</summary>
    public const string IndexName = "Line.txt";

    /// <summary>
    /// The earlier editions of the line: "edition E level N par P print F", a line a level. When a curation
    /// replaces the line, the levels it replaces are kept here, so a result won on one of them is known as such.
    /// </summary>
    public const string FormerName = "Former.txt";

    /// <summary>The line's edition: one past the last of its former ones, the first when it has none.</summary>
    public static int Edition(IReadOnlyList<FormerLevel> former) => former.Count == 0 ? 1 : former.Max(f => f.Edition) + 1;

    /// <summary>The former editions' levels; a missing file means none, a line it cannot read is its fault.</summary>
    public static IReadOnlyList<FormerLevel> LoadFormer(string contentDir, out string? fault) => LoadFormerIn(Folder(contentDir), out fault);

    /// <summary>The former editions' levels of the line in a folder.</summary>
    public static IReadOnlyList<FormerLevel> LoadFormerIn(string folder, out string? fault)
    {
        fault = null;
        var file = Path.Combine(folder, FormerName);
        var former = new List<FormerLevel>();
        if (!File.Exists(file))
        {
            return former;
        }
        fault = ReadLines(file, (p, n, raw) =>
        {
            if (p.Length != 8 || p[0] != "edition" || p[2] != "level" || p[4] != "par" || p[6] != "print"
                || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var e)
                || !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out var k)
                || !int.TryParse(p[5], NumberStyles.None, CultureInfo.InvariantCulture, out var par))
            {
                return $"{file}: line {n}: \"{raw}\": must read \"edition E level N par P print F\"";
            }
            former.Add(new FormerLevel(e, k, par, p[7]));
            return null;
        });
        return former;
    }

    /// <summary>A former edition's line for a level: "edition E level N par P print F".</summary>
    public static string FormerLine(int edition, int number, int par, DataMap record) => string.Format(CultureInfo.InvariantCulture,
        "edition {0} level {1} par {2} print {3}", edition, number, par, Fingerprint(record));

    /// <summary>
    /// A record's fingerprint: the board, the trains, the target and the quota, hashed (64-bit FNV-1a over their
    /// decimal text) to sixteen hex digits; the level number is left out, so a level keeps it wherever it stands.
    /// </summary>
    public static string Fingerprint(DataMap record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = string.Join('|', record.row, record.column, string.Join(',', record.listCellData), string.Join(',', record.listPositionStartTrain),
            string.Join(',', record.listDirectionTrain), record.posTarget, record.quantityMove);
        var h = 14695981039346656037UL;
        foreach (var c in text)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>"2-5": the line and the level's place in it, as the HUD and the tiles show it.</summary>
    public static string Name(int number) => "2-" + (number + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>An index line: "N par P rating R idea I".</summary>
    public static string IndexLine(int number, int par, int rating, LevelIdeas ideas) => string.Format(CultureInfo.InvariantCulture,
        "{0} par {1} rating {2} idea {3}", number, par, rating, LevelIdeaNames.Text(ideas));

    /// <summary>Reads the line's levels; a level whose file or index line is missing or unsound carries its fault.</summary>
    public static IReadOnlyList<LineLevel> Load(string contentDir) => LoadFolder(Folder(contentDir));

    /// <summary>Reads the line in a folder (its MapN.json files and Line.txt).</summary>
    public static IReadOnlyList<LineLevel> LoadFolder(string folder)
    {
        var index = new Dictionary<int, (int Par, int Rating, LevelIdeas Ideas)>();
        var file = Path.Combine(folder, IndexName);
        string? indexFault = ReadLines(file, (p, n, raw) =>
        {
            if (p.Length != 7 || p[1] != "par" || p[3] != "rating" || p[5] != "idea"
                || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var k)
                || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var par)
                || !int.TryParse(p[4], NumberStyles.None, CultureInfo.InvariantCulture, out var rating)
                || LevelIdeaNames.Parse(p[6]) is not { } ideas)
            {
                return $"{file}: line {n}: \"{raw}\": must read \"N par P rating R idea I\"";
            }
            index[k] = (par, rating, ideas);
            return null;
        });
        var levels = new List<LineLevel>(Count);
        for (var k = 0; k < Count; k++)
        {
            var (record, fault) = Read(Path.Combine(folder, "Map" + k.ToString(CultureInfo.InvariantCulture) + ".json"), FirstLevel + k);
            if (!index.TryGetValue(k, out var about))
            {
                fault ??= indexFault ?? $"{file}: no line for level {k}";
            }
            levels.Add(new LineLevel(k, fault is null ? record : null, fault, about.Par, about.Rating, about.Ideas));
        }
        return levels;
    }

    /// <summary>
    /// Hands each line of words of a file (neither empty nor a "#" comment) to <paramref name="take"/> with its
    /// number; the first fault it or the reading gives is returned, null when there is none.
    /// </summary>
    private static string? ReadLines(string file, Func<string[], int, string, string?> take)
    {
        string? fault = null;
        try
        {
            var n = 0;
            foreach (var raw in File.ReadAllLines(file))
            {
                n++;
                var words = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length > 0 && !words[0].StartsWith('#'))
                {
                    fault ??= take(words, n, raw);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"{file}: cannot be read ({e.Message})";
        }
        return fault;
    }

    private static (DataMap? Record, string? Fault) Read(string file, int level)
    {
        if (!File.Exists(file))
        {
            return (null, $"{file}: the level file was not found");
        }
        try
        {
            var layout = LevelLibrary.ReadLayout(file);
            var d = DataMapCheck.Read(layout.RecordJson, out var fault);
            fault ??= DataMapCheck.FirstFault(d);
            if (fault is null && d!.level != level)
            {
                fault = $"level: {d.level}: the file of line level {level - FirstLevel} must hold level {level}";
            }
            return fault is null ? (d, null) : (null, $"{file}: dataMapGDJson: {fault}");
        }
        catch (LevelContentException e)
        {
            return (null, e.Message);
        }
    }
}
