/*
 * Tabs once round each screen or card, in a tall and a wide window, and measures the focus ring at
 * every stop. Each case names a scene and the buttons to click to bring up a card. The round ends
 * when Tab returns to a control already seen, and a screen where Tab finds fewer than two controls
 * fails.
 */
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Tests.AfterRun;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>
/// The focus ring lies wholly in the window round every control Tab reaches, on every screen and card, in a
/// tall window and a wide one: a ring cut off at the window's edge would hide the focus it shows.
/// </summary>
public class FocusRingPlacementTests
{
    public static TheoryData<string, string?, int, int> Screens()
    {
        var d = new TheoryData<string, string?, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 800) })
        {
            // The second value lists buttons by name, split by spaces and clicked in order:
            // "btSetting btControls" opens the popup and then the card on it. Null clicks nothing.
            d.Add("1Lobby", null, w, h);
            d.Add("1Lobby", "btSetting", w, h);
            d.Add("1Lobby", "btSetting btControls", w, h);
            d.Add(LevelSelect.SceneName, null, w, h);
            d.Add(LevelEditor.SceneName, null, w, h);
            d.Add(LevelEditor.SceneName, "btOpen", w, h);
            d.Add("3Line", null, w, h);
            d.Add("3Endless", null, w, h);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_Tab_reaches_has_its_ring_inside_the_window(string scene, string? clicks, int width, int height)
    {
        using var h = GameHarness.Start(startScene: scene, configure: o => o.ScreenSize = new ScreenSize(width, height));
        h.Step(3);
        foreach (var button in (clicks ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            h.Click(button);
            // The card gets three frames to come up before the next button, which may lie on it,
            // is clicked.
            h.Step(3);
        }
        var focus = h.Runtime.Ui.Focus;
        var seen = new HashSet<Selectable>();
        for (var i = 0; i < 80; i++)
        {
            h.Key(GameKey.Tab);
            Assert.True(focus.Shown, $"{scene} {clicks}: Tab shows no ring");
            // Add returns false for a control met before, which closes the round; the limit of 80
            // only stops a focus that never repeats.
            if (!seen.Add(focus.Focused!))
            {
                break;
            }
            var (x, y, w, hgt) = focus.Ring!.ScreenRect();
            // Half a pixel is allowed on each side for rounding, so in a window 540 wide the
            // ring's right edge may reach 540.5.
            Assert.True(x >= -0.5f && y >= -0.5f && x + w <= width + 0.5f && y + hgt <= height + 0.5f,
                $"{scene} {clicks} at {width}x{height}: the ring round {focus.Focused!.SceneObject.Name} lies at ({x}, {y}, {w}, {hgt}), off the window");
            // A ring shrunk to nothing would pass the bounds check, so its size is checked too.
            Assert.True(w > 20 && hgt > 20, $"{scene} {clicks}: the ring round {focus.Focused!.SceneObject.Name} is {w}x{hgt}");
        }
        Assert.True(seen.Count >= 2, $"{scene} {clicks}: Tab reached {seen.Count} controls");
    }
}
