using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>Where on the window a frame needs the kept picture: boxes from its bottom left, null for everywhere.</summary>
internal interface IStillAreas
{
    /// <summary>Where the batches' early layers can draw.</summary>
    (int X0, int Y0, int X1, int Y1)? BoardArea((int X, int Y, int Width, int Height) viewport);

    /// <summary>Where something is still drawn against the board's depth this frame.</summary>
    (int X0, int Y0, int X1, int Y1)? DepthArea((int X, int Y, int Width, int Height) viewport);

    /// <summary>The box on the window of a box in the world, this frame; null where it reaches behind the eye.</summary>
    PixelBox? AreaOf(StaticBatchPlan.Box world);
}

/// <summary>One merged mesh of a batch and the table of its objects' matrices and colours.</summary>
internal struct BatchPart
{
    public Mesh Mesh;
    public uint Table;
    public int First;
    public int Count;

    /// <summary>Drawn after the renderers drawn alone.</summary>
    public bool Late;
}

/// <summary>
/// The merged meshes of the <see cref="StaticBatchPlan"/>: each square's resting renderers copied into one
/// mesh, each vertex naming its object's row in a small float texture that holds the matrices and colour a
/// single draw would have set as uniforms, computed by the same raylib functions from the same numbers. A
/// whole square is one draw call and looks exactly as its objects drawn one by one. A square's mesh is
/// rebuilt only in a frame where the plan marks it; its table is refilled then and when the camera changes.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Texels per object: three matrices of four columns and the colour.</summary>
    private const int RowTexels = 16;

    private readonly MeshLibrary meshes;
    private LitShader? shader;
    private Material material;
    private Vector3 viewPosition;
    private Matrix4x4 lastView;
    private Matrix4x4 lastProjection;
    private Matrix4x4 lastTransform;
    private float* rows;
    private int rowCapacity;
    private readonly FrameTarget? frame;
    private readonly StillPicture? still;
    private (int X, int Y, int Width, int Height) lastViewport;
    private Raylib_cs.Color lastBackground;
    private bool stillKept;
    private bool noPicture;
    private bool partsRestored;
    private PixelBox?[] chunkAreas = [];
    private bool chunkAreasKnown;
    private long earlyTriangles;

    /// <summary>
    /// The fewest triangles in the early layers for which the picture is kept: copying it (colour and
    /// depth, every sample) costs about what drawing a couple of thousand small triangles does.
    /// </summary>
    public const int MinTrianglesToKeep = 2000;

    /// <param name="frame">Where frames are drawn, for keeping the picture of the board at rest; null to draw it every frame.</param>
    public StaticBatches(MeshLibrary meshes, FrameTarget? frame)
    {
        this.frame = frame;
        this.meshes = meshes;
        Plan = new StaticBatchPlan(meshes.Bounds);
        still = frame is null ? null : new StillPicture(frame);
    }

    /// <summary>Whether this window keeps the picture of the board at rest.</summary>
    public bool KeepsStill => still is { Usable: true } && frame is { Usable: true };

    /// <summary>Frames whose board at rest came from the kept picture, and the frames that drew it anew into the picture, for measuring.</summary>
    public (long Shown, long Stored) StillFrames { get; private set; }

    public StaticBatchPlan Plan { get; }

    /// <summary>Draw calls issued for the batches in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Where the eye is, for the lighting, as in the shader of single objects.</summary>
    public void SetViewPosition(Vector3 windowPosition)
    {
        viewPosition = windowPosition;
        shader?.SetViewPosition(windowPosition);
    }

    /// <summary>
    /// The batches' shader, compiled when a batch is first drawn: the first frame draws every object by
    /// itself, so its compiling (and the memory the library keeps of it) stays out of the start-up.
    /// </summary>
    private ref Material BatchMaterial()
    {
        if (shader is null)
        {
            shader = new LitShader(batched: true);
            shader.SetViewPosition(viewPosition);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
        }
        return ref material;
    }

    /// <summary>
    /// Rebuilds the squares marked since the last frame and draws their early layers over the window's
    /// background (<paramref name="background"/>, already cleared); inside 3D mode. A frame in which nothing
    /// of them changed takes them, with the background, from the kept picture.
    /// </summary>
    /// <param name="areas">Asked, only in a frame that copies the kept picture, where on the window it is needed.</param>
    public void DrawEarly(Raylib_cs.Color background, IStillAreas areas)
    {
        DrawCalls = 0;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var transform = Rlgl.GetMatrixTransform();
        var cameraMoved = view != lastView || projection != lastProjection || transform != lastTransform;
        lastView = view;
        lastProjection = projection;
        lastTransform = transform;
        var chunks = Plan.Chunks;
        var changed = cameraMoved;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Dirty)
            {
                Rebuild(chunk);
                chunk.Dirty = false;
                FillTables(chunk, view, projection, transform);
                changed = true;
            }
            else if (cameraMoved)
            {
                FillTables(chunk, view, projection, transform);
            }
        }
        if (changed)
        {
            earlyTriangles = 0;
            for (var i = 0; i < chunks.Count; i++)
            {
                foreach (var part in chunks[i].Parts)
                {
                    earlyTriangles += part.Late ? 0 : part.Mesh.TriangleCount;
                }
            }
        }
        // A picture is kept only of a frame drawn into the frame target, and not of a small board, which
        // costs less to draw than the picture costs to copy.
        if (still is not { Usable: true } || earlyTriangles < MinTrianglesToKeep || frame is not { Drawing: true })
        {
            stillKept = false;
            noPicture = true;
            DrawEarlyLayers();
            return;
        }
        noPicture = false;
        var viewport = Gl.CurrentViewport();
        changed |= viewport != lastViewport || background.R != lastBackground.R || background.G != lastBackground.G
            || background.B != lastBackground.B || background.A != lastBackground.A;
        lastViewport = viewport;
        lastBackground = background;
        if (changed)
        {
            // The board is being edited or the view moves: drawn straight into the window, kept once it rests a frame.
            stillKept = false;
            DrawEarlyLayers();
        }
        else if (stillKept && still.Show(areas.BoardArea(viewport), areas.DepthArea(viewport)))
        {
            StillFrames = (StillFrames.Shown + 1, StillFrames.Stored);
        }
        else
        {
            DrawEarlyLayers();
            stillKept = still.Keep();
            if (stillKept)
            {
                StillFrames = (StillFrames.Shown, StillFrames.Stored + 1);
            }
        }
    }

    /// <summary>
    /// Whether the next frame, if nothing of the batches changes, can draw their early layers into a box
    /// alone (<see cref="DrawEarlyPart"/>): their picture is kept and current, or none is kept and they are
    /// drawn every frame. Not in the frame after a change, which draws them whole to keep their picture.
    /// </summary>
    public bool PartsDrawable => stillKept || noPicture;

    /// <summary>
    /// Starts a frame drawn in boxes (<see cref="PartsDrawable"/>): puts the kept picture of the early
    /// layers, and the cleared background with it, back into every box; false where no picture is kept,
    /// and each box must be cleared and the layers drawn into it (<see cref="DrawEarlyPart"/>).
    /// </summary>
    public bool RestoreParts(ReadOnlySpan<PixelBox> boxes)
    {
        chunkAreasKnown = false;
        partsRestored = stillKept && still is { Usable: true } && still.Restore(boxes);
        if (partsRestored)
        {
            StillFrames = (StillFrames.Shown + 1, StillFrames.Stored);
        }
        return partsRestored;
    }

    /// <summary>
    /// The early layers in a box of a frame drawn in boxes, the scissor set to it: nothing where the picture
    /// was put back, else the squares whose box on the window touches the clip.
    /// </summary>
    public void DrawEarlyPart(PixelBox clip, IStillAreas areas)
    {
        DrawCalls = 0;
        if (partsRestored)
        {
            return;
        }
        var chunks = Plan.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            if (ChunkArea(i, areas) is not { } a || a.Touches(clip))
            {
                DrawLayer(chunks[i], late: false);
            }
        }
    }

    /// <summary>Draws the late layers, after the renderers drawn alone: with <paramref name="clip"/>, only of the squares whose box on the window touches it.</summary>
    public void DrawLate(PixelBox? clip, IStillAreas areas)
    {
        var chunks = Plan.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (clip is { } c && HasLate(chunk) && ChunkArea(i, areas) is { } a && !a.Touches(c))
            {
                continue;
            }
            DrawLayer(chunk, late: true);
        }
    }

    /// <summary>
    /// The box on the window of square <paramref name="index"/>, worked out for every square once in a frame
    /// drawn in boxes (<see cref="RestoreParts"/> starts one): each box, early and late, asks the same.
    /// </summary>
    private PixelBox? ChunkArea(int index, IStillAreas areas)
    {
        if (!chunkAreasKnown)
        {
            var chunks = Plan.Chunks;
            if (chunkAreas.Length < chunks.Count)
            {
                chunkAreas = new PixelBox?[chunks.Count];
            }
            for (var i = 0; i < chunks.Count; i++)
            {
                chunkAreas[i] = areas.AreaOf(chunks[i].Box);
            }
            chunkAreasKnown = true;
        }
        return chunkAreas[index];
    }

    private static bool HasLate(StaticBatchPlan.Chunk chunk)
    {
        foreach (var part in chunk.Parts)
        {
            if (part.Late)
            {
                return true;
            }
        }
        return false;
    }

    private void DrawEarlyLayers()
    {
        var chunks = Plan.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            DrawLayer(chunks[i], late: false);
        }
    }

    private void DrawLayer(StaticBatchPlan.Chunk chunk, bool late)
    {
        for (var k = 0; k < chunk.Parts.Count; k++)
        {
            var part = chunk.Parts[k];
            if (part.Late != late)
            {
                continue;
            }
            ref var material = ref BatchMaterial();
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D
            {
                Id = part.Table,
                Width = RowTexels,
                Height = part.Count,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR32G32B32A32,
            };
            Raylib.DrawMesh(part.Mesh, material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    private Mesh Source(in StaticBatchPlan.Entry e) => meshes.For(e.Mesh, e.World);

    private void Rebuild(StaticBatchPlan.Chunk chunk)
    {
        Release(chunk);
        StaticBatchPlan.SortForDrawing(chunk);
        var members = chunk.Members;
        var first = 0;
        while (first < members.Count)
        {
            // As many members of one layer as one mesh's 16-bit indices reach; a single model always fits (the library checks).
            var late = members[first].Late;
            var vertices = 0;
            var triangles = 0;
            var end = first;
            while (end < members.Count && members[end].Late == late)
            {
                var m = Source(members[end]);
                if (vertices + m.VertexCount > ushort.MaxValue + 1)
                {
                    break;
                }
                vertices += m.VertexCount;
                triangles += m.TriangleCount;
                end++;
            }
            var count = end - first;
            var table = Rlgl.LoadTexture(null, RowTexels, count, PixelFormat.UncompressedR32G32B32A32, 1);
            chunk.Parts.Add(new BatchPart
            {
                Mesh = Merge(members, first, end, vertices, triangles),
                Table = table,
                First = first,
                Count = count,
                Late = late,
            });
            first = end;
        }
    }

    /// <summary>Members [first, end) as one uploaded mesh (memory raylib frees on unload).</summary>
    private Mesh Merge(List<StaticBatchPlan.Entry> members, int first, int end, int vertexCount, int triangleCount)
    {
        var merged = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
        };
        merged.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        merged.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        merged.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        merged.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        merged.Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
        var v = 0;
        var t = 0;
        for (var i = first; i < end; i++)
        {
            var source = Source(members[i]);
            MergeOne(source, i - first, merged, v, t, mirrored: members[i].World.GetDeterminant() < 0);
            v += source.VertexCount;
            t += source.TriangleCount * 3;
        }
        Raylib.UploadMesh(ref merged, false);
        return merged;
    }

    /// <summary>
    /// Copies one model, as it lies in its own frame, into the merged mesh at vertex <paramref name="v"/> and
    /// index <paramref name="t"/>, every vertex naming the object's row <paramref name="slot"/>. The triangles
    /// of an object whose matrix mirrors it are wound the other way round, corner for corner as the model
    /// drawn alone is (<see cref="MeshLibrary.Turned"/>): once placed, every triangle of the batch faces the
    /// eye with the same winding, and the rasteriser meets each one as it would drawn alone.
    /// </summary>
    internal static void MergeOne(in Mesh source, int slot, in Mesh into, int v, int t, bool mirrored)
    {
        var n = source.VertexCount;
        new ReadOnlySpan<float>(source.Vertices, n * 3).CopyTo(new Span<float>(into.Vertices + v * 3, n * 3));
        new ReadOnlySpan<float>(source.Normals, n * 3).CopyTo(new Span<float>(into.Normals + v * 3, n * 3));
        new ReadOnlySpan<byte>(source.Colors, n * 4).CopyTo(new Span<byte>(into.Colors + v * 4, n * 4));
        for (var i = 0; i < n; i++)
        {
            into.TexCoords[(v + i) * 2] = slot;
            into.TexCoords[(v + i) * 2 + 1] = 0;
        }
        var indices = source.TriangleCount * 3;
        for (var i = 0; i < indices; i++)
        {
            into.Indices[t + i] = (ushort)(v + source.Indices[mirrored ? MeshLibrary.TurnedCorner(i) : i]);
        }
    }

    /// <summary>Writes every member's row: what a single draw of it would set as its uniforms now.</summary>
    private void FillTables(StaticBatchPlan.Chunk chunk, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 transform)
    {
        foreach (var part in chunk.Parts)
        {
            var need = part.Count * RowTexels * 4;
            if (need > rowCapacity)
            {
                rows = (float*)NativeMemory.Realloc(rows, (nuint)(need * sizeof(float)));
                rowCapacity = need;
            }
            for (var i = 0; i < part.Count; i++)
            {
                var e = chunk.Members[part.First + i];
                WriteRow(new Span<float>(rows + i * RowTexels * 4, RowTexels * 4), e, view, projection, transform);
            }
            Rlgl.UpdateTexture(part.Table, 0, 0, RowTexels, part.Count, PixelFormat.UncompressedR32G32B32A32, rows);
        }
    }

    /// <summary>
    /// One object's row, worked out as the single draw works it out (the model, then model·view·projection
    /// and the inverse transpose of the model, by raylib's own functions), so the numbers agree to the bit.
    /// </summary>
    internal static void WriteRow(Span<float> row, StaticBatchPlan.Entry e, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 transform)
    {
        var given = MeshLibrary.ToWindow(e.World);
        var model = Raymath.MatrixMultiply(given, transform);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        var normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(model));
        Columns(row[..16], mvp);
        Columns(row[16..32], given);
        Columns(row[32..48], normal);
        var tint = WorldRenderer.ToRaylib(e.Color);
        row[48] = tint.R / 255f;
        row[49] = tint.G / 255f;
        row[50] = tint.B / 255f;
        row[51] = tint.A / 255f;
        row[52..].Clear();
    }

    /// <summary>A raylib matrix as the shader receives it: column after column.</summary>
    private static void Columns(Span<float> into, in Matrix4x4 m)
    {
        into[0] = m.M11;
        into[1] = m.M21;
        into[2] = m.M31;
        into[3] = m.M41;
        into[4] = m.M12;
        into[5] = m.M22;
        into[6] = m.M32;
        into[7] = m.M42;
        into[8] = m.M13;
        into[9] = m.M23;
        into[10] = m.M33;
        into[11] = m.M43;
        into[12] = m.M14;
        into[13] = m.M24;
        into[14] = m.M34;
        into[15] = m.M44;
    }

    private static void Release(StaticBatchPlan.Chunk chunk)
    {
        foreach (var part in chunk.Parts)
        {
            Raylib.UnloadMesh(part.Mesh);
            Rlgl.UnloadTexture(part.Table);
        }
        chunk.Parts.Clear();
    }

    public void Dispose()
    {
        foreach (var chunk in Plan.Chunks)
        {
            Release(chunk);
        }
        shader?.Dispose();
        still?.Dispose();
        NativeMemory.Free(rows);
        rows = null;
        rowCapacity = 0;
    }
}
