using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The picture of the board at rest, kept between frames: the frame's colour and depth right after the
/// background and the batches drawn before the moving things, copied into a framebuffer made like the
/// frame's. While nothing in it changes, a frame copies it back instead of drawing the board again, and
/// the moving things are drawn over it as over the board itself. On a software rasteriser this is what
/// makes a big board cost what a small one does. Both framebuffers have the same formats, samples and
/// orientation, so a copy is exact, sample for sample, colour and depth alike.
/// </summary>
internal sealed unsafe class StillPicture(FrameTarget frame) : IDisposable
{
    private const int Everything = Gl.ColorBufferBit | Gl.DepthBufferBit;
    private readonly SampledFramebuffer picture = new(frame.Samples);
    private bool checkedKeep;
    private bool checkedShow;

    /// <summary>False once the library has refused a copy: from then on the board is drawn every frame.</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>
    /// Keeps what the frame holds now (its colour and depth, every sample) as the picture; false when the
    /// framebuffer could not be made or the library refused the copy.
    /// </summary>
    public bool Keep() => Usable && picture.Fit(frame.Width, frame.Height, roomy: frame.Roomy) && Copy(from: frame.Id, to: picture.Id);

    /// <summary>
    /// Puts the kept picture back into the frame: its colour where the board can be
    /// (<paramref name="boardArea"/>), and its depth where something will be drawn against it
    /// (<paramref name="depthArea"/>); boxes on the window from the bottom left, null for everywhere.
    /// Elsewhere the frame keeps what its clearing gave it, which is what the picture holds there.
    /// </summary>
    public bool Show((int X0, int Y0, int X1, int Y1)? boardArea, (int X0, int Y0, int X1, int Y1)? depthArea) =>
        Copy(from: picture.Id, to: frame.Id, boardArea, depthArea);

    /// <summary>
    /// Puts the kept picture back into boxes of the frame (of the window, from its bottom left), colour and
    /// depth: each box then holds what clearing and drawing the board at rest would give it.
    /// </summary>
    public bool Restore(ReadOnlySpan<PixelBox> boxes) =>
        Copy(from: picture.Id, to: frame.Id, boxes: boxes);

    private bool Copy(uint from, uint to, (int X0, int Y0, int X1, int Y1)? boardArea = null, (int X0, int Y0, int X1, int Y1)? depthArea = null,
        ReadOnlySpan<PixelBox> boxes = default)
    {
        if (!Usable || picture.Width != frame.Width || picture.Height != frame.Height)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        ref var asked = ref to == frame.Id ? ref checkedShow : ref checkedKeep;
        if (!asked)
        {
            // An older error is not this copy's.
            Gl.Error();
        }
        Gl.BindFramebuffer(Gl.ReadFramebuffer, from);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, to);
        if (!boxes.IsEmpty)
        {
            foreach (var box in boxes)
            {
                Blit(frame.FromWindow(box.Tuple), Everything);
            }
        }
        else if (boardArea is null && depthArea is null)
        {
            Blit((0, 0, frame.Width, frame.Height), Everything);
        }
        else
        {
            // A copy costs by its size: only where it is needed.
            Blit(boardArea is { } b ? frame.FromWindow(b) : (0, 0, frame.Width, frame.Height), Gl.ColorBufferBit);
            Blit(depthArea is { } d ? frame.FromWindow(d) : (0, 0, frame.Width, frame.Height), Gl.DepthBufferBit);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, frame.Id);
        // Each way is asked once whether the library took it: refused once, a copy is refused every time.
        if (!asked)
        {
            asked = true;
            if (Gl.Error() != 0)
            {
                Usable = false;
                picture.Dispose();
                return false;
            }
        }
        return true;
    }

    private void Blit((int X0, int Y0, int X1, int Y1) area, int what)
    {
        var x0 = Math.Clamp(area.X0, 0, frame.Width);
        var x1 = Math.Clamp(area.X1, 0, frame.Width);
        var y0 = Math.Clamp(area.Y0, 0, frame.Height);
        var y1 = Math.Clamp(area.Y1, 0, frame.Height);
        if (x1 > x0 && y1 > y0)
        {
            Gl.BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, what, Gl.Nearest);
        }
    }

    public void Dispose() => picture.Dispose();
}
