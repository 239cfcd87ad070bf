using System.Runtime.InteropServices;
using System.Text;

namespace Switchyard.Desktop;

/// <summary>
/// Tells at once when an input device appears (a gamepad plugged in), so that a window resting without a pad
/// wakes and finds it in its next frame rather than at the player's next key. A pad sends the window no
/// events of its own; its device node appearing under /dev/input is the sign. Where that folder does not
/// exist yet (no input device so far), its parent is watched until it is made. Linux only; elsewhere, or
/// where the folders cannot be watched, <see cref="Start"/> gives null and the window looks for pads itself.
/// </summary>
internal sealed unsafe class PadWatch : IDisposable
{
    /// <summary>Where the system puts its input devices.</summary>
    public const string DevicesFolder = "/dev/input";

    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const uint InAttrib = 0x4;
    private const uint InMovedTo = 0x80;
    private const uint InCreate = 0x100;
    private const uint InIsDir = 0x40000000;
    private const short PollIn = 1;

    private readonly int inotify;
    private readonly int stopRead;
    private readonly int stopWrite;
    private readonly string folder;
    private readonly Action<string> plugged;
    private readonly Thread thread;
    private int folderWatch = -1;
    private int parentWatch = -1;
    private volatile bool stopping;

    private PadWatch(int inotify, int stopRead, int stopWrite, string folder, Action<string> plugged)
    {
        this.inotify = inotify;
        this.stopRead = stopRead;
        this.stopWrite = stopWrite;
        this.folder = folder;
        this.plugged = plugged;
        thread = new Thread(Run) { IsBackground = true, Name = "pad watch" };
    }

    /// <summary>What is watched now: the devices' folder, or its parent until the folder is made.</summary>
    public string Watching => folderWatch >= 0 ? folder : Path.GetDirectoryName(folder) ?? folder;

    /// <summary>
    /// Watches <paramref name="folder"/> for devices: <paramref name="plugged"/> hears the name of each that
    /// appears or becomes readable ("event5", "js0"), on the watch's own thread. Null where it cannot watch.
    /// </summary>
    public static PadWatch? Start(Action<string> plugged, string folder = DevicesFolder)
    {
        ArgumentNullException.ThrowIfNull(plugged);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        int fd;
        var ends = stackalloc int[2];
        try
        {
            fd = inotify_init1(NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                return null;
            }
            if (pipe2(ends, NonBlocking | CloseOnExec) != 0)
            {
                _ = close(fd);
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var watch = new PadWatch(fd, ends[0], ends[1], Path.TrimEndingDirectorySeparator(folder), plugged);
        if (!watch.WatchFolder() && !watch.WatchParent())
        {
            watch.Dispose();
            return null;
        }
        watch.thread.Start();
        return watch;
    }

    private bool WatchFolder()
    {
        folderWatch = AddWatch(folder, InCreate | InAttrib | InMovedTo);
        return folderWatch >= 0;
    }

    private bool WatchParent()
    {
        var parent = Path.GetDirectoryName(folder);
        parentWatch = string.IsNullOrEmpty(parent) ? -1 : AddWatch(parent, InCreate | InMovedTo);
        return parentWatch >= 0;
    }

    private int AddWatch(string path, uint mask)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes)
        {
            return inotify_add_watch(inotify, p, mask);
        }
    }

    /// <summary>The device names a gamepad comes as: the event devices the window library opens, and the old joystick ones.</summary>
    public static bool IsDeviceName(string name) => name.StartsWith("event", StringComparison.Ordinal) || name.StartsWith("js", StringComparison.Ordinal);

    private void Run()
    {
        var buffer = new byte[4096];
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = inotify, Events = PollIn };
        fds[1] = new PollFd { Fd = stopRead, Events = PollIn };
        while (!stopping)
        {
            var r = poll(fds, 2, -1);
            if (stopping)
            {
                return;
            }
            if (r <= 0)
            {
                // Interrupted by a signal: wait on.
                continue;
            }
            nint got;
            fixed (byte* b = buffer)
            {
                got = read(inotify, b, buffer.Length);
            }
            if (got <= 0)
            {
                continue;
            }
            Take(buffer.AsSpan(0, (int)got));
        }
    }

    /// <summary>Reads a batch of events: devices that appeared are told of; the folder, once made, is watched in its parent's place.</summary>
    private void Take(ReadOnlySpan<byte> events)
    {
        var folderName = Path.GetFileName(folder);
        var at = 0;
        while (at + 16 <= events.Length)
        {
            var wd = MemoryMarshal.Read<int>(events[at..]);
            var mask = MemoryMarshal.Read<uint>(events[(at + 4)..]);
            var len = MemoryMarshal.Read<uint>(events[(at + 12)..]);
            var raw = events.Slice(at + 16, (int)Math.Min(len, (uint)(events.Length - at - 16)));
            var end = raw.IndexOf((byte)0);
            var name = Encoding.UTF8.GetString(end < 0 ? raw : raw[..end]);
            at += 16 + (int)len;
            if (wd == parentWatch && (mask & InIsDir) != 0 && name == folderName && folderWatch < 0 && WatchFolder())
            {
                // Devices made before the watch took hold are there already: one look finds them.
                plugged(name);
                continue;
            }
            if (wd == folderWatch && IsDeviceName(name))
            {
                plugged(name);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive)
        {
            byte one = 1;
            _ = write(stopWrite, &one, 1);
            thread.Join(TimeSpan.FromSeconds(2));
        }
        _ = close(inotify);
        _ = close(stopRead);
        _ = close(stopWrite);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int inotify_init1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int inotify_add_watch(int fd, byte* path, uint mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, nuint count, int timeout);

    [DllImport("libc")]
    private static extern int pipe2(int* fds, int flags);

    [DllImport("libc")]
    private static extern nint read(int fd, byte* buffer, nint count);

    [DllImport("libc")]
    private static extern nint write(int fd, byte* buffer, nint count);

    [DllImport("libc")]
    private static extern int close(int fd);
}
