using System.Runtime.InteropServices;

namespace Switchyard.Bench;

/// <summary>
/// Real input for a program on the virtual screen, as the display server itself makes it (the test
/// extension's fake events go through the server's input path like a keyboard's and a mouse's): its
/// window found by its process, given the focus, the pointer moved into it, keys pressed and released.
/// </summary>
public sealed class XInput : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";
    private const int RevertToParent = 2;

    private readonly nint display;

    private XInput(nint display) => this.display = display;

    /// <summary>A connection to <paramref name="name"/>, or null (and why) without the libraries or the server.</summary>
    public static XInput? Open(string name, out string? whyNot)
    {
        try
        {
            var d = XOpenDisplay(name);
            if (d == 0)
            {
                whyNot = $"the display {name} cannot be opened";
                return null;
            }
            if (!XTestQueryExtension(d, out _, out _, out _, out _))
            {
                _ = XCloseDisplay(d);
                whyNot = "the display server has no test extension for fake input";
                return null;
            }
            whyNot = null;
            return new XInput(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = "the X libraries are missing (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The top-level window of process <paramref name="pid"/>, waiting for it up to <paramref name="patience"/>; 0 when none shows.</summary>
    public nuint WindowOf(int pid, TimeSpan patience)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", false);
        var until = DateTime.UtcNow + patience;
        do
        {
            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out var count) != 0 && children != 0)
            {
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                        if (PidOf(w, atom) == pid)
                        {
                            return w;
                        }
                    }
                }
                finally
                {
                    _ = XFree(children);
                }
            }
            Thread.Sleep(20);
        }
        while (DateTime.UtcNow < until);
        return 0;
    }

    private long PidOf(nuint window, nuint atom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, false, cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return -1;
        }
        try
        {
            return format == 32 && items == 1 ? Marshal.ReadIntPtr(data).ToInt64() : -1;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>Gives <paramref name="window"/> the keyboard's focus and puts the pointer at (x, y) in it; waits until the server has done both.</summary>
    public void Focus(nuint window, int x, int y)
    {
        // The window has its process id before it is mapped, and focusing a window that is not yet viewable
        // is an error that ends the whole program: wait until the server shows it.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!Viewable(window))
        {
            if (DateTime.UtcNow > until)
            {
                throw new InvalidOperationException("the game's window was never shown on the virtual screen");
            }
            Thread.Sleep(20);
        }
        _ = XSetInputFocus(display, window, RevertToParent, 0);
        _ = XWarpPointer(display, 0, window, 0, 0, 0, 0, x, y);
        _ = XSync(display, false);
    }

    /// <summary>Resizes <paramref name="window"/> as a window manager would at the end of a drag of its corner; the server has it when this returns.</summary>
    public void Resize(nuint window, int width, int height)
    {
        _ = XResizeWindow(display, window, (uint)width, (uint)height);
        _ = XSync(display, false);
    }

    private bool Viewable(nuint window)
    {
        // XWindowAttributes on a 64-bit system: map_state is the int at byte 92.
        const int mapStateAt = 92;
        const int isViewable = 2;
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            return XGetWindowAttributes(display, window, attributes) != 0 && Marshal.ReadInt32(attributes, mapStateAt) == isViewable;
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>Moves the pointer to (x, y) of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, false);
    }

    /// <summary>Presses (or releases) the key of an X key name ("Tab", "1"); the server has it when this returns.</summary>
    public void Key(string keysym, bool down)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        _ = XTestFakeKeyEvent(display, code, down, 0);
        _ = XSync(display, false);
    }

    /// <summary>Presses or releases the left button where the pointer is.</summary>
    public void Button(bool down)
    {
        _ = XTestFakeButtonEvent(display, 1, down, 0);
        _ = XSync(display, false);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int format, out ulong items, out ulong bytesAfter, out nint data);

    [DllImport(LibX11)]
    private static extern int XFree(nint data);

    [DllImport(LibX11)]
    private static extern int XGetWindowAttributes(nint display, nuint window, nint attributes);

    [DllImport(LibX11)]
    private static extern int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [DllImport(LibX11)]
    private static extern int XWarpPointer(nint display, nuint source, nuint destination, int sx, int sy, uint sw, uint sh, int x, int y);

    [DllImport(LibX11)]
    private static extern int XResizeWindow(nint display, nuint window, uint width, uint height);

    [DllImport(LibX11)]
    private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(LibX11)]
    private static extern nuint XStringToKeysym(string name);

    [DllImport(LibX11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(LibXtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(LibXtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool down, ulong delay);

    [DllImport(LibXtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool down, ulong delay);

    [DllImport(LibXtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
