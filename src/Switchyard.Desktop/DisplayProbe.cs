using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>
/// Tells whether a window can open before raylib tries: raylib crashes the process inside InitWindow
/// when the X server named by DISPLAY cannot be reached, so the window first knocks itself.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can open, else why not, in a few words.</summary>
    public static string? WhyNot()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set); run it in a desktop session, or under xvfb-run for a virtual screen";
        }
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"no display: cannot reach the X server at DISPLAY={display}";
            }
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 library (libX11.so.6) is not installed";
        }
    }
}
