/*
 * Plays the tutorial levels through a game harness and checks when the teaching hands appear,
 * move, hide or stay away. A play test starts a board, drives it with touches and button clicks,
 * and compares the controller's live state, with a LevelReplay snapshot for the hand shown on a
 * HUD button. Level indexes count from zero, so the test for tutorial one starts level 0 and the
 * one for tutorial seven starts level 6. The first test plays nothing and checks which levels own
 * a plan and hooks; the last two write their own boards to separate the level record from the file
 * index and to break a script's needs.
 */
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Automation;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Tutorials;

public class TutorialTests
{
    private static Vector3 Hand(GamePlayController c) => c.objHandMove!.Transform.Position;

    private static string? HudHand(GamePlayController c) => LevelReplay.Snapshot(c).HudHandOn;

    /// <summary>
    /// Covers the walking hand, the pointing hand, the removal hands and the HUD hand together, so
    /// a test that calls it fails whichever kind is left over. Walking is checked apart from
    /// visibility because a walk could still be running with its hand hidden.
    /// </summary>
    private static void AssertNoHand(GamePlayController c)
    {
        var s = LevelReplay.Snapshot(c);
        Assert.False(s.WalkingHandShown);
        Assert.False(s.Walking);
        Assert.False(s.PointingHandShown);
        Assert.Equal(0, s.RemovalHandsShown);
        Assert.Null(s.HudHandOn);
    }

    [Fact]
    public void Every_tutorial_level_has_a_plan_and_a_start_hook_and_no_other_level_has_either()
    {
        // Starts at -1 so that the index just below the first tutorial is checked too. Plan and
        // hooks must be both present or both absent, and the range check then pins them to levels
        // 0 to 6.
        for (var level = -1; level <= GameConfig.levelMax; level++)
        {
            var hooks = TutorialHooks.For(level);
            Assert.Equal(TutorialPlan.For(level) is not null, hooks is not null);
            Assert.Equal(level is >= 0 and <= 6, hooks is not null);
        }
        // Record 3's board of switches asks nothing of the player's touches or mode.
        Assert.Null(TutorialHooks.For(3)!.OnTouch);
        Assert.Null(TutorialHooks.For(3)!.OnModeChange);
        Assert.Null(TutorialHooks.For(4)!.OnModeChange);
    }

    [Fact]
    public void Tutorial_one_stops_the_walk_for_remove_mode_and_starts_it_over_on_return()
    {
        using var h = GameHarness.Start(0);
        var c = h.Controller;
        Assert.True(c.isDoingMoveHand);
        Assert.True(c.objHandMove!.ActiveSelf);
        h.Run(1.5f);
        // Keeps the running walk itself, since the controller's field may hold another one later.
        // IsDone on this object shows that the old walk really ended and was not merely hidden.
        var walk = c.ieMovehandTut!;

        h.Click("btRemove");

        Assert.Equal(GamePlayController.StateGame.REMOVE_RAIL, c.stateCurrent);
        Assert.False(c.isDoingMoveHand);
        Assert.False(c.objHandMove.ActiveSelf);
        Assert.True(walk.IsDone);
        Assert.Equal("btPush", HudHand(c));
        // Lets frames pass after the stop, because a walk still alive would show or move the hand
        // again only on a later frame.
        h.Run(0.3f);
        Assert.False(c.objHandMove.ActiveSelf);
        Assert.False(c.isDoingMoveHand);

        h.Click("btPush");

        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, c.stateCurrent);
        Assert.Null(HudHand(c));
        Assert.True(c.isDoingMoveHand);
        Assert.True(c.objHandMove.ActiveSelf);
        // The walk starts over on the first cell and glides toward the second, whatever the stopped walk was doing.
        var z1 = h.Cell(1).Transform.Position.Z;
        var z2 = h.Cell(2).Transform.Position.Z;
        Assert.InRange(Hand(c).Z, z1 - 0.01f, z1 + 0.05f);
        var last = Hand(c).Z;
        // Each frame may not move the hand back by more than float noise, nor carry it past the
        // second cell. A leftover walk writing to the same hand would make it jump and break one
        // of these bounds.
        for (var i = 0; i < 30; i++)
        {
            h.Step();
            Assert.InRange(Hand(c).Z, last - 1e-4f, z2 + 1e-4f);
            last = Hand(c).Z;
        }
    }

    [Fact]
    public void On_a_four_cell_path_the_hand_walks_three_seconds_a_pass_and_starts_again_at_once()
    {
        using var h = GameHarness.Start(0);
        var c = h.Controller;
        var z1 = h.Cell(1).Transform.Position.Z;
        var z4 = h.Cell(4).Transform.Position.Z;
        var restarts = new List<int>();
        var highest = float.MinValue;
        var last = Hand(c).Z;
        // Seven seconds at 60 frames each is 420 frames. With passes of about 180 frames, restarts
        // fall near frames 180 and 360 and the next would come near 540, so exactly two are
        // expected.
        for (var frame = 1; frame <= 7 * 60; frame++)
        {
            h.Step();
            Assert.True(c.objHandMove!.ActiveSelf, $"hidden at frame {frame}");
            var z = Hand(c).Z;
            // Within a pass Z only grows, so a drop of more than half a unit can only be the jump
            // back to the first cell. The highest Z is then reset so that the next pass is
            // measured alone.
            if (z < last - 0.5f)
            {
                // A pass ends on the last cell and the next begins on the first cell in the same frame.
                Assert.InRange(highest, z4 - 0.05f, z4 + 1e-4f);
                Assert.InRange(z, z1 - 0.01f, z1 + 0.05f);
                restarts.Add(frame);
                highest = float.MinValue;
            }
            highest = MathF.Max(highest, z);
            last = z;
        }
        Assert.Equal(2, restarts.Count);
        // One frame of slack either way absorbs rounding when frame times are summed.
        Assert.InRange(restarts[1] - restarts[0], 3 * 60 - 1, 3 * 60 + 1);
    }

    [Fact]
    public void The_touch_that_completes_the_path_stops_the_walk_at_once()
    {
        using var h = GameHarness.Start(0);
        var c = h.Controller;
        h.Run(1.2f);
        var walk = c.ieMovehandTut!;
        // Cells 1 to 3 leave the four-cell path one short, so the same walk object must still be
        // running. Only the move onto cell 4 completes the path.
        h.Press(1);
        h.MoveTo(2);
        h.MoveTo(3);
        Assert.True(c.isDoingMoveHand);
        Assert.Same(walk, c.ieMovehandTut);

        h.MoveTo(4);

        Assert.False(c.isDoingMoveHand);
        Assert.False(c.objHandMove!.ActiveSelf);
        Assert.True(walk.IsDone);
        Assert.Equal("btPlay", HudHand(c));
        h.Release();
        // Four seconds is longer than a three-second pass, so a walk that was going to start over
        // would have done so by now.
        h.Run(4);
        Assert.False(c.objHandMove.ActiveSelf);
        Assert.False(c.isDoingMoveHand);
        Assert.Equal("btPlay", HudHand(c));
    }

    [Fact]
    public void A_touch_that_leaves_the_path_unbuilt_does_not_disturb_the_walk()
    {
        using var h = GameHarness.Start(0);
        var c = h.Controller;
        h.Run(1.2f);
        var walk = c.ieMovehandTut!;
        var before = Hand(c).Z;

        h.Tap(2);

        Assert.Equal(DirectionRail.VERTICAL, h.Cell(2).directCurrent);
        Assert.Same(walk, c.ieMovehandTut);
        Assert.False(walk.IsDone);
        Assert.True(c.isDoingMoveHand);
        Assert.True(c.objHandMove!.ActiveSelf);
        // The hand must be further on than before the tap: a frozen walk or one started over would
        // fail here.
        Assert.True(Hand(c).Z > before);
    }

    [Fact]
    public void Tutorial_three_hides_the_hand_when_the_switch_is_set_and_when_it_is_removed()
    {
        using var h = GameHarness.Start(2);
        var c = h.Controller;
        var nine = h.Cell(9);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_DOWN, nine.directCurrent);
        Assert.True(c.objHand!.ActiveSelf);
        var p = nine.Transform.Position;
        Assert.Equal(new Vector3(p.X, 0.5f, p.Z), c.objHand.Transform.Position);

        // Tapping the switch flips it between its down and up branches, and the hand shows only
        // while it is set to down. Two taps bring back the first state, and numberMove stays 0
        // because flipping uses no move.
        h.Tap(9);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_UP, nine.directCurrent);
        Assert.False(c.objHand.ActiveSelf);
        h.Tap(9);
        Assert.Equal(DirectionRail.VERTICAL_RIGHT_DOWN, nine.directCurrent);
        Assert.True(c.objHand.ActiveSelf);
        Assert.Equal(0, c.numberMove);

        h.Click("btRemove");
        Assert.Equal("btPush", HudHand(c));
        h.Tap(9);

        // numberMove counts the moves left: taking a piece away gives one back, so it rises from 0
        // to 1.
        Assert.Equal(1, c.numberMove);
        Assert.Null(nine.railChild);
        Assert.Empty(nine.listCellConnected);
        Assert.False(c.objHand.ActiveSelf);
        h.Click("btPush");
        Assert.Null(HudHand(c));
        Assert.False(c.objHand.ActiveSelf);
    }

    [Fact]
    public void Tutorial_five_is_built_by_one_drag_over_the_laid_pieces_at_no_cost()
    {
        using var h = GameHarness.Start(4);
        var c = h.Controller;
        Assert.True(c.isDoingMoveHand);

        // The drag goes down the right column, along the bottom row and up the left column, over
        // pieces already laid. With no moves left at 0, it can only succeed if turning those
        // pieces is free.
        h.Drag(8, 5, 2, 1, 0, 3, 6);

        Assert.Equal(0, c.numberMove);
        var plan = TutorialPlan.Tut5;
        // Compares in order, so each expected direction belongs to the path cell at the same
        // position.
        Assert.Equal(plan.Expected, plan.Path.Select(i => h.Cell(i).directCurrent));
        Assert.False(c.isDoingMoveHand);
        Assert.False(c.objHandMove!.ActiveSelf);
        h.Run(2);
        Assert.False(c.objHandMove.ActiveSelf);
    }

    [Fact]
    public void Tutorial_six_hides_each_pointing_hand_with_its_piece_then_walks_the_line()
    {
        using var h = GameHarness.Start(5);
        var c = h.Controller;
        Assert.Equal("btRemove", HudHand(c));
        Assert.Equal(3, c.listObjHand.Count);
        Assert.All(c.listObjHand, o => Assert.False(o.ActiveSelf));
        Assert.False(c.isDoingMoveHand);

        h.Click("btRemove");
        Assert.Null(HudHand(c));
        Assert.Equal(new[] { true, true, true }, c.listObjHand.Select(o => o.ActiveSelf));
        for (var i = 0; i < 3; i++)
        {
            var p = c.listCellCTut[i].Transform.Position;
            Assert.Equal(new Vector3(p.X, 0.5f, p.Z), c.listObjHand[i].Transform.Position);
        }

        // The taps go to cells 5, 11 and 6, while the hands stand in the order 5, 6, 11. Tapping
        // out of order proves that a hand is tied to its cell and not to the number of pieces
        // removed.
        h.Tap(5);
        Assert.Equal(new[] { false, true, true }, c.listObjHand.Select(o => o.ActiveSelf));
        h.Tap(11);
        Assert.Equal(new[] { false, true, false }, c.listObjHand.Select(o => o.ActiveSelf));
        Assert.Null(HudHand(c));
        h.Tap(6);
        Assert.Equal(new[] { false, false, false }, c.listObjHand.Select(o => o.ActiveSelf));
        Assert.Equal("btPush", HudHand(c));
        Assert.Equal(3, c.numberMove);

        h.Click("btPush");
        Assert.Null(HudHand(c));
        Assert.True(c.isDoingMoveHand);
        Assert.True(c.objHandMove!.ActiveSelf);
        var start = h.Cell(4).Transform.Position;
        Assert.Equal(start.X, Hand(c).X, 3);
        // Z is compared to two decimals and X to three, because the path 4, 7, 10, 13 runs along Z
        // and the hand may already have begun to glide.
        Assert.Equal(start.Z, Hand(c).Z, 2);
        Assert.Equal(new[] { 4, 7, 10, 13 }, c.listIndexMove);

        h.Drag(4, 7, 10);
        Assert.False(c.isDoingMoveHand);
        Assert.False(c.objHandMove.ActiveSelf);
        // The three removals gave three moves and laying cells 4, 7 and 10 spends them: 3 - 3 = 0.
        Assert.Equal(0, c.numberMove);
    }

    [Fact]
    public void Tutorial_seven_leaves_no_hand_once_the_pieces_are_gone_and_laying_resumes()
    {
        using var h = GameHarness.Start(6);
        var c = h.Controller;
        Assert.Equal("btRemove", HudHand(c));
        h.Click("btRemove");
        Assert.Equal(3, c.listObjHand.Count(o => o.ActiveSelf));
        h.Tap(3);
        h.Tap(6);
        h.Tap(7);
        Assert.Equal("btPush", HudHand(c));
        Assert.Equal(3, c.numberMove);

        h.Click("btPush");

        AssertNoHand(c);
        h.Run(3);
        AssertNoHand(c);
        h.Drag(5, 8, 11);
        AssertNoHand(c);
    }

    [Fact]
    public void Record_three_runs_no_hook_whatever_the_player_does()
    {
        using var h = GameHarness.Start(3);
        var c = h.Controller;
        // The level still counts as a tutorial, so the absence of hands below comes from its hooks
        // and not from the tutorial being off.
        Assert.True(c.isTut);
        Assert.Equal(0, c.numberMove);
        AssertNoHand(c);

        h.Tap(17);
        Assert.Equal(DirectionRail.HORIZONTAL_UP_RIGHT, h.Cell(17).directCurrent);
        AssertNoHand(c);
        h.Click("btRemove");
        AssertNoHand(c);
        h.Tap(11);
        Assert.Equal(1, c.numberMove);
        AssertNoHand(c);
        h.Click("btPush");
        AssertNoHand(c);
        h.Tap(11);
        h.Run(3);
        AssertNoHand(c);
    }

    [Fact]
    public void A_record_of_level_seven_or_more_runs_no_tutorial()
    {
        // Declared before the harness so that it is disposed after it; using declarations are
        // released in reverse order.
        using var f = new Fixtures();
        // The first board as shipped, but its record says level 7.
        f.Level(0, new[] { new[] { 101 }, new[] { 0 }, new[] { 0 }, new[] { 0 }, new[] { 0 }, new[] { 101 } }, new[] { (0, 122) }, 5, 4, recordLevel: 7);
        using var h = GameHarness.Start(0, contentDir: f.Dir);
        var c = h.Controller;

        Assert.False(c.isTut);
        Assert.Equal(4, c.numberMove);
        // The label shows the record's level plus one, 7 + 1 = 8, although the board was loaded as
        // index 0. The record therefore decides both the label and whether a tutorial runs.
        Assert.Equal("Lvl 8", c.uiGamePlay!.txtLevel!.Text);
        Assert.Empty(c.listIndexMove);
        AssertNoHand(c);
        h.Run(2);
        AssertNoHand(c);
        h.Drag(1, 2, 3);
        AssertNoHand(c);
        h.Click("btRemove");
        AssertNoHand(c);
        h.Tap(3);
        h.Click("btPush");
        h.Drag(3, 4);
        AssertNoHand(c);
        Assert.Equal(DirectionRail.VERTICAL, h.Cell(4).directCurrent);
    }

    [Fact]
    public void A_script_lays_nothing_over_a_fixed_rail_on_a_board_that_breaks_its_needs()
    {
        using var f = new Fixtures();
        // Tutorial five's board with a fixed upright rail where the script lays a piece (cell 1).
        f.Level(0, new[]
        {
            new[] { 101, 2, 101 },
            new[] { 0, 2, 0 },
            new[] { 0, 2, 0 },
            new[] { 0, 101, 0 },
        }, new[] { (11, 123) }, 9, 0, recordLevel: 4);
        using var h = GameHarness.Start(0, contentDir: f.Dir);
        var one = h.Cell(1);

        Assert.Equal(TypeCell.STATIC, one.typeCell);
        // The direction alone would not tell a fixed rail from a laid one, so the source template
        // is compared by identity as well.
        Assert.Same(Switchyard.Game.Scenes.Templates.RailFixed, one.railChild!.SourceTemplate);
        Assert.Equal(DirectionRail.VERTICAL, one.directCurrent);
        // Cells 0 and 8 are open in the fixture, so their rails come from the script: it skips the
        // fixed cell and still lays the others.
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(0).directCurrent);
        Assert.Equal(DirectionRail.HORIZONTAL, h.Cell(8).directCurrent);
    }
}
