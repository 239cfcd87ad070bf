using System.Numerics;
using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// One directional light and an ambient term, two-sided (a face lit from behind turns its normal to the
/// viewer, so mirrored rail pieces light like the others). Vertex colours carry each part's paint: rgb a
/// multiplier, alpha how much the object's colour tints it.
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

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragPaint;
        uniform vec4 colDiffuse;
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
            float shine = pow(max(dot(reflect(-toLight, n), toEye), 0.0), 24.0) * 0.12;
            vec3 paint = mix(fragPaint.rgb, fragPaint.rgb * colDiffuse.rgb, fragPaint.a);
            vec3 lit = paint * (ambient + (1.0 - ambient) * diffuse) + vec3(shine);
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    private readonly int viewPosLoc;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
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
