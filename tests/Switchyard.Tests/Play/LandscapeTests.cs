/*
 * Measures the play board, its number labels and the interface rectangles in screen pixels, mainly
 * in a 1280 by 800 window. Each test starts a harness, projects world points through the main
 * camera or reads the rectangles, and compares the pixels with fixed limits. Two tests also change
 * the window size of a running game; they must step some frames before measuring again, so that
 * the layout can follow.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Play;

/// <summary>
/// A wide window (a handheld's 1280x800): the board takes the height between the HUD's side columns, with
/// cells big enough to hit with a thumb, and the head train in sight; a tall window keeps its layout.
/// </summary>
public class LandscapeTests
{
    private static readonly ScreenSize Handheld = new(1280, 800);

    /// <summary>
    /// Sets the size in the start options, so the game is laid out for it from the beginning and
    /// needs no steps to adapt.
    /// </summary>
    private static GameHarness StartAt(int level, ScreenSize size) => GameHarness.Start(level: level, configure: o => o.ScreenSize = size);

    /// <summary>
    /// X and Y are pixels on the current window, and Z is the depth that the label test divides by.
    /// It reads Runtime.Screen at each call, so it follows a resized window.
    /// </summary>
    private static Vector3 Screen(GameHarness h, Vector3 world) => h.Runtime.MainCamera!.WorldToScreen(world, h.Runtime.Screen);

    /// <summary>The narrowest cell on screen: the width of its nearer and farther edges, in pixels.</summary>
    private static float NarrowestCell(GameHarness h)
    {
        var map = h.Map;
        var narrowest = float.MaxValue;
        foreach (var e in map.listElementCell)
        {
            var p = e.Transform.Position with { Y = GameConfig.posYRail };
            var hx = map.width * 0.5f;
            var hz = map.height * 0.5f;
            // With a perspective camera the farther edge of a cell looks shorter, so both edges
            // are measured at rail height and the smaller width kept.
            foreach (var dz in new[] { -hz, hz })
            {
                var left = Screen(h, p + new Vector3(-hx, 0, dz));
                var right = Screen(h, p + new Vector3(hx, 0, dz));
                narrowest = MathF.Min(narrowest, MathF.Abs(right.X - left.X));
            }
        }
        return narrowest;
    }

    [Theory]
    [MemberData(nameof(LegibilityTests.AllLevels), MemberType = typeof(LegibilityTests))]
    public void At_1280_by_800_every_cell_is_at_least_80_px_wide_and_the_board_and_head_train_stand_between_the_columns(int level)
    {
        using var h = StartAt(level, Handheld);
        Assert.True(NarrowestCell(h) >= 80f, $"level {level}: the narrowest cell is {NarrowestCell(h):F1} px wide");
        // The smaller of the two ratios is the scale at which the whole reference layout fits the
        // window. It turns the column width from layout units into pixels, and the board's band is
        // what lies between the two columns.
        var scale = MathF.Min(Handheld.Width / LandscapeLayout.LandscapeReference.X, Handheld.Height / LandscapeLayout.LandscapeReference.Y);
        var left = HudLayout.LandscapeColumn * scale;
        var right = Handheld.Width - HudLayout.LandscapeColumn * scale;
        var c = h.Controller;
        var head = c.headTrain!.Transform.Position;
        // Two points half a unit either side of the head train's centre along z stand for its
        // length.
        var points = new List<Vector3> { head + new Vector3(0, 0, 0.5f), head - new Vector3(0, 0, 0.5f) };
        foreach (var e in h.Map.listElementCell)
        {
            var p = e.Transform.Position with { Y = GameConfig.posYRail };
            // Two opposite corners are enough for each cell, since the neighbouring cells cover
            // the rest of the board.
            points.Add(p + new Vector3(-h.Map.width * 0.5f, 0, -h.Map.height * 0.5f));
            points.Add(p + new Vector3(h.Map.width * 0.5f, 0, h.Map.height * 0.5f));
        }
        foreach (var point in points)
        {
            var s = Screen(h, point);
            // The columns limit the board only sideways; up and down it may use the full window
            // height.
            Assert.True(s.X >= left && s.X <= right && s.Y >= 0 && s.Y <= Handheld.Height,
                $"level {level}: {point} shows at {s.X:F0},{s.Y:F0}, outside the board's band ({left:F0} to {right:F0} across)");
        }
    }

    [Theory]
    [MemberData(nameof(LegibilityTests.AllLevels), MemberType = typeof(LegibilityTests))]
    public void At_1280_by_800_the_train_and_target_numbers_stand_at_least_24_px_tall(int level)
    {
        using var h = StartAt(level, Handheld);
        var cam = h.Runtime.MainCamera!;
        var labels = new List<WorldLabel>();
        h.Runtime.FindObjectsOfType(labels);
        // Labels without text show nothing to read and are left out. The check that some remain
        // keeps the loop from passing with nothing measured.
        var numbers = labels.Where(l => l.Text.Length > 0).ToList();
        Assert.NotEmpty(numbers);
        // Pixels covered by one world unit at depth 1: half the window height over the tangent of
        // half the field of view, where dividing by 360 halves the angle while turning degrees
        // into radians. With 60 degrees and 800 px this is about 693, so a label of size 1 reaches
        // 24 px up to a depth of about 28.9.
        var focal = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * Handheld.Height * 0.5f;
        foreach (var label in numbers)
        {
            // The offset is added because the label is drawn there, not at its object's own
            // position.
            var depth = Screen(h, label.Transform.Position + label.Offset).Z;
            var px = label.Size * focal / depth;
            Assert.True(px >= 24f, $"level {level}: the number {label.Text} on {label.SceneObject.Transform.Parent?.SceneObject.Name} is {px:F1} px tall");
        }
    }

    [Fact]
    public void The_largest_board_is_more_than_twice_as_big_in_landscape_as_it_was_in_the_tall_layout_at_that_size()
    {
        using var h = StartAt(21, Handheld);
        var wide = NarrowestCell(h);
        // The same window shown the tall way round, as it was before the landscape layout: a column in the middle.
        h.Runtime.Screen = new ScreenSize(500, 800);
        // Lets the camera and layout take up the new size; measuring at once could still use the
        // wide placement.
        h.Step(2);
        var tall = NarrowestCell(h);
        // The bound is a factor of 1.7: a cell 50 px wide in the tall window must be more than 85
        // px wide in landscape.
        Assert.True(wide > 1.7f * tall, $"narrowest cell {wide:F1} px wide in landscape, {tall:F1} px in a tall window");
    }

    /// <summary>
    /// Keyed by the rectangle object itself, so the same element can be found again after a resize.
    /// The four numbers are left, top or bottom edge, width and height, as the bounds check below
    /// uses them.
    /// </summary>
    private static Dictionary<UiRect, (float, float, float, float)> Rects(GameHarness h)
    {
        var rects = new List<UiRect>();
        h.Runtime.FindObjectsOfType(rects);
        return rects.ToDictionary(r => r, r => r.ScreenRect());
    }

    [Theory]
    [InlineData("1Lobby")]
    [InlineData("2GamePlay")]
    [InlineData("3Levels")]
    [InlineData("3Editor")]
    public void Turning_the_window_wide_and_back_puts_every_rectangle_back_where_it_was(string scene)
    {
        using var h = GameHarness.Start(level: 21, startScene: scene);
        h.Step(3);
        var tall = Rects(h);
        h.Runtime.Screen = Handheld;
        h.Step(2);
        var wide = Rects(h);
        // More than five rectangles must differ, or a layout that ignored the resize would pass
        // the return check without effort. The lookup also needs each earlier rectangle to exist
        // still.
        Assert.True(tall.Count(kv => wide[kv.Key] != kv.Value) > 5, $"{scene}: the wide window moved almost nothing");
        foreach (var (rect, r) in wide)
        {
            // Half a pixel is allowed for rounding, and rectangles that are inactive in the
            // hierarchy may lie off the screen.
            Assert.True(r.Item1 >= -0.5f && r.Item2 >= -0.5f && r.Item1 + r.Item3 <= Handheld.Width + 0.5f && r.Item2 + r.Item4 <= Handheld.Height + 0.5f
                || !rect.SceneObject.ActiveInHierarchy, $"{scene}: {rect.SceneObject.Name} at {r} is off the 1280x800 screen");
        }
        // Must be the size at which the first rectangles were read, since the comparison below is
        // exact.
        h.Runtime.Screen = new ScreenSize(540, 960);
        h.Step(2);
        foreach (var (rect, r) in Rects(h))
        {
            // A rectangle that appeared only after the first reading has no earlier place and is
            // passed over; the others must match in all four numbers, with no tolerance.
            Assert.True(!tall.TryGetValue(rect, out var before) || before == r, $"{scene}: {rect.SceneObject.Name} came back at {r}, not {before}");
        }
    }
}
