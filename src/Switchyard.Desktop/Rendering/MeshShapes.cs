using System.Numerics;
using Switchyard.Game.Scenes;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// The procedural models of the game, each in the game's local frame (y up, +x Right, +z Up the board),
/// by the names the game's templates use.
/// </summary>
internal static class MeshShapes
{
    public const float Gauge = 0.28f;
    public const float RailWidth = 0.05f;
    public const float RailBottom = 0.012f;
    public const float RailTop = 0.055f;
    public const float SleeperThickness = 0.03f;
    public const int SleepersPerCell = 7;
    public const int CurveSegments = 16;

    private static readonly Paint Wood = new(0.80f, 0.64f, 0.47f);
    private static readonly Paint Steel = Paint.Body;
    private static readonly Paint Glass = Paint.Fixed(0.70f, 0.86f, 0.95f);
    private static readonly Paint Iron = Paint.Fixed(0.16f, 0.16f, 0.18f);
    private static readonly Paint Lamp = Paint.Fixed(1f, 0.86f, 0.35f);

    /// <summary>Every model, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<MeshBuilder>> All = new Dictionary<string, Func<MeshBuilder>>(StringComparer.Ordinal)
    {
        [MeshNames.Cube] = Cube,
        [MeshNames.Sphere] = SphereMesh,
        [MeshNames.Cell] = Cell,
        [MeshNames.RailStraight] = RailStraight,
        [MeshNames.RailCurve] = RailCurve,
        [MeshNames.RailSwitch] = RailSwitch,
        [MeshNames.RailSwitchThrough] = RailSwitchThrough,
        [MeshNames.RailSwitchTurn] = RailSwitchTurn,
        [MeshNames.TrainCar] = TrainCar,
        [MeshNames.TrainLoco] = TrainLoco,
        [MeshNames.Obstacle] = Obstacle,
        [MeshNames.Target] = Target,
        [MeshNames.Focus] = Focus,
        [MeshNames.Arrow] = Arrow,
        [MeshNames.Hand] = Hand,
        [MeshNames.ExitMarker] = ExitMarker,
        [MeshNames.Spark] = Spark,
        [MeshNames.MarkCircle] = MarkCircle,
        [MeshNames.MarkSquare] = MarkSquare,
        [MeshNames.MarkTriangle] = MarkTriangle,
        [MeshNames.MarkDiamond] = MarkDiamond,
        [MeshNames.MarkPlus] = MarkPlus,
    };

    /// <summary>
    /// Coarser models for objects that are small in the world, by the name of the model they stand in for:
    /// a bolt's head or a switch's stud is a few pixels across, where a finely divided sphere is hundreds
    /// of triangles smaller than a pixel that cost the rasteriser each and that no eye can tell apart.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<MeshBuilder>> Coarse = new Dictionary<string, Func<MeshBuilder>>(StringComparer.Ordinal)
    {
        [MeshNames.Sphere] = CoarseSphere,
    };

    /// <summary>The largest a small object may be along any of its axes, in world units, to be drawn by its coarse model.</summary>
    public const float CoarseBelow = 0.25f;

    private static MeshBuilder CoarseSphere()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(0.5f), 10, 12);
        return b;
    }

    /// <summary>A train's shape mark is 0.2 across and 0.02 thick, lying on y 0.</summary>
    private const float MarkHalf = 0.1f;
    private const float MarkThickness = 0.02f;

    private static MeshBuilder Mark(ReadOnlySpan<Vector2> outline)
    {
        var b = new MeshBuilder();
        b.Slab(outline, 0, MarkThickness);
        return b;
    }

    private static MeshBuilder MarkCircle()
    {
        Span<Vector2> round = stackalloc Vector2[20];
        for (var i = 0; i < round.Length; i++)
        {
            var a = -i * MathF.Tau / round.Length;
            round[i] = new Vector2(MathF.Sin(a), MathF.Cos(a)) * MarkHalf;
        }
        return Mark(round);
    }

    private static MeshBuilder MarkSquare()
    {
        const float s = MarkHalf * 0.86f;
        return Mark(stackalloc Vector2[] { new(-s, -s), new(s, -s), new(s, s), new(-s, s) });
    }

    private static MeshBuilder MarkTriangle() =>
        Mark(stackalloc Vector2[] { new(-MarkHalf, -MarkHalf * 0.8f), new(MarkHalf, -MarkHalf * 0.8f), new(0, MarkHalf) });

    private static MeshBuilder MarkDiamond() =>
        Mark(stackalloc Vector2[] { new(0, -MarkHalf), new(MarkHalf, 0), new(0, MarkHalf), new(-MarkHalf, 0) });

    private static MeshBuilder MarkPlus()
    {
        const float w = MarkHalf * 0.36f;
        var b = Mark(stackalloc Vector2[] { new(-MarkHalf, -w), new(MarkHalf, -w), new(MarkHalf, w), new(-MarkHalf, w) });
        b.Slab(stackalloc Vector2[] { new(-w, -MarkHalf), new(w, -MarkHalf), new(w, MarkHalf), new(-w, MarkHalf) }, 0, MarkThickness);
        return b;
    }

    private static MeshBuilder Cube()
    {
        var b = new MeshBuilder();
        b.BoxMinMax(new Vector3(-0.5f), new Vector3(0.5f));
        return b;
    }

    private static MeshBuilder SphereMesh()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, new Vector3(0.5f), 10, 12);
        return b;
    }

    /// <summary>A tile slab: darker sides and a lighter top plate, the top at local y 0.5.</summary>
    private static MeshBuilder Cell()
    {
        var b = new MeshBuilder { Paint = Paint.Shade(0.80f) };
        // The plate covers the slab's top but for its rim: the rest is never drawn, most of the board's pixels once less.
        b.BoxUnderPlate(new Vector3(-0.47f, 0.3f, -0.47f), new Vector3(0.47f, 0.494f, 0.47f), new Vector2(0.43f, 0.43f));
        b.Paint = Paint.Body;
        b.BoxMinMax(new Vector3(-0.43f, 0.48f, -0.43f), new Vector3(0.43f, 0.5f, 0.43f));
        return b;
    }

    /// <summary>Points along a straight in the xz-plane at y 0, with its direction at each.</summary>
    private static (Vector3[] path, Vector3[] tangents) StraightPath(Vector3 from, Vector3 to, int segments = 2)
    {
        var path = new Vector3[segments + 1];
        var tangents = new Vector3[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            path[i] = Vector3.Lerp(from, to, i / (float)segments);
            tangents[i] = Vector3.Normalize(to - from);
        }
        return (path, tangents);
    }

    /// <summary>The quarter arc from the Up edge centre to the Left edge centre, about the Up-Left corner.</summary>
    public static Vector3[] CurvePath() => Curve().path;

    private static (Vector3[] path, Vector3[] tangents) Curve()
    {
        var path = new Vector3[CurveSegments + 1];
        var tangents = new Vector3[CurveSegments + 1];
        var centre = new Vector3(-0.5f, 0, 0.5f);
        for (var i = 0; i <= CurveSegments; i++)
        {
            var t = -MathF.PI / 2 * i / CurveSegments;
            path[i] = centre + new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 0.5f;
            // Along the arc from Up toward Left: square to the radius, so the rail ends meet a straight's flush.
            tangents[i] = new Vector3(MathF.Sin(t), 0, -MathF.Cos(t));
        }
        return (path, tangents);
    }

    /// <summary>Sleepers across the path and two running rails on them.</summary>
    private static void Track(MeshBuilder b, (Vector3[] path, Vector3[] tangents) line, float sleeperTop = SleeperThickness)
    {
        var (path, tangents) = line;
        var length = 0f;
        for (var i = 1; i < path.Length; i++)
        {
            length += Vector3.Distance(path[i - 1], path[i]);
        }
        var sleepers = Math.Max(2, (int)MathF.Round(SleepersPerCell * length));
        b.Paint = Wood;
        for (var k = 0; k < sleepers; k++)
        {
            var (p, tangent) = AlongPath(path, (k + 0.5f) / sleepers * length);
            b.GroundBox(new Vector3(p.X, sleeperTop * 0.5f, p.Z), tangent, 0.07f, Gauge + 0.16f, sleeperTop);
        }
        b.Paint = Steel;
        b.Sweep(path, tangents, -Gauge / 2, RailWidth, RailBottom, RailTop);
        b.Sweep(path, tangents, Gauge / 2, RailWidth, RailBottom, RailTop);
    }

    private static (Vector3 point, Vector3 tangent) AlongPath(Vector3[] path, float distance)
    {
        for (var i = 1; i < path.Length; i++)
        {
            var seg = Vector3.Distance(path[i - 1], path[i]);
            if (distance <= seg || i == path.Length - 1)
            {
                var t = seg <= 0 ? 0 : Math.Clamp(distance / seg, 0, 1);
                return (Vector3.Lerp(path[i - 1], path[i], t), Vector3.Normalize(path[i] - path[i - 1]));
            }
            distance -= seg;
        }
        return (path[0], Vector3.UnitX);
    }

    /// <summary>Left to Right along x.</summary>
    private static MeshBuilder RailStraight()
    {
        var b = new MeshBuilder();
        Track(b, StraightPath(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0)));
        return b;
    }

    /// <summary>Up edge to Left edge.</summary>
    private static MeshBuilder RailCurve()
    {
        var b = new MeshBuilder();
        Track(b, Curve());
        return b;
    }

    /// <summary>
    /// Up to Down, with the curve from Left joining it at the Up end; a point plate and a lamp post mark
    /// the end where the two meet, so a flip reads at a glance.
    /// </summary>
    private static MeshBuilder RailSwitch()
    {
        var b = new MeshBuilder();
        SwitchThrough(b);
        SwitchTurn(b);
        return b;
    }

    /// <summary>The switch's straight alone, for a piece that draws it apart from its curve (dimmed, as the branch not taken from the points).</summary>
    private static MeshBuilder RailSwitchThrough()
    {
        var b = new MeshBuilder();
        SwitchThrough(b);
        return b;
    }

    /// <summary>The switch's curve with the point plate and lamp: the branch a train takes from the points.</summary>
    private static MeshBuilder RailSwitchTurn()
    {
        var b = new MeshBuilder();
        SwitchTurn(b);
        return b;
    }

    private static void SwitchThrough(MeshBuilder b) => Track(b, StraightPath(new Vector3(0, 0, -0.5f), new Vector3(0, 0, 0.5f)));

    private static void SwitchTurn(MeshBuilder b)
    {
        // The curve's sleepers sit a hair lower so that where they cross the straight's they do not flicker.
        Track(b, Curve(), SleeperThickness - 0.006f);
        b.Paint = Paint.Shade(0.62f);
        b.BoxMinMax(new Vector3(-0.2f, SleeperThickness, 0.16f), new Vector3(0.2f, SleeperThickness + 0.012f, 0.44f));
        b.Paint = Iron;
        b.BoxMinMax(new Vector3(0.3f, 0, 0.3f), new Vector3(0.34f, 0.2f, 0.34f));
        b.Paint = Lamp;
        b.BoxMinMax(new Vector3(0.285f, 0.2f, 0.285f), new Vector3(0.355f, 0.25f, 0.355f));
        b.Paint = Paint.Body;
    }

    private static void Wheels(MeshBuilder b, float[] zs, float radius, float halfWidth)
    {
        b.Paint = Iron;
        foreach (var z in zs)
        {
            b.Cylinder(new Vector3(-halfWidth - 0.02f, radius, z), new Vector3(-halfWidth + 0.03f, radius, z), radius, 14);
            b.Cylinder(new Vector3(halfWidth - 0.03f, radius, z), new Vector3(halfWidth + 0.02f, radius, z), radius, 14);
        }
    }

    /// <summary>A carriage looking along +z: 0.62 long, 0.42 wide, 0.34 high, wheels and windows.</summary>
    private static MeshBuilder TrainCar()
    {
        var b = new MeshBuilder();
        b.Paint = Iron;
        b.BoxMinMax(new Vector3(-0.17f, 0.05f, -0.3f), new Vector3(0.17f, 0.1f, 0.3f));
        b.BoxMinMax(new Vector3(-0.03f, 0.06f, -0.33f), new Vector3(0.03f, 0.09f, 0.33f));
        Wheels(b, new[] { -0.19f, 0.19f }, 0.06f, 0.17f);
        b.Paint = Paint.Body;
        b.BoxMinMax(new Vector3(-0.2f, 0.1f, -0.29f), new Vector3(0.2f, 0.3f, 0.29f));
        b.Paint = Paint.Shade(0.72f);
        b.BoxMinMax(new Vector3(-0.21f, 0.3f, -0.31f), new Vector3(0.21f, 0.34f, 0.31f));
        b.Paint = Glass;
        foreach (var z in new[] { -0.17f, 0f, 0.17f })
        {
            b.BoxMinMax(new Vector3(-0.205f, 0.18f, z - 0.055f), new Vector3(0.205f, 0.265f, z + 0.055f));
        }
        b.BoxMinMax(new Vector3(-0.12f, 0.18f, -0.295f), new Vector3(0.12f, 0.265f, 0.295f));
        return b;
    }

    /// <summary>The head locomotive looking along +z: boiler and chimney in front, the cab behind; 0.8 long.</summary>
    private static MeshBuilder TrainLoco()
    {
        var b = new MeshBuilder();
        b.Paint = Iron;
        b.BoxMinMax(new Vector3(-0.17f, 0.05f, -0.4f), new Vector3(0.17f, 0.11f, 0.38f));
        Wheels(b, new[] { -0.24f, -0.02f, 0.2f }, 0.07f, 0.17f);
        // Cowcatcher: a low wedge under the front, one face turned up and forward, where it is seen from.
        b.Quad(new Vector3(-0.17f, 0.02f, 0.44f), new Vector3(0.17f, 0.02f, 0.44f), new Vector3(0.17f, 0.11f, 0.38f), new Vector3(-0.17f, 0.11f, 0.38f));
        b.Paint = Paint.Body;
        b.Cylinder(new Vector3(0, 0.24f, -0.1f), new Vector3(0, 0.24f, 0.34f), 0.14f, 20);
        b.BoxMinMax(new Vector3(-0.19f, 0.1f, -0.1f), new Vector3(0.19f, 0.16f, 0.36f));
        b.Paint = Iron;
        b.Cylinder(new Vector3(0, 0.24f, 0.33f), new Vector3(0, 0.24f, 0.39f), 0.135f, 20);
        b.Cylinder(new Vector3(0, 0.34f, 0.26f), new Vector3(0, 0.47f, 0.26f), 0.045f, 12);
        b.Cylinder(new Vector3(0, 0.46f, 0.26f), new Vector3(0, 0.49f, 0.26f), 0.065f, 12);
        b.Paint = Lamp;
        b.BoxMinMax(new Vector3(-0.04f, 0.31f, 0.38f), new Vector3(0.04f, 0.36f, 0.41f));
        b.Paint = Paint.Shade(0.85f);
        b.Sphere(new Vector3(0, 0.37f, 0.08f), new Vector3(0.06f, 0.05f, 0.06f), 8, 12);
        b.Paint = Paint.Body;
        b.BoxMinMax(new Vector3(-0.2f, 0.1f, -0.4f), new Vector3(0.2f, 0.42f, -0.1f));
        b.Paint = Paint.Shade(0.7f);
        b.BoxMinMax(new Vector3(-0.23f, 0.42f, -0.43f), new Vector3(0.23f, 0.46f, -0.07f));
        b.Paint = Glass;
        b.BoxMinMax(new Vector3(-0.205f, 0.27f, -0.35f), new Vector3(0.205f, 0.37f, -0.16f));
        b.BoxMinMax(new Vector3(-0.14f, 0.27f, -0.105f), new Vector3(0.14f, 0.37f, -0.095f));
        return b;
    }

    /// <summary>A pile of rocks, base at local y -0.3 and top near +0.35, inside a 0.8 footprint.</summary>
    private static MeshBuilder Obstacle()
    {
        var b = new MeshBuilder { Paint = Paint.Shade(0.9f) };
        b.Sphere(new Vector3(-0.1f, 0f, -0.06f), new Vector3(0.26f, 0.3f, 0.24f), 5, 7, faceted: true);
        b.Paint = Paint.Shade(0.75f);
        b.Sphere(new Vector3(0.17f, -0.12f, 0.1f), new Vector3(0.19f, 0.18f, 0.2f), 4, 6, faceted: true);
        b.Paint = Paint.Shade(1f);
        b.Sphere(new Vector3(0.04f, 0.16f, 0.02f), new Vector3(0.16f, 0.19f, 0.15f), 4, 6, faceted: true);
        b.Paint = Paint.Shade(0.62f);
        b.Sphere(new Vector3(-0.2f, -0.2f, 0.22f), new Vector3(0.13f, 0.1f, 0.12f), 4, 6, faceted: true);
        return b;
    }

    /// <summary>A flat ring with a centre dot, 0.9 across, just above y 0.</summary>
    private static MeshBuilder Target()
    {
        var b = new MeshBuilder();
        b.Ring(Vector2.Zero, 0.34f, 0.45f, 0f, 0.02f, 40);
        b.Paint = Paint.Shade(0.85f);
        b.Ring(Vector2.Zero, 0f, 0.12f, 0f, 0.025f, 24);
        return b;
    }

    /// <summary>A thin square frame, 1.0 by 1.0, just above y 0.</summary>
    private static MeshBuilder Focus()
    {
        var b = new MeshBuilder();
        const float o = 0.5f;
        const float w = 0.06f;
        const float h = 0.02f;
        b.BoxMinMax(new Vector3(-o, 0, o - w), new Vector3(o, h, o));
        b.BoxMinMax(new Vector3(-o, 0, -o), new Vector3(o, h, -o + w));
        b.BoxMinMax(new Vector3(-o, 0, -o + w), new Vector3(-o + w, h, o - w));
        b.BoxMinMax(new Vector3(o - w, 0, -o + w), new Vector3(o, h, o - w));
        return b;
    }

    /// <summary>A flat arrow pointing along +z, 0.5 long.</summary>
    private static MeshBuilder Arrow()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<Vector2> shaft = stackalloc Vector2[] { new(-0.06f, -0.25f), new(0.06f, -0.25f), new(0.06f, 0.04f), new(-0.06f, 0.04f) };
        ReadOnlySpan<Vector2> head = stackalloc Vector2[] { new(-0.16f, 0.03f), new(0.16f, 0.03f), new(0f, 0.25f) };
        b.Slab(shaft, 0, 0.025f);
        b.Slab(head, 0, 0.025f);
        return b;
    }

    /// <summary>
    /// A pointing hand lying in the xz-plane: the fingertip at the origin, the palm toward +z, about 0.6 long,
    /// with a dark rim underneath so it reads against any board.
    /// </summary>
    private static MeshBuilder Hand()
    {
        var b = new MeshBuilder();
        HandShape(b, 0.06f, 0.11f, 0f);
        b.Paint = Paint.Fixed(0.2f, 0.14f, 0.1f);
        HandShape(b, 0.0f, 0.055f, 0.022f);
        return b;
    }

    private static void HandShape(MeshBuilder b, float y0, float y1, float grow)
    {
        // Index finger, from the tip back to the knuckles.
        b.Cylinder(new Vector3(0, (y0 + y1) / 2, 0.04f - grow), new Vector3(0, (y0 + y1) / 2, 0.28f), (y1 - y0) / 2 + 0.012f + grow * 0.8f, 10);
        b.Sphere(new Vector3(0, (y0 + y1) / 2, 0.045f - grow), new Vector3(0.042f + grow, (y1 - y0) / 2, 0.045f + grow), 6, 10);
        // Fist: curled fingers and the palm.
        b.Sphere(new Vector3(-0.07f, (y0 + y1) / 2, 0.36f), new Vector3(0.15f + grow, (y1 - y0) / 2 + 0.01f, 0.12f + grow), 8, 14);
        // Thumb along the side.
        b.Sphere(new Vector3(0.07f, (y0 + y1) / 2 + 0.005f, 0.3f), new Vector3(0.05f + grow, (y1 - y0) / 2, 0.09f + grow), 6, 10);
        // Cuff.
        b.BoxMinMax(new Vector3(-0.2f - grow, y0, 0.47f - grow), new Vector3(0.06f + grow, y1 + 0.005f, 0.6f + grow));
    }

    /// <summary>A flat star of eight spikes round a hub, 0.9 across, lying in the xz-plane: where two trains met.</summary>
    private static MeshBuilder Spark()
    {
        var b = new MeshBuilder();
        Span<Vector2> spike = stackalloc Vector2[3];
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            var reach = i % 2 == 0 ? 0.45f : 0.3f;
            var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var across = new Vector2(along.Y, -along.X) * 0.08f;
            spike[0] = across;
            spike[1] = along * reach;
            spike[2] = -across;
            b.Slab(spike, 0, 0.02f);
        }
        b.Paint = Paint.Shade(0.85f);
        Span<Vector2> hub = stackalloc Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var a = -i * MathF.Tau / 8;
            hub[i] = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.13f;
        }
        b.Slab(hub, 0, 0.03f);
        return b;
    }

    /// <summary>A buffer stop with a sign: the end of the exit track.</summary>
    private static MeshBuilder ExitMarker()
    {
        var b = new MeshBuilder { Paint = Iron };
        b.BoxMinMax(new Vector3(-0.2f, 0, -0.05f), new Vector3(0.2f, 0.14f, 0.05f));
        b.Paint = Paint.Body;
        b.BoxMinMax(new Vector3(-0.22f, 0.14f, -0.04f), new Vector3(0.22f, 0.22f, 0.04f));
        b.Paint = Lamp;
        b.Cylinder(new Vector3(0, 0.22f, 0), new Vector3(0, 0.26f, 0), 0.04f, 10);
        return b;
    }
}
