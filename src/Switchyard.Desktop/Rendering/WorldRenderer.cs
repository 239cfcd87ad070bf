using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchyard.Engine;
using Camera = Switchyard.Engine.Camera;
using EColor = Switchyard.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// Draws the world the engine holds: every live mesh renderer with its object's transform and colour,
/// particle bursts, and world labels over them, seen through the main camera. Opaque renderers at rest are
/// drawn through merged batches (<see cref="StaticBatches"/>), moving ones one by one. It reads components
/// and never calls game code.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable, IStillAreas
{
    private readonly MeshLibrary meshes;
    private readonly LitShader shader;
    private readonly StaticBatches batches;
    private readonly TextCache text;
    private readonly Action<string> say;
    private readonly HashSet<string> unknownMeshes = new(StringComparer.Ordinal);
    private readonly List<Transparent> transparent = new();
    private readonly List<WorldLabel> labels = new();
    private readonly List<Single> singles = new();
    private readonly List<StaticBatchPlan.Alone> alone = new();
    private Camera? frameCamera;
    private Camera3D camera;
    private ScreenSize frameScreen;
    private (int X0, int Y0, int X1, int Y1)? boardArea;
    private (long, Vector3, Quaternion, float, ScreenSize, (int, int, int, int))? boardAreaKey;

    /// <summary>Pixels added around each object's projected box, for the rasteriser's rounding and the samples beside a pixel's centre.</summary>
    private const int AreaMargin = 2;

    private Material material;

    /// <summary>A renderer or a burst drawn by itself this frame, in the scene's order.</summary>
    private readonly struct Single(MeshRenderer? renderer, ParticleBurst? burst, in Matrix4x4 world)
    {
        public readonly MeshRenderer? Renderer = renderer;
        public readonly ParticleBurst? Burst = burst;
        public readonly Matrix4x4 World = world;
    }

    private readonly struct Transparent(MeshRenderer renderer, float distance)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly float Distance = distance;
    }

    /// <param name="frame">Where frames are drawn, for keeping the picture of the board at rest between frames; null to draw it every frame.</param>
    public WorldRenderer(TextCache text, Action<string> say, FrameTarget? frame = null)
    {
        this.text = text;
        this.say = say;
        meshes = new MeshLibrary();
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        batches = new StaticBatches(meshes, frame);
    }

    /// <summary>Whether opaque renderers at rest are drawn in merged batches; off, each is drawn by itself.</summary>
    public bool Batching { get; init; } = true;

    /// <summary>Whether the faces of opaque models turned away from the eye are left out; off, both sides are drawn.</summary>
    public bool CullBackFaces { get; init; } = true;

    /// <summary>The batching of renderers at rest, for measuring.</summary>
    public StaticBatchPlan Plan => batches.Plan;

    /// <summary>The batches themselves, for measuring what they draw.</summary>
    public StaticBatches Batches => batches;

    /// <summary>Draw calls of the world in the last frame drawn (every box of a frame drawn in parts): batches, single meshes and particles.</summary>
    public int DrawCalls { get; private set; }

    private int callsThisFrame;

    /// <summary>
    /// Frames prepared so far. The first one draws every renderer by itself: making the batches (merging
    /// their meshes and, on a software rasteriser, compiling the batch shader) would hold the first
    /// picture back by tens of milliseconds; they are made from the second frame on, the same picture.
    /// </summary>
    private int prepared;

    /// <summary>The background colour of the main camera, or a neutral one without a camera.</summary>
    public static RColor Background(Runtime runtime) =>
        runtime.MainCamera is { } cam ? ToRaylib(cam.Background) : new RColor(40, 44, 52, 255);

    /// <summary>Draws the world of this frame: <see cref="Prepare"/> and <see cref="Render"/> everywhere.</summary>
    public void Draw(Runtime runtime)
    {
        if (Prepare(runtime))
        {
            Render(runtime, clip: null);
        }
    }

    /// <summary>
    /// Sorts this frame's components into the batched, those drawn alone, the see-through ones and the labels,
    /// and lets the batches follow what moved; no drawing. False without a camera: the world draws nothing.
    /// </summary>
    public bool Prepare(Runtime runtime)
    {
        prepared++;
        callsThisFrame = 0;
        transparent.Clear();
        labels.Clear();
        singles.Clear();
        alone.Clear();
        var cam = runtime.MainCamera;
        frameCamera = cam;
        if (cam is null)
        {
            return false;
        }
        var pose = cam.Transform;
        var eye = pose.Position;
        camera = new Camera3D
        {
            Position = MeshLibrary.Mirror(eye),
            Target = MeshLibrary.Mirror(eye + pose.Forward),
            Up = MeshLibrary.Mirror(pose.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        frameScreen = runtime.Screen;
        var plan = batches.Plan;
        plan.BeginFrame();
        var collect = new Collect(this, eye);
        Walk(runtime, ref collect);
        plan.EndFrame(CollectionsMarshal.AsSpan(alone));
        SortFarthestFirst();
        return true;
    }

    /// <summary>
    /// Draws what <see cref="Prepare"/> sorted; with <paramref name="clip"/> (a box of the window from its
    /// bottom left, the scissor already set to it) only there, where the batches' early layers come from
    /// their kept picture or are drawn again, so the box comes out as the whole frame would have it.
    /// </summary>
    /// <param name="items">With a clip, this frame's items (<see cref="AddItems"/>): what does not reach into the clip is not drawn at all.</param>
    public void Render(Runtime runtime, PixelBox? clip, ReadOnlySpan<FrameDamage.Item> items = default)
    {
        var cam = frameCamera;
        if (cam is null)
        {
            return;
        }
        shader.SetViewPosition(camera.Position);
        batches.SetViewPosition(camera.Position);

        Raylib.BeginMode3D(camera);
        // The models are closed: a face turned away from the eye is always behind one turned toward it, so
        // it is not drawn at all (mirrored objects are drawn wound the other way round, see MeshLibrary.Turned).
        Faces.Cull(CullBackFaces);
        // In the scene's order around the single ones (see the plan): where a train's wheels touch a rail
        // at one depth, what comes later still covers what came before.
        if (clip is { } box)
        {
            batches.DrawEarlyPart(box, this);
        }
        else
        {
            batches.DrawEarly(Background(runtime), this);
        }
        for (var i = 0; i < singles.Count; i++)
        {
            var single = singles[i];
            if (Outside(clip, items, i))
            {
                continue;
            }
            if (single.Renderer is { } mr)
            {
                DrawRenderer(mr, single.World);
            }
            else if (single.Burst is { } burst)
            {
                DrawBurst(burst);
            }
        }
        batches.DrawLate(clip, this);
        callsThisFrame += batches.DrawCalls;
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            // Through a see-through model its far side shows.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Count; i++)
            {
                if (Outside(clip, items, singles.Count + i))
                {
                    continue;
                }
                var mr = transparent[i].Renderer;
                DrawRenderer(mr, mr.Transform.LocalToWorld);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Faces.Restore();
        Raylib.EndMode3D();
        DrawCalls = callsThisFrame;

        var screen = runtime.Screen;
        for (var i = 0; i < labels.Count; i++)
        {
            if (!Outside(clip, items, singles.Count + transparent.Count + i))
            {
                DrawLabel(cam, labels[i], screen);
            }
        }
    }

    /// <summary>Whether the item at <paramref name="index"/> reaches nowhere into the clip (never without a clip).</summary>
    private static bool Outside(PixelBox? clip, ReadOnlySpan<FrameDamage.Item> items, int index) =>
        clip is { } c && index < items.Length && !items[index].Anywhere && !items[index].Box.Touches(c);

    /// <summary>
    /// This frame's things drawn over the board at rest, as items for <see cref="FrameDamage"/>: the renderers
    /// drawn alone (and flying bursts, which can colour anywhere), the see-through ones and the world labels,
    /// each with what it draws and its box on a window <paramref name="height"/> rows high.
    /// </summary>
    public void AddItems(FrameDamage.Items into, float scaleX, float scaleY, int height)
    {
        var cam = frameCamera;
        if (cam is null)
        {
            return;
        }
        var screen = frameScreen;
        var order = 0;
        for (var i = 0; i < singles.Count; i++)
        {
            var single = singles[i];
            if (single.Renderer is { } mr)
            {
                into.Add(RendererItem(order++, mr, single.World, cam, screen, scaleX, scaleY, height));
            }
            else
            {
                // A burst in the air can colour anywhere; one on the ground draws nothing.
                var h = new FrameDamage.Print();
                h.Add(order++);
                var flying = single.Burst is { } burst && Flying(burst);
                h.Add(flying ? single.Burst!.Progress : -1f);
                into.Add(new FrameDamage.Item(h.Value, default, Anywhere: flying));
            }
        }
        for (var i = 0; i < transparent.Count; i++)
        {
            var mr = transparent[i].Renderer;
            into.Add(RendererItem(order++, mr, mr.Transform.LocalToWorld, cam, screen, scaleX, scaleY, height));
        }
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var h = new FrameDamage.Print();
            h.Add(order++);
            h.Add(label.Text);
            h.Add(label.Color);
            h.Add(label.Size);
            h.Add(label.Transform.Position + label.Offset);
            var box = LabelBounds(cam, label, screen) is { } r
                ? PixelBox.FromScreen(r.Left, r.Top, r.Right, r.Bottom, scaleX, scaleY, height, AreaMargin)
                : default;
            into.Add(new FrameDamage.Item(h.Value, box, Anywhere: false));
        }
    }

    private FrameDamage.Item RendererItem(int order, MeshRenderer mr, in Matrix4x4 world, Camera cam, ScreenSize screen, float scaleX, float scaleY, int height)
    {
        var h = new FrameDamage.Print();
        h.Add(order);
        h.Add(mr.Mesh);
        h.Add(mr.Color);
        h.Add(world);
        return TryArea(cam, screen, mr.Mesh, world, scaleX, scaleY, height, out var a)
            ? new FrameDamage.Item(h.Value, new PixelBox(a.X0, a.Y0, a.X1, a.Y1), Anywhere: false)
            : new FrameDamage.Item(h.Value, default, Anywhere: true);
    }

    /// <summary>Where on the screen a world label's text and rim are drawn; null where it is not drawn (behind the eye or too small).</summary>
    private (float Left, float Top, float Right, float Bottom)? LabelBounds(Camera cam, WorldLabel label, ScreenSize screen)
    {
        if (!LabelPlace(cam, label, screen, out var centre, out var px))
        {
            return null;
        }
        var size = text.Measure(label.Text, px);
        var rim = RimOf(px);
        // Glyphs may reach a little past the measured line.
        var pad = rim + px * 0.2f;
        return (centre.X - size.X * 0.5f - pad, centre.Y - size.Y * 0.5f - pad, centre.X + size.X * 0.5f + pad, centre.Y + size.Y * 0.5f + pad);
    }

    /// <summary>What a walk of the scene meets that the world draws.</summary>
    internal interface IVisitor
    {
        void Renderer(MeshRenderer renderer);

        void Burst(ParticleBurst burst);

        void Label(WorldLabel label);
    }

    /// <summary>
    /// Meets every component the world draws, in the scene's order and under the conditions it is drawn
    /// (its object active, it enabled, a label with text); allocates nothing.
    /// </summary>
    public static void Walk<T>(Runtime runtime, ref T visitor)
        where T : struct, IVisitor
    {
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            var comps = obj.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer { Enabled: true } mr:
                        visitor.Renderer(mr);
                        break;
                    case ParticleBurst { Enabled: true } burst:
                        visitor.Burst(burst);
                        break;
                    case WorldLabel { Enabled: true } label when label.Text.Length > 0:
                        visitor.Label(label);
                        break;
                }
            }
        }
    }

    /// <summary>Whether a burst's cubes are in the air: one not started or landed draws nothing, however its clock runs.</summary>
    public static bool Flying(ParticleBurst burst) => burst.Progress is >= 0 and < 1 && burst.Count > 0;

    /// <summary>Sorts this frame's components into the see-through, the batched and those drawn alone, in the scene's order.</summary>
    private struct Collect(WorldRenderer r, Vector3 eye) : IVisitor
    {
        private int order;

        public void Renderer(MeshRenderer mr)
        {
            if (mr.Transparent || mr.Color.A < 0.999f)
            {
                r.transparent.Add(new Transparent(mr, Vector3.DistanceSquared(mr.Transform.Position, eye)));
                return;
            }
            var world = mr.Transform.LocalToWorld;
            r.ReportUnknown(mr);
            if (!r.Batching || r.prepared == 1 || !r.batches.Plan.Track(mr, world, order))
            {
                r.singles.Add(new Single(mr, null, world));
                r.alone.Add(new StaticBatchPlan.Alone(order, StaticBatchPlan.WorldBox(r.meshes.Bounds(mr.Mesh), world)));
            }
            order++;
        }

        public void Burst(ParticleBurst burst)
        {
            r.singles.Add(new Single(null, burst, Matrix4x4.Identity));
            r.alone.Add(new StaticBatchPlan.Alone(order++, StaticBatchPlan.Box.Everywhere));
        }

        public readonly void Label(WorldLabel label) => r.labels.Add(label);
    }

    /// <summary>
    /// Where this frame draws against the board's depth after the batches' early layers: one box on the
    /// window (pixels from its bottom left) around the renderers drawn alone, the see-through ones and the
    /// batches' late members (one copy of a big box costs less than many small ones). Null for the whole
    /// window: a particle burst flies, or a box reaches behind the camera.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1)? DepthArea((int X, int Y, int Width, int Height) viewport)
    {
        var cam = frameCamera!;
        var screen = frameScreen;
        var scaleX = viewport.Width / (float)screen.Width;
        var scaleY = viewport.Height / (float)screen.Height;
        (int X0, int Y0, int X1, int Y1)? union = null;
        bool Add(string mesh, in Matrix4x4 world)
        {
            if (!TryArea(cam, screen, mesh, world, scaleX, scaleY, viewport.Height, out var a))
            {
                return false;
            }
            union = Union(union, a);
            return true;
        }
        for (var i = 0; i < singles.Count; i++)
        {
            var single = singles[i];
            if (single.Renderer is not { } mr || !Add(mr.Mesh, single.World))
            {
                return null;
            }
        }
        for (var i = 0; i < transparent.Count; i++)
        {
            var mr = transparent[i].Renderer;
            if (!Add(mr.Mesh, mr.Transform.LocalToWorld))
            {
                return null;
            }
        }
        var chunks = batches.Plan.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            foreach (var e in chunks[i].Members)
            {
                if (e.Late && !Add(e.Mesh, e.World))
                {
                    return null;
                }
            }
        }
        // Nothing drawn against the board: an empty box, so no depth is copied.
        return union ?? (0, 0, 0, 0);
    }

    private static (int X0, int Y0, int X1, int Y1) Union((int X0, int Y0, int X1, int Y1)? box, (int X0, int Y0, int X1, int Y1) add) =>
        box is { } b ? (Math.Min(b.X0, add.X0), Math.Min(b.Y0, add.Y0), Math.Max(b.X1, add.X1), Math.Max(b.Y1, add.Y1)) : add;

    /// <summary>
    /// The box on the window (pixels from its bottom left, with a margin) of a model at
    /// <paramref name="world"/>; false when a corner of it is not in front of the camera.
    /// </summary>
    private bool TryArea(Camera cam, ScreenSize screen, string mesh, in Matrix4x4 world, float scaleX, float scaleY, int height,
        out (int X0, int Y0, int X1, int Y1) area) =>
        TryArea(cam, screen, meshes.Bounds(mesh), world, scaleX, scaleY, height, out area);

    public PixelBox? AreaOf(StaticBatchPlan.Box box)
    {
        var viewport = Gl.CurrentViewport();
        var scaleX = viewport.Width / (float)frameScreen.Width;
        var scaleY = viewport.Height / (float)frameScreen.Height;
        return TryArea(frameCamera!, frameScreen, (box.Min, box.Max), Matrix4x4.Identity, scaleX, scaleY, viewport.Height, out var a)
            ? new PixelBox(a.X0, a.Y0, a.X1, a.Y1)
            : null;
    }

    private static bool TryArea(Camera cam, ScreenSize screen, (Vector3 Min, Vector3 Max) local, in Matrix4x4 world, float scaleX, float scaleY, int height,
        out (int X0, int Y0, int X1, int Y1) area)
    {
        area = default;
        var (min, max) = local;
        var left = float.MaxValue;
        var top = float.MaxValue;
        var right = float.MinValue;
        var bottom = float.MinValue;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y, (c & 4) != 0 ? max.Z : min.Z);
            var p = cam.WorldToScreen(Vector3.Transform(corner, world), screen);
            if (p.Z <= cam.NearClip)
            {
                return false;
            }
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }
        area = (
            (int)MathF.Floor(left * scaleX) - AreaMargin,
            height - (int)MathF.Ceiling(bottom * scaleY) - AreaMargin,
            (int)MathF.Ceiling(right * scaleX) + AreaMargin,
            height - (int)MathF.Floor(top * scaleY) + AreaMargin);
        return true;
    }

    /// <summary>
    /// The box on the window of every member of the batches' early layers, worked out again only when the
    /// batches or the view change; null for the whole window (a box reaching behind the camera).
    /// </summary>
    public (int X0, int Y0, int X1, int Y1)? BoardArea((int X, int Y, int Width, int Height) viewport)
    {
        var cam = frameCamera!;
        var screen = frameScreen;
        var pose = cam.Transform;
        var key = (batches.Plan.Rebuilds, pose.Position, pose.Rotation, cam.FieldOfView, screen, viewport);
        if (boardAreaKey is { } known && known == key)
        {
            return boardArea;
        }
        boardAreaKey = key;
        boardArea = null;
        var scaleX = viewport.Width / (float)screen.Width;
        var scaleY = viewport.Height / (float)screen.Height;
        (int X0, int Y0, int X1, int Y1)? union = null;
        var chunks = batches.Plan.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            foreach (var e in chunks[i].Members)
            {
                if (e.Late)
                {
                    continue;
                }
                if (!TryArea(cam, screen, e.Mesh, e.World, scaleX, scaleY, viewport.Height, out var a))
                {
                    return null;
                }
                union = Union(union, a);
            }
        }
        // No member: an empty box, so nothing but the cleared background is copied.
        boardArea = union ?? (0, 0, 0, 0);
        return boardArea;
    }

    /// <summary>Farthest first, so nearer see-through parts blend over farther ones; an insertion sort, which allocates nothing.</summary>
    private void SortFarthestFirst()
    {
        for (var i = 1; i < transparent.Count; i++)
        {
            var item = transparent[i];
            var j = i - 1;
            while (j >= 0 && transparent[j].Distance < item.Distance)
            {
                transparent[j + 1] = transparent[j];
                j--;
            }
            transparent[j + 1] = item;
        }
    }

    private void DrawRenderer(MeshRenderer mr, in Matrix4x4 world)
    {
        ReportUnknown(mr);
        var mesh = meshes.For(mr.Mesh, world);
        if (!mr.Transparent && mr.Color.A >= 0.999f && world.GetDeterminant() < 0)
        {
            // A mirrored object turns its model's winding over: the model wound the other way round turns it back.
            mesh = meshes.Turned(mesh);
        }
        DrawMesh(mesh, mr.Color, world);
    }

    /// <summary>Says once per name that a renderer asks for a model the library lacks (it is drawn as a cube).</summary>
    private void ReportUnknown(MeshRenderer mr)
    {
        if (!meshes.TryGet(mr.Mesh, out _) && unknownMeshes.Add(mr.Mesh))
        {
            say($"switchyard: no model named '{mr.Mesh}' (on '{mr.SceneObject.Name}'); drawing a cube");
        }
    }

    private void DrawMesh(Mesh mesh, EColor color, in Matrix4x4 gameMatrix)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        Raylib.DrawMesh(mesh, material, MeshLibrary.ToWindow(gameMatrix));
        callsThisFrame++;
    }

    /// <summary>
    /// Little cubes thrown up and out from the object, falling back under gravity and shrinking as the burst
    /// runs out; each cube's direction comes from its number, so a burst looks the same every time.
    /// </summary>
    private void DrawBurst(ParticleBurst burst)
    {
        if (!Flying(burst))
        {
            return;
        }
        var progress = burst.Progress;
        var t = progress * burst.Duration;
        var origin = burst.Transform.Position;
        var size = 0.07f * (1f - progress * 0.7f);
        var color = burst.Color;
        for (var i = 0; i < burst.Count; i++)
        {
            var h1 = Hash(i * 3 + 1);
            var h2 = Hash(i * 3 + 2);
            var h3 = Hash(i * 3 + 3);
            var angle = h1 * MathF.Tau;
            var speed = 0.8f + h2 * 1.4f;
            var up = 1.6f + h3 * 1.8f;
            var p = origin + new Vector3(MathF.Cos(angle) * speed * t, up * t - 4.5f * t * t, MathF.Sin(angle) * speed * t);
            var spin = Matrix4x4.CreateRotationY(angle + t * 6f) * Matrix4x4.CreateRotationX(t * (3f + h2 * 5f));
            var m = Matrix4x4.CreateScale(size) * spin * Matrix4x4.CreateTranslation(p);
            var shade = 0.8f + 0.4f * h3;
            DrawMesh(meshes.Cube, color.Scaled(shade), m);
        }
    }

    private static float Hash(int n)
    {
        var x = (uint)n * 0x9E3779B1u;
        x ^= x >> 15;
        x *= 0x85EBCA77u;
        x ^= x >> 13;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A world label at its projected place, as tall on screen as its size in the world there.</summary>
    private void DrawLabel(Camera cam, WorldLabel label, ScreenSize screen)
    {
        if (LabelPlace(cam, label, screen, out var centre, out var px))
        {
            text.DrawOutlined(label.Text, centre, px, ToRaylib(label.Color), new RColor(20, 22, 28, (int)(230 * label.Color.A)), RimOf(px));
        }
    }

    /// <summary>The rim around a world label's text.</summary>
    private static float RimOf(float px) => MathF.Max(1f, px * 0.07f);

    /// <summary>Where on the screen a world label is centred and how tall its text is there; false where it is not drawn.</summary>
    private static bool LabelPlace(Camera cam, WorldLabel label, ScreenSize screen, out Vector2 centre, out float px)
    {
        centre = default;
        px = 0;
        var p = cam.WorldToScreen(label.Transform.Position + label.Offset, screen);
        if (p.Z <= cam.NearClip)
        {
            return false;
        }
        var focal = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * screen.Height * 0.5f;
        px = label.Size * focal / p.Z;
        centre = new Vector2(p.X, p.Y);
        return px >= 4f;
    }

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        batches.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }
}
