/*
 * Pins down the engine's rotation conventions and the arithmetic of the transform hierarchy. The
 * first tests convert between Euler angles in degrees and quaternions and check which way the axes
 * point; the later ones build small parent chains and check world against local placement,
 * reparenting and LookAt. Expected values are worked out by hand from the conventions, so a
 * changed sign or multiplication order shows up as a wrong vector. Floating-point results are
 * compared with a tolerance.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class TransformTests
{
    private readonly Runtime rt = new();

    /// <summary>
    /// Each pitch here lies strictly between -90 and 90 once wrapped (330 counts as -30). Within
    /// that range the three angles are unique and can be compared one by one; the rows around 89.99
    /// test its edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(60f, 200f, 300f)]
    [InlineData(80f, 0f, 0f)]
    [InlineData(89.5f, 123f, 0f)]
    [InlineData(89.9f, 30f, 0f)]
    [InlineData(89.99f, 30f, 0f)]
    [InlineData(-89.9f, 200f, 0f)]
    [InlineData(-45f, 10f, 20f)]
    [InlineData(330f, 359f, 1f)]
    [InlineData(10f, -90f, -30f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var back = Euler.ToEuler(Euler.ToQuaternion(e));

        Kit.SameAngle(x, back.X, 0.02f);
        Kit.SameAngle(y, back.Y, 0.02f);
        Kit.SameAngle(z, back.Z, 0.02f);
        foreach (var a in new[] { back.X, back.Y, back.Z })
        {
            // Angles come back wrapped, from 0 up to but not including 360, so an input of -90
            // returns as 270.
            Assert.InRange(a, 0f, 360f - 1e-4f);
        }
    }

    /// <summary>
    /// Outside that range several angle triples describe one rotation, so the rotations are
    /// compared and not the angles. For example, pitch 120 with yaw 10 aims the same way as pitch
    /// 60 with yaw 190.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 45f, 0f)]
    [InlineData(-90f, 30f, 0f)]
    [InlineData(90f, 30f, 60f)]
    [InlineData(120f, 10f, 0f)]
    [InlineData(200f, 250f, 40f)]
    public void Euler_angles_of_any_rotation_give_the_same_rotation_back(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        Kit.SameRotation(q, Euler.ToQuaternion(Euler.ToEuler(q)));
    }

    /// <summary>
    /// Forward is (sin yaw * cos pitch, -sin pitch, cos yaw * cos pitch), so positive pitch tips
    /// the object down and yaw 90 turns it toward plus x. Pitch 45 with yaw 90 gives (0.707,
    /// -0.707, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, -1f)]
    [InlineData(0f, 270f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, -1f, 0f)]
    [InlineData(-90f, 0f, 0f, 1f, 0f)]
    [InlineData(45f, 90f, 0.70710677f, -0.70710677f, 0f)]
    public void Pitch_and_yaw_point_the_object(float pitch, float yaw, float fx, float fy, float fz)
    {
        var t = new SceneObject(rt, "o").Transform;
        t.EulerAngles = new Vector3(pitch, yaw, 0);

        Kit.Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Yaw_90_has_its_right_side_toward_minus_z_and_up_stays_up()
    {
        var t = new SceneObject(rt, "o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Kit.Near(new Vector3(0, 0, -1), t.Right);
        Kit.Near(Vector3.UnitY, t.Up);

        // Roll turns about the forward axis: forward stays on z while the right side swings up to
        // plus y.
        t.EulerAngles = new Vector3(0, 0, 90);
        Kit.Near(Vector3.UnitZ, t.Forward);
        Kit.Near(new Vector3(0, 1, 0), t.Right);
    }

    [Fact]
    public void World_and_local_placement_follow_the_parents()
    {
        var root = new SceneObject(rt, "root").Transform;
        root.Position = new Vector3(1, 0, 0);
        root.EulerAngles = new Vector3(0, 90, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var mid = new SceneObject(rt, "mid").Transform;
        mid.SetParent(root, false);
        mid.LocalPosition = new Vector3(0, 0, 1);
        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        var leaf = new SceneObject(rt, "leaf").Transform;
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(0, 1, 1);

        // The root's scale, turn and position apply in that order: (0, 0, 1) doubles to (0, 0, 2),
        // yaw 90 makes it (2, 0, 0), and adding (1, 0, 0) gives (3, 0, 0). Both yaws add up to
        // 180, so the leaf's offset (0, 1, 1) becomes (0, 2, -2) from there.
        Kit.Near(new Vector3(3, 0, 0), mid.Position);
        Kit.Near(new Vector3(0, 0, -1), mid.Forward);
        Kit.Near(new Vector3(3, 2, -2), leaf.Position);
        Kit.SameAngle(180f, leaf.EulerAngles.Y);

        leaf.Position = new Vector3(5, 5, 5);
        Kit.Near(new Vector3(5, 5, 5), leaf.Position);
        leaf.Rotation = Euler.ToQuaternion(new Vector3(0, 30, 0));
        Kit.SameAngle(30f, leaf.EulerAngles.Y);
        // The parents already turn by 180, so a world yaw of 30 needs a local yaw of 30 - 180 =
        // -150.
        Kit.SameAngle(-150f, leaf.LocalEulerAngles.Y);

        // World placement is not frozen by the earlier assignment: moving the root by 10 along x
        // carries the leaf from 5 to 15.
        root.Position = new Vector3(11, 0, 0);
        Kit.Near(new Vector3(15, 5, 5), leaf.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void SetParent_keeps_the_world_placement_when_asked(float parentScale)
    {
        var parent = new SceneObject(rt, "parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(parentScale, parentScale, parentScale);
        var child = new SceneObject(rt, "child").Transform;
        child.Position = new Vector3(4, 0, -2);
        child.EulerAngles = new Vector3(10, 45, 0);
        // The whole matrix is kept for comparison because position and rotation alone would not
        // reveal a changed scale. Under a parent of scale 2 the child's own scale has to become
        // 0.5.
        var before = child.LocalToWorld;

        child.SetParent(parent);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        Kit.Near(new Vector3(4, 0, -2), child.Position);
        Kit.SameRotation(Euler.ToQuaternion(new Vector3(10, 45, 0)), child.Rotation);
        AssertSameMatrix(before, child.LocalToWorld);

        // A null parent puts the object back at the top level, and the world placement is kept
        // here too.
        child.SetParent(null);
        Assert.Null(child.Parent);
        Assert.DoesNotContain(child, parent.Children);
        AssertSameMatrix(before, child.LocalToWorld);
    }

    [Fact]
    public void SetParent_without_keeping_keeps_the_local_placement()
    {
        var parent = new SceneObject(rt, "parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var child = new SceneObject(rt, "child").Transform;
        child.Position = new Vector3(1, 0, 0);

        child.SetParent(parent, false);

        Kit.Near(new Vector3(1, 0, 0), child.LocalPosition);
        Kit.Near(new Vector3(11, 0, 0), child.Position);
    }

    [Fact]
    public void An_object_cannot_go_under_its_own_child()
    {
        var a = new SceneObject(rt, "a").Transform;
        var b = new SceneObject(rt, "b").Transform;
        b.SetParent(a);

        // Accepting this would close a loop in the hierarchy. The message names the object being
        // moved, and an object is refused as its own parent as well.
        var e = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("'a'", e.Message);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void LookAt_points_forward_at_the_point()
    {
        var t = new SceneObject(rt, "o").Transform;
        t.Position = new Vector3(1, 5, 1);
        t.LookAt(new Vector3(4, 1, 1), Vector3.UnitY);
        Kit.Near(Vector3.Normalize(new Vector3(3, -4, 0)), t.Forward);

        // The point is now straight below, so the view direction is parallel to the up hint and a
        // sideways axis cannot be built from their cross product. Forward must still come out as
        // straight down.
        t.LookAt(new Vector3(1, 0, 1), Vector3.UnitY);
        Kit.Near(-Vector3.UnitY, t.Forward);
    }

    private static void AssertSameMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Kit.Near(expected[r, c], actual[r, c], 1e-4f);
            }
        }
    }
}
