using System.Runtime.InteropServices;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The few graphics-library calls raylib does not offer (multisampled render buffers, a blit between
/// framebuffers, clip control, which channel a texture's alpha reads), taken from the system's library once a window's context is current. <see cref="Loaded"/> is false where they cannot be found; callers then do
/// without them.
/// </summary>
internal static unsafe class Gl
{
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int DrawFramebufferBinding = 0x8CA6;
    public const int ReadFramebufferBinding = 0x8CAA;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int FramebufferComplete = 0x8CD5;
    public const int Samples = 0x80A9;
    public const int Viewport = 0x0BA2;
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int Nearest = 0x2600;
    public const int Rgb8 = 0x8051;
    public const int DepthComponent24 = 0x81A6;
    public const int DepthAttachment = 0x8D00;
    public const int MaxSamples = 0x8D57;
    public const int MajorVersion = 0x821B;
    public const int MinorVersion = 0x821C;
    public const int NumExtensions = 0x821D;
    public const int Extensions = 0x1F03;
    public const int LowerLeft = 0x8CA1;
    public const int UpperLeft = 0x8CA2;
    public const int NegativeOneToOne = 0x935E;
    public const int Texture2D = 0x0DE1;
    public const int TextureSwizzleRgba = 0x8E46;
    public const int Red = 0x1903;
    public const int One = 1;

    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int> GetError;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    /// <summary>Turns clip space upside down or back (null where the library lacks it: before version 4.5, as on macOS).</summary>
    public static delegate* unmanaged<int, int, void> ClipControl;

    /// <summary>glBindTexture and glTexParameteriv, for choosing which channel a texture's alpha reads.</summary>
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int*, void> texParameteriv;

    private static bool tried;
    private static bool loaded;

    /// <summary>Whether every call above was found; the first call looks them up (a context must be current).</summary>
    public static bool Loaded
    {
        get
        {
            if (!tried)
            {
                tried = true;
                loaded = Load();
            }
            return loaded;
        }
    }

    private static bool Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && Bind(lib))
            {
                return true;
            }
        }
        return false;
    }

    private static IntPtr library;
    private static delegate* unmanaged<byte*, IntPtr> getProcAddress;

    /// <summary>
    /// A function of the graphics library by name, once <see cref="Loaded"/> is true; zero where it has none.
    /// Past version 1.1 the Windows library hands functions out only through its own lookup; the X library
    /// exports most of them, the newer ones through its lookup too.
    /// </summary>
    public static IntPtr Function(string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out var f))
        {
            return f;
        }
        if (getProcAddress == null)
        {
            return IntPtr.Zero;
        }
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes)
        {
            var p = getProcAddress(b);
            // It answers 1, 2, 3 or -1 for "not here" on some drivers.
            return (nint)p is > 3 ? p : IntPtr.Zero;
        }
    }

    private static bool Bind(IntPtr lib)
    {
        library = lib;
        getProcAddress = NativeLibrary.TryGetExport(lib, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB", out var w)
            ? (delegate* unmanaged<byte*, IntPtr>)w
            : null;
        static IntPtr Find(string name) => Function(name);
        var all = new[]
        {
            Find("glGetIntegerv"), Find("glGetError"),
            Find("glGenFramebuffers"), Find("glDeleteFramebuffers"), Find("glBindFramebuffer"),
            Find("glCheckFramebufferStatus"), Find("glGenRenderbuffers"), Find("glDeleteRenderbuffers"),
            Find("glBindRenderbuffer"), Find("glRenderbufferStorageMultisample"), Find("glFramebufferRenderbuffer"),
            Find("glBlitFramebuffer"),
        };
        if (Array.IndexOf(all, IntPtr.Zero) >= 0)
        {
            return false;
        }
        GetIntegerv = (delegate* unmanaged<int, int*, void>)all[0];
        GetError = (delegate* unmanaged<int>)all[1];
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)all[2];
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)all[3];
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)all[4];
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)all[5];
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[6];
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[7];
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)all[8];
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)all[9];
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)all[10];
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)all[11];
        bindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)Find("glTexParameteriv");
        // A lookup may hand out a stub for a function the context does not have: the version or the
        // extension tells whether it is there.
        var getStringi = (delegate* unmanaged<int, uint, byte*>)Find("glGetStringi");
        if (getStringi != null && (ContextVersion() >= 45 || HasExtension(getStringi, "GL_ARB_clip_control")))
        {
            ClipControl = (delegate* unmanaged<int, int, void>)Find("glClipControl");
        }
        return true;
    }

    /// <summary>
    /// Makes a one-channel texture read as white whose alpha is that channel (swizzling, from version 3.3
    /// on); false where the context cannot, and the texture reads as the library made it.
    /// </summary>
    public static bool ReadAsAlphaOfWhite(uint texture)
    {
        if (!Loaded || bindTexture == null || texParameteriv == null || ContextVersion() < 33)
        {
            return false;
        }
        Error();
        var mask = stackalloc int[4] { One, One, One, Red };
        bindTexture(Texture2D, texture);
        texParameteriv(Texture2D, TextureSwizzleRgba, mask);
        bindTexture(Texture2D, 0);
        return Error() == 0;
    }

    private static int ContextVersion() => (Integer(MajorVersion) * 10) + Integer(MinorVersion);

    private static bool HasExtension(delegate* unmanaged<int, uint, byte*> getStringi, string name)
    {
        var count = Integer(NumExtensions);
        for (var i = 0u; i < count; i++)
        {
            var e = getStringi(Extensions, i);
            if (e != null && Marshal.PtrToStringAnsi((IntPtr)e) == name)
            {
                return true;
            }
        }
        return false;
    }

    public static int Integer(int name)
    {
        var v = stackalloc int[4];
        GetIntegerv(name, v);
        return v[0];
    }

    public static (int X, int Y, int Width, int Height) CurrentViewport()
    {
        var v = stackalloc int[4];
        GetIntegerv(Viewport, v);
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>Reads and clears the error flag: 0 when nothing failed since the last read.</summary>
    public static int Error()
    {
        var first = GetError();
        // Older errors may be queued behind the first one; clear them so the next read is about what comes next.
        for (var i = 0; i < 16 && GetError() != 0; i++)
        {
        }
        return first;
    }
}
