/*
 * Checks the transform helpers that place or turn objects, and the helpers that resize UI
 * rectangles or map them into the world. GeometryTests builds bare objects and compares vectors
 * within a small tolerance, often under a moved or turned parent to tell world values from local
 * ones. UiRectHelperTests builds a canvas on a 540 by 960 screen, adds widgets relative to its
 * centre, and checks world points by projecting them back through the camera. The resize tests
 * share one table of helpers and expected sizes.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Util;

namespace Switchyard.Tests.Util;

public class GeometryTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together. A NaN component
    /// fails as well, since comparing NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle runs from +X toward +Y and Z is kept: from (1, 2, 3), 90 degrees and distance 2
    /// lead to (1, 4, 3). Distance 0 returns the starting point whatever the angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 3f, 2f, 3f)]
    [InlineData(90f, 2f, 1f, 4f, 3f)]
    [InlineData(180f, 1f, 0f, 2f, 3f)]
    [InlineData(-90f, 0.5f, 1f, 1.5f, 3f)]
    [InlineData(45f, 0f, 1f, 2f, 3f)]
    public void GetPointRotate_steps_out_from_the_world_position(float degrees, float distance, float x, float y, float z)
    {
        var runtime = new Runtime();
        var obj = new SceneObject(runtime, "Pivot").At(new Vector3(1, 2, 3));
        Near(new Vector3(x, y, z), obj.Transform.GetPointRotate(degrees, distance));
    }

    [Fact]
    public void GetPointRotate_starts_from_the_world_position_of_a_child()
    {
        var runtime = new Runtime();
        var parent = new SceneObject(runtime, "Parent").At(new Vector3(10, 0, 0));
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject(runtime, "Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's quarter turn about Y carries the child's local +Z onto world +X, which puts
        // the child at (11, 0, 0); three units up from there is the expected point.
        Near(new Vector3(11, 3, 0), child.Transform.GetPointRotate(90, 3));
    }

    [Fact]
    public void GetRandomPointAround_stays_in_the_ring_on_the_x_y_plane()
    {
        // A fixed seed makes the 2000 draws repeat on each run, so the spread checks below cannot
        // fail by chance.
        var random = new Random(7);
        var point = new Vector3(5, -3, 9);
        var longest = 0f;
        var quadrants = new HashSet<(bool, bool)>();
        for (var i = 0; i < 2000; i++)
        {
            var p = point.GetRandomPointAround(1f, 2f, random);
            // The result lies on the plane Z = 0 even though the starting point has Z = 9.
            Assert.Equal(0f, p.Z);
            var offset = new Vector2(p.X - point.X, p.Y - point.Y);
            Assert.True(offset.Length() <= 2f + 1e-4f, $"offset {offset} is longer than the outer radius");
            longest = MathF.Max(longest, offset.Length());
            quadrants.Add((offset.X > 0, offset.Y > 0));
        }
        // Together with the quadrant count, this rejects a generator that stays near the centre or
        // favours one side, which the bound on length would let through.
        Assert.True(longest > 1.9f, $"the longest offset was only {longest}");
        Assert.Equal(4, quadrants.Count);
    }

    [Fact]
    public void GetRandomPointAround_draws_from_the_shared_generator_too()
    {
        // Without a generator argument the draw is not repeatable, so only bounds that hold for
        // any draw are checked.
        var p = Vector3.Zero.GetRandomPointAround(3f, 3f);
        Assert.Equal(0f, p.Z);
        Assert.InRange(new Vector2(p.X, p.Y).Length(), 0f, 3f + 1e-4f);
    }

    /// <summary>
    /// The needle stands at (1, 1, 0), so the rows cover a target straight above, to the right,
    /// diagonal, at an odd angle and straight below, where the turn is a full 180 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(-4f, 1.5f)]
    [InlineData(1f, -2f)]
    public void FaceUpAxisToPoint_points_the_up_axis(float x, float y)
    {
        var runtime = new Runtime();
        var obj = new SceneObject(runtime, "Needle").At(new Vector3(1, 1, 0));
        obj.Transform.FaceUpAxisToPoint(new Vector3(x, y, 0));
        Near(Vector3.Normalize(new Vector3(x - 1, y - 1, 0)), obj.Transform.Up);
        // Forward must stay on +Z, which means the needle turned within the X-Y plane and did not
        // tip out of it.
        Near(Vector3.UnitZ, obj.Transform.Forward);
    }

    [Fact]
    public void FaceUpAxisToPoint_sets_the_world_rotation_under_a_turned_parent()
    {
        var runtime = new Runtime();
        var parent = new SceneObject(runtime, "Parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 37);
        var child = new SceneObject(runtime, "Needle");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Taken from the child's world position after parenting, so the target lies exactly along
        // world -X. A helper that wrote the local rotation would miss by the parent's 37 degrees.
        var target = child.Transform.Position + new Vector3(-3, 0, 0);
        child.Transform.FaceUpAxisToPoint(target);
        Near(-Vector3.UnitX, child.Transform.Up);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0f, -2f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(-2f, -5f)]
    public void FaceRightAxisToPoint_points_the_right_axis(float x, float y)
    {
        var runtime = new Runtime();
        var obj = new SceneObject(runtime, "Needle").At(new Vector3(0, 0, 4));
        // Starts from a tilt on three axes to show that the helper replaces the whole rotation
        // rather than adding to it.
        obj.Transform.EulerAngles = new Vector3(30, 40, 50);
        obj.Transform.FaceRightAxisToPoint(new Vector3(x, y, 4));
        Near(Vector3.Normalize(new Vector3(x, y, 0)), obj.Transform.Right);
        Near(Vector3.UnitZ, obj.Transform.Forward);
    }

    [Fact]
    public void FaceRightAxisToPoint_on_its_own_position_faces_plus_x()
    {
        var runtime = new Runtime();
        var obj = new SceneObject(runtime, "Needle").At(new Vector3(2, 2, 0));
        obj.Transform.EulerAngles = new Vector3(0, 0, 120);
        // The direction has no length here, so no angle can be derived from it. The rotation must
        // become zero and not keep the earlier 120 degrees.
        obj.Transform.FaceRightAxisToPoint(new Vector3(2, 2, 0));
        Near(Vector3.Zero, obj.Transform.EulerAngles);
    }
}

public class UiRectHelperTests
{
    /// <summary>
    /// The screen size is fixed because the pixel checks rely on its centre being at (270, 480).
    /// </summary>
    private static (Runtime runtime, SceneObject canvas) Ui()
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenSize = new ScreenSize(540, 960) });
        var canvas = new SceneObject(runtime, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        return (runtime, canvas);
    }

    /// <summary>
    /// Anchors the widget at the middle of the canvas, so the position given is an offset from the
    /// screen centre.
    /// </summary>
    private static UiRect Widget(SceneObject canvas, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(canvas.Runtime, "Widget");
        obj.Transform.SetParent(canvas.Transform, false);
        return obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), position, size);
    }

    /// <summary>
    /// A pitch of 90 degrees points the camera straight down, so the screen centre maps to the
    /// ground directly below it.
    /// </summary>
    private static Camera LookDown(Runtime runtime, Vector3 at)
    {
        var cam = new SceneObject(runtime, "Camera").At(at);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        return cam.AddComponent<Camera>();
    }

    [Fact]
    public void GetWorldPosition_is_the_ground_point_under_the_pivot()
    {
        var (runtime, canvas) = Ui();
        var camera = LookDown(runtime, new Vector3(1, 10, 2));

        var centre = Widget(canvas, Vector2.Zero, new Vector2(50, 50)).GetWorldPosition();
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), centre) < 1e-4f, centre.ToString());

        var rect = Widget(canvas, new Vector2(100, 200), new Vector2(40, 40));
        var world = rect.GetWorldPosition();
        Assert.Equal(0f, world.Y);
        Assert.True(world.X > 1 && world.Z > 2, $"a widget right of and above the centre maps to {world}");
        var back = camera.WorldToScreen(world, runtime.Screen);
        Assert.Equal(270f + 100f, back.X, 0.01f);
        // Screen Y grows downward while the anchored Y grows upward, so a widget 200 above the
        // centre lands at 480-200.
        Assert.Equal(480f - 200f, back.Y, 0.01f);
    }

    [Fact]
    public void GetWorldPosition_follows_the_pivot_and_the_plane_height()
    {
        var (runtime, canvas) = Ui();
        var camera = LookDown(runtime, new Vector3(0, 10, 0));
        var rect = Widget(canvas, new Vector2(-60, 30), new Vector2(80, 40));
        // With the pivot on a corner, a helper that used the rectangle's centre would be off by
        // half its size, 40 and 20 pixels.
        rect.Pivot = new Vector2(0f, 1f);

        var world = rect.GetWorldPosition(1.5f);
        Assert.Equal(1.5f, world.Y);
        var back = camera.WorldToScreen(world, runtime.Screen);
        // Pivot at the top-left corner: the anchor point moved by the anchored position.
        Assert.Equal(270f - 60f, back.X, 0.01f);
        Assert.Equal(480f - 30f, back.Y, 0.01f);
    }

    [Fact]
    public void GetWorldPosition_needs_a_camera_that_sees_the_plane()
    {
        var (runtime, canvas) = Ui();
        var rect = Widget(canvas, Vector2.Zero, new Vector2(10, 10));
        // Two different failures are told apart by their messages: without a camera the widget is
        // named, and with one that faces away the plane is mentioned.
        var none = Assert.Throws<InvalidOperationException>(() => rect.GetWorldPosition());
        Assert.Contains("Widget", none.Message);

        var cam = new SceneObject(runtime, "Camera").At(new Vector3(0, 10, 0));
        // Turned upward, the camera has the ground plane behind it, so its ray never meets the
        // plane.
        cam.Transform.EulerAngles = new Vector3(-90, 0, 0);
        cam.AddComponent<Camera>();
        var away = Assert.Throws<InvalidOperationException>(() => rect.GetWorldPosition());
        Assert.Contains("plane", away.Message);
    }

    /// <summary>
    /// Each row names a helper and the size it must leave on a rectangle drawn 80 wide and 30 high.
    /// ByX makes a square from the width, ByY one from the height.
    /// </summary>
    public static TheoryData<string, float, float> Resizes => new()
    {
        { nameof(Extensions.SetRectSizeZero), 0, 0 },
        { nameof(Extensions.SetRectSizeXZero), 0, 30 },
        { nameof(Extensions.SetRectSizeYZero), 80, 0 },
        { nameof(Extensions.SetRectSizeByX), 80, 80 },
        { nameof(Extensions.SetRectSizeByY), 30, 30 },
    };

    /// <summary>
    /// Maps a helper's name to its call. A new row in the table needs a case here too, and the
    /// default branch throws so that a forgotten one cannot pass unnoticed.
    /// </summary>
    private static void Apply(string name, SceneObject obj)
    {
        switch (name)
        {
            case nameof(Extensions.SetRectSizeZero):
                obj.SetRectSizeZero();
                break;
            case nameof(Extensions.SetRectSizeXZero):
                obj.SetRectSizeXZero();
                break;
            case nameof(Extensions.SetRectSizeYZero):
                obj.SetRectSizeYZero();
                break;
            case nameof(Extensions.SetRectSizeByX):
                obj.SetRectSizeByX();
                break;
            case nameof(Extensions.SetRectSizeByY):
                obj.SetRectSizeByY();
                break;
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Resizes_a_placed_rectangle(string helper, float width, float height)
    {
        var (_, canvas) = Ui();
        var rect = Widget(canvas, new Vector2(15, -25), new Vector2(80, 30));
        // The pivot's place on the canvas is the lower corner plus the size scaled by the pivot.
        // It has to stay put, so a rectangle shrinks or grows around it.
        var pivotBefore = rect.CanvasRect().min + rect.CanvasRect().size * rect.Pivot;
        Apply(helper, rect.SceneObject);
        Assert.Equal(new Vector2(width, height), rect.CanvasRect().size);
        Assert.Equal(pivotBefore, rect.CanvasRect().min + rect.CanvasRect().size * rect.Pivot);
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Resizes_a_stretched_rectangle_by_its_drawn_size(string helper, float width, float height)
    {
        var (_, canvas) = Ui();
        var panel = Widget(canvas, Vector2.Zero, new Vector2(100, 50));
        var inner = new SceneObject(canvas.Runtime, "Inner");
        inner.Transform.SetParent(panel.Transform, false);
        // 80 by 30 drawn: the panel inset by 10 on each side.
        var rect = inner.AddComponent<UiRect>().Stretch(10, 10, 10, 10);
        Apply(helper, inner);
        // A stretched rectangle takes its size from its parent and insets, so the drawn size is
        // what counts: 100-20 by 50-20 gives the 80 by 30 the table assumes.
        var size = rect.CanvasRect().size;
        Assert.Equal(width, size.X, 1e-3f);
        Assert.Equal(height, size.Y, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Leaves_an_object_without_a_rectangle_alone(string helper, float width, float height)
    {
        // The shared table supplies sizes that mean nothing here, so they are discarded
        // explicitly.
        _ = (width, height);
        var runtime = new Runtime();
        var obj = new SceneObject(runtime, "Plain").At(new Vector3(1, 2, 3));
        Apply(helper, obj);
        // The helper must neither throw nor add the missing rectangle, and the object must not
        // move.
        Assert.Null(obj.GetComponent<UiRect>());
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
    }
}
