using System.Numerics;
using Raylib_cs;
using Switchyard.Game.Scenes;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The models of <see cref="MeshShapes"/> uploaded to the GPU. Vertices are mirrored in x on the way up,
/// from the game's frame into the window's right-handed one.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private static Task<(KeyValuePair<string, Mesh>[] All, KeyValuePair<string, Mesh>[] Coarse)>? prebuilt;

    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> coarse = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, Mesh> turned = new();
    private readonly Dictionary<string, (Vector3 Min, Vector3 Max)> bounds = new(StringComparer.Ordinal);

    public MeshLibrary()
    {
        var built = prebuilt is { } task ? task.GetAwaiter().GetResult() : BuildAll();
        prebuilt = null;
        foreach (var (name, mesh) in built.All)
        {
            var m = mesh;
            Raylib.UploadMesh(ref m, false);
            meshes[name] = m;
            bounds[name] = GameBounds(m);
        }
        foreach (var (name, mesh) in built.Coarse)
        {
            var m = mesh;
            Raylib.UploadMesh(ref m, false);
            coarse[name] = m;
        }
    }

    /// <summary>The box a model's vertices fill, turned back from the window's frame into the game's (x changes sign).</summary>
    private static (Vector3 Min, Vector3 Max) GameBounds(in Mesh mesh)
    {
        if (mesh.VertexCount == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (new Vector3(-max.X, min.Y, min.Z), new Vector3(-min.X, max.Y, max.Z));
    }

    /// <summary>The box a model fills, in the game's frame (a model the library lacks is drawn as the cube).</summary>
    public (Vector3 Min, Vector3 Max) Bounds(string name) =>
        bounds.TryGetValue(name, out var b) ? b : bounds[MeshNames.Cube];

    /// <summary>
    /// Starts making the models' vertices, in raylib's layout, on a worker while the window opens; the next
    /// library takes them from there, so only the upload, which needs the window, is left on the start-up's path.
    /// </summary>
    public static void StartBuilding() => prebuilt ??= Task.Run(() =>
    {
        var all = BuildAll();
        StartupTrace.MarkWorker("models made");
        return all;
    });

    private static (KeyValuePair<string, Mesh>[] All, KeyValuePair<string, Mesh>[] Coarse) BuildAll() =>
        (MeshShapes.All.Select(kv => new KeyValuePair<string, Mesh>(kv.Key, ToMesh(kv.Value()))).ToArray(),
            MeshShapes.Coarse.Select(kv => new KeyValuePair<string, Mesh>(kv.Key, ToMesh(kv.Value()))).ToArray());

    public Mesh Cube => meshes[MeshNames.Cube];

    public bool TryGet(string name, out Mesh mesh) => meshes.TryGetValue(name, out mesh);

    /// <summary>
    /// The model an object at <paramref name="world"/> is drawn with: the coarse one of its name where it
    /// has one and the object is small in the world (<see cref="MeshShapes.CoarseBelow"/>), else its own;
    /// the cube for a name the library lacks. The batches and the single draws ask the same.
    /// </summary>
    public Mesh For(string name, in Matrix4x4 world)
    {
        if (!meshes.TryGetValue(name, out var mesh))
        {
            return Cube;
        }
        return coarse.TryGetValue(name, out var small) && Small(world) ? small : mesh;
    }

    /// <summary>Whether a unit model placed by <paramref name="world"/> comes out small enough for its coarse model: no axis longer than <see cref="MeshShapes.CoarseBelow"/>.</summary>
    public static bool Small(in Matrix4x4 world) => Largest(world) <= MeshShapes.CoarseBelow;

    /// <summary>The longest of a matrix's three axes: how large a unit model comes out.</summary>
    private static float Largest(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>
    /// A model as an object whose matrix mirrors it draws it: every triangle wound the other way round
    /// (<see cref="TurnedCorner"/>), so that once mirrored it faces the eye as the others do. Made and
    /// uploaded when first asked for; the batches wind their mirrored members the very same way.
    /// </summary>
    public Mesh Turned(Mesh mesh)
    {
        if (turned.TryGetValue(mesh.VaoId, out var known))
        {
            return known;
        }
        var copy = new Mesh
        {
            VertexCount = mesh.VertexCount,
            TriangleCount = mesh.TriangleCount,
        };
        var n = mesh.VertexCount;
        copy.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        copy.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        copy.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        copy.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        new ReadOnlySpan<float>(mesh.Vertices, n * 3).CopyTo(new Span<float>(copy.Vertices, n * 3));
        new ReadOnlySpan<float>(mesh.Normals, n * 3).CopyTo(new Span<float>(copy.Normals, n * 3));
        new ReadOnlySpan<byte>(mesh.Colors, n * 4).CopyTo(new Span<byte>(copy.Colors, n * 4));
        for (var i = 0; i < mesh.TriangleCount * 3; i++)
        {
            copy.Indices[i] = mesh.Indices[TurnedCorner(i)];
        }
        Raylib.UploadMesh(ref copy, false);
        turned[mesh.VaoId] = copy;
        return copy;
    }

    /// <summary>Which index of a model's list takes place <paramref name="i"/> in its triangles wound the other way: the second and third corners change places.</summary>
    public static int TurnedCorner(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    /// <summary>Copies a builder's triangles into a raylib mesh (memory raylib frees on unload), not yet uploaded.</summary>
    private static Mesh ToMesh(MeshBuilder b)
    {
        if (b.VertexCount > ushort.MaxValue)
        {
            throw new InvalidOperationException($"A model has {b.VertexCount} vertices; 16-bit indices hold {ushort.MaxValue}.");
        }
        var mesh = new Mesh
        {
            VertexCount = b.VertexCount,
            TriangleCount = b.Indices.Count / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(b.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(b.VertexCount * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(b.VertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(b.Indices.Count * sizeof(ushort)));
        for (var i = 0; i < b.VertexCount; i++)
        {
            var p = b.Positions[i];
            var n = b.Normals[i];
            var c = b.Paints[i];
            mesh.Vertices[i * 3] = -p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = -n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            mesh.Colors[i * 4] = ToByte(c.R);
            mesh.Colors[i * 4 + 1] = ToByte(c.G);
            mesh.Colors[i * 4 + 2] = ToByte(c.B);
            mesh.Colors[i * 4 + 3] = ToByte(c.Tint);
        }
        for (var i = 0; i < b.Indices.Count; i++)
        {
            mesh.Indices[i] = (ushort)b.Indices[i];
        }
        return mesh;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var mesh in meshes.Values.Concat(coarse.Values).Concat(turned.Values))
        {
            Raylib.UnloadMesh(mesh);
        }
        meshes.Clear();
        coarse.Clear();
        turned.Clear();
    }

    /// <summary>The mirror between the game's frame and the window's: x changes sign.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A game object's matrix (System.Numerics row-vector order) as the window draws it: mirrored on both
    /// sides (F·M·F, for vertices already mirrored) and transposed into raylib's layout.
    /// </summary>
    public static Matrix4x4 ToWindow(in Matrix4x4 m) => Matrix4x4.Transpose(ToWindowRows(m));

    /// <summary>F·M·F, still in System.Numerics row-vector order: moves mirrored vertices as M moves the game's.</summary>
    public static Matrix4x4 ToWindowRows(in Matrix4x4 m)
    {
        var f = m;
        // F·M·F with F = diag(-1, 1, 1, 1) flips the sign of every entry whose row or column (not both) is x.
        f.M12 = -f.M12;
        f.M13 = -f.M13;
        f.M14 = -f.M14;
        f.M21 = -f.M21;
        f.M31 = -f.M31;
        f.M41 = -f.M41;
        return f;
    }
}
