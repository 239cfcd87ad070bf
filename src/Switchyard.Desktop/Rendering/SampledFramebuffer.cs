namespace Switchyard.Desktop.Rendering;

/// <summary>
/// A framebuffer of the game's own making: a multisampled colour buffer and a depth buffer, both of one
/// size and of fixed formats, so that two of them copy into each other sample for sample. Nothing the game
/// draws reads the alpha it leaves or a stencil, and the software rasteriser draws half as fast into a
/// colour buffer with alpha and a depth buffer with stencil (20x20 board: 13 against 26 frames a second).
/// </summary>
internal sealed unsafe class SampledFramebuffer(int samples) : IDisposable
{
    public const int ColorFormat = Gl.Rgb8;
    public const int DepthFormat = Gl.DepthComponent24;

    private uint color;
    private uint colorTexture;
    private uint depth;

    public int Samples { get; } = samples;

    /// <summary>The framebuffer's name; 0 until it has been made.</summary>
    public uint Id { get; private set; }

    /// <summary>
    /// The colour buffer as a multisampled texture, for <see cref="SampleResolve"/> to read, where the
    /// library offers those; 0 where the colour is a render buffer. Every sampled framebuffer is made the
    /// same way, so copies between them stay copies of memory.
    /// </summary>
    public uint ColorTexture => colorTexture;

    /// <summary>The size in use: what is drawn, copied and resolved lies in these columns and rows from the bottom left.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The size the buffers were made, at least <see cref="Width"/> by <see cref="Height"/>.</summary>
    public (int Width, int Height) Made { get; private set; }

    /// <summary>
    /// Makes the framebuffer this size, if it is not yet; false where the library refuses it. With
    /// <paramref name="roomy"/> (while the window is being resized) buffers made larger are kept and only the
    /// corner of this size used, and new ones are made a quarter larger than asked, so that a drag of the
    /// window's corner does not make them anew at every step; without, they are made exactly this size.
    /// </summary>
    public bool Fit(int width, int height, bool roomy = false)
    {
        if (Id != 0 && (roomy ? width <= Made.Width && height <= Made.Height : (width, height) == Made))
        {
            Width = width;
            Height = height;
            return true;
        }
        Release();
        if (width <= 0 || height <= 0)
        {
            return false;
        }
        var (w, h) = roomy ? (Roomier(width), Roomier(height)) : (width, height);
        if (!Make(w, h))
        {
            return false;
        }
        Made = (w, h);
        Width = width;
        Height = height;
        return true;
    }

    /// <summary>A quarter more, in whole steps of 32 pixels.</summary>
    private static int Roomier(int size) => (size + size / 4 + 31) / 32 * 32;

    private bool Make(int width, int height)
    {
        var bound = Gl.Integer(Gl.DrawFramebufferBinding);
        Gl.Error();
        uint fb;
        Gl.GenFramebuffers(1, &fb);
        Id = fb;
        var rb = stackalloc uint[2];
        Gl.GenRenderbuffers(2, rb);
        color = rb[0];
        depth = rb[1];
        colorTexture = SampleResolve.Supported(Samples) ? SampleResolve.MakeTexture(Samples, ColorFormat, width, height) : 0;
        if (colorTexture == 0)
        {
            Gl.BindRenderbuffer(Gl.Renderbuffer, color);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, Samples, ColorFormat, width, height);
        }
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, Samples, DepthFormat, width, height);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, Id);
        if (colorTexture != 0)
        {
            SampleResolve.AttachColor(Gl.Framebuffer, colorTexture);
        }
        else
        {
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, color);
        }
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depth);
        var complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, (uint)bound);
        if (!complete || Gl.Error() != 0)
        {
            Release();
            return false;
        }
        return true;
    }

    private void Release()
    {
        if (Id != 0)
        {
            var fb = Id;
            Gl.DeleteFramebuffers(1, &fb);
        }
        if (color != 0 || depth != 0)
        {
            var rb = stackalloc uint[2];
            rb[0] = color;
            rb[1] = depth;
            Gl.DeleteRenderbuffers(2, rb);
        }
        SampleResolve.DeleteTexture(colorTexture);
        Id = 0;
        color = 0;
        colorTexture = 0;
        depth = 0;
        Width = 0;
        Height = 0;
        Made = (0, 0);
    }

    public void Dispose() => Release();
}
