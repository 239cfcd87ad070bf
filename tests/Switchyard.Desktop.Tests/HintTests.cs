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
    [InlineData(3, "hint-4.png")]
    [InlineData(11, "hint-12.png")]
    [InlineData(21, "hint-22.png")]
    public void H_shows_the_next_action_of_a_shortest_win_on_the_cells_it_names(int level, string docsName)
    {
        var run = new ScriptedRun();
        run.RunOk($"""
            frames 40
            screenshot {run.Shot("before")}
            key H
            frames 30
            screenshot {run.Shot("hint")}
            quit
            """, "--start-scene", "2GamePlay", "--level", level.ToString(CultureInfo.InvariantCulture));
        var before = Png.Load(run.Shot("before"));
        var hint = Shots.Keep(run.Shot("hint"), docsName);

        // The same board, solved headless, names the cells the hint must mark.
        var board = LevelPar.StartBoard(GameBinary.ShippedContent, level);
        var answer = HintAnswer.Solve(board, new Switchyard.Game.Rules.SolverOptions());
        Assert.NotEqual(HintKind.None, answer.Kind);
        var view = BoardView.Of(GameBinary.ShippedContent, level);
        var marked = answer.Kind == HintKind.Lay
            ? answer.Cells.Where((c, i) => answer.Ghosts[i] != DirectionRail.NONE).ToArray()
            : answer.Cells;
        Assert.NotEmpty(marked);
        foreach (var cell in marked)
        {
            var centre = view.Centre(cell);
            var changed = Pixels.Changed(before, hint, (x, y) => Vector2.Distance(new Vector2(x, y), centre) < 14);
            Assert.True(changed > 60, $"level {level}: the hint ({answer.Kind}) leaves cell {cell} as it was ({changed} pixels changed)");
        }
        // Far from the marks the board is unchanged: the hint marks only its own cells.
        var far = Enumerable.Range(0, board.Cells).Where(c => board.TypeOf(c) == TypeCell.NORMAL && marked.All(m => Vector2.Distance(view.Centre(m), view.Centre(c)) > 130)).ToList();
        foreach (var cell in far)
        {
            var centre = view.Centre(cell);
            Assert.True(Pixels.Changed(before, hint, (x, y) => Vector2.Distance(new Vector2(x, y), centre) < 8) < 20, $"level {level}: cell {cell}, far from the hint, changed");
        }
    }
}
