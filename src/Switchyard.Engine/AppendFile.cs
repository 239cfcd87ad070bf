using System.Runtime.InteropServices;

namespace Switchyard.Engine;

/// <summary>
/// A file that lines are only ever added to, shared with other copies of the game. On Linux and macOS it is
/// opened in the system's append mode, so each line goes to the end of the file as the system finds it, in one write:
/// two copies writing at once interleave whole lines and never write over each other (the runtime's own
/// streams write at an offset they keep themselves). A file whose last line was cut short, by a copy
/// killed or a disk that filled, gets its line ended first, so the cut line stays one line of its own and
/// the next record is not glued to it. Anything but a regular file (a FIFO would block the open) is refused.
/// </summary>
public sealed class AppendFile : IDisposable
{
    private readonly int fd = -1;
    private readonly FileStream? stream;

    private AppendFile(int fd, FileStream? stream)
    {
        this.fd = fd;
        this.stream = stream;
    }

    /// <summary>Opens the file for appending, creating it (not its folder); an IOException says why it cannot be.</summary>
    public static AppendFile Open(string path)
    {
        if (FileKinds.Of(path) == FileKind.Other)
        {
            throw new IOException("it is not a regular file");
        }
        var torn = EndsTorn(path);
        var file = OpenNative(path) ?? new AppendFile(-1, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1));
        if (torn)
        {
            try
            {
                file.WriteLine("\n"u8);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        return file;
    }

    /// <summary>The file opened in the system's append mode, or null on a system without it (where each write is still one whole line, at the end as this copy sees it).</summary>
    private static AppendFile? OpenNative(string path)
    {
        if (Native.Flags() is not { } flags)
        {
            return null;
        }
        try
        {
            // Made by the runtime first: the system's open takes a mode only as a variadic argument, which
            // a call from here cannot pass on every processor; opening a file that exists needs none.
            new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1).Dispose();
            var fd = Native.Open(path, flags);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            return new AppendFile(fd, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when the file holds something and its last byte does not end a line.</summary>
    private static bool EndsTorn(string path)
    {
        try
        {
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (read.Length == 0)
            {
                return false;
            }
            read.Seek(-1, SeekOrigin.End);
            return read.ReadByte() != '\n';
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Adds one line (the caller ends it with a newline) in a single write.</summary>
    public void WriteLine(ReadOnlySpan<byte> line)
    {
        if (stream is not null)
        {
            stream.Write(line);
            stream.Flush();
            return;
        }
        while (!line.IsEmpty)
        {
            var n = Native.Write(fd, ref MemoryMarshal.GetReference(line), (nuint)line.Length);
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Native.Interrupted)
                {
                    continue;
                }
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            // A short write happens only as the disk fills: the rest follows, and the next open ends a cut line.
            line = line[(int)n..];
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        if (fd >= 0)
        {
            _ = Native.Close(fd);
        }
    }

    private static class Native
    {
        public const int Interrupted = 4; // EINTR on both systems

        /// <summary>Write-only, append, close-on-exec and no blocking (a FIFO made meanwhile fails, not hangs); null without them.</summary>
        public static int? Flags()
        {
            if (OperatingSystem.IsLinux())
            {
                return 0x1 | 0x400 | 0x80000 | 0x800;
            }
            if (OperatingSystem.IsMacOS())
            {
                return 0x1 | 0x8 | 0x1000000 | 0x4;
            }
            return null;
        }

        public static int Open(string path, int flags) =>
            OperatingSystem.IsMacOS() ? MacOpen(path, flags) : LinuxOpen(path, flags);

        public static nint Write(int fd, ref byte buffer, nuint count) =>
            OperatingSystem.IsMacOS() ? MacWrite(fd, ref buffer, count) : LinuxWrite(fd, ref buffer, count);

        public static int Close(int fd) => OperatingSystem.IsMacOS() ? MacClose(fd) : LinuxClose(fd);

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern nint LinuxWrite(int fd, ref byte buffer, nuint count);

        [DllImport("libc.so.6", EntryPoint = "close")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int LinuxClose(int fd);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int MacOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern nint MacWrite(int fd, ref byte buffer, nuint count);

        [DllImport("libc", EntryPoint = "close")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int MacClose(int fd);
    }
}
