using System.Runtime.InteropServices;

namespace Switchyard.Engine;

/// <summary>What a path names, as far as a save file cares.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Other,
}

/// <summary>
/// The two file-system facts the runtime's file API does not give: whether a path is a regular file (it
/// reports a FIFO or a device as a plain file, and opening a FIFO blocks), and a flush of a folder's entries
/// to disk, so that a rename survives a power cut.
/// </summary>
public static class FileKinds
{
    private const string LibC = "libc.so.6";
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;

    /// <summary>Set when the folder flush runs, with the folder; for tests that the rename is made durable.</summary>
    public static Action<string>? FolderSynced { get; set; }

    /// <summary>What the path names now, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path))
        {
            return FileKind.Other;
        }
        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }
        if (!OperatingSystem.IsLinux())
        {
            return FileKind.Regular;
        }
        try
        {
            var buf = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0)
            {
                // Gone or unreadable since the check above: the read that follows reports it.
                return FileKind.Regular;
            }
            var mode = BitConverter.ToUInt16(buf, StatxModeOffset);
            return (mode & TypeMask) == TypeRegular ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Regular;
        }
    }

    /// <summary>Flushes a folder's entries to disk; a system without the call keeps what the rename gave.</summary>
    public static void SyncFolder(string? dir)
    {
        if (string.IsNullOrEmpty(dir) || OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            var fd = OpenReadOnly(dir, 0);
            if (fd < 0)
            {
                return;
            }
            try
            {
                _ = Fsync(fd);
            }
            finally
            {
                _ = Close(fd);
            }
            FolderSynced?.Invoke(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a system with a C library under that name: the file itself was flushed before the rename.
        }
    }

    [DllImport(LibC, EntryPoint = "statx")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport(LibC, EntryPoint = "open")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenReadOnly([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport(LibC, EntryPoint = "fsync")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Fsync(int fd);

    [DllImport(LibC, EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
