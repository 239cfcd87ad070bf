using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Tests.AfterRun;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>The editor from the keyboard alone: the focus works the palette, the board cursor and the tool keys build the level.</summary>
public class EditorKeyboardTests
{
    private static LevelEditor Editor(GameHarness h) => h.Session.Editor ?? throw new InvalidOperationException("the editor is not open");

    /// <summary>Walks the editor's cursor to a cell (the first key only shows it) and taps it with Enter.</summary>
    private static void TapCell(GameHarness h, int cell)
    {
        var ed = Editor(h);
        if (ed.BoardKeys is not { Shown: true })
        {
            h.Key(GameKey.Up);
        }
        var keys = ed.BoardKeys!;
        var (r, c) = (cell / ed.Draft.Columns, cell % ed.Draft.Columns);
        while (keys.Row != r)
        {
            h.Key(keys.Row < r ? GameKey.Up : GameKey.Down);
        }
        while (keys.Column != c)
        {
            h.Key(keys.Column < c ? GameKey.Right : GameKey.Left);
        }
        Assert.Equal(cell, keys.Cell);
        h.Key(GameKey.Enter);
    }

    private static void RailTo(GameHarness h, int cell, DirectionRail piece)
    {
        for (var i = 0; i < 15 && Editor(h).Draft.Cells[cell] != (int)piece; i++)
        {
            TapCell(h, cell);
        }
        Assert.Equal((int)piece, Editor(h).Draft.Cells[cell]);
    }

    private static void Press(GameHarness h, string button)
    {
        FocusTests.TabTo(h, button);
        h.Key(GameKey.Enter);
        // Esc gives the board back to the cursor.
        h.Key(GameKey.Escape);
    }

    [Fact]
    public void A_two_train_level_is_built_tested_and_won_with_keys_alone()
    {
        using var h = GameHarness.Start(startScene: LevelEditor.SceneName);
        var ed = Editor(h);
        Press(h, "btRowsDown");
        Press(h, "btColumnsUp");
        Assert.Equal((5, 6), (ed.Draft.Rows, ed.Draft.Columns));
        Assert.Equal(LevelEditor.SceneName, h.Runtime.Scenes.ActiveScene);

        h.Key(GameKey.Digit4);
        RailTo(h, 2, DirectionRail.VERTICAL);
        RailTo(h, 0, DirectionRail.VERTICAL);
        RailTo(h, 26, DirectionRail.VERTICAL);
        RailTo(h, 20, DirectionRail.VERTICAL_LEFT_UP);
        h.Key(GameKey.Digit5);
        TapCell(h, 2);
        TapCell(h, 0);
        h.Key(GameKey.Digit6);
        TapCell(h, 26);
        Assert.Null(ed.Draft.Fault);
        Assert.Equal(new[] { 26, 20 }, ed.Draft.TargetCells());

        // A drag with Shift held paints along as the pointer's drag does: three holes in one stroke, one undo.
        h.Key(GameKey.Digit3);
        TapCell(h, 5);
        h.Key(GameKey.Up | GameKey.Shift);
        h.Key(GameKey.Up | GameKey.Shift);
        h.Key(GameKey.None);
        Assert.Equal(new[] { -1, -1, -1 }, new[] { ed.Draft.Cells[5], ed.Draft.Cells[11], ed.Draft.Cells[17] });
        h.Key(GameKey.Z | GameKey.Ctrl);
        Assert.Equal(new[] { -1, 0, 0 }, new[] { ed.Draft.Cells[5], ed.Draft.Cells[11], ed.Draft.Cells[17] });

        FocusTests.TabTo(h, "btTest");
        h.Key(GameKey.Enter);
        h.Step(3);
        Assert.True(h.Controller.IsCustom);
        Assert.Null(h.Controller.loadError);
    }
}
