using System.Runtime.InteropServices;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// What a window shows, read from the display server itself (its image of the window, not the game's own
/// screenshot): the picture a player sees, whichever way the game put it there.
/// </summary>
public static class WindowPixels
{
    private const int ZPixmap = 2;

    /// <summary>The window's pixels (red, green, blue) row by row from the top, and its size; the window is named by its X id in decimal.</summary>
    public static (int Width, int Height, byte[] Rgb) Read(string display, string window, int width, int height)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != 0, $"cannot open the display {display}");
        try
        {
            var image = XGetImage(d, nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture), 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            Assert.True(image != 0, "the display server gave no image of the window");
            // The image's fields, as the C library lays them out on a 64-bit system.
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            Assert.Equal(32, bitsPerPixel);
            var rgb = new byte[width * height * 3];
            var row = new byte[bytesPerLine];
            for (var y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
                for (var x = 0; x < width; x++)
                {
                    // Little-endian 24-bit colour in 32 bits: blue, green, red, unused.
                    rgb[(y * width + x) * 3] = row[x * 4 + 2];
                    rgb[(y * width + x) * 3 + 1] = row[x * 4 + 1];
                    rgb[(y * width + x) * 3 + 2] = row[x * 4];
                }
            }
            return (width, height, rgb);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>Pixels that differ between the window's image and a screenshot of the same size.</summary>
    public static int Differing((int Width, int Height, byte[] Rgb) shown, Png shot)
    {
        Assert.Equal((shot.Width, shot.Height), (shown.Width, shown.Height));
        var differing = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b, _) = shot[x, y];
                var i = (y * shot.Width + x) * 3;
                differing += shown.Rgb[i] == r && shown.Rgb[i + 1] == g && shown.Rgb[i + 2] == b ? 0 : 1;
            }
        }
        return differing;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
