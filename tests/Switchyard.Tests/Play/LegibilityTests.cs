using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Play;

/// <summary>What the framed play screen shows at the phone-sized window: the head train in the clear and target numbers big enough to read.</summary>
public class LegibilityTests
{
    /// <summary>The HUD's top bar with the moves card, and the caption strip under it, in UI units from the top.</summary>
    private const float TopCovered = 170f;

    /// <summary>The bottom bar's height in UI units.</summary>
    private const float BottomCovered = 160f;

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            d.Add(i);
        }
        return d;
    }

    private static Vector3 Screen(GameHarness h, Vector3 world) => h.Runtime.MainCamera!.WorldToScreen(world, h.Runtime.Screen);

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_head_train_and_the_start_of_the_exit_track_are_not_under_the_HUD(int level)
    {
        using var h = GameHarness.Start(level: level);
        var c = h.Controller;
        var scale = h.Runtime.Screen.Height / 960f;
        var head = c.headTrain!.Transform.Position;
        // The head train's nose, and the exit track's first piece past the target.
        foreach (var point in new[] { head + new Vector3(0, 0, 0.5f), head - new Vector3(0, 0, 0.5f), c.map!.GetPosCell(c.dataMap!.posTarget) + new Vector3(0, 0.1f, 1f) })
        {
            var s = Screen(h, point);
            Assert.True(s.Y > TopCovered * scale, $"level {level}: {point} shows at y {s.Y:F0}, under the top bar and caption (to {TopCovered * scale:F0})");
            Assert.True(s.Y < h.Runtime.Screen.Height - BottomCovered * scale, $"level {level}: {point} shows at y {s.Y:F0}, under the bottom bar");
            Assert.InRange(s.X, 0, h.Runtime.Screen.Width);
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Target_numbers_stand_at_least_eighteen_pixels_tall_at_540_by_960(int level)
    {
        using var h = GameHarness.Start(level: level);
        var cam = h.Runtime.MainCamera!;
        var labels = new List<WorldLabel>();
        h.Runtime.FindObjectsOfType(labels);
        var targets = labels.Where(l => l.SceneObject.Transform.Parent?.SceneObject.Name.StartsWith("TargetMarker", StringComparison.Ordinal) == true).ToList();
        Assert.NotEmpty(targets);
        var focal = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * h.Runtime.Screen.Height * 0.5f;
        foreach (var label in targets)
        {
            var depth = Screen(h, label.Transform.Position + label.Offset).Z;
            var px = label.Size * focal / depth;
            Assert.True(px >= 18f, $"level {level}: a target number is {px:F1} px tall");
        }
    }
}
