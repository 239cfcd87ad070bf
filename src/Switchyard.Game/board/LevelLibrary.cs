using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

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

    /// <summary>A template of a record that lives in no level file (a custom level), with the shipped levels' layout settings.</summary>
    public Template FromRecord(string name, string recordJson)
    {
        var layout = new MapLayout { File = name, RecordJson = recordJson };
        return new Template(name, rt => Build(rt, layout));
    }

    /// <summary>The layout settings' bounds: a board cell or an offset beyond this is a slip of the pen.</summary>
    public const float MaxLayout = 100f;

    private static readonly string[] FileKeys = { "width", "height", "posYCell", "origin", "dataMapGDJson" };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a level file's layout and record text; errors name the file, the field and the value. The file is
    /// strict UTF-8, holds only the known keys, and its record is checked key by key when the board reads it.
    /// </summary>
    public static MapLayout ReadLayout(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelContentException($"{file}: cannot be read ({e.Message})");
        }
        var text = DecodeStrict(file, bytes);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LevelContentException($"{file}: the level file must hold one JSON object");
            }
            foreach (var prop in root.EnumerateObject())
            {
                if (Array.IndexOf(FileKeys, prop.Name) < 0)
                {
                    throw new LevelContentException($"{file}: {prop.Name}: unknown key (a level file holds {string.Join(", ", FileKeys)})");
                }
            }
            var layout = new MapLayout { File = file };
            layout.Width = ReadFloat(root, file, "width", 1f, positive: true);
            layout.Height = ReadFloat(root, file, "height", 1f, positive: true);
            layout.PosYCell = ReadFloat(root, file, "posYCell", GameConfig.posYCell, positive: false);
            if (root.TryGetProperty("origin", out var o))
            {
                if (o.ValueKind != JsonValueKind.Array || o.GetArrayLength() != 3 || !InBounds(o[0]) || !InBounds(o[1]) || !InBounds(o[2]))
                {
                    throw new LevelContentException($"{file}: origin: {DataMapCheck.Shown(o)}: must be three numbers [x, y, z], each from -{MaxLayout} to {MaxLayout}");
                }
                layout.Origin = new Vector3((float)o[0].GetDouble(), (float)o[1].GetDouble(), (float)o[2].GetDouble());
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
                _ => throw new LevelContentException($"{file}: dataMapGDJson: {DataMapCheck.Shown(rec)}: must be the level record (an object)"),
            };
            return layout;
        }
        catch (JsonException e)
        {
            throw new LevelContentException($"{file}: {DataMapCheck.SyntaxFault(e)}");
        }
    }

    /// <summary>The file's text; a byte that is not UTF-8 is refused with its offset instead of being replaced.</summary>
    private static string DecodeStrict(string file, byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(Preamble) ? Preamble.Length : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            var rest = bytes.AsSpan(start);
            var offset = start;
            while (!rest.IsEmpty)
            {
                if (System.Text.Rune.DecodeFromUtf8(rest, out _, out var used) != System.Buffers.OperationStatus.Done)
                {
                    break;
                }
                rest = rest[used..];
                offset += used;
            }
            throw new LevelContentException($"{file}: byte {offset} (0x{bytes[offset]:x2}): not UTF-8 text; save the file as UTF-8");
        }
    }

    private static ReadOnlySpan<byte> Preamble => new byte[] { 0xef, 0xbb, 0xbf };

    private static bool InBounds(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var f) && double.IsFinite(f) && Math.Abs(f) <= MaxLayout;

    private static float ReadFloat(JsonElement root, string file, string field, float fallback, bool positive)
    {
        if (!root.TryGetProperty(field, out var v))
        {
            return fallback;
        }
        if (!InBounds(v) || (positive && v.GetDouble() <= 0))
        {
            var range = positive ? $"above 0 and at most {MaxLayout}" : $"from -{MaxLayout} to {MaxLayout}";
            throw new LevelContentException($"{file}: {field}: {DataMapCheck.Shown(v)}: must be a number {range}");
        }
        return (float)v.GetDouble();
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
