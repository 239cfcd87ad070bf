/*
 * Plays boards on which trains fail and checks how the loss is told: the recorded cause, the text
 * and title on the lose card, and the mark left in the scene. The Cases table pairs small drawn
 * boards with the expected result, and the theory runs each entry by name through Lose, which
 * builds the board, presses Play and steps until the card is up. The facts build their own boards
 * to check several failures together, the timing and placing of the card, and that a won level
 * records nothing.
 */
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Result;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.AfterRun;

/// <summary>A loss names each failed train's cause, read off its route and its contact, and marks where it stopped.</summary>
public class LossExplainedTests : IDisposable
{
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Rows draw the board, one string per row, and the name after an @ is how Trains and
    /// MarkedCell refer to a cell. MarkedCell is null when the mark belongs between cells, which
    /// tells the test to look for a spark instead of a ring.
    /// </summary>
    public sealed record LossCase(string[] Rows, (string Start, DirectionRail Heading)[] Trains, string Text, LossKind Kind, string? MarkedCell);

    /// <summary>
    /// Keyed by name so that the theory's data is a plain string. Close cases differ in where the
    /// mark falls: the curve that does not open to the train is itself marked (C), while before a
    /// rail that is not joined the mark stays on the last cell reached (A). The ring runs S, A, B,
    /// C and back to S, with the mark expected on A.
    /// </summary>
    private static readonly Dictionary<string, LossCase> Cases = new()
    {
        ["a start with no joins"] = new(new[] { "V@T .", "H@S ." }, new[] { ("S", VERTICAL_UP) },
            "Train 1 has no track to start on", LossKind.NoStart, "S"),
        ["a first cell of bare ground"] = new(new[] { "V@T .", ".@A .", "V@S .", "V ." }, new[] { ("S", VERTICAL_UP) },
            "Train 1 has no track to start on", LossKind.NoStart, "S"),
        ["a run up to bare ground"] = new(new[] { "V@T .", ".@A .", "V@B .", "V@S .", "V ." }, new[] { ("S", VERTICAL_UP) },
            "Train 1 ran off the end of the track", LossKind.OffTheEnd, "B"),
        ["a straight that runs into the border"] = new(new[] { "V@T . .", ". . .", "H@S H H@E" }, new[] { ("S", HORIZONTAL_RIGHT) },
            "Train 1 ran off the end of the track", LossKind.OffTheEnd, "E"),
        ["a curve entered from a side it does not open to"] = new(new[] { ". V@T .   .", ". .   .   .", "H H@S UR@C V" }, new[] { ("S", HORIZONTAL_RIGHT) },
            "Train 1 ran off the end of the track", LossKind.OffTheEnd, "C"),
        ["a rail beyond that is not joined"] = new(new[] { "V@T .   .", ".   .   .", "H@S H@A V" }, new[] { ("S", HORIZONTAL_RIGHT) },
            "Train 1 stopped short of its target", LossKind.StoppedShort, "A"),
        ["a ring through the start"] = new(new[] { "DR@C DL@B V@T", "UR@S UL@A ." }, new[] { ("S", HORIZONTAL_RIGHT) },
            "Train 1 went round in circles", LossKind.Loop, "A"),
        ["two trains head on"] = new(new[] { ".    . . . .    V@T", ".    . . . .    V", "H@S1 H H H H@S2 ." },
            new[] { ("S1", HORIZONTAL_RIGHT), ("S2", HORIZONTAL_LEFT) }, "Trains 1 and 2 collided", LossKind.Collided, null),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// Hands back the harness with the loss already on screen; the caller must dispose it. The
    /// board comes out as well, because the caller needs it to look up a cell by its name.
    /// </summary>
    private static GameHarness Lose(LossCase c, out TrackBoard board)
    {
        board = new TrackBoard(c.Rows);
        foreach (var (start, heading) in c.Trains)
        {
            board.Train(start, heading);
        }
        var h = board.Start();
        h.Click("btPlay");
        var hud = h.Controller.uiGamePlay!;
        h.StepUntil(() => hud.IsLoseCardShown, 12f, "the lose card");
        return h;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_cause_is_named_in_plain_words_and_marked_where_the_train_stopped(string name)
    {
        var c = Cases[name];
        using var h = Lose(c, out var board);
        var controller = h.Controller;
        var hud = controller.uiGamePlay!;

        // Two trains that collide share a single cause, so Single holds for that case too.
        var cause = Assert.Single(controller.listLossCause);
        Assert.Equal(c.Kind, cause.Kind);
        Assert.Equal(c.Text, hud.txtLoseCauses[0].Text);
        Assert.All(hud.txtLoseCauses.Skip(1), l => Assert.Equal("", l.Text));
        // The card's title names the cause.
        var title = c.Kind switch
        {
            LossKind.NoStart => "No track to start on",
            LossKind.OffTheEnd => "Off the end of the track",
            LossKind.StoppedShort => "Stopped short",
            LossKind.Collided => "Trains collided",
            _ => "Round in circles",
        };
        // Loop has no arm of its own above and takes the default, so a case of a new kind needs an
        // arm or it will be held to the circles title.
        Assert.Equal(title, hud.txtLoseTitle!.Text);
        Assert.True(hud.objLose!.ActiveSelf);

        var mark = Assert.Single(controller.listLossMark);
        if (c.MarkedCell is { } cell)
        {
            Assert.Equal("LossRing", mark.Name);
            // Only X and Z are compared, so the ring may float at a height of its own.
            var at = h.Map.GetPosCell(board[cell]);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(mark.Transform.Position.X, mark.Transform.Position.Z)) < 1e-3f,
                $"the ring should be on {cell}");
        }
        else
        {
            // The spark sits where the two met, between them, and both carry the dent.
            Assert.Equal("LossSpark", mark.Name);
            var a = h.Train(0).Transform.Position;
            var b = h.Train(1).Transform.Position;
            // The mark's height is replaced by train 1's, so that only its place along the ground
            // counts against the midpoint.
            Assert.True(Vector3.Distance((a + b) * 0.5f, mark.Transform.Position with { Y = a.Y }) < 0.05f);
            Assert.All(new[] { h.Train(0), h.Train(1) }, t => Assert.True(t.transModel!.LocalScale.Z < 1f));
        }
    }

    [Fact]
    public void Several_failed_trains_get_a_line_each_in_train_order()
    {
        // Train 1 faces bare ground and cannot start; train 2 runs on and later into the border.
        using var h = new TrackBoard(
            ".@A  H@S1 H V@T",
            ".    .    . V@U",
            "H@S2 H    H H@E").Train("S1", HORIZONTAL_LEFT).Train("S2", HORIZONTAL_RIGHT).Start();
        h.Click("btPlay");
        var hud = h.Controller.uiGamePlay!;
        // The causes do not come together: train 1 fails at the start, train 2 only after crossing
        // its row, so the wait is for the count and not for the card.
        h.StepUntil(() => h.Controller.listLossCause.Count == 2, 6f, "both causes");
        Assert.Equal(new[] { "Train 1 has no track to start on", "Train 2 ran off the end of the track" },
            hud.txtLoseCauses.Take(2).Select(l => l.Text));
        // Several causes: the title names the first train's.
        Assert.Equal("No track to start on", hud.txtLoseTitle!.Text);
        Assert.Equal(2, h.Controller.listLossMark.Count);
    }

    [Fact]
    public void The_card_comes_after_a_beat_its_buttons_work_at_once_and_it_keeps_clear_of_the_marks()
    {
        // The start is on the bottom row of a tall board: its ring is low on the screen, and the card keeps clear of it and of the board.
        using var h = new TrackBoard("V@T .", ". .", ". .", ". .", ". .", ". .", ". .", "H@S .").Train("S", VERTICAL_UP).Start();
        var hud = h.Controller.uiGamePlay!;
        h.Click("btPlay");
        Assert.True(hud.objLose!.ActiveSelf);
        Assert.False(hud.IsLoseCardShown);
        Assert.True(hud.btResetLose!.IsLive);
        h.StepUntil(() => hud.IsLoseCardShown, 2f, "the lose card");
        var (top, bottom) = LoseCard.BoardOnScreen(h.Controller.map, h.Runtime.MainCamera, h.Runtime.Screen);
        var card = hud.rectLoseCard!.ScreenRect();
        // Screen y grows downwards, so the card passes if it starts below the board's bottom edge
        // or ends above its top edge, with one unit of tolerance.
        Assert.True(card.y >= bottom - 1 || card.y + card.h <= top + 1, $"the card ({card.y}..{card.y + card.h}) covers the board ({top}..{bottom})");
        Assert.Equal("No track to start on", hud.txtLoseTitle!.Text);

        var ring = h.Controller.listLossMark[0].Transform.Position;
        var s = h.Runtime.MainCamera!.WorldToScreen(ring, h.Runtime.Screen);
        var (x, y, w, hgt) = hud.rectLoseCard!.ScreenRect();
        // Two spans overlap when each ends after the other begins. With a card from 400 to 600, a
        // ring at 380 spans 350 to 410 and counts as hidden, while one at 360 ends at 390 and does
        // not.
        Assert.False(s.Y + 30 >= y && s.Y - 30 <= y + hgt, $"the card ({y}..{y + hgt}) hides the ring at {s.Y}");

        // Folded it keeps its title bar; opened again it shows the causes and the buttons.
        h.Click("btFoldLose");
        Assert.True(hud.IsLoseFolded);
        Assert.False(hud.objLoseBody!.ActiveSelf);
        Assert.True(hud.rectLoseCard.ScreenRect().h < hgt / 2);
        h.Click("btFoldLose");
        Assert.True(hud.objLoseBody.ActiveSelf);
        _ = (x, w);
    }

    [Fact]
    public void A_mark_high_on_the_board_leaves_the_card_at_the_bottom()
    {
        using var h = new TrackBoard(".@A V@S V@T", ". . .", ". . .", ". . .").Train("S", HORIZONTAL_LEFT).Start();
        var hud = h.Controller.uiGamePlay!;
        h.Click("btPlay");
        h.StepUntil(() => hud.IsLoseCardShown, 3f, "the lose card");
        Assert.False(hud.IsLoseCardOnTop);
    }

    [Fact]
    public void A_won_level_and_a_train_still_running_have_no_cause()
    {
        using var h = new TrackBoard("V@T .", "V .", "V@S .").Train("S", VERTICAL_UP).Start();
        h.Click("btPlay");
        h.Step(20);
        // Checked once in mid-run and again after the end, so a cause recorded early and later
        // cleared would still be caught.
        Assert.Empty(h.Controller.listLossCause);
        h.Run(2f);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.Empty(h.Controller.listLossCause);
        Assert.Empty(h.Controller.listLossMark);
    }
}
