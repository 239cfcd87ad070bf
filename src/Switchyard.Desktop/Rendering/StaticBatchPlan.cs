using System.Numerics;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// Decides which opaque mesh renderers are drawn as part of a merged batch and which one by one. A renderer
/// that keeps its mesh, colour and place from one frame to the next belongs to the batch of the square of
/// the board it stands on; one that changes leaves it at once and is drawn by itself until it has rested
/// for <see cref="RestFrames"/> frames. A batch is marked for rebuilding only when a member joins, leaves
/// or disappears, so a still board costs no rebuilding at all. It only reads components.
/// <para>
/// Where two objects meet at one depth (a train's wheels on a rail) the one drawn later covers the other,
/// and one by one they are drawn in the scene's order. To keep that, a batch is drawn in two layers: its
/// members drawn before the renderers drawn alone, and after them those that come later in the scene than
/// one of those renderers and touch its box (rails laid during play come after the trains). Opaque things
/// that do not touch cannot meet at one depth, so drawn in any order they give the same picture: a hand
/// made before the board and floating over it leaves the board in the early layer. Within a layer the
/// members keep the scene's order.
/// </para>
/// </summary>
/// <param name="bounds">The box a model fills, in its own frame, by its name.</param>
internal sealed class StaticBatchPlan(Func<string, (Vector3 Min, Vector3 Max)> bounds)
{
    /// <summary>How near two boxes may come and still count as touching (a wheel resting on a rail touches it).</summary>
    public const float TouchMargin = 1e-3f;

    /// <summary>The side of the square of the board one batch covers, in world units (a cell is one).</summary>
    public const float ChunkSize = 4f;

    /// <summary>How long a renderer that has moved must rest before it joins a batch again; a pause in a walk is not a rest.</summary>
    public const int RestFrames = 20;

    private readonly Dictionary<MeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> tracked = new();
    private readonly Stack<Entry> spare = new();
    private readonly Dictionary<(int, int), Chunk> byCell = new();
    private readonly List<Chunk> chunks = new();
    private long frame;

    /// <summary>Every batch made so far; an empty one is kept for its square.</summary>
    public IReadOnlyList<Chunk> Chunks => chunks;

    /// <summary>How many times a batch has been marked for rebuilding, for measuring.</summary>
    public long Rebuilds { get; private set; }

    /// <summary>How many renderers are drawn by a batch at the moment.</summary>
    public int Batched { get; private set; }

    public void BeginFrame() => frame++;

    private long settlingIn = -1;

    /// <summary>
    /// A renderer that moved rests this frame but has not rested long enough to join its batch: the frames
    /// that count its rest are wanted, though they show nothing new, so that it is batched before the next change.
    /// </summary>
    public bool Settling => settlingIn == frame;

    /// <summary>
    /// Records what the renderer looks like this frame (its world matrix in the game's frame); true when a
    /// batch draws it, false when the caller draws it by itself.
    /// </summary>
    /// <param name="order">The renderer's place in this frame's walk of the scene.</param>
    public bool Track(MeshRenderer renderer, in Matrix4x4 world, int order)
    {
        var mesh = renderer.Mesh;
        var color = renderer.Color;
        if (!entries.TryGetValue(renderer, out var e))
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry();
            e.Late = false;
            e.Renderer = renderer;
            e.Mesh = mesh;
            e.Color = color;
            e.World = world;
            e.Box = WorldBox(bounds(mesh), world);
            e.Rest = 0;
            e.Moved = false;
            entries.Add(renderer, e);
            tracked.Add(e);
        }
        else if (string.Equals(e.Mesh, mesh, StringComparison.Ordinal) && e.Color == color && e.World == world)
        {
            e.Rest++;
        }
        else
        {
            e.Mesh = mesh;
            e.Color = color;
            e.World = world;
            e.Box = WorldBox(bounds(mesh), world);
            e.Rest = 0;
            e.Moved = true;
            Leave(e);
        }
        e.Seen = frame;
        e.Order = order;
        // A renderer that has never changed (a board just built) joins at once.
        if (e.Chunk is null && e.Rest >= (e.Moved ? RestFrames : 0))
        {
            Join(e);
        }
        else if (e.Chunk is null && e.Moved && e.Rest > 0)
        {
            settlingIn = frame;
        }
        return e.Chunk is not null;
    }

    /// <summary>
    /// Drops the renderers not met this frame (destroyed, switched off, turned see-through), and puts each
    /// member in the layer that keeps the scene's order around the renderers drawn alone
    /// (<paramref name="alone"/>: their places in the walk and their boxes in the world). With none drawn
    /// alone the layers stay as they were.
    /// </summary>
    public void EndFrame(ReadOnlySpan<Alone> alone)
    {
        for (var i = tracked.Count - 1; i >= 0; i--)
        {
            var e = tracked[i];
            if (e.Seen == frame)
            {
                continue;
            }
            Leave(e);
            entries.Remove(e.Renderer!);
            tracked[i] = tracked[^1];
            tracked.RemoveAt(tracked.Count - 1);
            e.Renderer = null;
            spare.Push(e);
        }
        if (alone.IsEmpty)
        {
            return;
        }
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            // Most squares touch nothing drawn alone: their whole box says so.
            var near = false;
            foreach (var a in alone)
            {
                if (Touch(a.Box, chunk.Box))
                {
                    near = true;
                    break;
                }
            }
            foreach (var e in chunk.Members)
            {
                var late = false;
                if (near)
                {
                    foreach (var a in alone)
                    {
                        if (a.Order < e.Order && Touch(a.Box, e.Box))
                        {
                            late = true;
                            break;
                        }
                    }
                }
                if (late != e.Late)
                {
                    e.Late = late;
                    MarkDirty(chunk);
                }
            }
        }
    }

    /// <summary>A renderer drawn alone this frame: its place in the walk and its box in the world.</summary>
    public readonly record struct Alone(int Order, Box Box);

    /// <summary>A box in the world, lowest and highest corners.</summary>
    public readonly record struct Box(Vector3 Min, Vector3 Max)
    {
        /// <summary>A box that touches everything (a thing whose extent is not known, as a particle burst).</summary>
        public static readonly Box Everywhere = new(new Vector3(float.MinValue), new Vector3(float.MaxValue));

        public Box Union(Box other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    public static bool Touch(Box a, Box b) =>
        a.Min.X <= b.Max.X + TouchMargin && b.Min.X <= a.Max.X + TouchMargin
        && a.Min.Y <= b.Max.Y + TouchMargin && b.Min.Y <= a.Max.Y + TouchMargin
        && a.Min.Z <= b.Max.Z + TouchMargin && b.Min.Z <= a.Max.Z + TouchMargin;

    /// <summary>The box in the world of a model's box (<paramref name="local"/>) placed by <paramref name="world"/>.</summary>
    public static Box WorldBox((Vector3 Min, Vector3 Max) local, in Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) != 0 ? local.Max.X : local.Min.X, (c & 2) != 0 ? local.Max.Y : local.Min.Y, (c & 4) != 0 ? local.Max.Z : local.Min.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Box(min, max);
    }

    /// <summary>Puts a batch's members in the scene's order (late ones after early ones), before it is built; allocates nothing.</summary>
    public static void SortForDrawing(Chunk chunk)
    {
        var m = chunk.Members;
        for (var i = 1; i < m.Count; i++)
        {
            var item = m[i];
            var j = i - 1;
            while (j >= 0 && Before(item, m[j]))
            {
                m[j + 1] = m[j];
                j--;
            }
            m[j + 1] = item;
        }
    }

    private static bool Before(Entry a, Entry b) => a.Late != b.Late ? !a.Late : a.Order < b.Order;

    private void Join(Entry e)
    {
        var key = ((int)MathF.Floor(e.World.M41 / ChunkSize), (int)MathF.Floor(e.World.M43 / ChunkSize));
        if (!byCell.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk();
            byCell.Add(key, chunk);
            chunks.Add(chunk);
        }
        chunk.Members.Add(e);
        // Grows with each member and never shrinks: a box too big only costs a closer look.
        chunk.Box = chunk.Members.Count == 1 ? e.Box : chunk.Box.Union(e.Box);
        e.Chunk = chunk;
        MarkDirty(chunk);
        Batched++;
    }

    private void Leave(Entry e)
    {
        if (e.Chunk is not { } chunk)
        {
            return;
        }
        chunk.Members.Remove(e);
        e.Chunk = null;
        MarkDirty(chunk);
        Batched--;
    }

    private void MarkDirty(Chunk chunk)
    {
        if (!chunk.Dirty)
        {
            chunk.Dirty = true;
            Rebuilds++;
        }
    }

    /// <summary>What a renderer looked like when last met.</summary>
    internal sealed class Entry
    {
        public MeshRenderer? Renderer;
        public string Mesh = "";
        public EColor Color;
        public Matrix4x4 World;
        public Box Box;
        public int Rest;
        public bool Moved;
        public long Seen;
        public int Order;

        /// <summary>Drawn after the renderers drawn alone.</summary>
        public bool Late;
        public Chunk? Chunk;
    }

    /// <summary>One square's batch: its members and the merged meshes drawn for them.</summary>
    internal sealed class Chunk
    {
        public readonly List<Entry> Members = new();

        /// <summary>The merged meshes on the GPU, as last built; several when the members hold more vertices than one mesh indexes.</summary>
        public readonly List<BatchPart> Parts = new();

        /// <summary>A member joined or left since the meshes were built.</summary>
        public bool Dirty;

        /// <summary>A box around every member the square has held since it was last empty.</summary>
        public Box Box;
    }
}
