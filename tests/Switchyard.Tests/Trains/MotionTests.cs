/*
 * Runs trains over small boards and checks timing, facing, collisions and the way a run ends. A
 * test lays out a board, starts it, presses Play and steps frames until the train or the level
 * stops, sampling as it goes. The expected times come to half a second for each cell of the route:
 * two cells take 1 s, three 1.5 s and four 2 s. The log field collects the results reported during
 * a test, which shows how many reports were made as well as how the level ended.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;
using Xunit.Abstractions;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.Trains;

public class MotionTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The length of one harness frame. The time checks allow one and a half of these either way,
    /// because a run can only be seen to end on a frame.
    /// </summary>
    private const float Frame = GameHarness.Dt;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test begins with its own
    /// log and Dispose ends it afterwards.
    /// </summary>
    private readonly Result.EventLog log = new();

    public void Dispose() => log.Dispose();

    /// <summary>Presses Play and returns the game time of the frame it ran in.</summary>
    private static double PressPlay(GameHarness h)
    {
        h.Click("btPlay");
        return h.Now();
    }

    /// <summary>
    /// Reads the model's own rotation, in degrees: 0 is up the board, 90 right, 180 down and 270
    /// left.
    /// </summary>
    private static float Yaw(Game.Trains.Train t) => t.transModel!.LocalEulerAngles.Y;

    /// <summary>A yaw in (-180, 180], so that turns through 0 read as steady.</summary>
    private static float Signed(float yaw) => yaw > 180f ? yaw - 360f : yaw;

    /// <summary>
    /// Compares by distance, because positions reached by adding up frames are rarely equal to the
    /// last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_route_of_two_cells_takes_one_second_and_ends_in_a_win()
    {
        var board = new TrackBoard(
            "V@T .",
            "V@S .").Train("S", VERTICAL_UP);
        using var h = board.Start();
        var t = h.Train();
        var s = h.Cell(board["S"]);
        var target = h.Cell(board["T"]);
        // The train counts as being on the next cell from about halfway between the two centres,
        // so this is where the change is expected.
        var mid = (s.Transform.Position + target.Transform.Position) * 0.5f;

        var t0 = PressPlay(h);
        Assert.True(t.isMove);
        Assert.Same(s, t.cellCurrent);
        Assert.Same(target, t.cellNext);

        var yaws = new List<float>();
        // A negative value means "not seen yet", so the block in the loop runs for the first frame
        // on the target and no later one.
        var passedAt = -1.0;
        while (t.isMove)
        {
            h.Step();
            yaws.Add(Yaw(t));
            if (passedAt < 0 && t.cellCurrent == target)
            {
                passedAt = h.Now() - t0;
                // The target is the last cell of the route, so nothing follows it.
                Assert.Null(t.cellNext);
                Assert.True(Vector3.Distance(t.Transform.Position, mid) < 0.1f + 0.05f);
            }
            // Without this limit a train that failed to stop would hang the test run instead of
            // failing.
            Assert.True(h.Now() - t0 < 3, "the train never stopped");
        }
        var took = h.Now() - t0;
        output.WriteLine($"two-cell route: {took:F4} s, passed the midpoint at {passedAt:F4} s");

        Assert.InRange(took, 1 - Frame * 1.5, 1 + Frame * 1.5);
        // The change comes a little before the exact midpoint, which would be reached at 0.5 s;
        // the position check above allows for the same lead.
        Assert.InRange(passedAt, 0.4, 0.5);
        Assert.All(yaws, y => Assert.Equal(0f, y, 3));
        Assert.True(t.fxFinish!.ActiveSelf);
        Near(target.Transform.Position, t.Transform.Position);
        // The one end report decided the level: a win.
        Assert.Equal(new[] { "Win(Param0=0)" }, log.Results);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());
        Assert.False(h.Controller.uiGamePlay!.objLose!.ActiveSelf);
    }

    [Fact]
    public void An_L_route_turns_once_at_the_first_midpoint_and_takes_a_second_and_a_half()
    {
        var board = new TrackBoard(
            "DR@A H@T",
            "V@S  .").Train("S", VERTICAL_UP);
        using var h = board.Start();
        var t = h.Train();
        // DR opens down and right, so the train comes up from S into A and leaves to the right.
        // The midpoint of S and A is where it enters A and begins to turn.
        var mid = (h.Cell(board["S"]).Transform.Position + h.Cell(board["A"]).Transform.Position) * 0.5f;
        Assert.Equal(Vector3.Zero, t.transModel!.LocalEulerAngles);

        var t0 = PressPlay(h);
        double enteredA = -1, turned = -1, enteredT = -1;
        var samples = new List<(double time, float yaw, int index)>();
        while (t.isMove)
        {
            h.Step();
            var now = h.Now() - t0;
            var yaw = Yaw(t);
            samples.Add((now, yaw, t.indexMoveCurrent));
            // indexMoveCurrent counts along the route from 0: S is 0, A is 1 and T is 2.
            if (enteredA < 0 && t.indexMoveCurrent == 1)
            {
                enteredA = now;
                Assert.True(Vector3.Distance(t.Transform.Position, mid) < 0.1f + 0.05f);
            }
            // Finds the first frame that shows the full quarter turn, to measure how long the turn
            // took.
            if (turned < 0 && MathF.Abs(yaw - 90f) < 1e-3f)
            {
                turned = now;
            }
            if (enteredT < 0 && t.indexMoveCurrent == 2)
            {
                enteredT = now;
            }
            Assert.True(now < 4, "the train never stopped");
        }
        var took = h.Now() - t0;
        output.WriteLine($"L route: {took:F4} s; entered A at {enteredA:F4} s, turned to 90 at {turned:F4} s ({turned - enteredA:F4} s of turn), entered B at {enteredT:F4} s");

        Assert.InRange(took, 1.5 - Frame * 1.5, 1.5 + Frame * 1.5);
        // The turn starts on entering A and lasts half a second, so it is timed from there and not
        // from Play.
        Assert.InRange(turned - enteredA, 0.5 - Frame * 1.5, 0.5 + Frame * 1.5);
        Assert.All(samples.Where(x => x.index == 0), x => Assert.Equal(0f, x.yaw, 3));
        // The upper bound also rules out a turn that swings past 90 and comes back.
        Assert.All(samples, x => Assert.InRange(x.yaw, 0f, 90.001f));
        // Heading Right out of A and out of B alike: nothing turns once the first turn is over.
        Assert.All(samples.Where(x => x.time >= turned), x => Assert.Equal(90f, x.yaw, 3));
        // The turn must be over before the train enters T, or the next cell would begin from an
        // unfinished facing.
        Assert.True(enteredT > turned);
        Assert.Equal(new Vector3(0, 90, 0), t.vector3AngleNext);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());
    }

    [Fact]
    public void A_turn_from_up_to_left_goes_the_short_way_through_ninety_degrees()
    {
        var board = new TrackBoard(
            "H@T DL@A",
            ".   V@S").Train("S", VERTICAL_UP);
        using var h = board.Start();
        var t = h.Train();
        PressPlay(h);
        var yaws = new List<float>();
        while (t.isMove)
        {
            h.Step();
            yaws.Add(Signed(Yaw(t)));
        }
        output.WriteLine("up-to-left yaw samples: " + string.Join(", ", yaws.Select(y => y.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));

        // Left is stored as 270, which Signed turns into -90. The short way therefore stays
        // between -90 and 0, while the long way round would show values such as 90 and 180.
        Assert.All(yaws, y => Assert.InRange(y, -90.001f, 0.001f));
        for (var i = 1; i < yaws.Count; i++)
        {
            // The yaw may only fall or stand still; the small slack is for rounding.
            Assert.True(yaws[i] <= yaws[i - 1] + 1e-3f, $"the yaw went back from {yaws[i - 1]} to {yaws[i]}");
        }
        // At least one frame must show the train partway round, which proves that it turns over
        // time and does not snap to its new facing.
        Assert.Contains(yaws, y => y is < -10f and > -80f);
        Assert.Equal(-90f, yaws[^1], 3);
        // The target angle keeps its unsigned form, 270, even though the model gets there by
        // turning through negative angles.
        Assert.Equal(new Vector3(0, 270, 0), t.vector3AngleNext);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
    }

    [Fact]
    public void Each_turn_starts_from_the_facing_the_last_one_reached()
    {
        // Up, then Right out of A, then Up again out of B: two turns, each a quarter turn over half a second.
        var board = new TrackBoard(
            ".    V@T",
            "DR@A UL@B",
            "V@S  .").Train("S", VERTICAL_UP);
        using var h = board.Start();
        var t = h.Train();
        PressPlay(h);
        var yaws = new List<float>();
        while (t.isMove)
        {
            h.Step();
            yaws.Add(Signed(Yaw(t)));
        }
        // The first turn must be completed before the second brings the facing back to 0.
        Assert.Contains(yaws, y => MathF.Abs(y - 90f) < 1e-3f);
        Assert.Equal(0f, yaws[^1], 3);
        for (var i = 1; i < yaws.Count; i++)
        {
            // A quarter turn over half a second is 90 degrees in 30 frames, or 3 a frame. A second
            // turn that started from the wrong facing would show up as a much larger jump.
            Assert.True(MathF.Abs(yaws[i] - yaws[i - 1]) <= 3.01f, $"the facing jumped from {yaws[i - 1]} to {yaws[i]}");
        }
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());
    }

    [Theory]
    [InlineData("no joins")]
    [InlineData("start is the target")]
    public void A_route_too_short_to_move_is_lost_at_play_and_the_train_stays(string why)
    {
        // In the first board H opens left and right, so S has no join to the T above it. In the
        // second the train already stands on its target. Both give a route of fewer than two
        // cells.
        var board = why == "no joins"
            ? new TrackBoard("V@T .", "H@S .").Train("S", VERTICAL_UP)
            : new TrackBoard("V   .", "V@T .").Train("T", VERTICAL_UP);
        using var h = board.Start();
        var t = h.Train();
        var at = t.Transform.Position;

        PressPlay(h);

        Assert.True(t.listCellMove.Count < 2);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveInHierarchy);
        Assert.Equal(new[] { "LOSE(Param0=0)" }, log.Results);
        Assert.False(t.isMove);
        // Two seconds is longer than a two-cell run takes, so a train that set off late would be
        // noticed.
        h.Run(2f);
        Assert.Equal(at, t.Transform.Position);
        Assert.False(t.isMove);
        Assert.False(t.fxFinish!.ActiveSelf);
        Assert.False(h.Controller.uiGamePlay.objWin!.ActiveSelf);
        Assert.Null(h.StoredRecord());
    }

    [Fact]
    public void Two_trains_that_meet_on_a_cell_both_stop_where_they_touch()
    {
        // The trains face each other along the bottom row, at x = 0 and x = 4, so they close in on
        // the cell at x = 2. The target is off that row, so neither can reach it first.
        var board = new TrackBoard(
            ".    . . . .    V@T",
            ".    . . . .    V",
            "H@S1 H H H H@S2 .").Train("S1", HORIZONTAL_RIGHT).Train("S2", HORIZONTAL_LEFT);
        using var h = board.Start();
        var a = h.Train(0);
        var b = h.Train(1);
        var t0 = PressPlay(h);
        // Waits for either train to stop; the checks below then require that both have stopped by
        // that same frame.
        h.StepUntil(() => !a.isMove || !b.isMove, 5f, "a stop");
        var touchedAt = h.Now() - t0;
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        output.WriteLine($"the trains touched {touchedAt:F4} s after Play, at x = {pa.X:F3} and {pb.X:F3}");

        Assert.False(a.isMove);
        Assert.False(b.isMove);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveInHierarchy);
        // They meet about the middle cell, each a little short of it.
        Assert.InRange(pa.X, 1.5f, 2f);
        Assert.InRange(pb.X, 2f, 2.5f);
        // The gap between the centres at the moment of touching. With both trains at one speed it
        // lies evenly about x = 2, at roughly 1.7 and 2.3.
        Assert.InRange(pb.X - pa.X, 0.5f, 0.6f);
        // Each train of the pair reports the touch.
        Assert.Equal(new[] { "LOSE(Param0=0)", "LOSE(Param0=0)" }, log.Results);

        // Three more seconds show that the stop is final: no creeping on, no finish effect and no
        // win after the loss.
        h.Run(3f);
        Assert.Equal(pa, a.Transform.Position);
        Assert.Equal(pb, b.Transform.Position);
        Assert.False(a.fxFinish!.ActiveSelf);
        Assert.False(b.fxFinish!.ActiveSelf);
        Assert.False(h.Controller.uiGamePlay.objWin!.ActiveSelf);
        Assert.Null(h.StoredRecord());
    }

    [Fact]
    public void Trains_on_neighbouring_cells_never_touch_standing_or_running_side_by_side()
    {
        var board = new TrackBoard(
            "H@S1 H H H@T",
            "H@S2 H H H").Train("S1", HORIZONTAL_RIGHT).Train("S2", HORIZONTAL_RIGHT);
        using var h = board.Start();
        // A second of standing side by side must leave the level waiting for Play, so parked
        // neighbours do not count as a touch.
        h.Run(1f);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);

        var t0 = PressPlay(h);
        while (h.Controller.stateCurrent == GamePlayController.StateGame.TRAIN_MOVE)
        {
            // The rows are one cell apart and the trains keep level with each other, so the
            // distance stays 1 in every frame of the run.
            Assert.Equal(1f, Vector3.Distance(h.Train(0).Transform.Position, h.Train(1).Transform.Position), 3);
            h.Step();
            Assert.True(h.Now() - t0 < 4, "the run never ended");
        }
        Assert.InRange(h.Now() - t0, 2 - Frame * 1.5, 2 + Frame * 1.5);
        Assert.True(h.Train(0).fxFinish!.ActiveSelf);
        Assert.True(h.Train(1).fxFinish!.ActiveSelf);
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());
    }

    /// <summary>A shape on the track that counts the trains running into it.</summary>
    private sealed class Bumper : Component
    {
        /// <summary>
        /// Counts contacts that begin, not frames spent touching, so one train passing through adds
        /// 1.
        /// </summary>
        public int TrainContacts;

        protected override void OnContactBegin(SceneObject other)
        {
            if (other.Tag == Game.Trains.Train.tagTrain)
            {
                TrainContacts++;
            }
        }
    }

    [Fact]
    public void Touching_anything_but_a_train_changes_nothing()
    {
        var board = new TrackBoard(
            "V@T .",
            "V@A .",
            "V@S .").Train("S", VERTICAL_UP);
        using var h = board.Start();
        // The tag is what sets this shape apart from a train; it lies on A, in the middle of the
        // route, where the train must pass through it.
        var bumperObj = new SceneObject(h.Runtime, "Bumper") { Tag = "Obstacle" };
        bumperObj.Transform.Position = h.Cell(board["A"]).Transform.Position;
        var shape = bumperObj.AddComponent<SphereCollider>();
        shape.Radius = 0.3f;
        shape.Center = new Vector3(0, 0.6f, 0);
        shape.ReportsContacts = true;
        var bumper = bumperObj.AddComponent<Bumper>();
        var t = h.Train();

        var t0 = PressPlay(h);
        h.StepUntil(() => !t.isMove, 3f, "the end of the run");

        // Proves that the contact took place. Without it the test would also pass if the train had
        // missed the shape.
        Assert.Equal(1, bumper.TrainContacts);
        // The same 1.5 s that a free run over three cells takes, so the touch did not slow the
        // train.
        Assert.InRange(h.Now() - t0, 1.5 - Frame * 1.5, 1.5 + Frame * 1.5);
        Assert.True(t.fxFinish!.ActiveSelf);
        Near(h.Cell(board["T"]).Transform.Position, t.Transform.Position);
        Assert.Equal(TrackBoard.StoredRecord(1), h.StoredRecord());
    }

    [Fact]
    public void A_train_touched_while_it_waits_reports_the_loss_too()
    {
        using var h = new TrackBoard(
            "V@T .",
            "V@S .").Train("S", VERTICAL_UP).Start();
        var t = h.Train();
        // Stopping a train that is not moving, even twice, must neither end the level nor report a
        // result.
        t.StopMove();
        t.StopMove();
        Assert.False(t.isMove);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);

        // The tag alone makes this object count as a train; it has no Train component.
        var other = new SceneObject(h.Runtime, "Stray") { Tag = Game.Trains.Train.tagTrain };
        other.Transform.Position = t.Transform.Position + new Vector3(0.2f, 0, 0);
        var shape = other.AddComponent<SphereCollider>();
        shape.Radius = 0.3f;
        shape.Center = new Vector3(0, 0.6f, 0);
        shape.ReportsContacts = true;
        // A few frames give the runtime time to find the overlap and report it.
        h.Step(3);

        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveSelf);
        // One report, not the two of a real pair, because the stray object has no Train component
        // to report its side.
        Assert.Equal(new[] { "LOSE(Param0=0)" }, log.Results);
    }

    [Theory]
    [InlineData(HORIZONTAL_LEFT, 270f)]
    [InlineData(HORIZONTAL_RIGHT, 90f)]
    [InlineData(VERTICAL_UP, 0f)]
    [InlineData(VERTICAL_DOWN, 180f)]
    public void A_train_faces_its_start_heading(Game.Rules.DirectionRail heading, float yaw)
    {
        // S is the middle cell, so each of the four headings points at a cell on the board. The
        // piece under the train need not match the heading.
        var board = new TrackBoard(
            ". V@T .",
            ". H@S .",
            ". . .").Train("S", heading);
        using var h = board.Start();
        var t = h.Train();
        Near(new Vector3(0, yaw, 0), t.transModel!.LocalEulerAngles, 1e-3f);
        Assert.Equal(new Vector3(0, yaw, 0), t.vector3AngleNext);
        // Both angles start out equal, so no turn is pending before the train moves.
        Assert.Equal(t.vector3AngleCurrent, t.vector3AngleNext);
        Near(h.Cell(board["S"]).Transform.Position, t.Transform.Position, 1e-6f);
        Assert.Equal("1", t.txNumber!.Text);
    }
}
