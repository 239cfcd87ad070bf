/*
 * Checks ray casts and contact reports against shapes whose positions, sizes and states are set by
 * hand. The ray tests place boxes and spheres through two small helpers and compare hit distances
 * with sums done on paper; no frame is needed for them, except to carry out a Destroy. The contact
 * tests start from TwoTrains, move one probe along x, run physics steps of 0.02 s and read what
 * both probes heard. The runtime and the log are fields, but xUnit creates a new class instance
 * for each test case, so nothing carries over.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class PhysicsTests
{
    private readonly Runtime rt = new();
    private readonly List<string> log = new();

    /// <summary>
    /// Makes an object with a box centred on the given point. Size is the full edge length, so a
    /// depth of 0.2 puts the front face 0.1 before the centre.
    /// </summary>
    private BoxCollider Box(Vector3 at, Vector3 size, string name = "box")
    {
        var box = new SceneObject(rt, name).At(at).AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private SphereCollider Sphere(Vector3 at, float radius, string name = "sphere")
    {
        var s = new SceneObject(rt, name).At(at).AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// The index of the nearest shape is not tied to creation order: in the second row the shapes
    /// at 9 and 8 come first, but the third, at 2.5, must win with a hit at 2.4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 3f, 7f }, 1)]
    [InlineData(new[] { 9f, 8f, 2.5f, 4f }, 2)]
    [InlineData(new[] { 4f }, 0)]
    public void A_ray_hits_the_nearest_of_several_shapes(float[] distances, int nearest)
    {
        var shapes = new List<Collider>();
        for (var i = 0; i < distances.Length; i++)
        {
            // Even indices make boxes and odd ones spheres. Half the box depth equals the sphere
            // radius, 0.1, so one formula gives the expected distance for both kinds.
            shapes.Add(i % 2 == 0
                ? Box(new Vector3(0, 0, distances[i]), new Vector3(1, 1, 0.2f), $"b{i}")
                : Sphere(new Vector3(0, 0, distances[i]), 0.1f, $"s{i}"));
        }

        Assert.True(rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(shapes[nearest], hit.Collider);
        Kit.Near(distances[nearest] - 0.1f, hit.Distance);
        Kit.Near(new Vector3(0, 0, distances[nearest] - 0.1f), hit.Point);
        Assert.Same(shapes[nearest].SceneObject, hit.SceneObject);
    }

    [Fact]
    public void A_ray_misses_what_is_behind_it_beside_it_or_beyond_its_reach()
    {
        // The first box lies behind the origin. The second spans x from 1.5 to 2.5 and so stands
        // beside the ray. Only the sphere is in its path, with its front at 10 - 0.5 = 9.5, which
        // a reach of 9 does not get to.
        Box(new Vector3(0, 0, -3), Vector3.One);
        Box(new Vector3(2, 0, 3), Vector3.One);
        Sphere(new Vector3(0, 0, 10), 0.5f);

        Assert.False(rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 9f));
        Assert.True(rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Kit.Near(9.5f, hit.Distance);
    }

    /// <summary>
    /// The ways a collider can drop out of ray casts.
    /// </summary>
    public enum Hidden
    {
        ObjectSwitchedOff,
        ParentSwitchedOff,
        ColliderDisabled,
        Destroyed,
    }

    [Theory]
    [InlineData(Hidden.ObjectSwitchedOff)]
    [InlineData(Hidden.ParentSwitchedOff)]
    [InlineData(Hidden.ColliderDisabled)]
    [InlineData(Hidden.Destroyed)]
    public void A_ray_passes_through_a_hole_to_what_is_below(Hidden how)
    {
        var board = new SceneObject(rt, "board");
        var cell = Box(new Vector3(0, -0.4f, 0), new Vector3(0.95f, 0.2f, 0.95f), "cell");
        cell.Transform.SetParent(board.Transform);
        var ground = Box(new Vector3(0, -3f, 0), new Vector3(10, 0.2f, 10), "ground");
        // The ray falls from y = 5 and meets the cell's top at -0.3 before the ground's top at
        // -2.9. The first cast proves the cell really blocks the ray before it is taken away.
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(rt.Physics.Raycast(down, out var first));
        Assert.Same(cell, first.Collider);

        // The first three cases must show in the very next cast, without a frame in between.
        // Destroy takes effect only at the end of a frame, hence the empty Step in the last case.
        switch (how)
        {
            case Hidden.ObjectSwitchedOff:
                cell.SceneObject.SetActive(false);
                break;
            case Hidden.ParentSwitchedOff:
                board.SetActive(false);
                break;
            case Hidden.ColliderDisabled:
                cell.Enabled = false;
                break;
            case Hidden.Destroyed:
                rt.Destroy(cell.SceneObject);
                rt.Step(0f);
                break;
        }

        Assert.True(rt.Physics.Raycast(down, out var hit));
        Assert.Same(ground, hit.Collider);
    }

    [Fact]
    public void A_ray_meets_a_turned_and_scaled_box_where_it_is_in_the_world()
    {
        var box = Box(new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        // Scaling makes the edges 2 long, and the turn of 45 degrees points an edge at the ray.
        // That edge is half a diagonal, √2 or about 1.414, from the centre, so the hit is at about
        // 3.586.
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);

        Assert.True(rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Kit.Near(5f - MathF.Sqrt(2f), hit.Distance, 1e-3f);

        // Off centre, the slanted face lies √2 - 1.3, about 0.114, before the centre plane. An
        // unturned box would reach only to x = 1 and be missed here, while at x = 1.5 even the
        // turned one is.
        Assert.True(rt.Physics.Raycast(new Ray(new Vector3(1.3f, 0, 0), Vector3.UnitZ), out var side));
        Kit.Near(5f - (MathF.Sqrt(2f) - 1.3f), side.Distance, 1e-3f);
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 3f)]
    public void A_sphere_under_a_scaled_parent_has_its_world_size(float parentScale, float ownScale)
    {
        var parent = new SceneObject(rt, "parent");
        parent.Transform.LocalScale = new Vector3(parentScale, parentScale, parentScale);
        var s = Sphere(new Vector3(0, 0, 10), 0.5f);
        // The sphere must stay at world z = 10 although its parent is scaled. Its own scale is set
        // after the parenting so that the value is the final local one.
        s.Transform.SetParent(parent.Transform);
        s.Transform.LocalScale = new Vector3(ownScale, ownScale, ownScale);
        // Both scales multiply the radius: 0.5 × 0.5 × 3 = 0.75, so the last row expects a hit at
        // 9.25.
        var radius = 0.5f * parentScale * ownScale;

        Assert.True(rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Kit.Near(10f - radius, hit.Distance, 1e-3f);
    }

    /// <summary>
    /// Sets up two tagged probes with spheres 3 apart, too far to touch. The empty frame gets Start
    /// done without a physics step, so no contact can exist before the test moves anything.
    /// Fixed-step logging is off to keep the log short.
    /// </summary>
    private (Probe a, Probe b) TwoTrains(bool aReports = true, bool bReports = true)
    {
        var a = Kit.Spawn(rt, log, "a");
        a.SceneObject.Tag = "TrainA";
        a.AddComponent<SphereCollider>().ReportsContacts = aReports;
        var b = Kit.Spawn(rt, log, "b");
        b.SceneObject.Tag = "TrainB";
        b.AddComponent<SphereCollider>().ReportsContacts = bReports;
        b.Transform.Position = new Vector3(3, 0, 0);
        a.LogsFixed = false;
        b.LogsFixed = false;
        rt.Step(0f);
        return (a, b);
    }

    [Fact]
    public void Contact_begins_once_per_touch_and_both_sides_hear_it()
    {
        var (a, b) = TwoTrains();
        // The spheres touch at 0.9 and below but not at 1.5. One touch lasts from the second to
        // the fifth position and must be reported once; the second begins at 0.8 and is not
        // repeated while b stays there.
        var path = new[] { 3f, 0.9f, 0.5f, 0.2f, 0.9f, 1.5f, 3f, 0.8f, 0.8f };
        var begins = new List<int>();
        foreach (var x in path)
        {
            b.Transform.Position = new Vector3(x, 0, 0);
            var before = a.Contacts.Count;
            rt.Step(0.02f);
            begins.Add(a.Contacts.Count - before);
        }

        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0, 0, 1, 0 }, begins);
        Assert.Equal(2, b.Contacts.Count);
        Assert.All(a.Contacts, o => Assert.Same(b.SceneObject, o));
        Assert.All(b.Contacts, o => Assert.Same(a.SceneObject, o));
        Assert.Contains("a.Contact(TrainB)", log);
        Assert.Contains("b.Contact(TrainA)", log);
    }

    [Fact]
    public void Contact_begins_after_the_step_that_brought_the_shapes_together()
    {
        var (a, b) = TwoTrains();
        b.Transform.Position = new Vector3(1.6f, 0, 0);
        // Each step brings b 0.5 closer: 1.1 is still apart, 0.6 touches and 0.1 is the same touch
        // going on. The contact belongs in the second step, after b's FixedUpdate; testing before
        // the move would delay it to the third.
        b.OnFixed = p => p.Transform.Position -= new Vector3(0.5f, 0, 0);
        b.LogsFixed = true;
        log.Clear();

        rt.Step(0.02f);
        rt.Step(0.02f);
        rt.Step(0.02f);

        Assert.Equal(new[]
        {
            "b.FixedUpdate", "a.Update", "b.Update",
            "b.FixedUpdate", "a.Contact(TrainB)", "b.Contact(TrainA)", "a.Update", "b.Update",
            "b.FixedUpdate", "a.Update", "b.Update",
        }, log);
    }

    /// <summary>
    /// A contact needs both sides to report. If only one does, neither side hears anything, not
    /// even the one that has reporting on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Shapes_that_do_not_report_contacts_never_report(bool aReports, bool bReports)
    {
        var (a, b) = TwoTrains(aReports, bReports);
        b.Transform.Position = Vector3.Zero;
        rt.Step(0.02f);
        // Moves apart and together again, so that a second approach is checked as well as the
        // first.
        b.Transform.Position = new Vector3(5, 0, 0);
        rt.Step(0.02f);
        b.Transform.Position = Vector3.Zero;
        rt.Step(0.02f);

        Assert.Empty(a.Contacts);
        Assert.Empty(b.Contacts);
    }

    [Fact]
    public void A_shape_switched_off_while_touching_begins_again_when_it_comes_back()
    {
        var (a, b) = TwoTrains();
        b.Transform.Position = Vector3.Zero;
        rt.Step(0.02f);
        b.SceneObject.SetActive(false);
        // This step runs with b switched off, which ends the touch. Without moving at all, the
        // pair then counts as newly touching when b returns, giving two contacts each.
        rt.Step(0.02f);
        b.SceneObject.SetActive(true);
        rt.Step(0.02f);

        Assert.Equal(2, a.Contacts.Count);
        Assert.Equal(2, b.Contacts.Count);
    }
}
