using System.Globalization;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Series;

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

    public static string IndexFile(string contentDir) => Path.Combine(Folder(contentDir), "Line.txt");

    /// <summary>"2-5": the line and the level's place in it, as the HUD and the tiles show it.</summary>
    public static string Name(int number) => "2-" + (number + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>An index line: "N par P rating R idea I".</summary>
    public static string IndexLine(int number, int par, int rating, LevelIdeas ideas) => string.Format(CultureInfo.InvariantCulture,
        "{0} par {1} rating {2} idea {3}", number, par, rating, LevelIdeaNames.Text(ideas));

    /// <summary>Reads the line's levels; a level whose file or index line is missing or unsound carries its fault.</summary>
    public static IReadOnlyList<LineLevel> Load(string contentDir)
    {
        var index = new Dictionary<int, (int Par, int Rating, LevelIdeas Ideas)>();
        string? indexFault = null;
        var file = IndexFile(contentDir);
        try
        {
            var n = 0;
            foreach (var raw in File.ReadAllLines(file))
            {
                n++;
                var p = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 0 || p[0].StartsWith('#'))
                {
                    continue;
                }
                if (p.Length != 7 || p[1] != "par" || p[3] != "rating" || p[5] != "idea"
                    || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var k)
                    || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var par)
                    || !int.TryParse(p[4], NumberStyles.None, CultureInfo.InvariantCulture, out var rating)
                    || LevelIdeaNames.Parse(p[6]) is not { } ideas)
                {
                    indexFault ??= $"{file}: line {n}: \"{raw}\": must read \"N par P rating R idea I\"";
                    continue;
                }
                index[k] = (par, rating, ideas);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            indexFault = $"{file}: cannot be read ({e.Message})";
        }
        var levels = new List<LineLevel>(Count);
        for (var k = 0; k < Count; k++)
        {
            var (record, fault) = Read(FileOf(contentDir, k), FirstLevel + k);
            if (!index.TryGetValue(k, out var about))
            {
                fault ??= indexFault ?? $"{file}: no line for level {k}";
            }
            levels.Add(new LineLevel(k, fault is null ? record : null, fault, about.Par, about.Rating, about.Ideas));
        }
        return levels;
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
