using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The picture of the board at rest, kept between frames: the window's colour and depth right after the
/// background and the batches drawn before the moving things, copied into an off-screen framebuffer made
/// like the window's (the same samples a pixel, the same formats). While nothing in it changes, a frame
/// copies it back instead of drawing the board again, and the moving things are drawn over it as over the
/// board itself. On a software rasteriser this is what makes a big board cost what a small one does.
/// <para>
/// The picture is drawn in the window and only copied, never drawn off-screen: a driver may rasterise its
/// window and its off-screen buffers a little differently (mirrored sample positions), while a copy of the
/// colour is exact. The copy of the depth may not be (the software rasteriser here converts it on the way
/// and back, and a depth can come back one step off), so where a moving or see-through thing touches the
/// board at the very same depth (the target ring on its rails, the focus frame on its tile) a few pixels
/// may fall the other way; the window tests bound that.
/// </para>
/// </summary>
internal sealed unsafe class StillPicture : IDisposable
{
    private readonly int samples;
    private readonly int colorFormat;
    private readonly int depthFormat;
    private readonly int depthAttachment;
    private readonly int copied;
    private uint framebuffer;
    private uint color;
    private uint depth;
    private int width;
    private int height;
    private bool checkedKeep;
    private bool checkedShow;

    /// <summary>False once the library has refused a copy: from then on the board is drawn every frame.</summary>
    public bool Usable { get; private set; } = true;

    private StillPicture(int samples, int colorFormat, int depthFormat, bool stencil)
    {
        this.samples = samples;
        this.colorFormat = colorFormat;
        this.depthFormat = depthFormat;
        depthAttachment = stencil ? Gl.DepthStencilAttachment : Gl.DepthAttachment;
        copied = Gl.ColorBufferBit | Gl.DepthBufferBit | (stencil ? Gl.StencilBufferBit : 0);
    }

    /// <summary>
    /// A keeper for the window's pictures, or null where it cannot copy them: the graphics library's
    /// calls are missing, or the window's framebuffer has formats this cannot make alike. Call while the
    /// window's own framebuffer is bound.
    /// </summary>
    public static StillPicture? ForWindow()
    {
        if (!Gl.Loaded || Gl.Integer(Gl.DrawFramebufferBinding) != 0)
        {
            return null;
        }
        var samples = Gl.Integer(Gl.Samples);
        var (r, g, b, a) = (Gl.WindowBufferSize(Gl.BackLeft, Gl.RedSize), Gl.WindowBufferSize(Gl.BackLeft, Gl.GreenSize),
            Gl.WindowBufferSize(Gl.BackLeft, Gl.BlueSize), Gl.WindowBufferSize(Gl.BackLeft, Gl.AlphaSize));
        var depthBits = Gl.WindowBufferSize(Gl.Depth, Gl.DepthSize);
        var stencilBits = Gl.WindowBufferSize(Gl.Stencil, Gl.StencilSize);
        var failed = Gl.Error() != 0;
        int? colorFormat = (r, g, b, a) switch
        {
            (8, 8, 8, 8) => Gl.Rgba8,
            (8, 8, 8, 0) => Gl.Rgb8,
            _ => null,
        };
        int? depthFormat = (depthBits, stencilBits) switch
        {
            (24, 8) => Gl.Depth24Stencil8,
            (24, 0) => Gl.DepthComponent24,
            (16, 0) => Gl.DepthComponent16,
            _ => null,
        };
        if (failed || samples < 0 || colorFormat is null || depthFormat is null)
        {
            return null;
        }
        return new StillPicture(samples, colorFormat.Value, depthFormat.Value, stencilBits > 0);
    }

    /// <summary>
    /// Keeps what the window holds now (its colour and depth, every sample) as the picture; false when the
    /// framebuffer could not be made or the library refused the copy.
    /// </summary>
    public bool Keep((int X, int Y, int Width, int Height) viewport)
    {
        if (!Fit(viewport.X + viewport.Width, viewport.Y + viewport.Height))
        {
            return false;
        }
        return Copy(from: 0, to: framebuffer);
    }

    /// <summary>
    /// Puts the kept picture back into the window: its colour where the board can be
    /// (<paramref name="boardArea"/>), and its depth where something will be drawn against it
    /// (<paramref name="depthArea"/>); boxes on the window from the bottom left, null for everywhere.
    /// Elsewhere the window keeps what its clearing gave it, which is what the picture holds there.
    /// </summary>
    public bool Show((int X0, int Y0, int X1, int Y1)? boardArea, (int X0, int Y0, int X1, int Y1)? depthArea) =>
        Copy(from: framebuffer, to: 0, boardArea, depthArea);

    private bool Copy(uint from, uint to, (int X0, int Y0, int X1, int Y1)? boardArea = null, (int X0, int Y0, int X1, int Y1)? depthArea = null)
    {
        if (!Usable)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        if (!(to == 0 ? checkedShow : checkedKeep))
        {
            // An older error is not this copy's.
            Gl.Error();
        }
        Gl.BindFramebuffer(Gl.ReadFramebuffer, from);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, to);
        if (boardArea is null && depthArea is null)
        {
            Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, copied, Gl.Nearest);
        }
        else
        {
            // A copy costs by its size on a software rasteriser, the depth's most: only where it is needed.
            Blit(boardArea ?? (0, 0, width, height), Gl.ColorBufferBit);
            Blit(depthArea ?? (0, 0, width, height), copied & ~Gl.ColorBufferBit);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        // Each way is asked once whether the library took it: refused once, a copy is refused every time.
        ref var asked = ref to == 0 ? ref checkedShow : ref checkedKeep;
        if (!asked)
        {
            asked = true;
            if (Gl.Error() != 0)
            {
                Usable = false;
                Release();
                return false;
            }
        }
        return true;
    }

    private void Blit((int X0, int Y0, int X1, int Y1) area, int what)
    {
        var x0 = Math.Clamp(area.X0, 0, width);
        var x1 = Math.Clamp(area.X1, 0, width);
        var y0 = Math.Clamp(area.Y0, 0, height);
        var y1 = Math.Clamp(area.Y1, 0, height);
        if (x1 > x0 && y1 > y0)
        {
            Gl.BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, what, Gl.Nearest);
        }
    }

    /// <summary>Makes the framebuffer this size, if it is not yet.</summary>
    private bool Fit(int w, int h)
    {
        if (framebuffer != 0 && w == width && h == height)
        {
            return true;
        }
        Release();
        if (w <= 0 || h <= 0)
        {
            return false;
        }
        Gl.Error();
        uint fb;
        Gl.GenFramebuffers(1, &fb);
        framebuffer = fb;
        var rb = stackalloc uint[2];
        Gl.GenRenderbuffers(2, rb);
        color = rb[0];
        depth = rb[1];
        Gl.BindRenderbuffer(Gl.Renderbuffer, color);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, colorFormat, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, depthFormat, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, color);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, depthAttachment, Gl.Renderbuffer, depth);
        var complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (!complete || Gl.Error() != 0)
        {
            Release();
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    private void Release()
    {
        if (framebuffer != 0)
        {
            var fb = framebuffer;
            Gl.DeleteFramebuffers(1, &fb);
        }
        if (color != 0 || depth != 0)
        {
            var rb = stackalloc uint[2];
            rb[0] = color;
            rb[1] = depth;
            Gl.DeleteRenderbuffers(2, rb);
        }
        framebuffer = 0;
        color = 0;
        depth = 0;
        width = 0;
        height = 0;
    }

    public void Dispose() => Release();
}
