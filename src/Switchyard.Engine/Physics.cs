using System.Numerics;

namespace Switchyard.Engine;

/// <summary>A shape that rays hit and that touches other shapes.</summary>
public abstract class Collider : Component
{
    private static long nextOrder;

    /// <summary>Creation order: contact pairs and their calls follow it, so a run repeats exactly.</summary>
    internal readonly long Order = Interlocked.Increment(ref nextOrder);

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Takes part in contact tests each physics step (cells don't, trains do).</summary>
    public bool ReportsContacts { get; set; }

    /// <summary>Rays from the pointer can hit it; a shape only for contacts sets this off.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Raycast(Ray ray);

    /// <summary>World-space bounds, as a centre and a radius, for contact tests.</summary>
    internal abstract (Vector3 center, float radius) WorldSphere();

    /// <summary>How long each local axis is in the world, the parents' scales included.</summary>
    private protected static Vector3 WorldScale(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}

/// <summary>A box in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Raycast(Ray ray)
    {
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return null;
        }
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx)
                {
                    return null;
                }
                continue;
            }
            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return null;
            }
        }
        if (tmax < 0)
        {
            return null;
        }
        var tLocal = tmin >= 0 ? tmin : tmax;
        // Distances in local space differ from world ones under scale; measure the hit point in the world.
        var hitWorld = Vector3.Transform(o + d * tLocal, m);
        return Vector3.Distance(ray.Origin, hitWorld);
    }

    internal override (Vector3 center, float radius) WorldSphere()
    {
        var m = Transform.LocalToWorld;
        var r = (Size * WorldScale(m) * 0.5f).Length();
        return (Vector3.Transform(Center, m), r);
    }
}

/// <summary>A sphere in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override float? Raycast(Ray ray)
    {
        var (c, r) = WorldSphere();
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var cc = Vector3.Dot(oc, oc) - r * r;
        var disc = b * b - cc;
        if (disc < 0)
        {
            return null;
        }
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0)
        {
            t = -b + sq;
        }
        return t < 0 ? null : t;
    }

    internal override (Vector3 center, float radius) WorldSphere()
    {
        var m = Transform.LocalToWorld;
        var s = WorldScale(m);
        var k = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return (Vector3.Transform(Center, m), Radius * k);
    }
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Ray casts against colliders, and contact-begin between the shapes that report contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;
    private readonly List<Collider> contactShapes = new();
    private readonly HashSet<(Collider, Collider)> touching = new();
    private readonly List<(Collider, Collider)> begun = new();
    private readonly List<(Collider, Collider)> ended = new();

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>How many ray casts have run since start-up (the editing input keeps this to two a frame).</summary>
    public long RaycastCount { get; private set; }

    /// <summary>The first collider on live objects that the ray meets, if any.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        RaycastCount++;
        hit = default;
        var best = maxDistance;
        var found = false;
        var live = runtime.LiveComponents;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i] is not Collider c || !c.RaycastTarget || !c.IsLive)
            {
                continue;
            }
            var d = c.Raycast(ray);
            if (d is { } dist && dist < best)
            {
                best = dist;
                hit = new RaycastHit(c, dist, ray.At(dist));
                found = true;
            }
        }
        return found;
    }

    /// <summary>Finds the pairs that began to touch this step and tells both sides.</summary>
    internal void Step()
    {
        contactShapes.Clear();
        var live = runtime.LiveComponents;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i] is Collider { ReportsContacts: true } c && c.IsLive)
            {
                contactShapes.Add(c);
            }
        }
        begun.Clear();
        ended.Clear();
        foreach (var pair in touching)
        {
            if (!pair.Item1.IsLive || !pair.Item2.IsLive || !Overlap(pair.Item1, pair.Item2))
            {
                ended.Add(pair);
            }
        }
        foreach (var pair in ended)
        {
            touching.Remove(pair);
        }
        for (var i = 0; i < contactShapes.Count; i++)
        {
            for (var j = i + 1; j < contactShapes.Count; j++)
            {
                var a = contactShapes[i];
                var b = contactShapes[j];
                if (a.SceneObject == b.SceneObject)
                {
                    continue;
                }
                var key = Key(a, b);
                if (!touching.Contains(key) && Overlap(a, b))
                {
                    touching.Add(key);
                    begun.Add(key);
                }
            }
        }
        foreach (var (a, b) in begun)
        {
            Notify(a.SceneObject, b.SceneObject);
            Notify(b.SceneObject, a.SceneObject);
        }
    }

    private static void Notify(SceneObject self, SceneObject other)
    {
        var comps = self.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Started && c.IsLive)
            {
                c.OnContactBegin(other);
            }
        }
    }

    private static (Collider, Collider) Key(Collider a, Collider b) =>
        a.Order <= b.Order ? (a, b) : (b, a);

    private static bool Overlap(Collider a, Collider b)
    {
        var (ca, ra) = a.WorldSphere();
        var (cb, rb) = b.WorldSphere();
        var r = ra + rb;
        return Vector3.DistanceSquared(ca, cb) < r * r;
    }
}
