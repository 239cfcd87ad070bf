using System.Numerics;
using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// One directional light and an ambient term, two-sided (a face lit from behind turns its normal to the
/// viewer, so mirrored rail pieces light like the others). Vertex colours carry each part's paint: rgb a
/// multiplier, alpha how much the object's colour tints it. The shader of the merged batches reads each
/// object's matrices and colour from a table instead of the uniforms (<see cref="StaticBatches"/>); they hold
/// the very numbers the uniforms would, so an object looks the same, to the bit, either way.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragPaint;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPaint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The batches' vertex shader: each vertex names its object's row (texture coordinate x) in a float
    /// texture of four-texel matrices: the model-view-projection, the model, the normal matrix, then the colour.
    /// </summary>
    private const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform sampler2D texture0;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragPaint;
        flat out vec4 fragTint;
        mat4 row(int slot, int first)
        {
            return mat4(texelFetch(texture0, ivec2(first, slot), 0), texelFetch(texture0, ivec2(first + 1, slot), 0),
                texelFetch(texture0, ivec2(first + 2, slot), 0), texelFetch(texture0, ivec2(first + 3, slot), 0));
        }
        void main()
        {
            int slot = int(vertexTexCoord.x + 0.5);
            mat4 mvp = row(slot, 0);
            mat4 matModel = row(slot, 4);
            mat4 matNormal = row(slot, 8);
            fragTint = texelFetch(texture0, ivec2(12, slot), 0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPaint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragPaint;
        TINT_INPUT
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPosition);
            if (dot(n, toEye) < 0.0) { n = -n; }
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 toLight = -lightDir;
            // The highlight's 24th power by squaring: five products, where a power costs a software
            // rasteriser a logarithm and an exponential for every pixel.
            float r = max(dot(reflect(-toLight, n), toEye), 0.0);
            float r2 = r * r;
            float r4 = r2 * r2;
            float r8 = r4 * r4;
            float shine = r8 * r8 * r8 * 0.12;
            vec3 paint = mix(fragPaint.rgb, fragPaint.rgb * TINT.rgb, fragPaint.a);
            vec3 lit = paint * (ambient + (1.0 - ambient) * diffuse) + vec3(shine);
            finalColor = vec4(lit, TINT.a);
        }
        """;

    private readonly int viewPosLoc;

    /// <param name="batched">True for the merged batches' shader.</param>
    public LitShader(bool batched = false)
    {
        // The batches' colour is one value per object; a flat input takes it exactly as the uniform would.
        var fragment = Fragment.Replace("TINT_INPUT", batched ? "flat in vec4 fragTint;" : "uniform vec4 colDiffuse;", StringComparison.Ordinal)
            .Replace("TINT", batched ? "fragTint" : "colDiffuse", StringComparison.Ordinal);
        Shader = Raylib.LoadShaderFromMemory(batched ? BatchVertex : Vertex, fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lighting shader did not compile.");
        }
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        // The light comes from above, over the player's left shoulder (game frame), mirrored into the window's.
        var light = MeshLibrary.Mirror(Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)));
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "ambient"), 0.48f, ShaderUniformDataType.Float);
    }

    public Shader Shader { get; }

    /// <summary>Where the eye is, in the window's frame, for the two-sided test and the highlight.</summary>
    public void SetViewPosition(Vector3 windowPosition) =>
        Raylib.SetShaderValue(Shader, viewPosLoc, windowPosition, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
