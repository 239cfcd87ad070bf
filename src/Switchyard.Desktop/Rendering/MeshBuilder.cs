using System.Numerics;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// A part's paint: an RGB multiplier and how much the object's colour tints it (1 = fully tinted by the
/// renderer's colour, 0 = a fixed colour such as glass or wheels).
/// </summary>
internal readonly record struct Paint(float R, float G, float B, float Tint = 1f)
{
    public static readonly Paint Body = new(1f, 1f, 1f);

    public static Paint Shade(float k) => new(k, k, k);

    public static Paint Fixed(float r, float g, float b) => new(r, g, b, 0f);
}

/// <summary>
/// Collects triangles in the game's local frame (y up, +x Right, +z Up the board) with normals and paints;
/// the mesh library mirrors them into the window's frame when it uploads them.
/// </summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Paint> Paints = new();
    public readonly List<int> Indices = new();

    public Paint Paint { get; set; } = Paint.Body;

    public int VertexCount => Positions.Count;

    private int Vertex(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(n);
        Paints.Add(Paint);
        return Positions.Count - 1;
    }

    /// <summary>A flat quad a-b-c-d (in order around it), lit from the side its normal faces.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f)
        {
            // Half of it has no area (a ring's centre, a pole): the other half may still have some.
            Triangle(a, c, d);
            return;
        }
        var n = Vector3.Normalize(cross);
        var i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Vertex(d, n);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
        Indices.Add(i);
        Indices.Add(i + 2);
        Indices.Add(i + 3);
    }

    /// <summary>A flat triangle; one without area is left out (its normal would be undefined).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f)
        {
            return;
        }
        var n = Vector3.Normalize(cross);
        var i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
    }

    /// <summary>A box given by its centre, three unit axes and half extents along them.</summary>
    public void Box(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var from = Indices.Count;
        var x = ax * half.X;
        var y = ay * half.Y;
        var z = az * half.Z;
        Vector3 P(int sx, int sy, int sz) => centre + x * sx + y * sy + z * sz;
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
        Outward(from, centre);
    }

    /// <summary>
    /// An axis-aligned box from its min and max corners whose top shows only the rim around
    /// <paramref name="plate"/> (half its width and depth, about the top's centre): a plate laid over the
    /// rest hides it from every eye above, so it is not drawn at all.
    /// </summary>
    public void BoxUnderPlate(Vector3 min, Vector3 max, Vector2 plate)
    {
        var from = Indices.Count;
        var centre = (min + max) * 0.5f;
        // The sides and the bottom, as a box has them.
        Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z));
        Quad(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z));
        Quad(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z));
        Quad(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
        Quad(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z));
        // The top's rim: four pieces from the top's corners to the plate's, sharing their edges, no corner of
        // one lying on an edge of another (which the rasteriser could leave a hairline gap along).
        var y = max.Y;
        Span<Vector3> outer = [new(min.X, y, min.Z), new(max.X, y, min.Z), new(max.X, y, max.Z), new(min.X, y, max.Z)];
        Span<Vector3> inner = [new(centre.X - plate.X, y, centre.Z - plate.Y), new(centre.X + plate.X, y, centre.Z - plate.Y),
            new(centre.X + plate.X, y, centre.Z + plate.Y), new(centre.X - plate.X, y, centre.Z + plate.Y)];
        for (var i = 0; i < 4; i++)
        {
            Quad(outer[i], outer[(i + 1) % 4], inner[(i + 1) % 4], inner[i]);
        }
        Outward(from, centre);
    }

    /// <summary>An axis-aligned box from its min and max corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max) =>
        Box((min + max) * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, (max - min) * 0.5f);

    /// <summary>A box lying on the ground plane, turned so its length runs along <paramref name="along"/> (in xz).</summary>
    public void GroundBox(Vector3 centre, Vector3 along, float length, float width, float height)
    {
        along = Vector3.Normalize(new Vector3(along.X, 0, along.Z));
        var across = Vector3.Cross(Vector3.UnitY, along);
        Box(centre, along, Vector3.UnitY, across, new Vector3(length * 0.5f, height * 0.5f, width * 0.5f));
    }

    /// <summary>A closed cylinder between two points.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, int segments = 16)
    {
        var from = Indices.Count;
        var axis = Vector3.Normalize(b - a);
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var v = Vector3.Cross(axis, u);
        var baseIndex = Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var t = i * MathF.Tau / segments;
            var n = u * MathF.Cos(t) + v * MathF.Sin(t);
            Vertex(a + n * radius, n);
            Vertex(b + n * radius, n);
        }
        for (var i = 0; i < segments; i++)
        {
            var k = baseIndex + i * 2;
            Indices.Add(k);
            Indices.Add(k + 2);
            Indices.Add(k + 1);
            Indices.Add(k + 1);
            Indices.Add(k + 2);
            Indices.Add(k + 3);
        }
        Disc(a, -axis, u, v, radius, segments);
        Disc(b, axis, u, v, radius, segments);
        Outward(from, (a + b) * 0.5f);
    }

    private void Disc(Vector3 centre, Vector3 normal, Vector3 u, Vector3 v, float radius, int segments)
    {
        var c = Vertex(centre, normal);
        for (var i = 0; i <= segments; i++)
        {
            var t = i * MathF.Tau / segments;
            Vertex(centre + (u * MathF.Cos(t) + v * MathF.Sin(t)) * radius, normal);
        }
        for (var i = 0; i < segments; i++)
        {
            Indices.Add(c);
            Indices.Add(c + 1 + i);
            Indices.Add(c + 2 + i);
        }
    }

    /// <summary>An ellipsoid; faceted ones get one normal per face, for rocks.</summary>
    public void Sphere(Vector3 centre, Vector3 radii, int rings = 12, int segments = 18, bool faceted = false)
    {
        Vector3 Unit(int r, int s)
        {
            var phi = MathF.PI * r / rings;
            var theta = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }

        Vector3 Point(Vector3 unit) => centre + unit * radii;

        var from = Indices.Count;

        if (faceted)
        {
            for (var r = 0; r < rings; r++)
            {
                for (var s = 0; s < segments; s++)
                {
                    var a = Point(Unit(r, s));
                    var b = Point(Unit(r, s + 1));
                    var c = Point(Unit(r + 1, s + 1));
                    var d = Point(Unit(r + 1, s));
                    if (r > 0)
                    {
                        Triangle(a, b, c);
                    }
                    if (r < rings - 1)
                    {
                        Triangle(a, c, d);
                    }
                }
            }
            Outward(from, centre);
            return;
        }
        var start = Positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var unit = Unit(r, s);
                Vertex(Point(unit), Vector3.Normalize(unit / radii));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var k = start + r * row + s;
                Indices.Add(k);
                Indices.Add(k + 1);
                Indices.Add(k + row + 1);
                Indices.Add(k);
                Indices.Add(k + row + 1);
                Indices.Add(k + row);
            }
        }
        Outward(from, centre);
    }

    /// <summary>
    /// A flat slab between heights y0 and y1 over a convex outline in the xz-plane (listed in order around it).
    /// </summary>
    public void Slab(ReadOnlySpan<Vector2> outline, float y0, float y1)
    {
        var from = Indices.Count;
        var n = outline.Length;
        var middle = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            middle += outline[i] / n;
        }
        for (var i = 1; i < n - 1; i++)
        {
            Triangle(At(outline[0], y1), At(outline[i], y1), At(outline[i + 1], y1));
            Triangle(At(outline[0], y0), At(outline[i + 1], y0), At(outline[i], y0));
        }
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            Quad(At(a, y0), At(b, y0), At(b, y1), At(a, y1));
        }
        Outward(from, At(middle, (y0 + y1) * 0.5f));
    }

    /// <summary>A flat ring (annulus) slab centred on a point of the xz-plane.</summary>
    public void Ring(Vector2 centre, float inner, float outer, float y0, float y1, int segments = 32, float fromDeg = 0, float toDeg = 360)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = 0; i < segments; i++)
        {
            var t0 = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            var t1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / segments) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            quad[0] = centre + d0 * inner;
            quad[1] = centre + d0 * outer;
            quad[2] = centre + d1 * outer;
            quad[3] = centre + d1 * inner;
            Slab(quad, y0, y1);
        }
    }

    /// <summary>
    /// A bar of rectangular section swept along a path in the xz-plane, offset sideways from it; used for the
    /// running rails, so straight and curved pieces meet edge to edge.
    /// </summary>
    /// <param name="tangents">The path's direction at each point, so that the ends are cut square to it.</param>
    public void Sweep(ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector3> tangents, float offset, float width, float y0, float y1)
    {
        var n = path.Length;
        Span<Vector3> left = stackalloc Vector3[n];
        Span<Vector3> right = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var tangent = Vector3.Normalize(tangents[i]);
            var side = Vector3.Cross(Vector3.UnitY, tangent);
            var centre = path[i] + side * offset;
            left[i] = centre - side * (width * 0.5f);
            right[i] = centre + side * (width * 0.5f);
        }
        for (var i = 0; i < n - 1; i++)
        {
            var from = Indices.Count;
            var l0 = left[i];
            var l1 = left[i + 1];
            var r0 = right[i];
            var r1 = right[i + 1];
            Quad(Y(l0, y1), Y(l1, y1), Y(r1, y1), Y(r0, y1));
            Quad(Y(l0, y0), Y(l1, y0), Y(l1, y1), Y(l0, y1));
            Quad(Y(r0, y0), Y(r0, y1), Y(r1, y1), Y(r1, y0));
            Outward(from, Y((l0 + l1 + r0 + r1) * 0.25f, (y0 + y1) * 0.5f));
        }
    }

    /// <summary>
    /// Winds the triangles from index <paramref name="from"/> on, the faces of one convex solid around
    /// <paramref name="inside"/>, counter-clockwise seen from outside: the side turned away from the eye is
    /// then the one facing inward, and a renderer may leave it out. The corners stay where they are.
    /// </summary>
    private void Outward(int from, Vector3 inside)
    {
        for (var i = from; i + 2 < Indices.Count; i += 3)
        {
            var (a, b, c) = (Positions[Indices[i]], Positions[Indices[i + 1]], Positions[Indices[i + 2]]);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - inside) < 0)
            {
                (Indices[i + 1], Indices[i + 2]) = (Indices[i + 2], Indices[i + 1]);
            }
        }
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    private static Vector3 Y(Vector3 p, float y) => new(p.X, y, p.Z);

    /// <summary>Adds every triangle of another builder, moved by an offset.</summary>
    public void Append(MeshBuilder other, Vector3 offset)
    {
        var start = Positions.Count;
        for (var i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(other.Positions[i] + offset);
            Normals.Add(other.Normals[i]);
            Paints.Add(other.Paints[i]);
        }
        foreach (var i in other.Indices)
        {
            Indices.Add(start + i);
        }
    }
}
