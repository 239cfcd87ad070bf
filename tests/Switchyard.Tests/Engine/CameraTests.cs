/*
 * Checks the camera's mapping between world points and screen pixels in both directions, and the
 * choice of the main camera. Board builds a runtime with a given window size, a grid of box
 * colliders and one posed camera. The tests project known points to the screen, compare them with
 * positions worked out by hand, and cast rays back through those pixels into the physics world.
 * Screen y grows downward from the top edge, and the z of a projected point is its depth in front
 * of the camera.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class CameraTests
{
    private const int Columns = 5;
    private const int Rows = 4;

    private static (Runtime rt, Camera cam, BoxCollider[,] cells) Board(Vector3 camPos, Vector3 camEuler, float fov, int w, int h)
    {
        var rt = new Runtime(new RuntimeOptions { ScreenSize = new ScreenSize(w, h) });
        var cells = new BoxCollider[Columns, Rows];
        for (var c = 0; c < Columns; c++)
        {
            for (var r = 0; r < Rows; r++)
            {
                // The box is centred at y -0.4 and is 0.2 high, so its top face lies at -0.3, the
                // height the ray test aims for. A side of 0.95 on a spacing of 1 leaves a gap of
                // 0.05 between cells.
                var cell = new SceneObject(rt, $"cell{c}_{r}").At(new Vector3(c, -0.4f, r));
                var box = cell.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.95f, 0.2f, 0.95f);
                cells[c, r] = box;
            }
        }
        var camObj = new SceneObject(rt, "camera").At(camPos);
        camObj.Transform.EulerAngles = camEuler;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        // Runs one frame of zero length after the scene is built and before any test projects
        // points or casts rays.
        rt.Step(0f);
        return (rt, cam, cells);
    }

    /// <summary>
    /// Each row is camera position, Euler angles in degrees, field of view, then window width and
    /// height. A new pose must keep all 20 cell centres in front of the camera and inside the
    /// window, or the test fails before it casts a ray.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Poses => new()
    {
        { new Vector3(2, 10, 1.5f), new Vector3(90, 0, 0), 40f, 540, 960 },
        { new Vector3(2, 8, -4), new Vector3(55, 0, 0), 50f, 540, 960 },
        { new Vector3(-6, 10, -5), new Vector3(45, 50, 0), 70f, 1080, 1920 },
        { new Vector3(6, 9, 6), new Vector3(60, 225, 0), 60f, 800, 600 },
        { new Vector3(2, 12, 1.5f), new Vector3(90, 0, 0), 25f, 1920, 1080 },
        { new Vector3(12, 5, 1.5f), new Vector3(30, 270, 0), 45f, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_cell_centre_seen_on_screen_casts_back_to_the_same_cell(Vector3 camPos, Vector3 camEuler, float fov, int w, int h)
    {
        var (rt, cam, cells) = Board(camPos, camEuler, fov, w, h);
        var screen = rt.Screen;

        for (var c = 0; c < Columns; c++)
        {
            for (var r = 0; r < Rows; r++)
            {
                // The centre of the cell's top face, where a ray from a camera above the board
                // enters the box.
                var centre = new Vector3(c, -0.3f, r);
                var p = cam.WorldToScreen(centre, screen);
                Assert.True(p.Z > 0, $"cell {c},{r} is behind the camera");
                Assert.InRange(p.X, 0, w);
                Assert.InRange(p.Y, 0, h);

                var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y), screen);
                Assert.True(rt.Physics.Raycast(ray, out var hit), $"the ray through cell {c},{r} hit nothing");
                Assert.Same(cells[c, r], hit.Collider);
                Kit.Near(centre, hit.Point, 1e-3f);
                // The hit distance equals the straight line from the camera only if the ray starts
                // at the camera position and its direction has unit length.
                Kit.Near(Vector3.Distance(camPos, centre), hit.Distance, 1e-3f);
            }
        }
    }

    [Theory]
    [InlineData(40f, 540, 960)]
    [InlineData(60f, 800, 600)]
    public void Looking_straight_down_x_is_to_the_right_and_z_to_the_top(float fov, int w, int h)
    {
        var (rt, cam, _) = Board(new Vector3(2, 10, 1.5f), new Vector3(90, 0, 0), fov, w, h);
        var screen = rt.Screen;

        var centre = cam.WorldToScreen(new Vector3(2, 0, 1.5f), screen);
        var right = cam.WorldToScreen(new Vector3(3, 0, 1.5f), screen);
        var up = cam.WorldToScreen(new Vector3(2, 0, 2.5f), screen);

        Kit.Near(w / 2f, centre.X, 1e-2f);
        Kit.Near(h / 2f, centre.Y, 1e-2f);
        Assert.True(right.X > centre.X + 1, "+x shows on the right");
        Kit.Near(centre.Y, right.Y, 1e-2f);
        Assert.True(up.Y < centre.Y - 1, "+z shows toward the top");
        Kit.Near(centre.X, up.X, 1e-2f);
        // One world unit covers the same number of pixels across and up, so the picture is not
        // stretched in a window that is not square.
        Kit.Near(right.X - centre.X, centre.Y - up.Y, 1e-2f);
    }

    [Theory]
    [InlineData(40f, 540, 960)]
    [InlineData(60f, 800, 600)]
    [InlineData(30f, 1080, 1920)]
    public void The_field_of_view_is_vertical_and_the_width_follows_the_window(float fov, int w, int h)
    {
        var height = 10f;
        var (rt, cam, _) = Board(new Vector3(0, height, 0), new Vector3(90, 0, 0), fov, w, h);
        // Half the height seen at this distance: fov * pi / 360 is half the angle in radians. With
        // 60 degrees at height 10 it is 10 * tan(30°), about 5.77. The half width is that times w
        // / h, about 7.70 for 800 x 600.
        var half = height * MathF.Tan(fov * MathF.PI / 360f);

        var top = cam.WorldToScreen(new Vector3(0, 0, half), rt.Screen);
        var rightEdge = cam.WorldToScreen(new Vector3(half * w / h, 0, 0), rt.Screen);

        Kit.Near(0f, top.Y, 1e-2f);
        Kit.Near(w / 2f, top.X, 1e-2f);
        Kit.Near(w, rightEdge.X, 1e-2f);
        // Depth is measured along the viewing axis, so it stays 10 although the point is farther
        // than that from the camera in a straight line.
        Kit.Near(10f, top.Z, 1e-3f);

        // The reverse check: the middle of the top edge must give a ray toward the same ground
        // point.
        var ray = cam.ScreenPointToRay(new Vector2(w / 2f, 0), rt.Screen);
        Kit.Near(Vector3.Normalize(new Vector3(0, -height, half)), ray.Direction);
        Kit.Near(new Vector3(0, height, 0), ray.Origin);
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        var (rt, cam, _) = Board(new Vector3(0, 5, 0), new Vector3(90, 0, 0), 40f, 540, 960);
        // The camera is at y 5 looking down, so a point at y 6 lies one unit behind it.
        Assert.True(cam.WorldToScreen(new Vector3(0, 6, 0), rt.Screen).Z < 0);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_one_marked_main()
    {
        // The first camera is ruled out by its flag and the second by its inactive object, which
        // leaves the third. Once the second is active again it wins, being older than the third,
        // so the answer has to follow the current state of the scene.
        var rt = new Runtime();
        var off = new SceneObject(rt, "off").AddComponent<Camera>();
        off.IsMain = false;
        var hidden = new SceneObject(rt, "hidden").AddComponent<Camera>();
        hidden.SceneObject.SetActive(false);
        var main = new SceneObject(rt, "main").AddComponent<Camera>();

        Assert.Same(main, rt.MainCamera);
        hidden.SceneObject.SetActive(true);
        Assert.Same(hidden, rt.MainCamera);
    }
}
