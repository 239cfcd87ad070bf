/*
 * Checks the answers a player gets from the harness-driven game: the refusal counter, the flashing
 * moves card, the refusal sound and the hover mark. Each test starts a harness on a built-in
 * level, sends pointer input and reads the controller and HUD state afterwards. Level index 3
 * serves the refusal cases because its move count is 0 from the start. The hover test also ends a
 * free pointer's mark in three ways: a press, the HUD and the start of the run.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editing;

/// <summary>A touch that cannot lay is answered, and the cell under a free pointer is marked.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Counts the refusal sounds since this harness started, so a test that taps twice on one
    /// harness would see the sum.
    /// </summary>
    private static int Refusals(GameHarness h) => h.Audio.Played.Count(n => n == SoundBank.Refuse);

    [Fact]
    public void A_tap_on_an_open_cell_without_moves_flashes_the_moves_card_and_sounds_once()
    {
        // Level 4 teaches with switches laid in advance and no move to spend.
        using var h = GameHarness.Start(level: 3);
        var hud = h.Controller.uiGamePlay!;
        Assert.Equal(0, h.Controller.numberMove);
        Assert.False(hud.IsMovesFlashing);

        h.Tap(0);
        Assert.Null(h.Cell(0).railChild);
        Assert.Equal(1, h.Controller.refusedTouches);
        Assert.True(hud.IsMovesFlashing);
        var tint = hud.imgMovesCard!.Color;
        Assert.True(tint.G < 0.85f && tint.B < 0.85f && tint.R > 0.95f, $"the moves card should be tinted red: {tint}");
        Assert.Equal(1, Refusals(h));

        // Running a tenth of a second past the flash time puts the check after its end, when the
        // tint must be gone too.
        h.Run(UIGamePlay.FlashSeconds + 0.1f);
        Assert.False(hud.IsMovesFlashing);
        Assert.Equal(Color.White, hud.imgMovesCard.Color);
    }

    [Fact]
    public void A_drag_over_open_cells_without_moves_is_refused_cell_by_cell_but_sounds_once()
    {
        using var h = GameHarness.Start(level: 3);
        h.Drag(0, 5, 10);
        // The counter rises once for each of the three cells, while the sound is limited to one
        // for the whole drag.
        Assert.Equal(3, h.Controller.refusedTouches);
        Assert.Equal(1, Refusals(h));
        Assert.All(new[] { 0, 5, 10 }, c => Assert.Null(h.Cell(c).railChild));
    }

    [Fact]
    public void Laying_with_moves_left_and_flipping_a_switch_are_not_refusals()
    {
        using var h = GameHarness.Start(level: 0);
        h.Drag(1, 2, 3, 4);
        // The count reaches 0 during this drag, yet spending the last move is not itself a
        // refusal; only a later touch on an open cell would be.
        Assert.Equal(0, h.Controller.numberMove);
        Assert.Equal(0, h.Controller.refusedTouches);
        Assert.False(h.Controller.uiGamePlay!.IsMovesFlashing);
        // Level 4's switch on cell 7 flips with no move left.
        using var t = GameHarness.Start(level: 3);
        t.Tap(7);
        Assert.Equal(0, t.Controller.refusedTouches);
        Assert.Equal(0, Refusals(t));
    }

    [Fact]
    public void The_mark_finds_each_cell_of_a_wide_board()
    {
        using var h = GameHarness.Start(level: 3);
        foreach (var cell in new[] { 0, 4, 6, 12, 18, 20, 24 })
        {
            h.MoveTo(cell);
            Assert.Same(h.Cell(cell), h.Controller.cellHover);
        }
    }

    [Fact]
    public void The_cell_under_a_free_pointer_is_marked_and_the_mark_leaves_for_a_press_the_HUD_and_the_run()
    {
        using var h = GameHarness.Start(level: 0);
        var c = h.Controller;
        h.MoveTo(2);
        Assert.Same(h.Cell(2), c.cellHover);
        Assert.True(c.objHover!.ActiveSelf);
        var p = c.objHover.Transform.Position;
        Assert.Equal(h.Cell(2).Transform.Position.Z, p.Z, 3);

        h.Press(2);
        // The pointer is still over cell 2 here, so it is the press that hides the mark, not a
        // move away.
        Assert.False(c.objHover.ActiveSelf);
        h.Release();
        h.MoveTo(3);
        Assert.Same(h.Cell(3), c.cellHover);

        // Over the bottom bar's Play button the board is not under the pointer.
        var (x, y, w, hgt) = h.FindSelectable("btPlay")!.GetComponent<UiRect>()!.ScreenRect();
        h.MoveTo(new Vector2(x + w / 2, y + hgt / 2));
        Assert.Null(c.cellHover);
        Assert.False(c.objHover.ActiveSelf);

        h.MoveTo(1);
        Assert.True(c.objHover.ActiveSelf);
        c.StartMoveTrain();
        // The mark is read one frame after the start, with the pointer still over cell 1.
        h.Step(1);
        Assert.False(c.objHover.ActiveSelf);
        Assert.NotEqual(GamePlayController.StateGame.PUSH_RAIL, c.stateCurrent);
    }
}
