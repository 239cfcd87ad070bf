using System.Text;
using System.Text.Json;

namespace Switchyard.Engine;

/// <summary>
/// Texts and integers by key, kept in one JSON file. <see cref="Flush"/> writes atomically (a temp file in
/// the same folder, flushed to disk, renamed over the old one). A file that cannot be read is moved aside,
/// reported once, and the store starts empty; a folder that cannot be written is reported once and the
/// values live on in memory.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Action<string> report;
    private bool dirty;
    private bool writeErrorReported;

    private KeyValueStore(string? path, Action<string>? report)
    {
        FilePath = path;
        this.report = report ?? (static m => Console.Error.WriteLine(m));
    }

    /// <summary>The file behind the store, or null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where a corrupt file was moved, if one was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>A store with no file.</summary>
    public static KeyValueStore InMemory() => new(null, null);

    /// <summary>Opens the store in a file, reading what it holds.</summary>
    public static KeyValueStore Open(string path, Action<string>? report = null)
    {
        var store = new KeyValueStore(path, report);
        store.Load();
        return store;
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold good progress that only this run cannot read: leave it alone.
            report($"switchyard: cannot read {FilePath} ({e.Message}); starting with defaults, and it will not be overwritten this run.");
            writeErrorReported = true;
            blockedWrites = true;
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[prop.Name] = prop.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out var n):
                        values[prop.Name] = n;
                        break;
                    default:
                        throw new JsonException($"key '{prop.Name}' holds neither a text nor a whole number");
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            Quarantine($"is not a valid save file ({e.Message})");
        }
    }

    /// <summary>Moves the file aside so that nothing overwrites it, and says so once.</summary>
    private void Quarantine(string why)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            var n = 1;
            while (File.Exists(aside))
            {
                aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n++}";
            }
            File.Move(FilePath!, aside);
            QuarantinedPath = aside;
            report($"switchyard: {FilePath} {why}; it was kept as {aside} and the game starts with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"switchyard: {FilePath} {why} and could not be moved aside ({e.Message}); it will not be overwritten this run.");
            writeErrorReported = true;
            blockedWrites = true;
        }
    }

    private bool blockedWrites;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The text under a key, or the default when the key is missing or holds a number.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>The integer under a key, or the default when the key is missing or holds a text.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int n ? n : defaultValue;

    public void SetString(string key, string value)
    {
        values[key] = value;
        dirty = true;
    }

    public void SetInt(string key, int value)
    {
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    /// <summary>Writes the values to the file, atomically. Returns false (after one report) when it cannot.</summary>
    public bool Flush()
    {
        if (FilePath is null || !dirty)
        {
            return true;
        }
        if (blockedWrites)
        {
            return false;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values)
                    {
                        if (v is int n)
                        {
                            w.WriteNumber(k, n);
                        }
                        else
                        {
                            w.WriteString(k, (string)v);
                        }
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeErrorReported)
            {
                writeErrorReported = true;
                report($"switchyard: cannot save to {FilePath} ({e.Message}); progress is kept only while the game runs.");
            }
            try
            {
                File.Delete(tmp);
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old file is untouched.
            }
            return false;
        }
    }
}
