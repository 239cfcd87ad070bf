using System.Numerics;
using Switchyard.Desktop.Rendering;
using Switchyard.Game.Scenes;

namespace Switchyard.Desktop.Tests;

/// <summary>The procedural models, checked without a window: where the game's templates expect their parts.</summary>
public class MeshShapesTests
{
    private static MeshBuilder Build(string name) => MeshShapes.All[name]();

    /// <summary>
    /// Works on each axis separately, so a corner of the box need not be a vertex. The box starts
    /// inside out, which lets the first point replace both corners; an empty sequence returns it
    /// that way, with min above max.
    /// </summary>
    private static (Vector3 min, Vector3 max) Bounds(IEnumerable<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    [Fact]
    public void Every_model_the_game_names_is_there_and_sound()
    {
        // Together with the reverse check below, this holds the two sets of names equal.
        foreach (var name in MeshNames.All)
        {
            Assert.True(MeshShapes.All.ContainsKey(name), name);
        }
        // A model no name reaches is one the game cannot show.
        Assert.All(MeshShapes.All.Keys, name => Assert.Contains(name, MeshNames.All));
        foreach (var (name, build) in MeshShapes.All)
        {
            var b = build();
            // At most 65535 vertices keeps the highest index at 65534, which fits in 16 bits.
            Assert.True(b.VertexCount is > 0 and <= ushort.MaxValue, $"{name}: {b.VertexCount} vertices");
            // Three indices make a triangle. The count needs its own check against zero, because 0
            // % 3 is also 0.
            Assert.True(b.Indices.Count % 3 == 0 && b.Indices.Count > 0, name);
            Assert.All(b.Indices, i => Assert.InRange(i, 0, b.VertexCount - 1));
            Assert.All(b.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), name));
            // Normals must be unit length to within one percent, so a zero normal fails.
            Assert.All(b.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        }
    }

    [Fact]
    public void Every_solid_is_wound_counter_clockwise_seen_from_outside_whichever_way_its_axes_turn()
    {
        // Each solid alone, around its own centre: the renderer leaves out the faces wound the other way.
        var solids = new (string What, Action<MeshBuilder> Make, Vector3 Inside)[]
        {
            ("a box on right-handed axes", b => b.BoxMinMax(new Vector3(-1, 0, -2), new Vector3(1, 0.5f, 2)), new Vector3(0, 0.25f, 0)),
            // A ground box along +x has its width along -z: its axes turn the other way.
            ("a box lying along x", b => b.GroundBox(new Vector3(0.3f, 0.1f, 0), Vector3.UnitX, 0.8f, 0.1f, 0.2f), new Vector3(0.3f, 0.1f, 0)),
            ("a box lying along z", b => b.GroundBox(Vector3.Zero, Vector3.UnitZ, 0.8f, 0.1f, 0.2f), Vector3.Zero),
            ("a cylinder", b => b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0, 1), 0.2f, 12), new Vector3(0, 0, 0.5f)),
            ("a sphere", b => b.Sphere(Vector3.Zero, new Vector3(0.3f, 0.2f, 0.4f), 6, 8), Vector3.Zero),
            ("a faceted sphere", b => b.Sphere(Vector3.Zero, new Vector3(0.3f, 0.2f, 0.4f), 5, 7, faceted: true), Vector3.Zero),
            ("a slab over a clockwise outline", b => b.Slab([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], 0, 0.1f), new Vector3(0.5f, 0.05f, 0.5f)),
            ("a slab over a counter-clockwise outline", b => b.Slab([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 0, 0.1f), new Vector3(0.5f, 0.05f, 0.5f)),
        };
        foreach (var (what, make, inside) in solids)
        {
            var b = new MeshBuilder();
            make(b);
            for (var i = 0; i < b.Indices.Count; i += 3)
            {
                var (p, q, r) = (b.Positions[b.Indices[i]], b.Positions[b.Indices[i + 1]], b.Positions[b.Indices[i + 2]]);
                var cross = Vector3.Cross(q - p, r - p);
                // A sphere's triangles at its poles have no area, and no side either.
                if (cross.LengthSquared() > 1e-12f)
                {
                    Assert.True(Vector3.Dot(cross, (p + q + r) / 3 - inside) > 0, $"{what}: triangle {i / 3} is wound toward the inside");
                }
            }
        }
    }

    [Theory]
    // A bolt's head and its washer on a fixed piece's tile, a switch's stud: a few pixels on the board.
    [InlineData(0.12f, 0.05f, 0.12f, 1f, true)]
    [InlineData(0.22f, 0.03f, 0.22f, 1f, true)]
    [InlineData(0.1f, 0.025f, 0.1f, -1f, true)]
    // A route's halo is flat but wide, the gallery's sphere a unit across: both keep their fine model.
    [InlineData(0.74f, 0.02f, 0.74f, 1f, false)]
    [InlineData(1f, 1f, 1f, 1f, false)]
    // Small in its parent's frame, but the parent doubles it.
    [InlineData(0.2f, 0.2f, 0.2f, 2f, false)]
    public void Only_objects_small_in_the_world_are_drawn_by_their_coarse_model(float x, float y, float z, float parent, bool coarse)
    {
        Assert.True(MeshShapes.Coarse.ContainsKey(MeshNames.Sphere));
        var world = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromYawPitchRoll(0.6f, 0, 0) * Matrix4x4.CreateScale(parent, Math.Abs(parent), Math.Abs(parent))
            * Matrix4x4.CreateTranslation(3, 0.5f, -2);
        Assert.Equal(coarse, MeshLibrary.Small(world));
        // The coarse sphere fills the fine one's box, so the board's boxes stay what the fine one gives.
        var (cmin, cmax) = Bounds(MeshShapes.Coarse[MeshNames.Sphere]().Positions);
        var (fmin, fmax) = Bounds(Build(MeshNames.Sphere).Positions);
        Assert.True(Vector3.Distance(cmin, fmin) < 1e-4f && Vector3.Distance(cmax, fmax) < 1e-4f, $"{cmin}..{cmax} against {fmin}..{fmax}");
    }

    /// <summary>
    /// Each row gives a model's box as its lowest corner, then its highest. The cell's row allows X
    /// from -0.505 to 0.505 once the slack is added, and asks for a width of at least 0.94 * 0.8 =
    /// 0.752.
    /// </summary>
    [Theory]
    [InlineData(MeshNames.Cell, -0.47f, 0.3f, -0.47f, 0.47f, 0.5f, 0.47f)]
    [InlineData(MeshNames.RailStraight, -0.5f, 0f, -0.22f, 0.5f, 0.055f, 0.22f)]
    [InlineData(MeshNames.TrainCar, -0.22f, 0f, -0.33f, 0.22f, 0.34f, 0.33f)]
    [InlineData(MeshNames.Obstacle, -0.36f, -0.3f, -0.36f, 0.36f, 0.35f, 0.36f)]
    [InlineData(MeshNames.Focus, -0.5f, 0f, -0.5f, 0.5f, 0.02f, 0.5f)]
    [InlineData(MeshNames.Target, -0.45f, 0f, -0.45f, 0.45f, 0.025f, 0.45f)]
    [InlineData(MeshNames.Arrow, -0.16f, 0f, -0.25f, 0.16f, 0.025f, 0.25f)]
    public void A_model_stands_inside_the_place_it_is_made_for(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var (min, max) = Bounds(Build(name).Positions);
        const float slack = 0.035f;
        Assert.True(min.X >= x0 - slack && min.Y >= y0 - slack && min.Z >= z0 - slack, $"{name}: min {min}");
        Assert.True(max.X <= x1 + slack && max.Y <= y1 + slack && max.Z <= z1 + slack, $"{name}: max {max}");
        // And fills it: a model much smaller than its place reads wrongly on the board.
        Assert.True(max.X - min.X >= (x1 - x0) * 0.8f && max.Z - min.Z >= (z1 - z0) * 0.8f, $"{name}: {min}..{max}");
        // A model squashed flat fails here even when its footprint is right: the focus mark, 0.02
        // high, must still span 0.016.
        Assert.True(max.Y - min.Y >= (y1 - y0) * 0.8f, $"{name}: height {max.Y - min.Y}");
    }

    [Fact]
    public void The_cell_top_is_where_the_rails_lie()
    {
        var (min, max) = Bounds(Build(MeshNames.Cell).Positions);
        // Compared to three decimals, because the box test's slack would let the top stand as high
        // as 0.535.
        Assert.Equal(0.5f, max.Y, 3);
        Assert.Equal(0.3f, min.Y, 3);
    }

    [Fact]
    public void The_curve_is_a_quarter_arc_from_the_Up_edge_to_the_Left_edge()
    {
        var path = MeshShapes.CurvePath();
        // Thirteen points make twelve segments, about 7.5 degrees each when evenly spread over the
        // quarter turn.
        Assert.True(path.Length >= 13);
        Assert.Equal(new Vector3(0, 0, 0.5f), path[0]);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0, 0), path[^1]) < 1e-5f);
        // The arc's centre is the corner where the Up and Left edges meet. Both end points lie 0.5
        // from it, and so must each point between them.
        var corner = new Vector3(-0.5f, 0, 0.5f);
        Assert.All(path, p => Assert.Equal(0.5f, Vector3.Distance(p, corner), 4));

        // The running rails meet a straight's at both ends: at the Up edge they cross x = ±gauge/2.
        var rails = Build(MeshNames.RailCurve).Positions.Where(p => p.Y > MeshShapes.SleeperThickness + 0.01f).ToList();
        // Keeps the X of rail vertices lying on the Up edge. One of them must fall within half a
        // rail's width of each rail's centre line.
        var atUp = rails.Where(p => MathF.Abs(p.Z - 0.5f) < 1e-3f).Select(p => p.X).ToList();
        Assert.Contains(atUp, x => MathF.Abs(x - MeshShapes.Gauge / 2) <= MeshShapes.RailWidth / 2 + 1e-3f);
        Assert.Contains(atUp, x => MathF.Abs(x + MeshShapes.Gauge / 2) <= MeshShapes.RailWidth / 2 + 1e-3f);
        // The small tolerance is given only on the Left and Up sides, where the rails end.
        Assert.All(rails, p => Assert.True(p.X <= 0.5f && p.Z >= -0.5f && p.X >= -0.5f - 1e-3f && p.Z <= 0.5f + 1e-3f, $"{p}"));
    }

    [Fact]
    public void The_switch_runs_Up_to_Down_with_the_curve_from_Left_and_its_mark_at_the_Up_end()
    {
        var b = Build(MeshNames.RailSwitch);
        var (min, max) = Bounds(b.Positions);
        Assert.True(min.Z <= -0.49f && max.Z >= 0.49f, "the straight reaches Up and Down");
        Assert.True(min.X <= -0.49f, "the curve reaches the Left edge");
        Assert.True(max.X < 0.4f, "nothing opens to the Right");
        // The point plate and the lamp (the parts above the rails' height that are not rails) sit toward Up.
        var high = b.Positions.Where(p => p.Y > MeshShapes.RailTop + 0.01f).ToList();
        // Comes before the check on all points, which would pass on an empty list.
        Assert.NotEmpty(high);
        Assert.All(high, p => Assert.True(p.Z > 0.2f, $"{p}"));
    }

    [Fact]
    public void The_hand_points_at_its_origin_with_the_palm_toward_plus_z()
    {
        var b = Build(MeshNames.Hand);
        // Positions and Paints run in parallel by vertex index, so the tint picks which positions
        // count. The box and the tip below are taken from these vertices alone.
        var skin = Enumerable.Range(0, b.VertexCount).Where(i => b.Paints[i].Tint > 0.5f).Select(i => b.Positions[i]).ToList();
        var (min, max) = Bounds(skin);
        Assert.InRange(min.Z, -0.01f, 0.01f);
        Assert.InRange(max.Z, 0.5f, 0.65f);
        var tip = skin.OrderBy(p => p.Z).First();
        Assert.InRange(tip.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Locomotive_and_car_look_along_plus_z()
    {
        // The chimney, the tallest part of the locomotive, stands toward its front.
        var loco = Build(MeshNames.TrainLoco).Positions;
        // The tallest vertex stands for the chimney, and its positive Z shows which way is front.
        var top = loco.OrderByDescending(p => p.Y).First();
        Assert.True(top.Z > 0.15f, $"{top}");
        var (min, max) = Bounds(loco);
        Assert.InRange(max.Z - min.Z, 0.78f, 0.9f);
    }

    [Fact]
    public void The_window_matrix_mirrors_x_on_both_sides_of_the_object_transform()
    {
        // Mirrored, turned about three axes and moved off the origin, so a mirror left out on
        // either side changes the result.
        var m = Matrix4x4.CreateScale(1, 1, -1)
            * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f)
            * Matrix4x4.CreateTranslation(1.5f, -0.4f, 3f);
        // Transposed back because Vector3.Transform treats points as rows and reads the
        // translation from the matrix's fourth row.
        var window = Matrix4x4.Transpose(MeshLibrary.ToWindow(m));
        foreach (var local in new[] { new Vector3(0.3f, 0.1f, -0.2f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitX })
        {
            // A vertex mirrored into the window's frame and placed there lands on the mirror of where the game puts it.
            var inWindow = Vector3.Transform(MeshLibrary.Mirror(local), window);
            var inGame = Vector3.Transform(local, m);
            Assert.True(Vector3.Distance(MeshLibrary.Mirror(inGame), inWindow) < 1e-5f, $"{local}: {inWindow} vs {inGame}");
        }
    }
}
