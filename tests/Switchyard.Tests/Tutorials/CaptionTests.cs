/*
 * Plays the tutorial levels step by step and compares the caption on screen after each step with a
 * written list. Steps supplies the level, the actions and the captions; Do performs an action
 * through the harness and Caption reads the result.
 */
using System.Globalization;
using Switchyard.Game.Play;
using Switchyard.Tests.Support;
using C = Switchyard.Game.Play.TutorialCaptions;

namespace Switchyard.Tests.Tutorials;

/// <summary>Each step of the seven tutorials has its caption over the board; it follows the player and is gone once Play runs.</summary>
public class CaptionTests
{
    /// <summary>Runs one step: "tap N", "drag N N ...", or a button name.</summary>
    private static void Do(GameHarness h, string step)
    {
        // Button names are single words, so they leave cells empty and reach the default branch,
        // which clicks the whole step.
        var parts = step.Split(' ');
        var cells = parts.Skip(1).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        switch (parts[0])
        {
            case "tap":
                h.Tap(cells[0]);
                break;
            case "drag":
                h.Drag(cells);
                break;
            default:
                h.Click(step);
                break;
        }
        // Lets the game run two frames, so the caption is read after the action has been handled.
        h.Step(2);
    }

    /// <summary>
    /// Gives null when the caption object is hidden, whatever text it still holds.
    /// </summary>
    private static string? Caption(GameHarness h)
    {
        var hud = h.Controller.uiGamePlay!;
        return hud.objCaption!.ActiveInHierarchy ? hud.txtCaption!.Text : null;
    }

    /// <summary>
    /// Captions hold one entry more than steps, because the first is read before any action. In
    /// level 5 the early btPush, with track still to take up, brings SwitchToRemove back.
    /// </summary>
    public static TheoryData<int, string[], string?[]> Steps() => new()
    {
        { 0, ["btRemove", "btPush", "drag 1 2 3 4", "btPlay"], [C.DragToTarget, C.BackToLay, C.DragToTarget, C.PressPlay, null] },
        { 1, ["drag 1 0 3 6 7 8 11", "btPlay"], [C.BentLine, C.PressPlay, null] },
        { 2, ["tap 9", "tap 9", "btRemove"], [C.FlipSwitch, C.SwitchFlipped, C.FlipSwitch, C.BackToLay] },
        { 3, ["btPlay"], [C.SetSwitches, null] },
        { 4, ["drag 8 5 2 1 0 3 6"], [C.JoinLaid, C.PressPlay] },
        { 5, ["btRemove", "tap 5", "tap 6", "btPush", "btRemove", "tap 11", "btPush", "drag 4 7 10 13", "btPlay"],
            [C.SwitchToRemove, C.TakeUp, C.TakeUp, C.TakeUp, C.SwitchToRemove, C.TakeUp, C.SwitchToLay, C.StraightLine, C.PressPlay, null] },
        { 6, ["btRemove", "tap 3", "tap 6", "tap 7", "btPush"], [C.SwitchToRemove, C.TakeUp, C.TakeUp, C.TakeUp, C.SwitchToLay, C.LayTrack] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_shows_its_caption_and_Play_takes_it_away(int level, string[] steps, string?[] captions)
    {
        using var h = GameHarness.Start(level: level);
        var seen = new List<string?> { Caption(h) };
        foreach (var step in steps)
        {
            Do(h, step);
            seen.Add(Caption(h));
        }
        Assert.Equal(captions, seen);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    public void A_level_without_a_tutorial_shows_no_caption(int level)
    {
        using var h = GameHarness.Start(level: level);
        Assert.Null(Caption(h));
        // Null here shows that no caption is chosen at all, not merely that its object is hidden.
        Assert.Null(TutorialCaptions.For(h.Controller));
    }
}
