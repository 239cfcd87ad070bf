using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// Resolves a multisampled colour texture into the framebuffer bound for drawing with a shader of the
/// game's own: each pixel the mean of its samples, added in order and scaled, as the library's own resolve
/// does, so the picture is the same to the bit. A software rasteriser builds its own resolve program anew
/// at every start (tens of milliseconds of compiling in the first frame, and the memory that takes); a
/// program of the game's is kept in the system's shader cache and loads at once from the second start on.
/// <see cref="Make"/> gives none where the calls or the shader are missing; callers then blit.
/// </summary>
internal sealed unsafe class SampleResolve : IDisposable
{
    private const int Texture2DMultisample = 0x9100;
    private const int Texture0 = 0x84C0;
    private const int Triangles = 0x0004;
    private const int Blend = 0x0BE2;
    private const int DepthTest = 0x0B71;
    private const int ScissorTest = 0x0C11;
    private const int CullFace = 0x0B44;

    private const string Vertex = """
        #version 330
        void main()
        {
            // One triangle over the whole viewport: (-1,-1), (3,-1), (-1,3).
            vec2 corner = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2DMS frame;
        uniform int turnRows;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            if (turnRows > 0) { at.y = turnRows - 1 - at.y; }
            vec4 sum = vec4(0.0);
            for (int i = 0; i < SAMPLES; i++) { sum += texelFetch(frame, at, i); }
            finalColor = sum * SCALE;
        }
        """;

    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, void> activeTexture;
    private static delegate* unmanaged<int, int, int, int, int, byte, void> texImage2DMultisample;
    private static delegate* unmanaged<int, int, int, uint, int, void> framebufferTexture2D;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<int, uint*, void> deleteTextures;
    private static delegate* unmanaged<int, uint*, void> genVertexArrays;
    private static delegate* unmanaged<uint, void> bindVertexArray;
    private static delegate* unmanaged<int, uint*, void> deleteVertexArrays;
    private static delegate* unmanaged<uint, void> useProgram;
    private static delegate* unmanaged<int, int, void> uniform1i;
    private static delegate* unmanaged<int, int, int, void> drawArrays;
    private static delegate* unmanaged<int, void> enable;
    private static delegate* unmanaged<int, void> disable;
    private static delegate* unmanaged<int, byte> isEnabled;
    private static bool? found;

    private readonly Shader shader;
    private readonly int frameLoc;
    private readonly int turnRowsLoc;
    private readonly uint vertexArray;

    private SampleResolve(Shader shader, uint vertexArray)
    {
        this.shader = shader;
        this.vertexArray = vertexArray;
        frameLoc = Raylib.GetShaderLocation(shader, "frame");
        turnRowsLoc = Raylib.GetShaderLocation(shader, "turnRows");
    }

    /// <summary>Whether colour buffers of <paramref name="samples"/> samples can be textures and be resolved here (a context must be current).</summary>
    public static bool Supported(int samples) => samples > 1 && Find();

    /// <summary>A resolve for textures of <paramref name="samples"/> samples, or null where it cannot be made.</summary>
    public static SampleResolve? Make(int samples)
    {
        if (!Supported(samples))
        {
            return null;
        }
        var fragment = Fragment.Replace("SAMPLES", samples.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("SCALE", (1.0 / samples).ToString("R", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            return null;
        }
        uint vao;
        genVertexArrays(1, &vao);
        return new SampleResolve(shader, vao);
    }

    /// <summary>Makes a multisampled colour texture; 0 where the library refuses it.</summary>
    public static uint MakeTexture(int samples, int format, int width, int height)
    {
        if (!Find())
        {
            return 0;
        }
        uint texture;
        genTextures(1, &texture);
        bindTexture(Texture2DMultisample, texture);
        texImage2DMultisample(Texture2DMultisample, samples, format, width, height, 1);
        bindTexture(Texture2DMultisample, 0);
        return texture;
    }

    /// <summary>Attaches a multisampled colour texture to the framebuffer bound as <paramref name="target"/>.</summary>
    public static void AttachColor(int target, uint texture) =>
        framebufferTexture2D(target, Gl.ColorAttachment0, Texture2DMultisample, texture, 0);

    public static void DeleteTexture(uint texture)
    {
        if (texture != 0 && Find())
        {
            deleteTextures(1, &texture);
        }
    }

    /// <summary>
    /// Resolves <paramref name="texture"/> into the framebuffer bound for drawing, within the viewport and,
    /// with <paramref name="boxes"/> (of the drawn framebuffer, from its bottom left), only there. With
    /// <paramref name="turnRows"/> (the texture's height) its rows are turned top to bottom on the way.
    /// </summary>
    public void Draw(uint texture, int turnRows, ReadOnlySpan<PixelBox> boxes = default)
    {
        var blended = isEnabled(Blend) != 0;
        var depth = isEnabled(DepthTest) != 0;
        var cull = isEnabled(CullFace) != 0;
        var scissor = isEnabled(ScissorTest) != 0;
        disable(Blend);
        disable(DepthTest);
        disable(CullFace);
        useProgram(shader.Id);
        uniform1i(frameLoc, 0);
        uniform1i(turnRowsLoc, turnRows);
        activeTexture(Texture0);
        bindTexture(Texture2DMultisample, texture);
        bindVertexArray(vertexArray);
        if (boxes.IsEmpty)
        {
            disable(ScissorTest);
            drawArrays(Triangles, 0, 3);
        }
        else
        {
            enable(ScissorTest);
            foreach (var box in boxes)
            {
                if (!box.IsEmpty)
                {
                    Rlgl.Scissor(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);
                    drawArrays(Triangles, 0, 3);
                }
            }
        }
        bindVertexArray(0);
        bindTexture(Texture2DMultisample, 0);
        useProgram(0);
        Set(Blend, blended);
        Set(DepthTest, depth);
        Set(CullFace, cull);
        Set(ScissorTest, scissor);
    }

    private static void Set(int cap, bool on)
    {
        if (on)
        {
            enable(cap);
        }
        else
        {
            disable(cap);
        }
    }

    public void Dispose()
    {
        var vao = vertexArray;
        deleteVertexArrays(1, &vao);
        Raylib.UnloadShader(shader);
    }

    private static bool Find()
    {
        if (found is { } known)
        {
            return known;
        }
        found = false;
        if (!Gl.Loaded)
        {
            return false;
        }
        var all = new[]
        {
            Gl.Function("glBindTexture"), Gl.Function("glActiveTexture"), Gl.Function("glTexImage2DMultisample"), Gl.Function("glFramebufferTexture2D"),
            Gl.Function("glGenTextures"), Gl.Function("glDeleteTextures"), Gl.Function("glGenVertexArrays"), Gl.Function("glBindVertexArray"),
            Gl.Function("glDeleteVertexArrays"), Gl.Function("glUseProgram"), Gl.Function("glUniform1i"), Gl.Function("glDrawArrays"),
            Gl.Function("glEnable"), Gl.Function("glDisable"), Gl.Function("glIsEnabled"),
        };
        if (Array.IndexOf(all, IntPtr.Zero) >= 0)
        {
            return false;
        }
        bindTexture = (delegate* unmanaged<int, uint, void>)all[0];
        activeTexture = (delegate* unmanaged<int, void>)all[1];
        texImage2DMultisample = (delegate* unmanaged<int, int, int, int, int, byte, void>)all[2];
        framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)all[3];
        genTextures = (delegate* unmanaged<int, uint*, void>)all[4];
        deleteTextures = (delegate* unmanaged<int, uint*, void>)all[5];
        genVertexArrays = (delegate* unmanaged<int, uint*, void>)all[6];
        bindVertexArray = (delegate* unmanaged<uint, void>)all[7];
        deleteVertexArrays = (delegate* unmanaged<int, uint*, void>)all[8];
        useProgram = (delegate* unmanaged<uint, void>)all[9];
        uniform1i = (delegate* unmanaged<int, int, void>)all[10];
        drawArrays = (delegate* unmanaged<int, int, int, void>)all[11];
        enable = (delegate* unmanaged<int, void>)all[12];
        disable = (delegate* unmanaged<int, void>)all[13];
        isEnabled = (delegate* unmanaged<int, byte>)all[14];
        found = true;
        return true;
    }
}
