using System.Text;
using System.Text.Json;

namespace Switchyard.Engine;

/// <summary>
/// Texts and integers by key, kept in one JSON file that several copies of the game may share. A
/// <see cref="Save"/> hands the changes to a writer of the store's own and returns at once, so no frame waits
/// for the disk or for another copy's lock; the writer saves in order, each write carrying every change made
/// up to it, so the last state wins. A write takes an exclusive lock on a file beside the save, re-reads the
/// file, applies only the keys this store changed since it last read, and writes atomically (a temp file
/// flushed to disk, renamed over the old one, the folder flushed after). A write that cannot take the lock in
/// time is told and tried again. A file that is no JSON object is moved aside; a single value that is neither
/// a text nor a whole number is kept under "key.corrupt"; both are reported. A file that cannot be read, or is
/// no regular file, is left alone for the run and the values live on in memory. A save file that is a
/// symbolic link is written through to the file it names.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>How long a save waits for another copy of the game to finish its own before it says so and tries again.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(5);

    /// <summary>How long the last save, as the game closes, waits for another copy's lock.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(1);

    // Everything below is shared between the caller's thread and the writer, under this gate; the writer holds
    // it only to take a copy of the changes and to put its result back, never over the disk.
    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    // The keys set (a value) or deleted (null) since the file was last read: what a write applies, each with
    // the number of the change that set it, so a write only clears what was not changed again meanwhile.
    private readonly Dictionary<string, Change> changes = new(StringComparer.Ordinal);
    private readonly Queue<string> failures = new();
    private readonly Action<string> report;
    private long lastChange;
    private long writesStarted;
    private long writesDone;
    private bool saveWanted;
    private bool writerRunning;
    private bool closed;
    private long hurryUntil = long.MaxValue;
    private bool writeErrorReported;
    private string? blockedWrites;

    private readonly record struct Change(object? Value, long Number);

    private readonly TimeSpan lockWait;

    private KeyValueStore(string? path, Action<string>? report, TimeSpan? lockWait = null)
    {
        FilePath = path;
        this.lockWait = lockWait ?? DefaultLockWait;
        this.report = report ?? (static m => Console.Error.WriteLine(m));
    }

    /// <summary>
    /// Raised with the reason each time a write fails to keep the values on disk: on the thread that calls
    /// <see cref="DeliverFailures"/> (the frame loop) or <see cref="Flush"/>, never on the writer's.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>The file behind the store, or null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Why nothing will be written this run (the file could not be read, or is no regular file), or null.</summary>
    public string? WritesBlocked
    {
        get
        {
            lock (gate)
            {
                return blockedWrites;
            }
        }
    }

    /// <summary>Where a corrupt file was moved, if one was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The keys whose unreadable values were kept aside, each under its "key.corrupt" name.</summary>
    public IReadOnlyList<string> SetAsideKeys
    {
        get
        {
            lock (gate)
            {
                return setAside.ToArray();
            }
        }
    }

    private readonly List<string> setAside = new();

    /// <summary>A store with no file.</summary>
    public static KeyValueStore InMemory() => new(null, null);

    /// <summary>Opens the store in a file, reading what it holds; temp files that copies of the game killed mid-save left beside it are cleared.</summary>
    public static KeyValueStore Open(string path, Action<string>? report = null, TimeSpan? lockWait = null)
    {
        var store = new KeyValueStore(path, report, lockWait);
        store.Load();
        return store;
    }

    private void Load()
    {
        if (FilePath is null)
        {
            return;
        }
        SaveFiles.ClearStaleTemps(FilePath);
        try
        {
            if (SaveFiles.Target(FilePath) is { } target && target != FilePath)
            {
                SaveFiles.ClearStaleTemps(target);
            }
        }
        catch (IOException)
        {
            // A link that leads round in a circle: the read below and every save tell it.
        }
        var fresh = ReadFile(atStart: true, out var odd);
        if (fresh is null)
        {
            return;
        }
        lock (gate)
        {
            foreach (var (k, v) in fresh)
            {
                values[k] = v;
            }
            foreach (var (key, raw) in odd)
            {
                // Only the odd value is set aside: every readable key, the progress included, is kept.
                var aside = FreeName(values, key + ".corrupt");
                values[aside] = raw;
                Record(key, null);
                Record(aside, raw);
                setAside.Add(key);
                report($"switchyard: {FilePath}: the value of \"{key}\" ({Shorten(raw)}) is neither a text nor a whole number; it was kept under \"{aside}\" and \"{key}\" starts from its default.");
            }
        }
    }

    /// <summary>
    /// What the file holds now, or null when there is nothing to read (no file, or it was moved aside or
    /// cannot be read; the last two block writes at start). Values that are neither a text nor a whole
    /// number come back in <paramref name="odd"/>, raw.
    /// </summary>
    private Dictionary<string, object>? ReadFile(bool atStart, out List<(string Key, string Raw)> odd)
    {
        odd = new List<(string Key, string Raw)>();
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
            Block($"switchyard: cannot read {path} ({SaveFiles.Plain(e)}); starting with defaults, and it will not be overwritten this run.");
            return null;
        }
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Quarantine($"is not a valid save file ({SaveFiles.BadByte(bytes) ?? "not UTF-8 text"})", atStart);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Quarantine("is not a valid save file (it holds no JSON object)", atStart);
                return null;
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
        catch (JsonException e)
        {
            Quarantine($"is not a valid save file ({SaveFiles.JsonFault(e)})", atStart);
            return null;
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
        lock (gate)
        {
            writeErrorReported = true;
            blockedWrites = message;
        }
    }

    /// <summary>Moves the file aside so that nothing overwrites it, and says so once.</summary>
    private void Quarantine(string why, bool atStart)
    {
        try
        {
            // A link is kept: what it names is moved aside, beside itself, and the next save writes through it.
            var file = SaveFiles.Target(FilePath!) ?? FilePath!;
            var aside = $"{file}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            var n = 1;
            while (File.Exists(aside))
            {
                aside = $"{file}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n++}";
            }
            File.Move(file, aside);
            QuarantinedPath = aside;
            report(atStart
                ? $"switchyard: {FilePath} {why}; it was kept as {aside} and the game starts with defaults."
                : $"switchyard: {FilePath} {why}; it was kept as {aside} and this game's values were saved in its place.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Block($"switchyard: {FilePath} {why} and could not be moved aside ({SaveFiles.Plain(e)}); it will not be overwritten this run.");
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>The text under a key, or the default when the key is missing or holds a number.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    /// <summary>The integer under a key, or the default when the key is missing or holds a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is int n ? n : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            values[key] = value;
            Record(key, value);
        }
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            values[key] = value;
            Record(key, value);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
            {
                Record(key, null);
            }
        }
    }

    private void Record(string key, object? value) => changes[key] = new Change(value, ++lastChange);

    /// <summary>
    /// Asks the writer to save this store's changes and returns at once; a failure comes back through
    /// <see cref="WriteFailed"/> at a later <see cref="DeliverFailures"/>.
    /// </summary>
    public void Save()
    {
        if (FilePath is null)
        {
            return;
        }
        lock (gate)
        {
            if (changes.Count == 0)
            {
                return;
            }
            if (blockedWrites is not null)
            {
                QueueFailure(blockedWrites);
                return;
            }
            WantSave();
        }
    }

    // Under the gate.
    private void WantSave()
    {
        saveWanted = true;
        if (!writerRunning)
        {
            writerRunning = true;
            _ = Task.Run(WriteLoop);
        }
    }

    /// <summary>
    /// Saves this store's changes and waits for the writer to have tried: true when every change made before
    /// the call is on disk. Another copy's lock is waited for <paramref name="lockWait"/> at most (the store's own
    /// wait, 5 s, unless given). Failures are raised on this thread before it returns. For the game's close and for tests;
    /// during play <see cref="Save"/> keeps the frame from waiting.
    /// </summary>
    public bool Flush(TimeSpan? lockWait = null)
    {
        if (FilePath is null)
        {
            return true;
        }
        bool saved;
        lock (gate)
        {
            if (changes.Count == 0)
            {
                return true;
            }
            if (blockedWrites is not null)
            {
                QueueFailure(blockedWrites);
                saved = false;
            }
            else
            {
                var upTo = lastChange;
                // The next write to start carries every change made so far; one under way may not.
                var ours = writesStarted + 1;
                Volatile.Write(ref hurryUntil, (DateTime.UtcNow + (lockWait ?? this.lockWait)).Ticks);
                WantSave();
                while (writesDone < ours && writerRunning)
                {
                    Monitor.Wait(gate);
                }
                Volatile.Write(ref hurryUntil, long.MaxValue);
                saved = true;
                foreach (var c in changes.Values)
                {
                    if (c.Number <= upTo)
                    {
                        saved = false;
                        break;
                    }
                }
            }
        }
        DeliverFailures();
        return saved;
    }

    /// <summary>Waits until the writer has tried every save asked for so far; false when it is still at work after <paramref name="timeout"/>.</summary>
    public bool WaitUntilSaved(TimeSpan timeout)
    {
        // Measured on the monotonic clock: a wall clock set back or forward neither ends the wait early nor stretches it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (gate)
        {
            while (writerRunning)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    /// <summary>
    /// Raised, on the writer's thread, as soon as a failure waits for <see cref="DeliverFailures"/>: a window
    /// resting between frames wakes for it, so the failure is told at once.
    /// </summary>
    public event Action? FailureWaiting;

    // Under the gate; the listener only marks that a frame is wanted.
    private void QueueFailure(string why)
    {
        failures.Enqueue(why);
        FailureWaiting?.Invoke();
    }

    /// <summary>Raises <see cref="WriteFailed"/> for each failure the writer met since the last call, on this thread.</summary>
    public void DeliverFailures()
    {
        while (true)
        {
            string why;
            lock (gate)
            {
                if (!failures.TryDequeue(out why!))
                {
                    return;
                }
            }
            WriteFailed?.Invoke(why);
        }
    }

    /// <summary>
    /// The last save, as the game closes: another copy's lock is waited for <see cref="CloseWait"/> at most,
    /// the writer tries no more after it, and changes that could not be saved are named in one line.
    /// </summary>
    public void Close()
    {
        if (FilePath is null)
        {
            return;
        }
        lock (gate)
        {
            // A write that meets another copy's lock from now on is not tried again.
            closed = true;
        }
        var saved = Flush(CloseWait);
        string[] lost;
        lock (gate)
        {
            lost = changes.Keys.Order(StringComparer.Ordinal).ToArray();
        }
        if (!saved && lost.Length > 0)
        {
            report($"switchyard: the game closed before it could save {string.Join(", ", lost)} to {FilePath}; those changes are lost.");
        }
    }

    private enum Outcome
    {
        Saved,
        LockBusy,
        Failed,
    }

    /// <summary>The writer: one write after another while saves are wanted, each carrying every change made up to it.</summary>
    private void WriteLoop()
    {
        while (true)
        {
            Dictionary<string, Change> carried;
            lock (gate)
            {
                if (!saveWanted)
                {
                    writerRunning = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                saveWanted = false;
                writesStarted++;
                carried = new Dictionary<string, Change>(changes, StringComparer.Ordinal);
            }
            Outcome outcome;
            try
            {
                outcome = Write(carried);
            }
            catch (Exception e)
            {
                // Nothing the disk does may stop the writer silently: told, and the changes stay for the next save.
                Fail($"switchyard: cannot save to {FilePath} ({e.Message}); progress is kept only while the game runs.");
                outcome = Outcome.Failed;
            }
            lock (gate)
            {
                writesDone++;
                if (outcome == Outcome.LockBusy && !closed)
                {
                    // Tried again at once: the wait for the lock is what spaces the tries.
                    saveWanted = true;
                }
                Monitor.PulseAll(gate);
            }
        }
    }

    private Outcome Write(Dictionary<string, Change> carried)
    {
        if (carried.Count == 0)
        {
            return Outcome.Saved;
        }
        lock (gate)
        {
            if (blockedWrites is not null)
            {
                QueueFailure(blockedWrites);
                return Outcome.Failed;
            }
        }
        var path = FilePath!;
        string target;
        try
        {
            target = SaveFiles.Target(path) ?? path;
        }
        catch (IOException e)
        {
            Fail($"switchyard: cannot save to {path}: {e.Message}; progress is kept only while the game runs.");
            return Outcome.Failed;
        }
        var tmp = SaveFiles.TempName(target);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir))
            {
                if (SaveFiles.NotAFolder(dir) is { } notAFolder)
                {
                    Fail($"switchyard: cannot save to {path}: {notAFolder}; progress is kept only while the game runs.");
                    return Outcome.Failed;
                }
                Directory.CreateDirectory(dir);
            }
            using var held = AcquireLock(target + ".lock");
            if (held is null)
            {
                bool closing;
                lock (gate)
                {
                    closing = closed;
                }
                Fail(closing
                    ? $"switchyard: cannot save to {path}: another copy of the game holds {target}.lock."
                    : $"switchyard: cannot save to {path}: another copy of the game has held {target}.lock for over {lockWait.TotalSeconds:0.#} s; the save is tried again.");
                return Outcome.LockBusy;
            }
            var merged = ReadFile(atStart: false, out var odd);
            lock (gate)
            {
                if (blockedWrites is not null)
                {
                    QueueFailure(blockedWrites);
                    return Outcome.Failed;
                }
                // No file, or it was moved aside: what this store knows is the best there is.
                merged ??= new Dictionary<string, object>(values, StringComparer.Ordinal);
                foreach (var (key, raw) in odd)
                {
                    if (changes.ContainsKey(key))
                    {
                        // Given a new value by this game: the change overrides it.
                        continue;
                    }
                    var aside = FreeName(merged, key + ".corrupt");
                    merged.Remove(key);
                    merged[aside] = raw;
                    setAside.Add(key);
                    report($"switchyard: {FilePath}: the value of \"{key}\" ({Shorten(raw)}) is neither a text nor a whole number; it was kept under \"{aside}\" and \"{key}\" starts from its default.");
                }
            }
            foreach (var (k, c) in carried)
            {
                if (c.Value is null)
                {
                    merged.Remove(k);
                }
                else
                {
                    merged[k] = c.Value;
                }
            }
            WriteTemp(tmp, merged);
            File.Move(tmp, target, overwrite: true);
            FileKinds.SyncFolder(dir);
            lock (gate)
            {
                foreach (var (k, c) in carried)
                {
                    if (changes.TryGetValue(k, out var now) && now.Number == c.Number)
                    {
                        changes.Remove(k);
                    }
                }
                // The store holds what the file holds now, under what this game changed since the copy was taken.
                values.Clear();
                foreach (var (k, v) in merged)
                {
                    values[k] = v;
                }
                foreach (var (k, c) in changes)
                {
                    if (c.Value is null)
                    {
                        values.Remove(k);
                    }
                    else
                    {
                        values[k] = c.Value;
                    }
                }
            }
            return Outcome.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"switchyard: cannot save to {path} ({SaveFiles.Plain(e)}); progress is kept only while the game runs.");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception de) when (de is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old file is untouched.
            }
            return Outcome.Failed;
        }
    }

    /// <summary>Reports a failed write once on the terminal and each time through <see cref="WriteFailed"/>.</summary>
    private void Fail(string message)
    {
        bool first;
        lock (gate)
        {
            first = !writeErrorReported;
            writeErrorReported = true;
            QueueFailure(message);
        }
        if (first)
        {
            report(message);
        }
    }

    private static void WriteTemp(string tmp, Dictionary<string, object> all)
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
    /// while another copy of the game holds it for its own save; null when it is still held at the deadline
    /// (5 s, or sooner when the game is closing).
    /// </summary>
    private FileStream? AcquireLock(string lockPath)
    {
        var deadline = (DateTime.UtcNow + lockWait).Ticks;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                if (DateTime.UtcNow.Ticks >= Math.Min(deadline, Volatile.Read(ref hurryUntil)))
                {
                    return null;
                }
                Thread.Sleep(2);
            }
        }
    }
}
