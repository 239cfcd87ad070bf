using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.Play;

namespace Switchyard.Game.Board;

/// <summary>
/// The level templates: one file a level, "Prefabs/Maps/MapN.json" in the content folder, holding the
/// map's layout settings and the level record. A template builds the board object with its cells' template.
/// </summary>
public sealed class LevelLibrary
{
    private readonly Func<Template> cellTemplate;

    public LevelLibrary(string contentDir, Func<Template> cellTemplate)
    {
        ContentDir = contentDir;
        this.cellTemplate = cellTemplate;
    }

    /// <summary>The folder that holds Prefabs/Maps.</summary>
    public string ContentDir { get; }

    /// <summary>The default content folder: the one copied next to the game.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The file of a level index.</summary>
    public string FileOf(int index) =>
        Path.Combine(ContentDir, "Prefabs", "Maps", "Map" + index.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>Makes "Prefabs/Maps/MapN" load from this library.</summary>
    public void Register(ResourceRegistry resources) =>
        resources.RegisterPrefix(GameConfig.LINK_LOADMAP, path => Load(path));

    /// <summary>The template of a resource path; a missing or unreadable file is a <see cref="LevelContentException"/> naming it.</summary>
    public Template Load(string path)
    {
        var suffix = path.Substring(GameConfig.LINK_LOADMAP.Length);
        if (!int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            throw new LevelContentException($"{path}: not a level path (expected {GameConfig.LINK_LOADMAP} followed by a level number)");
        }
        var file = FileOf(index);
        if (!File.Exists(file))
        {
            throw new LevelContentException($"{file}: the level template was not found");
        }
        var layout = ReadLayout(file);
        return new Template(path, rt => Build(rt, layout));
    }

    /// <summary>Reads a level file's layout and record text; errors name the file, the field and the value.</summary>
    public static MapLayout ReadLayout(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelContentException($"{file}: cannot be read ({e.Message})");
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LevelContentException($"{file}: the level file must hold one JSON object");
            }
            var layout = new MapLayout { File = file };
            layout.Width = ReadFloat(root, file, "width", 1f);
            layout.Height = ReadFloat(root, file, "height", 1f);
            layout.PosYCell = ReadFloat(root, file, "posYCell", GameConfig.posYCell, allowNegative: true);
            if (root.TryGetProperty("origin", out var o))
            {
                if (o.ValueKind != JsonValueKind.Array || o.GetArrayLength() != 3 || !o.EnumerateArray().All(IsFiniteNumber))
                {
                    throw new LevelContentException($"{file}: origin: {o.GetRawText()}: must be three numbers [x, y, z]");
                }
                layout.Origin = new Vector3(o[0].GetSingle(), o[1].GetSingle(), o[2].GetSingle());
            }
            if (!root.TryGetProperty("dataMapGDJson", out var rec))
            {
                throw new LevelContentException($"{file}: dataMapGDJson: missing: the level record is required");
            }
            // The record may be written inline as an object, or as the text of one.
            layout.RecordJson = rec.ValueKind switch
            {
                JsonValueKind.Object => rec.GetRawText(),
                JsonValueKind.String => rec.GetString()!,
                _ => throw new LevelContentException($"{file}: dataMapGDJson: {rec.ValueKind}: must be the level record (an object)"),
            };
            return layout;
        }
        catch (JsonException e)
        {
            throw new LevelContentException($"{file}: not valid JSON ({e.Message})");
        }
        catch (FormatException e)
        {
            throw new LevelContentException($"{file}: {e.Message}");
        }
    }

    private static bool IsFiniteNumber(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f);

    private static float ReadFloat(JsonElement root, string file, string field, float fallback, bool allowNegative = false)
    {
        if (!root.TryGetProperty(field, out var v))
        {
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || (!allowNegative && f <= 0))
        {
            throw new LevelContentException($"{file}: {field}: {v.GetRawText()}: must be a {(allowNegative ? "" : "positive ")}number");
        }
        return f;
    }

    private SceneObject Build(Runtime rt, MapLayout layout)
    {
        var obj = new SceneObject(rt, "Map");
        var origin = new SceneObject(rt, "TrainStart");
        origin.Transform.SetParent(obj.Transform, false);
        origin.Transform.Position = layout.Origin;
        var map = obj.AddComponent<Map>();
        map.width = layout.Width;
        map.height = layout.Height;
        map.posYCell = layout.PosYCell;
        map.trainStart = origin.Transform;
        map.objCellTemplate = cellTemplate();
        map.dataMapGDJson = new TextAsset(layout.File, layout.RecordJson);
        return obj;
    }
}

/// <summary>A level file's layout settings and its record text.</summary>
public sealed class MapLayout
{
    public string File { get; set; } = "";
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
    public float PosYCell { get; set; } = GameConfig.posYCell;
    public Vector3 Origin { get; set; }
    public string RecordJson { get; set; } = "";
}
