/*
 * Checks two things that move on their own: the arrow that slides ahead of a waiting train, and
 * the camera that follows a target. The arrow tests start the same three-cell column through the
 * game harness, then step frames and read the arrow's position or press Play. The camera tests
 * need no level: Camera builds a bare Runtime with a target and a controller, and the test
 * advances it by whole physics steps. In both halves the expected position is worked out by hand
 * from the start, the end and the share of the way covered.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;
using Switchyard.Game.Trains;
using Switchyard.Tests.Support;
using Xunit.Abstractions;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.Trains;

public class ArrowAndCameraTests(ITestOutputHelper output)
{
    /// <summary>
    /// Rows are written top first, so the train starts on S at the bottom, heads up, and has A as
    /// the cell ahead and T as its target.
    /// </summary>
    private static TrackBoard Column() => new TrackBoard(
        "V@T .",
        "V@A .",
        "V@S .").Train("S", VERTICAL_UP);

    [Fact]
    public void The_arrow_slides_to_the_cell_ahead_in_one_second_and_starts_again_from_the_train()
    {
        var board = Column();
        using var h = board.Start();
        var t = h.Train();
        var arrow = t.arrowMove!;
        var s = h.Cell(board["S"]).Transform.Position;
        var a = h.Cell(board["A"]).Transform.Position;
        // The arrow runs at a height of 0.1, so both ends of the line take that height in place of
        // the cells' own.
        var start = new Vector3(s.X, 0.1f, s.Z);
        var end = new Vector3(a.X, 0.1f, a.Z);
        var way = end - start;

        Assert.True(arrow.ActiveSelf);
        Assert.True(t.isArrow);
        Assert.Same(h.Cell(board["A"]), t.targetCell);

        // The share of the way covered, frame by frame, over a little more than three slides.
        var share = new List<float>();
        // 200 frames at a sixtieth of a second are 3.33 slides, enough for three restarts wherever
        // the first slide began.
        for (var i = 0; i < 200; i++)
        {
            h.Step();
            var p = arrow.Transform.Position;
            // Projects the arrow onto the line: k is 0 at the train and 1 at the cell ahead. The
            // distance from that projected point to the arrow is then its sideways error.
            var k = Vector3.Dot(p - start, way) / way.LengthSquared();
            Assert.True(Vector3.Distance(start + way * k, p) < 1e-4f, $"the arrow left the line to the cell ahead: {p}");
            Assert.InRange(k, -1e-4f, 1 + 1e-4f);
            share.Add(k);
        }
        var restarts = new List<int>();
        for (var i = 1; i < share.Count; i++)
        {
            // A normal frame adds about 0.017, so a drop of more than half the way can only be a
            // jump back to the train.
            if (share[i] < share[i - 1] - 0.5f)
            {
                restarts.Add(i);
                // Last seen within a frame of the cell ahead, now at most one frame's slide from the train.
                Assert.True(share[i - 1] >= 1 - 1.5f / 60f, $"a slide ended at {share[i - 1]:F3} of the way");
                Assert.True(share[i] <= 1f / 60f + 1e-3f, $"a slide began at {share[i]:F3} of the way");
            }
            else
            {
                // Steady progress: a sixtieth of the way each frame, which is the whole way in one second.
                Assert.Equal(1f / 60f, share[i] - share[i - 1], 3);
            }
        }
        output.WriteLine("slides restarted at frames " + string.Join(", ", restarts));
        Assert.True(restarts.Count >= 3);
        for (var i = 1; i < restarts.Count; i++)
        {
            // One frame of slack either way covers rounding when sixtieths are summed up to one
            // second.
            Assert.InRange(restarts[i] - restarts[i - 1], 59, 61);
        }
    }

    [Fact]
    public void Play_in_the_middle_of_a_slide_hides_the_arrow_at_once_and_for_good()
    {
        using var h = Column().Start();
        var t = h.Train();
        // A second and a half is one full slide and half of the next, so Play comes while the
        // arrow is well away from both ends.
        h.Run(1.5f);
        Assert.True(t.arrowMove!.ActiveSelf);

        h.Click("btPlay");

        Assert.False(t.arrowMove.ActiveSelf);
        Assert.False(t.isArrow);
        // Hiding the object is not enough: a routine still running could move or show it again.
        // The 180 frames below span three slides, time enough for that to be seen.
        Assert.True(t.routineArrow!.IsDone);
        for (var i = 0; i < 180; i++)
        {
            h.Step();
            Assert.False(t.arrowMove.ActiveSelf);
        }
    }

    [Fact]
    public void StopArrowMove_without_a_routine_only_hides_the_arrow()
    {
        using var h = Column().Start();
        var t = Templates.Train.Instantiate<Train>();
        t.arrowMove!.SetActive(true);
        // The count before and after shows that the call neither starts a routine nor ends one
        // that belongs to something else.
        var routines = h.Runtime.Routines.Count;
        var at = t.arrowMove.Transform.Position;

        t.StopArrowMove();

        Assert.False(t.arrowMove.ActiveSelf);
        Assert.False(t.isArrow);
        Assert.Null(t.routineArrow);
        Assert.Equal(routines, h.Runtime.Routines.Count);
        Assert.Equal(at, t.arrowMove.Transform.Position);
    }

    /// <summary>
    /// With the target at (2, 0, 10) and the offset (0, 4, -6), the camera's wanted place is (2, 4,
    /// 4). It starts at (0, 5, 0), so there is a way to cover on all three axes.
    /// </summary>
    private static (Runtime rt, CameraController cam, SceneObject target) Camera(float smoothSpeed)
    {
        var rt = new Runtime();
        var target = new SceneObject(rt, "Target");
        target.Transform.Position = new Vector3(2, 0, 10);
        var camObj = new SceneObject(rt, "Camera");
        camObj.Transform.Position = new Vector3(0, 5, 0);
        var cam = camObj.AddComponent<CameraController>();
        cam.target = target.Transform;
        cam.offset = new Vector3(0, 4, -6);
        cam.smoothSpeed = smoothSpeed;
        return (rt, cam, target);
    }

    [Fact]
    public void The_camera_covers_a_quarter_percent_of_the_remaining_way_each_physics_step_and_looks_at_its_target()
    {
        // The share covered in a step is smoothSpeed times the step length: 0.125 * 0.02 = 0.0025,
        // the factor used below.
        Assert.Equal(0.125f, new CameraController().smoothSpeed);
        var (rt, cam, target) = Camera(0.125f);
        var desired = target.Transform.Position + cam.offset;
        var p0 = cam.Transform.Position;

        rt.Step(GameTime.FixedDelta);
        var p1 = cam.Transform.Position;
        Assert.True(Vector3.Distance(p0 + (desired - p0) * 0.0025f, p1) < 1e-5f, $"after one step: {p1}");
        // The facing is taken from the place after the move. Aimed from p0 it would be about
        // 0.0003 off, which this tolerance catches.
        Assert.True(Vector3.Distance(Vector3.Normalize(target.Transform.Position - p1), cam.Transform.Forward) < 1e-4f);

        // A longer frame holds two steps.
        rt.Step(2 * GameTime.FixedDelta);
        var left = (desired - cam.Transform.Position).Length() / (desired - p0).Length();
        // Three steps have run by now, and each leaves 0.9975 of the way before it, so 0.9975
        // cubed, about 0.9925, is left.
        Assert.Equal(MathF.Pow(1 - 0.0025f, 3), left, 4);

        // The target moves: the camera heads for where it wants to be now.
        target.Transform.Position += new Vector3(0, 0, 5);
        var before = cam.Transform.Position;
        rt.Step(GameTime.FixedDelta);
        var newDesired = target.Transform.Position + cam.offset;
        Assert.True(Vector3.Distance(before + (newDesired - before) * 0.0025f, cam.Transform.Position) < 1e-5f);
    }

    /// <summary>
    /// At 50 the product is exactly 1 (50 * 0.02); at 1000 it is 20, which must count as 1 or the
    /// camera would shoot far past its place. The second step checks that it stays there.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(60f)]
    [InlineData(1000f)]
    public void With_a_product_of_one_or_more_the_camera_jumps_to_its_place_in_one_step(float smoothSpeed)
    {
        var (rt, cam, target) = Camera(smoothSpeed);
        rt.Step(GameTime.FixedDelta);
        Assert.True(Vector3.Distance(target.Transform.Position + cam.offset, cam.Transform.Position) < 1e-5f);
        rt.Step(GameTime.FixedDelta);
        Assert.True(Vector3.Distance(target.Transform.Position + cam.offset, cam.Transform.Position) < 1e-5f);
    }
}
