using System.Globalization;
using System.Text;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>A file of the custom-level folder: its record when it loads, else the message that says why not.</summary>
public sealed record CustomLevelFile(string Path, string Name, DataMap? Record, string? Fault);

/// <summary>
/// The player's own levels: MapN.json files in the layout of the shipped ones, in one folder. Saving writes a
/// temporary file, flushes it to disk and renames it over the old, so a level file is never half written.
/// </summary>
public sealed class CustomLevels
{
    public const string FolderName = "custom";

    public CustomLevels(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The custom folder: "custom" inside the content folder when one was given, else inside the data folder.</summary>
    public static string FolderFor(string dataDir, string? contentDir) =>
        Path.Combine(string.IsNullOrEmpty(contentDir) ? dataDir : contentDir, FolderName);

    /// <summary>Every MapN.json in the folder by N, each read and checked as the play screen would; none when the folder is missing.</summary>
    public IReadOnlyList<CustomLevelFile> List()
    {
        if (!Directory.Exists(Folder))
        {
            return Array.Empty<CustomLevelFile>();
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(Folder, "Map*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new[] { new CustomLevelFile(Folder, FolderName, null, $"{Folder}: cannot be listed ({e.Message})") };
        }
        return files
            .Select(f => (File: f, Number: NumberOf(f)))
            .Where(p => p.Number >= 0)
            .OrderBy(p => p.Number)
            .Select(p => Read(p.File))
            .ToList();
    }

    /// <summary>Reads one level file; a fault names the file, the field and the value.</summary>
    public static CustomLevelFile Read(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            var layout = LevelLibrary.ReadLayout(file);
            var record = DataMapCheck.Read(layout.RecordJson, out var fault);
            fault ??= DataMapCheck.FirstFault(record);
            return fault is null ? new CustomLevelFile(file, name, record, null) : new CustomLevelFile(file, name, null, $"{file}: {fault}");
        }
        catch (LevelContentException e)
        {
            return new CustomLevelFile(file, name, null, e.Message);
        }
    }

    /// <summary>How long a save waits for another copy of the game saving a level in the same folder.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Writes a sound record to a level file: over <paramref name="file"/> when given, else as the next free MapN.json.
    /// Returns the file written. A record that fails the level checks is refused, not written. The number is
    /// chosen and the file renamed into place under the folder's lock, so two copies of the game saving at
    /// once each get a file of their own; an IOException says when the other copy held the lock too long.
    /// </summary>
    public string Save(DataMap record, string? file = null)
    {
        if (DataMapCheck.FirstFault(record) is { } fault)
        {
            throw new ArgumentException("the level is not sound: " + fault, nameof(record));
        }
        if (SaveFiles.NotAFolder(Folder) is { } notAFolder)
        {
            throw new IOException(notAFolder);
        }
        Directory.CreateDirectory(Folder);
        using var held = FolderLock();
        // What a copy killed in the middle of a save left is cleared by the next save into the folder.
        SaveFiles.ClearStaleTempsIn(Folder);
        file ??= Path.Combine(Folder, "Map" + NextNumber().ToString(CultureInfo.InvariantCulture) + ".json");
        var temp = SaveFiles.TempName(file);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(FileText(record));
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
        FileKinds.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(file)));
        return file;
    }

    /// <summary>The folder's lock (an flock of ".lock" in it), waited for while another copy saves a level.</summary>
    private FileStream FolderLock()
    {
        var path = Path.Combine(Folder, ".lock");
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                if (DateTime.UtcNow >= deadline)
                {
                    throw new IOException($"another copy of the game is saving a level in {Folder}; try again");
                }
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>A level file's text: the shipped files' layout settings and the record inline.</summary>
    public static string FileText(DataMap d)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", 1.0);
            w.WriteNumber("height", 1.0);
            w.WriteNumber("posYCell", GameConfig.posYCell);
            w.WriteStartArray("origin");
            w.WriteNumberValue(0);
            w.WriteNumberValue(0);
            w.WriteNumberValue(0);
            w.WriteEndArray();
            w.WritePropertyName("dataMapGDJson");
            WriteRecord(w, d);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>A record's JSON text, as a level file's dataMapGDJson holds it.</summary>
    public static string RecordText(DataMap d)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteRecord(w, d);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteRecord(Utf8JsonWriter w, DataMap d)
    {
        w.WriteStartObject();
        w.WriteNumber("level", d.level);
        w.WriteNumber("row", d.row);
        w.WriteNumber("column", d.column);
        WriteList(w, "listCellData", d.listCellData);
        WriteList(w, "listPositionStartTrain", d.listPositionStartTrain);
        WriteList(w, "listDirectionTrain", d.listDirectionTrain);
        w.WriteNumber("quantityTrain", d.quantityTrain);
        w.WriteNumber("posTarget", d.posTarget);
        w.WriteNumber("quantityMove", d.quantityMove);
        w.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter w, string name, List<int> list)
    {
        w.WriteStartArray(name);
        foreach (var v in list)
        {
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    private int NextNumber()
    {
        var taken = Directory.GetFiles(Folder, "Map*.json").Select(NumberOf).DefaultIfEmpty(-1).Max();
        return taken + 1;
    }

    /// <summary>N of a MapN.json, or -1 for another name.</summary>
    private static int NumberOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Length > 3 && name.StartsWith("Map", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
