using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>
/// Tells whether a window can open before raylib tries: raylib crashes the process inside InitWindow
/// when the X server named by DISPLAY cannot be reached, so the window first knocks itself. The probe's
/// connection stays open until the window has closed: closing it just before the window opened made
/// about one start in a hundred crash in InitWindow (GL functions left unloaded) on a virtual screen.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr connection;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can open, else why not, in a few words.</summary>
    public static string? WhyNot()
    {
        // Windows and macOS open their windows without an X server.
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set); run it in a desktop session, or under xvfb-run for a virtual screen";
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"no display: cannot reach the X server at DISPLAY={display}";
            }
            Release();
            connection = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Closes the probe's connection; called once the window is closed.</summary>
    public static void Release()
    {
        if (connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(connection);
            connection = IntPtr.Zero;
        }
    }
}
