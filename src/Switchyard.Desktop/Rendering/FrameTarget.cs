using System.Diagnostics;
using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// What each frame is drawn into: a multisampled framebuffer of the game's own, resolved into the window
/// once the frame is drawn. Its formats are the game's choice, not the window system's, so pictures copy
/// between it and framebuffers made alike (the kept picture of the board) as plain copies of memory; into
/// and out of the window's own buffers a software rasteriser copies by a drawing pass for every sample.
/// <para>
/// Where the library can turn clip space upside down (clip control), the frame is drawn in the window's
/// own orientation, rows from the top: a software rasteriser then places every sample exactly where it
/// would in the window (its off-screen buffers are otherwise rasterised mirrored, which moves edge samples),
/// and the resolve turns the rows back. Elsewhere it is drawn the usual way up; the picture is the same
/// but for how the edges' samples fall.
/// </para>
/// </summary>
internal sealed unsafe class FrameTarget : IDisposable
{
    /// <summary>The samples a pixel the frame is drawn with, as the window itself would be asked for.</summary>
    public const int SamplesWanted = 4;

    private readonly SampledFramebuffer buffer;
    private bool checkedPresent;
    private SampleResolve? shaderResolve;
    private bool shaderResolveTried;
    private bool libraryResolveReady;

    private FrameTarget(int samples, bool upsideDown)
    {
        buffer = new SampledFramebuffer(samples);
        ringColumns = new SampledFramebuffer(samples);
        ringRows = new SampledFramebuffer(samples);
        UpsideDown = upsideDown;
    }

    /// <summary>A target for this window's context, or null (and why) where the library lacks the calls or the samples.</summary>
    public static FrameTarget? Make(out string? whyNot)
    {
        if (!Gl.Loaded)
        {
            whyNot = "the graphics library's framebuffer calls were not found";
            return null;
        }
        var samples = Math.Min(SamplesWanted, Gl.Integer(Gl.MaxSamples));
        if (samples < 1 || Gl.Error() != 0)
        {
            whyNot = "the graphics library offers no multisampled framebuffers";
            return null;
        }
        whyNot = null;
        return new FrameTarget(samples, Gl.ClipControl != null);
    }

    public int Samples => buffer.Samples;

    /// <summary>The framebuffer's name while a frame is drawn into it.</summary>
    public uint Id => buffer.Id;

    public int Width => buffer.Width;

    public int Height => buffer.Height;

    /// <summary>The frame is drawn rows from the top (clip space turned upside down), as the window is.</summary>
    public bool UpsideDown { get; }

    /// <summary>True between <see cref="Begin"/> and <see cref="Present"/>: what is drawn goes into the target.</summary>
    public bool Drawing { get; private set; }

    /// <summary>False once the library has refused the target: from then on frames are drawn into the window.</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>
    /// Seconds after the window last changed its size until the target is made exactly the window's size
    /// again: while the window is being resized, the target is made roomier than the window and only its
    /// corner used, so that a drag of the window's corner does not make it anew at every step.
    /// </summary>
    public const double SettleSeconds = 0.4;

    private double resizedAt = double.NegativeInfinity;

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Whether the window is being resized: its size changed within <see cref="SettleSeconds"/> of <paramref name="now"/>, or changes now.</summary>
    private bool Resizing(int width, int height, double now) =>
        now - resizedAt < SettleSeconds || (buffer.Id != 0 && (width, height) != (buffer.Width, buffer.Height));

    /// <summary>The target is roomier than the window's size, kept so while it is being resized.</summary>
    public bool Roomy => buffer.Id != 0 && buffer.Made != (buffer.Width, buffer.Height);

    /// <summary>
    /// Whether beginning a frame of this size makes the target anew, losing the picture it holds: a window
    /// larger than the target, or a roomy target once the resizing has settled.
    /// </summary>
    public bool Remakes(int width, int height) =>
        Usable && buffer.Id != 0 && (Resizing(width, height, Now())
            ? width > buffer.Made.Width || height > buffer.Made.Height
            : buffer.Made != (width, height));

    /// <summary>Seconds until a roomy target is due to be made the window's size (a frame should be drawn then); infinity when it is not roomy.</summary>
    public double SecondsToSettle() =>
        Roomy ? Math.Max(0, resizedAt + SettleSeconds - Now()) : double.PositiveInfinity;

    /// <summary>
    /// Makes the target the window's size, if it is not, and draws into it from here on; false where it
    /// cannot be made, and the frame is drawn into the window as it is.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (!Usable)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var now = Now();
        if (buffer.Id != 0 && (width, height) != (buffer.Width, buffer.Height))
        {
            resizedAt = now;
        }
        if (!buffer.Fit(width, height, roomy: Resizing(width, height, now)))
        {
            Usable = false;
            return false;
        }
        Gl.BindFramebuffer(Gl.Framebuffer, buffer.Id);
        if (UpsideDown)
        {
            Gl.ClipControl(Gl.UpperLeft, Gl.NegativeOneToOne);
        }
        Drawing = true;
        return true;
    }

    /// <summary>The box of the window (from its bottom left) that drawing is clipped to, or null for the whole frame.</summary>
    public PixelBox? Clip { get; private set; }

    /// <summary>
    /// Clips what is drawn from here on to a box of the window (from its bottom left), or no longer with
    /// null; what is outside keeps the last frame's picture.
    /// </summary>
    public void ClipTo(PixelBox? box)
    {
        Rlgl.DrawRenderBatchActive();
        Clip = box;
        if (box is { } b)
        {
            var (x0, y0, x1, y1) = FromWindow(b.Tuple);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Whether drawing can be clipped to boxes, so that the rest of the picture stays: measured once, with a
    /// square drawn into a small framebuffer made like this one, clipped to a box, and the pixels it
    /// coloured read back. Every pixel of the box must be coloured whole. The software rasteriser colours
    /// some samples of the pixels just beyond a clip's edge as well (a multisampled clip is tested at the
    /// samples, with a rounding of its own); that ring, one pixel wide, is put back as it was after the
    /// frame (<see cref="KeepRings"/>). False where a clip colours less than its box or reaches further, or
    /// the library refuses the framebuffers: frames are then drawn whole.
    /// </summary>
    public bool CanClip => clipMeasured ??= MeasureClip();

    private bool? clipMeasured;
    private readonly SampledFramebuffer ringColumns;
    private readonly SampledFramebuffer ringRows;

    /// <summary>
    /// Keeps the one-pixel ring around each box (of the window, from its bottom left, apart from each other)
    /// before a frame is drawn into the boxes; <see cref="PutRingsBack"/> restores it after. False where
    /// the library refuses the copy.
    /// </summary>
    public bool KeepRings(ReadOnlySpan<PixelBox> boxes) => CopyRings(boxes, back: false);

    /// <summary>Puts back the rings kept by <see cref="KeepRings"/> for the same boxes: what a clip coloured beyond its box is undone.</summary>
    public bool PutRingsBack(ReadOnlySpan<PixelBox> boxes) => CopyRings(boxes, back: true);

    private bool CopyRings(ReadOnlySpan<PixelBox> boxes, bool back)
    {
        var (w, h) = (buffer.Width, buffer.Height);
        // The rings hold nothing from one frame to the next: made roomy, they are not made anew at every resize.
        if (boxes.Length > FrameDamage.MaxBoxes || !ringColumns.Fit(2 * FrameDamage.MaxBoxes, h + 2, roomy: true) || !ringRows.Fit(w + 2, 2 * FrameDamage.MaxBoxes, roomy: true))
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Gl.Error();
        for (var i = 0; i < boxes.Length; i++)
        {
            var (x0, y0, x1, y1) = FromWindow(boxes[i].Tuple);
            // Columns keep their rows (one down, so the row below the frame's first fits); rows keep their columns, one right.
            Strip(x0 - 1, y0 - 1, x0, y1 + 1, ringColumns.Id, 2 * i - (x0 - 1), 1, back);
            Strip(x1, y0 - 1, x1 + 1, y1 + 1, ringColumns.Id, 2 * i + 1 - x1, 1, back);
            Strip(x0, y0 - 1, x1, y0, ringRows.Id, 1, 2 * i - (y0 - 1), back);
            Strip(x0, y1, x1, y1 + 1, ringRows.Id, 1, 2 * i + 1 - y1, back);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, buffer.Id);
        return Gl.Error() == 0;
    }

    /// <summary>Copies a strip of the frame (clipped to it) into the ring framebuffer, moved by (dx, dy), or back.</summary>
    private void Strip(int x0, int y0, int x1, int y1, uint ring, int dx, int dy, bool back)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, buffer.Width);
        y1 = Math.Min(y1, buffer.Height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        const int what = Gl.ColorBufferBit | Gl.DepthBufferBit;
        if (back)
        {
            Gl.BindFramebuffer(Gl.ReadFramebuffer, ring);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, buffer.Id);
            Gl.BlitFramebuffer(x0 + dx, y0 + dy, x1 + dx, y1 + dy, x0, y0, x1, y1, what, Gl.Nearest);
        }
        else
        {
            Gl.BindFramebuffer(Gl.ReadFramebuffer, buffer.Id);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, ring);
            Gl.BlitFramebuffer(x0, y0, x1, y1, x0 + dx, y0 + dy, x1 + dx, y1 + dy, what, Gl.Nearest);
        }
    }

    private bool MeasureClip()
    {
        const int size = 32, at = 10, side = 12;
        using var probe = new SampledFramebuffer(Samples);
        using var flat = new SampledFramebuffer(0);
        Rlgl.DrawRenderBatchActive();
        if (!probe.Fit(size, size) || !flat.Fit(size, size))
        {
            return false;
        }
        var viewport = Gl.CurrentViewport();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Gl.Error();
        Gl.BindFramebuffer(Gl.Framebuffer, probe.Id);
        if (UpsideDown)
        {
            Gl.ClipControl(Gl.UpperLeft, Gl.NegativeOneToOne);
        }
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, size, size, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(at, at, side, side);
        Raylib.DrawRectangle(0, 0, size, size, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (UpsideDown)
        {
            Gl.ClipControl(Gl.LowerLeft, Gl.NegativeOneToOne);
        }
        if (ShaderResolve(probe, forFrames: false) is { } shader)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, flat.Id);
            shader.Draw(probe.ColorTexture, turnRows: 0);
        }
        else
        {
            Gl.BindFramebuffer(Gl.ReadFramebuffer, probe.Id);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, flat.Id);
            Gl.BlitFramebuffer(0, 0, size, size, 0, 0, size, size, Gl.ColorBufferBit, Gl.Nearest);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, flat.Id);
        var pixels = Rlgl.ReadScreenPixels(size, size);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        if (pixels is null || Gl.Error() != 0)
        {
            return false;
        }
        try
        {
            // Rows come back top first: row r is the framebuffer's row size - 1 - r.
            for (var r = 0; r < size; r++)
            {
                for (var x = 0; x < size; x++)
                {
                    var y = size - 1 - r;
                    var value = pixels[(r * size + x) * 4];
                    var inside = x >= at && x < at + side && y >= at && y < at + side;
                    var ring = x >= at - 1 && x < at + side + 1 && y >= at - 1 && y < at + side + 1;
                    if (inside ? value != 255 : !ring && value != 0)
                    {
                        return false;
                    }
                }
            }
            return true;
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>Resolves what has been drawn into the window and draws into the window from here on.</summary>
    public void Present()
    {
        if (StopDrawing())
        {
            Resolve();
        }
    }

    /// <summary>Ends drawing into the target (its clip, its batch, its orientation); false when nothing was being drawn.</summary>
    private bool StopDrawing()
    {
        if (!Drawing)
        {
            return false;
        }
        if (Clip is not null)
        {
            ClipTo(null);
        }
        Drawing = false;
        Rlgl.DrawRenderBatchActive();
        if (UpsideDown)
        {
            Gl.ClipControl(Gl.LowerLeft, Gl.NegativeOneToOne);
        }
        return true;
    }

    /// <summary>
    /// Resolves only <paramref name="boxes"/> (of the window, from its bottom left) into the window's back
    /// buffer and shows each of them in the window by itself (<see cref="BackBuffer.Show"/>), without a swap:
    /// the window keeps showing the rest of the last frame, which the target holds unchanged outside the boxes.
    /// </summary>
    public void PresentBoxes(ReadOnlySpan<PixelBox> boxes)
    {
        if (!StopDrawing())
        {
            return;
        }
        var window = new PixelBox(0, 0, buffer.Width, buffer.Height);
        if (ShaderResolve(buffer) is { } shader)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            Span<PixelBox> inside = stackalloc PixelBox[boxes.Length];
            for (var i = 0; i < boxes.Length; i++)
            {
                inside[i] = boxes[i].Intersect(window);
            }
            shader.Draw(buffer.ColorTexture, UpsideDown ? buffer.Height : 0, inside);
            foreach (var box in inside)
            {
                BackBuffer.Show(box);
            }
            return;
        }
        Gl.BindFramebuffer(Gl.ReadFramebuffer, buffer.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        foreach (var box in boxes)
        {
            var b = box.Intersect(window);
            if (b.IsEmpty)
            {
                continue;
            }
            var (x0, y0, x1, y1) = FromWindow(b.Tuple);
            // Drawn rows from the top, the target's rows turn back as they are resolved.
            Gl.BlitFramebuffer(x0, y0, x1, y1, b.X0, UpsideDown ? b.Y1 : b.Y0, b.X1, UpsideDown ? b.Y0 : b.Y1, Gl.ColorBufferBit, Gl.Nearest);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        foreach (var box in boxes)
        {
            BackBuffer.Show(box.Intersect(window));
        }
    }

    /// <summary>
    /// Resolves the frame drawn last into the window again, drawing nothing, where the target still holds
    /// one of this size; false where it does not, and the frame must be drawn.
    /// </summary>
    public bool Repeat(int width, int height)
    {
        if (!Usable || Drawing || buffer.Id == 0 || width != buffer.Width || height != buffer.Height)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Resolve();
        return Usable;
    }

    private void Resolve()
    {
        if (!checkedPresent)
        {
            // An older error is not this copy's.
            Gl.Error();
        }
        var (w, h) = (buffer.Width, buffer.Height);
        if (ShaderResolve(buffer) is { } shader)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            shader.Draw(buffer.ColorTexture, UpsideDown ? h : 0);
        }
        else
        {
            Gl.BindFramebuffer(Gl.ReadFramebuffer, buffer.Id);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
            Gl.BlitFramebuffer(0, 0, w, h, 0, UpsideDown ? h : 0, w, UpsideDown ? 0 : h, Gl.ColorBufferBit, Gl.Nearest);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }
        if (!checkedPresent)
        {
            checkedPresent = true;
            // Refused once, the resolve is refused every time: the window is drawn into directly after this frame.
            Usable = Gl.Error() == 0;
        }
    }

    /// <summary>
    /// Makes the library's own resolve ready once the first frame is on screen, by resolving one pixel of it
    /// into the window again: a software rasteriser compiles it then (tens of milliseconds), and from the
    /// next frame on frames are resolved by it, which runs faster per pixel there than the game's shader.
    /// The game's shader resolves the first frame, whose compiled code the system keeps between starts.
    /// </summary>
    public void PrepareLibraryResolve()
    {
        if (libraryResolveReady || !Usable || Drawing || buffer.Id == 0 || buffer.ColorTexture == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // An older error is not this copy's.
        Gl.Error();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, buffer.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        var (x0, y0, x1, y1) = FromWindow((0, 0, 1, 1));
        Gl.BlitFramebuffer(x0, y0, x1, y1, 0, UpsideDown ? 1 : 0, 1, UpsideDown ? 0 : 1, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        libraryResolveReady = Gl.Error() == 0;
    }

    /// <summary>
    /// The game's own resolve for a framebuffer whose colour is a texture (<see cref="SampleResolve"/>): on a
    /// software rasteriser it spares the first frame the compiling of the library's resolve, and the clip's
    /// measuring a resolve of its own. Null for a colour render buffer, for frames once the library's
    /// resolve is ready (<see cref="PrepareLibraryResolve"/>), or where the shader did not compile: the
    /// library's blit resolves then.
    /// </summary>
    private SampleResolve? ShaderResolve(SampledFramebuffer from, bool forFrames = true)
    {
        if (from.ColorTexture == 0 || (forFrames && libraryResolveReady))
        {
            return null;
        }
        if (!shaderResolveTried)
        {
            shaderResolveTried = true;
            shaderResolve = SampleResolve.Make(Samples);
        }
        return shaderResolve;
    }

    /// <summary>A box of the window (columns and rows from the bottom left, ends excluded) as the same box of this framebuffer.</summary>
    public (int X0, int Y0, int X1, int Y1) FromWindow((int X0, int Y0, int X1, int Y1) box) =>
        UpsideDown ? (box.X0, buffer.Height - box.Y1, box.X1, buffer.Height - box.Y0) : box;

    public void Dispose()
    {
        shaderResolve?.Dispose();
        buffer.Dispose();
        ringColumns.Dispose();
        ringRows.Dispose();
    }
}
