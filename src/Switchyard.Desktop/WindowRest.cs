using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>
/// How the window waits between frames without spending the processor. A still screen rests: the main
/// thread sleeps in the kernel until the window's own display connection has something for it (a key, a
/// pointer move, a click, a resize, an expose, a change of focus, the window being closed), the pointer's
/// raw button or key events arrive on the game's second connection, work off the frame loop is done, or
/// the time the game asked for comes. Between the frames of an animation it waits for the next frame's
/// time, cut short by a press or a key, so that the frame that answers it starts at once.
/// <para>
/// The window library's connection is found through the graphics context that is current on the main
/// thread; where it cannot be (no X display, a context not made through it), a rest is cut into slices of
/// <see cref="BlindSlice"/> and the window is looked at after each.
/// </para>
/// </summary>
internal sealed unsafe class WindowRest : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibC = "libc";
    private const short PollIn = 1;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int MapNotify = 19;

    /// <summary>The longest a rest goes without looking at the window, where its connection is not known.</summary>
    public const double BlindSlice = 0.1;

    private readonly nint display;
    private readonly int displayFd = -1;
    private readonly int wakeRead = -1;
    private readonly int wakeWrite = -1;
    private int woken;

    private WindowRest(nint display, int displayFd, int wakeRead, int wakeWrite)
    {
        this.display = display;
        this.displayFd = displayFd;
        this.wakeRead = wakeRead;
        this.wakeWrite = wakeWrite;
    }

    /// <summary>The rest for the window whose context is current on this thread; never null, less able where the display is not found (and <paramref name="why"/> says so).</summary>
    public static WindowRest Open(out string? why)
    {
        why = null;
        nint display = 0;
        var fd = -1;
        if (OperatingSystem.IsLinux())
        {
            display = CurrentGlxDisplay();
            if (display != 0)
            {
                try
                {
                    fd = XConnectionNumber(display);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    display = 0;
                }
            }
        }
        if (fd < 0)
        {
            display = 0;
            why = "the window's display connection is not known: a rest looks at the window every " + (BlindSlice * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
        var (read, write) = (-1, -1);
        if (OperatingSystem.IsLinux())
        {
            var ends = stackalloc int[2];
            if (pipe2(ends, NonBlocking | CloseOnExec) == 0)
            {
                (read, write) = (ends[0], ends[1]);
            }
        }
        return new WindowRest(display, fd, read, write);
    }

    /// <summary>The window's display connection is watched: a rest ends the moment the window has an event.</summary>
    public bool SeesWindow => displayFd >= 0;

    /// <summary>Ends the current or the next rest at once; safe from any thread.</summary>
    public void Wake()
    {
        Interlocked.Exchange(ref woken, 1);
        if (wakeWrite >= 0)
        {
            byte one = 1;
            _ = write(wakeWrite, &one, 1);
        }
    }

    /// <summary>Why a wait ended.</summary>
    public enum Ending
    {
        /// <summary>The time asked for came.</summary>
        Time,

        /// <summary>The window or the pointer had an event.</summary>
        Input,

        /// <summary>Work off the frame loop asked for a frame.</summary>
        Woken,
    }

    /// <summary>
    /// Sleeps until the window has an event, <paramref name="extra"/> (the pointer's own connection, or -1)
    /// can be read, <see cref="Wake"/> is called, or <paramref name="seconds"/> have passed (infinity: no
    /// time limit). <paramref name="extraQueued"/> says events of the extra connection already wait.
    /// </summary>
    public Ending Rest(double seconds, int extra, bool extraQueued)
    {
        if (Interlocked.Exchange(ref woken, 0) == 1)
        {
            Drain();
            return Ending.Woken;
        }
        if (extraQueued || (display != 0 && XPending(display) > 0))
        {
            return Ending.Input;
        }
        if (!SeesWindow)
        {
            seconds = Math.Min(seconds, BlindSlice);
        }
        var ending = Poll(seconds, displayFd, extra, wakeRead);
        if (Interlocked.Exchange(ref woken, 0) == 1)
        {
            Drain();
            return Ending.Woken;
        }
        return ending;
    }

    /// <summary>
    /// Waits until <paramref name="seconds"/> have passed, cut short when <paramref name="discrete"/> (the
    /// pointer's connection, which hears only presses, releases and keys) can be read: true then.
    /// </summary>
    public static bool Pace(double seconds, int discrete, bool discreteQueued)
    {
        if (seconds <= 0)
        {
            return false;
        }
        if (discreteQueued)
        {
            return true;
        }
        return Poll(seconds, discrete, -1, -1) == Ending.Input;
    }

    /// <summary>
    /// After the pointer's connection told of a press or a key, waits up to <paramref name="seconds"/> for the
    /// window's own connection to have it too: the server sends the raw event and the window's event one
    /// after the other, and a frame that polled between them would take the key in a frame late.
    /// </summary>
    public void AwaitWindow(double seconds)
    {
        if (display == 0 || XPending(display) > 0)
        {
            return;
        }
        _ = Poll(seconds, displayFd, -1, -1);
    }

    /// <summary>True when an event that uncovers the window (an expose, a map, a change of visibility) waits in its queue: the picture must be shown again.</summary>
    public bool Uncovered()
    {
        if (display == 0)
        {
            return false;
        }
        var seen = 0;
        var ev = stackalloc byte[192];
        // The predicate takes nothing, so the queue stays as the window library will read it.
        _ = XPending(display);
        _ = XCheckIfEvent(display, ev, &SeeUncover, (nint)(&seen));
        return seen != 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SeeUncover(nint display, byte* ev, nint seen)
    {
        var type = *(int*)ev;
        if (type is Expose or VisibilityNotify or MapNotify)
        {
            *(int*)seen = 1;
        }
        return 0;
    }

    private static Ending Poll(double seconds, int a, int b, int c)
    {
        var fds = stackalloc PollFd[3];
        var n = 0;
        foreach (var fd in (ReadOnlySpan<int>)[a, b, c])
        {
            if (fd >= 0)
            {
                fds[n++] = new PollFd { Fd = fd, Events = PollIn };
            }
        }
        var until = double.IsFinite(seconds) ? Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency) : long.MaxValue;
        while (true)
        {
            TimeSpec limit;
            TimeSpec* timeout = null;
            if (until != long.MaxValue)
            {
                var left = until - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    return Ending.Time;
                }
                var ns = (long)(left * (1e9 / Stopwatch.Frequency));
                limit = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
                timeout = &limit;
            }
            if (n == 0 && timeout is null)
            {
                // Nothing to wait on and no limit: a slice, and the caller looks again.
                limit = new TimeSpec { Seconds = 0, Nanoseconds = (long)(BlindSlice * 1e9) };
                timeout = &limit;
            }
            var r = ppoll(fds, (nuint)n, timeout, 0);
            if (r > 0)
            {
                return Ending.Input;
            }
            if (r == 0)
            {
                return Ending.Time;
            }
            // Interrupted by a signal (the runtime's own): wait on for what is left.
        }
    }

    private void Drain()
    {
        if (wakeRead < 0)
        {
            return;
        }
        var bytes = stackalloc byte[64];
        while (read(wakeRead, bytes, 64) > 0)
        {
        }
    }

    /// <summary>The display of the graphics context current on this thread, or 0: the window library's own connection.</summary>
    private static nint CurrentGlxDisplay()
    {
        foreach (var name in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1"])
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var get))
            {
                var display = ((delegate* unmanaged[Cdecl]<nint>)get)();
                if (display != 0)
                {
                    return display;
                }
            }
        }
        return 0;
    }

    public void Dispose()
    {
        if (wakeRead >= 0)
        {
            _ = close(wakeRead);
            _ = close(wakeWrite);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport(LibX11)]
    private static extern int XConnectionNumber(nint display);

    [DllImport(LibX11)]
    private static extern int XPending(nint display);

    [DllImport(LibX11)]
    private static extern int XCheckIfEvent(nint display, byte* ev, delegate* unmanaged[Cdecl]<nint, byte*, nint, int> predicate, nint arg);

    [DllImport(LibC, SetLastError = true)]
    private static extern int ppoll(PollFd* fds, nuint count, TimeSpec* timeout, nint sigmask);

    [DllImport(LibC)]
    private static extern int pipe2(int* fds, int flags);

    [DllImport(LibC)]
    private static extern nint read(int fd, byte* buffer, nint count);

    [DllImport(LibC)]
    private static extern nint write(int fd, byte* buffer, nint count);

    [DllImport(LibC)]
    private static extern int close(int fd);
}
