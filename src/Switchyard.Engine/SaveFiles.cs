using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Switchyard.Engine;

/// <summary>
/// What a save beside other copies of the game needs of the file system: where a save that is a symbolic
/// link really goes, temp names a killed copy leaves behind, and troubles told in plain words (a .NET
/// message names types and options a player never sees).
/// </summary>
public static class SaveFiles
{
    private const string TempInfix = ".tmp-";

    /// <summary>
    /// The file a save at <paramref name="path"/> writes: the path itself, or for a symbolic link the file it
    /// finally names (which need not exist yet), so the link is kept and written through. An IOException when
    /// the links go round in a circle.
    /// </summary>
    public static string? Target(string path)
    {
        FileSystemInfo? target;
        try
        {
            var file = new FileInfo(path);
            if (file.LinkTarget is null)
            {
                return path;
            }
            target = file.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            throw new IOException("it is a symbolic link that leads round in a circle, and was left as it is");
        }
        catch (UnauthorizedAccessException)
        {
            return path;
        }
        return target?.FullName ?? path;
    }

    /// <summary>The temp file this process writes a save into before it is renamed over the save.</summary>
    public static string TempName(string file) => file + TempInfix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Deletes the temp files of <paramref name="file"/> that copies of the game no longer running left, killed in the middle of a save.</summary>
    public static void ClearStaleTemps(string file) =>
        ClearStaleTemps(Path.GetDirectoryName(Path.GetFullPath(file)), Path.GetFileName(file));

    /// <summary>Deletes the temp files of every file in a folder of the game's own that copies no longer running left.</summary>
    public static void ClearStaleTempsIn(string folder) => ClearStaleTemps(folder, "");

    private static void ClearStaleTemps(string? dir, string name)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            return;
        }
        try
        {
            foreach (var temp in Directory.EnumerateFiles(dir, name + "*" + TempInfix + "*"))
            {
                var file = Path.GetFileName(temp);
                var at = file.LastIndexOf(TempInfix, StringComparison.Ordinal);
                if (at < 0 || (name.Length > 0 && at != name.Length))
                {
                    continue;
                }
                var id = file[(at + TempInfix.Length)..];
                if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId && !IsRunning(pid))
                {
                    File.Delete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed or cleared keeps its litter; the save itself tells its own trouble.
        }
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        }
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A failed file operation in a few plain words.</summary>
    public static string Plain(Exception e)
    {
        const int NoSpace = 28; // ENOSPC, which the runtime passes on as the exception's code
        const int LinkLoop = 40; // ELOOP
        return e switch
        {
            UnauthorizedAccessException => "permission denied",
            IOException when e.HResult == LinkLoop => "it is a symbolic link that leads round in a circle",
            IOException when e.HResult == NoSpace || e.HResult == unchecked((int)0x80070070) || e.Message.Contains("No space left", StringComparison.Ordinal) => "the disk is full",
            _ => e.Message,
        };
    }

    /// <summary>Why a folder cannot be made: the nearest part of its path that exists and is a file, or null.</summary>
    public static string? NotAFolder(string dir)
    {
        for (var d = Path.GetFullPath(dir); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d))
            {
                return null;
            }
            if (File.Exists(d))
            {
                return $"{d} is a file, not a folder";
            }
        }
        return null;
    }

    /// <summary>The first byte that is not UTF-8 text, as "byte N (0xff) is not UTF-8 text", or null when all of it is.</summary>
    public static string? BadByte(ReadOnlySpan<byte> bytes)
    {
        var offset = 0;
        var rest = bytes;
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(rest, out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                return $"byte {offset.ToString(CultureInfo.InvariantCulture)} (0x{bytes[offset]:x2}) is not UTF-8 text";
            }
            rest = rest[used..];
            offset += used;
        }
        return null;
    }

    /// <summary>A JSON reader's complaint as "line L, column C: why", both counted from 1, with the reader's own terms put plainly.</summary>
    public static string JsonFault(JsonException e)
    {
        var why = e.Message.Contains("maximum configured depth", StringComparison.Ordinal)
            ? "nested deeper than 64 levels"
            : TrimTail(e.Message);
        return e.LineNumber is { } line
            ? $"line {(line + 1).ToString(CultureInfo.InvariantCulture)}, column {((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}: {why}"
            : why;
    }

    // The reader's message ends in where it was (" Path: $.a | LineNumber: 0 | ..."), which the caller says its own way.
    private static string TrimTail(string message)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }
        return message.TrimEnd('.', ' ');
    }
}
