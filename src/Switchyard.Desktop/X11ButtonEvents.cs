using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>
/// Every press and release of the left button, in order, read from the X server on a connection of our own.
/// The window library keeps only the button's state as of its once-a-frame poll, so a press and release
/// that both fall between two polls cancel out there and the click is gone; the server's raw button
/// events (input extension 2, selected on the root window, which any number of clients may do) keep each
/// transition. Without an X server, or without the extension, <see cref="TryOpen"/> gives null and the
/// window falls back to the library's state.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawKeyPress = 13;
    private const int RawKeyRelease = 14;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint display;
    private readonly int opcode;

    private X11ButtonEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        Fd = XConnectionNumber(display);
    }

    /// <summary>
    /// The connection's file: it can be read when a press, a release or a key came (raw key events are asked
    /// for too, only so that a wait between frames ends at a key; <see cref="Drain"/> passes them over).
    /// </summary>
    public int Fd { get; }

    /// <summary>Events already read from the connection wait in its queue (the file shows nothing of them).</summary>
    public bool Queued => XEventsQueued(display, 0) > 0;

    /// <summary>A button or key event has come, read from the connection now if it was not yet.</summary>
    public bool Pending => XPending(display) > 0;

    /// <summary>Opens the connection and asks for the raw button events; null (and why, through <paramref name="why"/>) when this display cannot give them.</summary>
    public static X11ButtonEvents? TryOpen(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                why = "the X display cannot be opened";
                return null;
            }
            int op, ev, err;
            if (XQueryExtension(display, "XInputExtension", &op, &ev, &err) == 0)
            {
                _ = XCloseDisplay(display);
                why = "the X server has no input extension";
                return null;
            }
            // Version 2.2 delivers raw events from the master pointer, whatever device moved it.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                why = $"the X server's input extension is {major}.{minor}, older than 2.1";
                return null;
            }
            var bits = stackalloc byte[4];
            // One bit an event type, eight types a byte.
            bits[0] = 0;
            bits[1] = (1 << (RawButtonPress - 8)) | (1 << (RawKeyPress - 8)) | (1 << (RawKeyRelease - 8));
            bits[2] = 1 << (RawButtonRelease - 16);
            bits[3] = 0;
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                why = "the X server refused the raw button events";
                return null;
            }
            _ = XFlush(display);
            return new X11ButtonEvents(display, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X libraries are missing (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Where the pointer is now on the screen, asked of the server itself: the window library learns of a
    /// move only at its next poll, so a move and a click that came within one frame would otherwise put the
    /// click where the pointer was before the move.
    /// </summary>
    public bool PointerOnScreen(out System.Numerics.Vector2 at)
    {
        at = default;
        nuint root, child;
        int rootX, rootY, x, y;
        uint mask;
        if (XQueryPointer(display, XDefaultRootWindow(display), &root, &child, &rootX, &rootY, &x, &y, &mask) == 0)
        {
            return false;
        }
        at = new System.Numerics.Vector2(rootX, rootY);
        return true;
    }

    /// <summary>Hands every left-button transition that came since the last call to <paramref name="onButton"/> (true for down), oldest first.</summary>
    public void Drain(Action<bool> onButton)
    {
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != opcode)
            {
                continue;
            }
            if (XGetEventData(display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->Head.EvType is RawButtonPress or RawButtonRelease)
                {
                    var raw = (RawEvent*)cookie->Data;
                    if (raw->Detail == LeftButton)
                    {
                        onButton(cookie->Head.EvType == RawButtonPress);
                    }
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The fields every generic event starts with, laid out as the C library lays them out.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    /// <summary>A generic event's cookie: its head, then the handle of the data the library fetches.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public EventHead Head;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>A raw input event, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public EventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int* opcode, int* firstEvent, int* firstError);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XFlush(nint display);

    [DllImport(LibX11)]
    private static extern int XPending(nint display);

    [DllImport(LibX11)]
    private static extern int XEventsQueued(nint display, int mode);

    [DllImport(LibX11)]
    private static extern int XConnectionNumber(nint display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport(LibX11)]
    private static extern int XGetEventData(nint display, Cookie* cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(nint display, Cookie* cookie);

    [DllImport(LibX11)]
    private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(nint display, int* major, int* minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
