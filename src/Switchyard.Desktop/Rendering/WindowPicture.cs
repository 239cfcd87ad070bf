using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// What the window will show, for reading back. A window with samples of its own (drawn into directly)
/// reads back only one sample of each pixel, which is not the picture it presents: its samples are
/// resolved into a framebuffer of one sample first and read from there. A window without samples is read
/// as it is.
/// </summary>
internal sealed unsafe class WindowPicture : IDisposable
{
    private readonly SampledFramebuffer? resolved;

    private WindowPicture(SampledFramebuffer? resolved) => this.resolved = resolved;

    /// <summary>Makes the next read of the screen read the window's resolved picture, until disposed.</summary>
    public static WindowPicture Resolve()
    {
        if (!Gl.Loaded || Gl.Integer(Gl.ReadFramebufferBinding) != 0 || Gl.Integer(Gl.Samples) <= 0)
        {
            return new WindowPicture(null);
        }
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var buffer = new SampledFramebuffer(0);
        if (!buffer.Fit(width, height))
        {
            buffer.Dispose();
            return new WindowPicture(null);
        }
        Gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, buffer.Id);
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, buffer.Id);
        return new WindowPicture(buffer);
    }

    public void Dispose()
    {
        if (resolved is not null)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            resolved.Dispose();
        }
    }
}
