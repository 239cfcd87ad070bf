using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editing;

/// <summary>Fixed pieces look fixed and a tap on one is refused with a reason; flipped switches are counted apart from the moves.</summary>
public class FixedPieceTests
{
    private static int Refusals(GameHarness h) => h.Audio.Played.Count(n => n == SoundBank.Refuse);

    [Theory]
    // A fixed curve on the switch tutorial, and a fixed switch on level 12, in both modes.
    [InlineData(3, 6, false, TouchCues.FixedRail)]
    [InlineData(11, 8, false, TouchCues.FixedSwitch)]
    [InlineData(11, 22, true, TouchCues.FixedSwitch)]
    public void A_tap_on_a_fixed_piece_shakes_it_sounds_the_refusal_and_says_why_once(int level, int cell, bool removing, string reason)
    {
        using var h = GameHarness.StartAsNext(level);
        var hud = h.Controller.uiGamePlay!;
        var captionBefore = hud.objCaption!.ActiveSelf ? hud.txtCaption!.Text : null;
        if (removing)
        {
            h.Click("btRemove");
        }
        var before = h.Controller.CaptureBoard()!;
        var moves = h.Controller.numberMove;

        h.Tap(cell);

        Assert.True(before.Equals(h.Controller.CaptureBoard()), "the fixed piece changed");
        Assert.Equal(moves, h.Controller.numberMove);
        Assert.Equal(1, Refusals(h));
        Assert.True(h.Cell(cell).railChild!.GetComponent<PieceShake>() is { Enabled: true }, "the piece does not shake");
        Assert.True(hud.objCaption.ActiveSelf);
        Assert.Equal(reason, hud.txtCaption!.Text);

        // The shake settles where the piece was; the reason goes and the strip shows what it showed before.
        h.Run(TouchCues.ReasonSeconds + 0.2f);
        Assert.False(h.Cell(cell).railChild!.GetComponent<PieceShake>()!.Enabled);
        Assert.Equal(captionBefore is not null, hud.objCaption.ActiveSelf);
        if (captionBefore is not null)
        {
            Assert.Equal(captionBefore, hud.txtCaption.Text);
        }

        // Again: the shake and the sound, not the reason a second time.
        h.Tap(cell);
        Assert.Equal(2, Refusals(h));
        Assert.Equal(2, h.Controller.touchCues!.FixedRefusals);
        Assert.NotEqual(reason, hud.objCaption.ActiveSelf ? hud.txtCaption.Text : null);
    }

    [Fact]
    public void A_fixed_piece_sits_on_a_darker_base_with_bolts_and_a_fixed_switch_has_no_studs()
    {
        using var h = GameHarness.StartAsNext(11);
        var fixedSwitch = h.Cell(8);
        var laidTile = h.Cell(0).GetComponent<MeshRenderer>()!.Color;
        Assert.Equal(TypeCell.STATIC, fixedSwitch.typeCell);
        Assert.Equal(Look.TileFixedRail, fixedSwitch.GetComponent<MeshRenderer>()!.Color);
        Assert.NotEqual(laidTile, Look.TileFixedRail);
        var parts = new List<SceneObject>();
        Collect(fixedSwitch.SceneObject, parts);
        Assert.Equal(2, parts.Count(p => p.Name == "Bolt"));
        Assert.DoesNotContain(parts, p => p.Name == "SetStud");
        // A laid switch keeps its studs, which say a tap flips it; an open tile has no bolts.
        var open = new List<SceneObject>();
        Collect(h.Cell(0).SceneObject, open);
        Assert.DoesNotContain(open, p => p.Name == "Bolt");
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children)
        {
            Collect(c.SceneObject, into);
        }
    }

    [Fact]
    public void Flipped_switches_are_counted_and_the_win_card_shows_them_apart_from_the_moves()
    {
        // The switch tutorial wins with one flip and no piece laid.
        using var h = GameHarness.StartAsNext(2);
        h.WaitForPar();
        h.Tap(9);
        Assert.Equal(1, h.Controller.Model!.Flips);
        h.Click("btPlay");
        h.Run(12);
        var hud = h.Controller.uiGamePlay!;
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.Equal("0 moves, 1 flip, par 0", hud.txtWinNote!.Text);
        // The best keeps its meaning: pieces laid less those taken up.
        Assert.Equal(0, DataGame.instance!.Progress!.Best(2)!.Moves);
    }
}
