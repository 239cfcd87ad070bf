using System.Globalization;
using System.Numerics;
using Switchyard.Automation;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Desktop.Tests;

/// <summary>A hint in the real window: H shows the next action of a shortest win on the board, where the solver says.</summary>
public class HintTests
{
    [WindowTheory]
    [InlineData(3, "hint-4")]
    [InlineData(11, "hint-12")]
    [InlineData(21, "hint-22")]
    public void Each_press_of_H_shows_a_step_more_of_the_next_action_on_the_cells_it_names(int level, string docsName)
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 40
            screenshot {run.Shot("before")}
            key H
            frames 30
            screenshot {run.Shot("nudge")}
            key H
            frames 10
            screenshot {run.Shot("piece")}
            key H
            frames 10
            screenshot {run.Shot("hint")}
            quit
            """, "--start-scene", "2GamePlay", "--level", level.ToString(CultureInfo.InvariantCulture));
        var before = Png.Load(run.Shot("before"));
        var nudge = Shots.Keep(run.Shot("nudge"), docsName + "-nudge.png");
        var piece = Shots.Keep(run.Shot("piece"), docsName + "-piece.png");
        var hint = Shots.Keep(run.Shot("hint"), docsName + ".png");

        // The same board, solved headless, names the cells each step must mark.
        var board = LevelPar.StartBoard(GameBinary.ShippedContent, level);
        var answer = HintAnswer.Solve(board, new Switchyard.Game.Rules.SolverOptions());
        Assert.NotEqual(HintKind.None, answer.Kind);
        var view = BoardView.Of(GameBinary.ShippedContent, level);
        var marked = answer.Kind == HintKind.Lay
            ? answer.Cells.Where((c, i) => answer.Ghosts[i] != DirectionRail.NONE).ToArray()
            : answer.Cells;
        Assert.NotEmpty(marked);
        // The nudge rings its cell round the edge; the piece and the action draw over the cells' middles.
        MarksOnly(level, "nudge", board, view, before, nudge, new[] { answer.NudgeCell }, 44);
        MarksOnly(level, "piece", board, view, before, piece, new[] { answer.PieceCell }, 14);
        MarksOnly(level, "action", board, view, before, hint, marked, 14);
    }

    /// <summary>The step marks each of its cells, and far from them the board is as it was.</summary>
    private static void MarksOnly(int level, string step, SolverBoard board, BoardView view, Png before, Png shot, int[] marked, float reach)
    {
        foreach (var cell in marked)
        {
            var centre = view.Centre(cell);
            var changed = Pixels.Changed(before, shot, (x, y) => Vector2.Distance(new Vector2(x, y), centre) < reach);
            Assert.True(changed > 60, $"level {level}: the {step} leaves cell {cell} as it was ({changed} pixels changed)");
        }
        var far = Enumerable.Range(0, board.Cells).Where(c => board.TypeOf(c) == TypeCell.NORMAL && marked.All(m => Vector2.Distance(view.Centre(m), view.Centre(c)) > 130)).ToList();
        foreach (var cell in far)
        {
            var centre = view.Centre(cell);
            Assert.True(Pixels.Changed(before, shot, (x, y) => Vector2.Distance(new Vector2(x, y), centre) < 8) < 20, $"level {level}: cell {cell}, far from the {step}, changed");
        }
    }
}
