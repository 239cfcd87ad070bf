using System.Text;
using System.Text.Json;

namespace Switchyard.Engine;

/// <summary>
/// Texts and integers by key, kept in one JSON file that several copies of the game may share. A
/// <see cref="Flush"/> takes an exclusive lock on a file beside it, re-reads the file, applies only the keys
/// this store changed since it last read, and writes atomically (a temp file flushed to disk, renamed over
/// the old one, the folder flushed after). A file that is no JSON object is moved aside; a single value that
/// is neither a text nor a whole number is kept under "key.corrupt"; both are reported. A file that cannot be
/// read, or is no regular file, is left alone for the run and the values live on in memory.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>How long a save waits for another copy of the game to finish its own.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    // The keys set (a value) or deleted (null) since the file was last read: what a flush applies.
    private readonly Dictionary<string, object?> changes = new(StringComparer.Ordinal);
    private readonly Action<string> report;
    private bool writeErrorReported;
    private string? blockedWrites;

    private KeyValueStore(string? path, Action<string>? report)
    {
        FilePath = path;
        this.report = report ?? (static m => Console.Error.WriteLine(m));
    }

    /// <summary>Raised with the reason each time a flush fails to keep the values on disk.</summary>
    public event Action<string>? WriteFailed;

    /// <summary>The file behind the store, or null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Why nothing will be written this run (the file could not be read, or is no regular file), or null.</summary>
    public string? WritesBlocked => blockedWrites;

    /// <summary>Where a corrupt file was moved, if one was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The keys whose unreadable values were kept aside, each under its "key.corrupt" name.</summary>
    public IReadOnlyList<string> SetAsideKeys => setAside;

    private readonly List<string> setAside = new();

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
        if (FilePath is null)
        {
            return;
        }
        var fresh = ReadFile(atStart: true);
        if (fresh is not null)
        {
            foreach (var (k, v) in fresh)
            {
                values[k] = v;
            }
        }
    }

    /// <summary>
    /// What the file holds now, or null when there is nothing to read (no file, or it was moved aside or
    /// cannot be read; the last two block writes at start).
    /// </summary>
    private Dictionary<string, object>? ReadFile(bool atStart)
    {
        var path = FilePath!;
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Other:
                // A FIFO would hang the read and a folder cannot be replaced: leave it be for the whole run.
                Block($"switchyard: {path} is not a regular file; starting with defaults, and it will not be touched this run.");
                return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold good progress that only this run cannot read: leave it alone.
            Block($"switchyard: cannot read {path} ({e.Message}); starting with defaults, and it will not be overwritten this run.");
            return null;
        }
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        var odd = new List<(string Key, string Raw)>();
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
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
                        read[prop.Name] = prop.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out var n):
                        read[prop.Name] = n;
                        break;
                    default:
                        odd.Add((prop.Name, prop.Value.GetRawText()));
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            Quarantine($"is not a valid save file ({e.Message})", atStart);
            return null;
        }
        foreach (var (key, raw) in odd)
        {
            if (changes.ContainsKey(key))
            {
                // Set aside already, or given a new value by this game: the change overrides it.
                continue;
            }
            // Only the odd value is set aside: every readable key, the progress included, is kept.
            var aside = FreeName(read, key + ".corrupt");
            read[aside] = raw;
            changes[key] = null;
            changes[aside] = raw;
            setAside.Add(key);
            report($"switchyard: {path}: the value of \"{key}\" ({Shorten(raw)}) is neither a text nor a whole number; it was kept under \"{aside}\" and \"{key}\" starts from its default.");
        }
        return read;
    }

    private static string FreeName(Dictionary<string, object> taken, string name)
    {
        var candidate = name;
        for (var n = 2; taken.ContainsKey(candidate); n++)
        {
            candidate = $"{name}-{n}";
        }
        return candidate;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    private void Block(string message)
    {
        report(message);
        writeErrorReported = true;
        blockedWrites = message;
    }

    /// <summary>Moves the file aside so that nothing overwrites it, and says so once.</summary>
    private void Quarantine(string why, bool atStart)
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
            report(atStart
                ? $"switchyard: {FilePath} {why}; it was kept as {aside} and the game starts with defaults."
                : $"switchyard: {FilePath} {why}; it was kept as {aside} and this game's values were saved in its place.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Block($"switchyard: {FilePath} {why} and could not be moved aside ({e.Message}); it will not be overwritten this run.");
        }
    }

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
        changes[key] = value;
    }

    public void SetInt(string key, int value)
    {
        values[key] = value;
        changes[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            changes[key] = null;
        }
    }

    /// <summary>
    /// Saves this store's changes into the file, atomically and under the lock, keeping what another copy of
    /// the game saved meanwhile; afterwards the store holds the merged values. Returns false (after one
    /// report, and a <see cref="WriteFailed"/> each time) when it cannot.
    /// </summary>
    public bool Flush()
    {
        if (FilePath is null || changes.Count == 0)
        {
            return true;
        }
        if (blockedWrites is not null)
        {
            WriteFailed?.Invoke(blockedWrites);
            return false;
        }
        var tmp = $"{FilePath}.tmp-{Environment.ProcessId}";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using (AcquireLock())
            {
                var merged = ReadFile(atStart: false);
                if (blockedWrites is not null)
                {
                    WriteFailed?.Invoke(blockedWrites);
                    return false;
                }
                if (merged is null)
                {
                    // No file, or it was moved aside: what this store knows is the best there is.
                    merged = new Dictionary<string, object>(values, StringComparer.Ordinal);
                }
                foreach (var (k, v) in changes)
                {
                    if (v is null)
                    {
                        merged.Remove(k);
                    }
                    else
                    {
                        merged[k] = v;
                    }
                }
                Write(tmp, merged);
                File.Move(tmp, FilePath, overwrite: true);
                FileKinds.SyncFolder(dir);
                values.Clear();
                foreach (var (k, v) in merged)
                {
                    values[k] = v;
                }
                changes.Clear();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = $"switchyard: cannot save to {FilePath} ({e.Message}); progress is kept only while the game runs.";
            if (!writeErrorReported)
            {
                writeErrorReported = true;
                report(message);
            }
            try
            {
                File.Delete(tmp);
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old file is untouched.
            }
            WriteFailed?.Invoke(message);
            return false;
        }
    }

    private static void Write(string tmp, Dictionary<string, object> all)
    {
        using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in all)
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

    /// <summary>
    /// Takes the exclusive lock of "save.json.lock" (an flock the runtime takes for an unshared open), waiting
    /// while another copy of the game holds it for its own save.
    /// </summary>
    private FileStream AcquireLock()
    {
        var lockPath = FilePath + ".lock";
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline && File.Exists(lockPath))
            {
                Thread.Sleep(2);
            }
        }
    }
}
