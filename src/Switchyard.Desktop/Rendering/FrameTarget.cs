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

    private FrameTarget(int samples, bool upsideDown)
    {
        buffer = new SampledFramebuffer(samples);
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
        if (!buffer.Fit(width, height))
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

    /// <summary>Resolves what has been drawn into the window and draws into the window from here on.</summary>
    public void Present()
    {
        if (!Drawing)
        {
            return;
        }
        Drawing = false;
        Rlgl.DrawRenderBatchActive();
        if (UpsideDown)
        {
            Gl.ClipControl(Gl.LowerLeft, Gl.NegativeOneToOne);
        }
        Resolve();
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
        Gl.BindFramebuffer(Gl.ReadFramebuffer, buffer.Id);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        var (w, h) = (buffer.Width, buffer.Height);
        Gl.BlitFramebuffer(0, 0, w, h, 0, UpsideDown ? h : 0, w, UpsideDown ? 0 : h, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (!checkedPresent)
        {
            checkedPresent = true;
            // Refused once, the resolve is refused every time: the window is drawn into directly after this frame.
            Usable = Gl.Error() == 0;
        }
    }

    /// <summary>A box of the window (columns and rows from the bottom left, ends excluded) as the same box of this framebuffer.</summary>
    public (int X0, int Y0, int X1, int Y1) FromWindow((int X0, int Y0, int X1, int Y1) box) =>
        UpsideDown ? (box.X0, buffer.Height - box.Y1, box.X1, buffer.Height - box.Y0) : box;

    public void Dispose() => buffer.Dispose();
}
