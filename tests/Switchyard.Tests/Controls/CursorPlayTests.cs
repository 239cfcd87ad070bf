/*
 * Replays every level's stored solution in two separate games and compares the boards. The
 * solution is cut at its btPlay step: the steps before it edit the board, by taps and drags in the
 * first game and by CursorRoute's frames in the second. Once the two captured boards agree, the
 * cursor's game alone goes on with the remaining steps and has to end on the win card.
 */
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>
/// The board cursor plays every level as the pointer does: each stored solution, walked and drawn with the
/// cursor keys (or the pad's d-pad and A), leaves the very board the pointer's taps and drags leave, and wins,
/// with no pointer event at all.
/// </summary>
public class CursorPlayTests
{
    private static string Maps => Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps");

    public static TheoryData<int, CursorDevice> LevelsAndDevices()
    {
        var d = new TheoryData<int, CursorDevice>();
        // The upper bound is included, and each level gives two cases: a levelMax of 2 would give
        // levels 0, 1 and 2, so six cases.
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            d.Add(i, CursorDevice.Keyboard);
            d.Add(i, CursorDevice.Pad);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(LevelsAndDevices))]
    public void The_stored_solution_played_with_the_cursor_leaves_the_pointers_board_and_wins(int index, CursorDevice device)
    {
        var solution = LevelSolution.Load(Path.Combine(Maps, $"Map{index}.solution.txt"));
        // The solution must contain a btPlay step, since FindIndex gives -1 without one and the
        // editing half would be empty. Skip leaves btPlay itself as the first step of the second
        // half.
        var play = solution.Steps.ToList().FindIndex(s => s.Kind == SolutionStepKind.Button && s.Name == "btPlay");
        var editing = new LevelSolution(solution.Source, solution.Steps.Take(play).ToList());
        var rest = new LevelSolution(solution.Source, solution.Steps.Skip(play).ToList());

        BoardState byPointer;
        using (var p = GameHarness.StartAsNext(index))
        {
            foreach (var s in editing.Steps)
            {
                switch (s.Kind)
                {
                    case SolutionStepKind.Tap:
                        p.Tap(s.Cells[0]);
                        break;
                    case SolutionStepKind.Drag:
                        p.Drag(s.Cells);
                        break;
                    case SolutionStepKind.Button:
                        p.Click(s.Name);
                        break;
                }
            }
            byPointer = p.Controller.CaptureBoard()!;
        }

        using var h = GameHarness.StartAsNext(index);
        var pointerEvents = 0;
        var map = h.Map;
        var frames = CursorRoute.Frames(editing, map.numberRow, map.numberColumn, device);
        foreach (var f in frames)
        {
            // Frames go in one at a time so that the pointer is looked at after each; a single
            // Feed of them all would show only its final state.
            h.Feed([f]);
            pointerEvents += h.Runtime.Pointer.Held ? 1 : 0;
        }
        var byCursor = h.Controller.CaptureBoard()!;
        Assert.True(byPointer.Equals(byCursor), $"level {index}: the pointer left\n{byPointer}\nthe cursor left\n{byCursor}");
        Assert.True(h.Controller.GetComponent<BoardCursor>()!.Shown);

        // The cursor is already up from the first route, and this second route is fed without its
        // opening frames: one for the keyboard, two for the pad.
        h.Feed(CursorRoute.Frames(rest, map.numberRow, map.numberColumn, device).Skip(device == CursorDevice.Keyboard ? 1 : 2));
        h.Run(1);

        Assert.Equal(0, pointerEvents);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf, $"level {index} was not won with the {device}");
    }
}
