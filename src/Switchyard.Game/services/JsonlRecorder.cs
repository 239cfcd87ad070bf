using System.Buffers;
using System.Text.Json;
using System.Threading.Channels;
using Switchyard.Engine;

namespace Switchyard.Game.Services;

/// <summary>
/// Appends records to a file as one JSON object per line. Records are encoded on the caller's thread and
/// written by a background writer, so the frame never waits on the disk; each line is one write in the
/// system's append mode, so copies of the game sharing the file keep every line whole (see
/// <see cref="AppendFile"/>). Nothing here throws at the caller: a full queue drops the record and a failed
/// write loses its batch; the first such trouble is reported once (on the writer's thread for write
/// errors), and records still unwritten when the game closes are counted in one line.
/// </summary>
public sealed class JsonlRecorder : IDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    private readonly Channel<byte[]> queue;
    private readonly Action<string> report;
    private readonly Task writer;
    private readonly object gate = new();
    private readonly ArrayBufferWriter<byte> encodeBuffer = new(256);
    private long queued;
    private long handled;
    private long written;
    private long lost;
    private int reported;
    private bool disposed;

    /// <summary>Starts a recorder for a file; its folder is made on the first write. Reports go to stderr unless given.</summary>
    public JsonlRecorder(string filePath, Action<string>? report = null, int capacity = 4096)
    {
        FilePath = filePath;
        this.report = report ?? (static m => Console.Error.WriteLine(m));
        queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        writer = Task.Run(WriteLoop);
    }

    /// <summary>The file the records go to.</summary>
    public string FilePath { get; }

    /// <summary>Records written to the file so far.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Records lost: dropped because the queue was full, or not written because the file could not be.</summary>
    public long Lost => Interlocked.Read(ref lost);

    /// <summary>Queues one record, from the main thread; <paramref name="writeFields"/> writes the fields of the record's object.</summary>
    public void Append(Action<Utf8JsonWriter> writeFields)
    {
        if (disposed)
        {
            return;
        }
        byte[] line;
        try
        {
            encodeBuffer.Clear();
            using (var json = new Utf8JsonWriter(encodeBuffer))
            {
                json.WriteStartObject();
                writeFields(json);
                json.WriteEndObject();
            }
            line = new byte[encodeBuffer.WrittenCount + 1];
            encodeBuffer.WrittenSpan.CopyTo(line);
            line[^1] = (byte)'\n';
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Interlocked.Increment(ref lost);
            ReportOnce($"switchyard: a record for {FilePath} could not be encoded ({e.Message}); it was dropped.");
            return;
        }
        if (!queue.Writer.TryWrite(line))
        {
            Interlocked.Increment(ref lost);
            ReportOnce($"switchyard: records for {FilePath} are coming faster than they can be written; some were dropped.");
            return;
        }
        Interlocked.Increment(ref queued);
    }

    /// <summary>Waits until every record queued before the call is written (or lost). False when the wait timed out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var target = Interlocked.Read(ref queued);
        var wait = timeout ?? DefaultWait;
        // Measured on the monotonic clock: a wall clock set back or forward neither ends the wait early nor stretches it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (gate)
        {
            while (handled < target)
            {
                var left = wait - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    /// <summary>Writes what is queued, then stops the writer and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        queue.Writer.TryComplete();
        if (!writer.Wait(DefaultWait))
        {
            var left = Interlocked.Read(ref queued) - Interlocked.Read(ref written) - Interlocked.Read(ref lost);
            Say($"switchyard: {FilePath} could not be written in time; {left} records were not written.");
        }
    }

    private async Task WriteLoop()
    {
        AppendFile? file = null;
        try
        {
            while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // A batch is what is queued now; after a failure the rest of it is dropped and the next
                // batch tries the file again.
                var batch = 0;
                var failed = false;
                while (queue.Reader.TryRead(out var line))
                {
                    batch++;
                    if (failed)
                    {
                        Interlocked.Increment(ref lost);
                        continue;
                    }
                    try
                    {
                        file ??= Open();
                        file.WriteLine(line);
                        Interlocked.Increment(ref written);
                    }
                    catch (Exception e)
                    {
                        failed = true;
                        file = Fail(file, 1, e);
                    }
                }
                lock (gate)
                {
                    handled += batch;
                    Monitor.PulseAll(gate);
                }
            }
        }
        finally
        {
            Close(file);
        }
    }

    private AppendFile? Fail(AppendFile? file, int lostRecords, Exception e)
    {
        Interlocked.Add(ref lost, lostRecords);
        ReportOnce($"switchyard: cannot write {FilePath} ({SaveFiles.Plain(e)}); records are lost until it can be written.");
        return Close(file);
    }

    private AppendFile Open()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir))
        {
            if (SaveFiles.NotAFolder(dir) is { } notAFolder)
            {
                throw new IOException(notAFolder);
            }
            Directory.CreateDirectory(dir);
        }
        return AppendFile.Open(FilePath);
    }

    private static AppendFile? Close(AppendFile? file)
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The records of the failed batch are already counted as lost.
        }
        return null;
    }

    private void ReportOnce(string message)
    {
        if (Interlocked.Exchange(ref reported, 1) == 0)
        {
            Say(message);
        }
    }

    private void Say(string message)
    {
        try
        {
            report(message);
        }
        catch (Exception)
        {
            // A failing reporter must not stop the writer.
        }
    }
}
