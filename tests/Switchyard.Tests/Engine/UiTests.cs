/*
 * Covers the canvas UI: how rectangles are laid out and scaled, which widget the pointer hits, and
 * when buttons and toggles react. Each test builds its own runtime with a chosen window size, then
 * a canvas with rectangles and widgets below it. Pointer tests set a pointer state and step one
 * frame for each press, hold or release, because input is handled as the frame runs. Canvas
 * coordinates grow upward from the bottom left, while pointer positions and screen rectangles grow
 * downward from the top left; in a 540x960 window one canvas unit is one pixel.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class UiTests
{
    private static Runtime Engine(int w, int h) => new(new RuntimeOptions { ScreenSize = new ScreenSize(w, h) });

    /// <summary>
    /// Returns the canvas's own rectangle, since that is the parent which the other helpers attach
    /// to.
    /// </summary>
    private static UiRect NewCanvas(Runtime rt, int sortOrder = 0)
    {
        var obj = new SceneObject(rt, "canvas");
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj.AddComponent<UiRect>();
    }

    private static UiRect Rect(Runtime rt, UiRect parent, string name = "rect")
    {
        var obj = new SceneObject(rt, name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<UiRect>();
    }

    /// <summary>
    /// Anchored at the parent's bottom-left corner, so centre is measured from there. For a button
    /// inside another button, that means the outer button's corner and not the canvas's.
    /// </summary>
    private static Button NewButton(Runtime rt, UiRect parent, Vector2 centre, Vector2 size, List<string> clicks, string name)
    {
        var rect = Rect(rt, parent, name).Place(Vector2.Zero, centre, size);
        var b = rect.AddComponent<Button>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>A window pixel from canvas units in a 540x960 window, where they are the same size.</summary>
    private static Vector2 Px(float x, float y) => new(x, 960 - y);

    /// <summary>
    /// The three flags are: went down this frame, is down, went up this frame. Press sets the first
    /// two, Hold only the second and Release only the third.
    /// </summary>
    private static void Press(Runtime rt, Vector2 at)
    {
        rt.SetPointer(new PointerState(true, true, false, at));
        rt.Step(0.016f);
    }

    private static void Hold(Runtime rt, Vector2 at)
    {
        rt.SetPointer(new PointerState(false, true, false, at));
        rt.Step(0.016f);
    }

    private static void Release(Runtime rt, Vector2 at)
    {
        rt.SetPointer(new PointerState(false, false, true, at));
        rt.Step(0.016f);
    }

    private static void Click(Runtime rt, Vector2 at)
    {
        Press(rt, at);
        Release(rt, at);
    }

    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; min is the anchored pivot
    /// point minus pivot times size. For "stretch", 540 - 40 = 500 wide with the pivot at 270 - 10
    /// = 260, so min x is 260 - 250 = 10. For "pivot off the anchor", the pivot sits at (40, 920)
    /// and (0.25 * 80, 0.75 * 40) is taken off, giving (20, 890).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected min, expected size
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(220, 455), new(100, 50) },
        { "bottom-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20), new(100, 50) },
        { "top-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new(430, 890), new(100, 50) },
        { "bottom-centre", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 100), new(200, 80), new(170, 100), new(200, 80) },
        { "pivot off the anchor", new(0, 1), new(0, 1), new(0.25f, 0.75f), new(40, -40), new(80, 40), new(20, 890), new(80, 40) },
        { "stretch", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new(10, 20), new(500, 900) },
        { "stretched row", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-20, 100), new(10, 850), new(520, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rect_sits_where_its_anchors_pivot_and_size_say(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 min, Vector2 expectedSize)
    {
        var rt = Engine(540, 960);
        var rect = Rect(rt, NewCanvas(rt), name);
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = pos;
        rect.SizeDelta = size;

        var (gotMin, gotSize) = rect.CanvasRect();

        Kit.Near(new Vector3(min, 0), new Vector3(gotMin, 0));
        Kit.Near(new Vector3(expectedSize, 0), new Vector3(gotSize, 0));
    }

    [Fact]
    public void Stretch_insets_by_its_margins_inside_a_nested_parent()
    {
        var rt = Engine(540, 960);
        var panel = Rect(rt, NewCanvas(rt), "panel").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 300));
        var inner = Rect(rt, panel, "inner").Stretch(left: 10, bottom: 20, right: 30, top: 40);

        var (min, size) = inner.CanvasRect();

        // The panel's centre is at (270, 580), so its 400x300 area starts at (70, 430). The inner
        // rectangle moves in by the left and bottom margins and loses the sum of each opposite
        // pair, 40 and 60.
        Kit.Near(new Vector3(70 + 10, 430 + 20, 0), new Vector3(min, 0));
        Kit.Near(new Vector3(400 - 40, 300 - 60, 0), new Vector3(size, 0));
    }

    /// <summary>
    /// The scale is the smaller of w / 540 and h / 960, so the reference area always fits. At
    /// 800x600 that is 600 / 960 = 0.625, and at 1200x960 the height holds it at 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1200, 960, 1f)]
    public void The_canvas_scales_its_reference_resolution_to_fit_the_window(int w, int h, float scale)
    {
        var rt = Engine(w, h);
        var canvas = NewCanvas(rt);
        var topLeft = Rect(rt, canvas, "topLeft").Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 50), new Vector2(0, 1));
        var topRight = Rect(rt, canvas, "topRight").Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), new Vector2(1, 1));
        var centre = Rect(rt, canvas, "centre").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        var bottom = Rect(rt, canvas, "bottom").Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(100, 50), new Vector2(0.5f, 0));

        Kit.Near(scale, canvas.GetComponent<Canvas>()!.Scale);
        // Margins and sizes scale, but the anchors follow the real window edges. At 800x600 the
        // top-right box starts at 800 - 110 * 0.625 = 731.25, where 110 is its width plus its
        // margin.
        AssertRect((10 * scale, 10 * scale, 100 * scale, 50 * scale), topLeft.ScreenRect());
        AssertRect((w - 110 * scale, 10 * scale, 100 * scale, 50 * scale), topRight.ScreenRect());
        AssertRect((w / 2f - 50 * scale, h / 2f - 25 * scale, 100 * scale, 50 * scale), centre.ScreenRect());
        AssertRect((w / 2f - 50 * scale, h - 60 * scale, 100 * scale, 50 * scale), bottom.ScreenRect());
        // The canvas fills the whole window even when the proportions differ from the reference,
        // so no bars are left at the sides.
        AssertRect((0, 0, w, h), canvas.ScreenRect());
    }

    private static void AssertRect((float x, float y, float w, float h) expected, (float x, float y, float w, float h) actual)
    {
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.w - actual.w) < 1e-3f && MathF.Abs(expected.h - actual.h) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Hit_testing_picks_the_topmost_widget()
    {
        var rt = Engine(540, 960);
        var clicks = new List<string>();
        // The canvas with the higher sort order is made first, so the test can tell sort order
        // apart from creation order.
        var high = NewCanvas(rt, sortOrder: 5);
        var low = NewCanvas(rt, sortOrder: 0);
        var under = NewButton(rt, low, new Vector2(100, 100), new Vector2(100, 100), clicks, "under");
        var over = NewButton(rt, low, new Vector2(130, 100), new Vector2(100, 100), clicks, "over");
        var onTop = NewButton(rt, high, new Vector2(300, 300), new Vector2(100, 100), clicks, "onTop");
        var beneath = NewButton(rt, low, new Vector2(300, 300), new Vector2(100, 100), clicks, "beneath");
        var parent = NewButton(rt, low, new Vector2(300, 600), new Vector2(200, 200), clicks, "parent");
        var child = NewButton(rt, parent.GetComponent<UiRect>()!, new Vector2(100, 100), new Vector2(50, 50), clicks, "child");

        // Along x, "under" spans 50 to 150 and "over" 80 to 180. At 60 only the first is hit; at
        // 120 both are, and the later sibling wins.
        Assert.Same(under, rt.Ui.HitTest(Px(60, 100)));
        Assert.Same(over, rt.Ui.HitTest(Px(120, 100)));
        Assert.Same(onTop, rt.Ui.HitTest(Px(300, 300)));
        // The child occupies the middle 50x50 of its parent and wins there, while (220, 520) lies
        // inside the parent only.
        Assert.Same(child, rt.Ui.HitTest(Px(300, 600)));
        Assert.Same(parent, rt.Ui.HitTest(Px(220, 520)));
        Assert.Null(rt.Ui.HitTest(Px(500, 100)));
        Assert.False(rt.Ui.IsPointerOverUi(Px(500, 100)));

        onTop.SceneObject.SetActive(false);
        Assert.Same(beneath, rt.Ui.HitTest(Px(300, 300)));
        // Switching off the canvas hides its button although the button itself is active again, so
        // hits depend on the whole chain of parents.
        high.SceneObject.SetActive(false);
        onTop.SceneObject.SetActive(true);
        Assert.Same(beneath, rt.Ui.HitTest(Px(300, 300)));
        parent.SceneObject.SetActive(false);
        Assert.Null(rt.Ui.HitTest(Px(300, 600)));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_over_the_same_button()
    {
        var rt = Engine(540, 960);
        var clicks = new List<string>();
        var canvas = NewCanvas(rt);
        NewButton(rt, canvas, new Vector2(100, 100), new Vector2(100, 100), clicks, "a");
        var b = NewButton(rt, canvas, new Vector2(300, 100), new Vector2(100, 100), clicks, "b");
        rt.Step(0.016f);

        // Neither the button that was pressed nor the one under the release may fire when they
        // differ. The next pair starts on empty space, which does not count as a press on the
        // button either.
        Press(rt, Px(100, 100));
        Release(rt, Px(300, 100));
        Assert.Empty(clicks);

        Press(rt, Px(500, 500));
        Release(rt, Px(100, 100));
        Assert.Empty(clicks);

        Press(rt, Px(300, 100));
        Assert.True(b.IsPressed);
        // Leaving the button while holding does not cancel the press, as long as the release
        // happens over it again.
        Hold(rt, Px(500, 500));
        Hold(rt, Px(310, 90));
        Release(rt, Px(310, 90));
        Assert.False(b.IsPressed);
        Assert.Equal(new[] { "b" }, clicks);

        // A press and release that both fall within one frame still make a full click, although
        // the pointer is not held at the end of it.
        rt.SetPointer(new PointerState(true, false, true, Px(100, 100)));
        rt.Step(0.016f);
        Assert.Equal(new[] { "b", "a" }, clicks);
    }

    [Fact]
    public void A_disabled_button_stays_in_place_and_ignores_presses()
    {
        var rt = Engine(540, 960);
        var clicks = new List<string>();
        var canvas = NewCanvas(rt);
        var below = NewButton(rt, canvas, new Vector2(100, 100), new Vector2(100, 100), clicks, "below");
        var off = NewButton(rt, canvas, new Vector2(100, 100), new Vector2(100, 100), clicks, "off");
        off.Interactable = false;
        rt.Step(0.016f);

        // The disabled button lies over an enabled one of the same size. It takes the hit without
        // reacting, so the click does not fall through; calling Press directly is ignored as well.
        Click(rt, Px(100, 100));
        off.Press();

        Assert.Empty(clicks);
        Assert.Same(off, rt.Ui.HitTest(Px(100, 100)));
        Assert.True(off.SceneObject.ActiveInHierarchy);

        off.Interactable = true;
        Click(rt, Px(100, 100));
        Assert.Equal(new[] { "off" }, clicks);
        _ = below;
    }

    [Fact]
    public void A_button_disabled_while_held_does_not_click()
    {
        var rt = Engine(540, 960);
        var clicks = new List<string>();
        var b = NewButton(rt, NewCanvas(rt), new Vector2(100, 100), new Vector2(100, 100), clicks, "b");
        rt.Step(0.016f);

        Press(rt, Px(100, 100));
        // The press was accepted while the button was enabled, so the state must be checked again
        // at release.
        b.Interactable = false;
        Release(rt, Px(100, 100));

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_toggle_reports_only_real_changes()
    {
        var rt = Engine(540, 960);
        var rect = Rect(rt, NewCanvas(rt), "toggle").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(80, 40));
        var toggle = rect.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.AddListener(changes.Add);
        rt.Step(0.016f);

        // The toggle starts on, so setting true reports nothing. The first false is a change and
        // the second is not; the two clicks then report true and false. Releasing outside the
        // 80x40 area and clicking while disabled add nothing.
        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.IsOn = false;
        Click(rt, Px(100, 100));
        Click(rt, Px(100, 100));
        Press(rt, Px(100, 100));
        Release(rt, Px(400, 400));
        toggle.Interactable = false;
        Click(rt, Px(100, 100));

        Assert.Equal(new[] { false, true, false }, changes);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_blocking_image_stops_the_pointer_from_reaching_what_is_under_it()
    {
        var rt = Engine(540, 960);
        var clicks = new List<string>();
        var canvas = NewCanvas(rt);
        NewButton(rt, canvas, new Vector2(100, 100), new Vector2(100, 100), clicks, "under");
        var shade = Rect(rt, canvas, "shade").Stretch();
        var image = shade.AddComponent<Image>();
        rt.Step(0.016f);

        // The image covers the whole canvas and is drawn from a later sibling, yet it lets clicks
        // through until BlocksPointer is set.
        Click(rt, Px(100, 100));
        Assert.Equal(new[] { "under" }, clicks);

        image.BlocksPointer = true;
        Click(rt, Px(100, 100));
        Assert.Equal(new[] { "under" }, clicks);
        Assert.Same(image, rt.Ui.HitTest(Px(100, 100)));
        Assert.True(rt.Ui.IsPointerOverUi(Px(400, 800)));

        // A widget placed under the blocking image in the hierarchy sits on top of it, so it can
        // still be clicked.
        var onShade = NewButton(rt, shade, new Vector2(300, 300), new Vector2(100, 100), clicks, "onShade");
        Click(rt, Px(300, 300));
        Assert.Equal(new[] { "under", "onShade" }, clicks);
        _ = onShade;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void SetParentKeepPlacement_keeps_the_place_on_screen(int w, int h)
    {
        var rt = Engine(w, h);
        var canvas = NewCanvas(rt);
        var panel = Rect(rt, canvas, "panel").Place(new Vector2(1, 0), new Vector2(-50, 80), new Vector2(300, 200), new Vector2(1, 0));
        var strip = Rect(rt, canvas, "strip").Stretch(left: 20, bottom: 500, right: 40, top: 100);
        // An off-centre pivot makes a mistake in converting the anchored position visible, which a
        // centred one could hide.
        var hand = Rect(rt, canvas, "hand").Place(new Vector2(0.5f, 0.5f), new Vector2(30, -40), new Vector2(60, 60), new Vector2(0.2f, 0.9f));
        // This one stretches with its parent, so its size depends on it. In the 540 window it is
        // 530 wide and then moves into a panel 300 wide, so its old margins cannot simply be
        // carried over.
        var bar = Rect(rt, canvas, "bar").Stretch(left: 5, bottom: 5, right: 5, top: 900);
        var before = hand.ScreenRect();
        var barBefore = bar.ScreenRect();

        hand.SetParentKeepPlacement(panel);
        AssertRect(before, hand.ScreenRect());
        Assert.Same(panel, hand.ParentRect);

        // The second move starts from a rectangle that was already converted once, so errors from
        // the first would add up here.
        hand.SetParentKeepPlacement(strip);
        AssertRect(before, hand.ScreenRect());

        bar.SetParentKeepPlacement(panel);
        AssertRect(barBefore, bar.ScreenRect());
    }

    [Fact]
    public void A_press_counts_for_one_frame_while_the_button_stays_held()
    {
        var rt = Engine(540, 960);
        var downs = 0;
        var held = 0;
        var p = Kit.Spawn(rt, new List<string>(), "reader");
        p.OnUpdate = _ =>
        {
            downs += Input.GetMouseButtonDown() ? 1 : 0;
            held += Input.GetMouseButton() ? 1 : 0;
        };
        rt.Step(0.016f);

        // The pointer is set once for three frames. The engine has to drop the went-down flag
        // after the first of them and keep the held state, giving 1 and 3.
        rt.SetPointer(new PointerState(true, true, false, new Vector2(10, 10)));
        rt.Step(0.016f);
        rt.Step(0.016f);
        rt.Step(0.016f);

        Assert.Equal(1, downs);
        Assert.Equal(3, held);
        Assert.Equal(new Vector2(10, 10), Input.mousePosition);
    }
}
