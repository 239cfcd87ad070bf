/*
 * Checks the queue that turns button changes, of which several can arrive within one frame, into
 * one pointer state per tick. Add stores a change with its position, and each Next takes the live
 * position and returns a single state, so a quick press and release are spread over two ticks and
 * neither is lost. The last test feeds those states through SetPointer into a running engine.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class PointerFeedTests
{
    private static readonly Vector2 A = new(10, 20);
    private static readonly Vector2 B = new(30, 40);

    /// <summary>
    /// Press and release are tested before held, so a state that carries several flags is shown by
    /// its change. Only X is printed, which is enough to tell A (10) from B (30).
    /// </summary>
    private static string Show(PointerState p) =>
        (p.Pressed ? "press" : p.Released ? "release" : p.Held ? "held" : "up") + $"@{p.Position.X}";

    [Fact]
    public void A_press_and_release_within_one_frame_arrive_over_two_ticks_in_order()
    {
        var q = new PointerFeed();
        q.Add(true, A);
        q.Add(false, A);

        Assert.Equal(new[] { "press@10", "release@10", "up@30" }, new[] { q.Next(A), q.Next(A), q.Next(B) }.Select(Show));
    }

    [Fact]
    public void Two_clicks_in_one_frame_are_two_clicks_and_the_pointer_waits_where_each_happened()
    {
        var q = new PointerFeed();
        q.Add(true, A);
        q.Add(false, A);
        q.Add(true, B);
        q.Add(false, B);

        // The live position is 99 throughout. While further changes wait, a tick reports the
        // queued position; the last release leaves the queue empty and is already reported at 99.
        var ticks = Enumerable.Range(0, 5).Select(_ => Show(q.Next(new Vector2(99, 0)))).ToList();

        Assert.Equal(new[] { "press@10", "release@10", "press@30", "release@99", "up@99" }, ticks);
    }

    [Fact]
    public void A_slow_press_drag_and_release_read_as_the_frames_saw_them()
    {
        var q = new PointerFeed();
        var seen = new List<string>();
        q.Add(true, A);
        seen.Add(Show(q.Next(A)));
        seen.Add(Show(q.Next(B)));
        // The button is already down, so this adds no second press and the next tick reads as
        // held.
        q.Add(true, B);
        seen.Add(Show(q.Next(B)));
        q.Add(false, B);
        seen.Add(Show(q.Next(B)));
        seen.Add(Show(q.Next(B)));

        Assert.Equal(new[] { "press@10", "held@30", "held@30", "release@30", "up@30" }, seen);
        Assert.False(q.HeldAfterQueue);
        Assert.Equal(0, q.Pending);
    }

    [Fact]
    public void A_click_queued_in_one_long_frame_clicks_a_button_of_the_engine()
    {
        var rt = new Runtime();
        var canvas = new SceneObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var obj = new SceneObject(rt, "button");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.AddListener(() => clicks++);
        // This point has to fall inside the 200 by 200 button placed at the middle of the canvas.
        var centre = new Vector2(270, 480);
        var q = new PointerFeed();
        rt.Step(0.1f);

        q.Add(true, centre);
        q.Add(false, centre);
        for (var i = 0; i < 3; i++)
        {
            // The pointer is set before each frame. The three passes deliver press, release and a
            // plain up state, which together must make one click.
            rt.SetPointer(q.Next(centre));
            rt.Step(0.1f);
        }

        Assert.Equal(1, clicks);
    }
}
