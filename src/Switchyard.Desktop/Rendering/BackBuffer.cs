using System.Runtime.InteropServices;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// Shows boxes of the window's back buffer without swapping it whole, where the window system offers the
/// copy of a part of the back buffer to the front (an extension of the software renderer's window system,
/// among others): a frame that changed a few boxes then costs the window what the boxes cost, not a copy
/// of every pixel. What lies outside the boxes in the back buffer is never shown by the copy, so it need
/// not hold anything. Without the extension (or off X) <see cref="CanCopy"/> is false and frames are swapped.
/// </summary>
internal static unsafe class BackBuffer
{
    private static bool tried;
    private static delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void> copySubBuffer;
    private static delegate* unmanaged[Cdecl]<nint> currentDisplay;
    private static delegate* unmanaged[Cdecl]<nuint> currentDrawable;

    /// <summary>Boxes of the back buffer can be shown by themselves (looked up on first use; a context must be current).</summary>
    public static bool CanCopy
    {
        get
        {
            if (!tried)
            {
                tried = true;
                Load();
            }
            return copySubBuffer != null;
        }
    }

    /// <summary>Shows one box of the back buffer (columns and rows from the bottom left, ends excluded) in the window.</summary>
    public static void Show(PixelBox box)
    {
        if (!CanCopy || box.IsEmpty)
        {
            return;
        }
        copySubBuffer(currentDisplay(), currentDrawable(), box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);
    }

    private static void Load()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        foreach (var name in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1"])
        {
            if (!NativeLibrary.TryLoad(name, out var lib)
                || !NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var display)
                || !NativeLibrary.TryGetExport(lib, "glXGetCurrentDrawable", out var drawable)
                || !NativeLibrary.TryGetExport(lib, "glXQueryExtensionsString", out var extensions)
                || !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var proc))
            {
                continue;
            }
            var d = ((delegate* unmanaged[Cdecl]<nint>)display)();
            if (d == 0 || ((delegate* unmanaged[Cdecl]<nuint>)drawable)() == 0
                || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
            {
                return;
            }
            var screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(d);
            var list = Marshal.PtrToStringAnsi((nint)((delegate* unmanaged[Cdecl]<nint, int, byte*>)extensions)(d, screen)) ?? "";
            if (!list.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return;
            }
            var nameBytes = "glXCopySubBufferMESA\0"u8;
            nint copy;
            fixed (byte* p = nameBytes)
            {
                copy = ((delegate* unmanaged[Cdecl]<byte*, nint>)proc)(p);
            }
            if (copy == 0)
            {
                return;
            }
            currentDisplay = (delegate* unmanaged[Cdecl]<nint>)display;
            currentDrawable = (delegate* unmanaged[Cdecl]<nuint>)drawable;
            copySubBuffer = (delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void>)copy;
            return;
        }
    }
}
