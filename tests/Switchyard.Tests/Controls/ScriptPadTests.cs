using System.Text;
using Switchyard.Automation;
using Switchyard.Game.Play;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Controls;

/// <summary>A play script's pad steps: a press, a held button and its release, read as the window's pad reader delivers them.</summary>
public class ScriptPadTests
{
    [Fact]
    public void A_script_of_pad_steps_walks_the_cursor_draws_the_drag_and_wins_the_first_level()
    {
        using var h = GameHarness.StartAsNext(0);
        var map = h.Map;
        var (row, column) = (map.numberRow / 2, map.numberColumn / 2);
        var s = new StringBuilder("pad Up\n");
        // The first level is one column: its drag runs up from cell 1 to cell 4.
        for (; row > 1; row--)
        {
            s.Append("pad Down\n");
        }
        for (; row < 1; row++)
        {
            s.Append("pad Up\n");
        }
        Assert.Equal(0, column);
        s.Append("pad down A\npad Up\npad Up\npad Up\npad up A\npad Start\nwait 8\n");

        var run = ScriptRunner.RunHeadless(h.Session, Script.Parse(s.ToString(), "pad.txt"));

        Assert.True(run.Completed);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveSelf);
    }

    [Theory]
    [InlineData("pad", "pad takes a button")]
    [InlineData("pad Z", "unknown pad button 'Z'")]
    [InlineData("pad sideways A", "'sideways': a pad step is")]
    public void A_pad_step_that_cannot_be_read_names_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 1\n" + line + "\n", "pad.txt"));
        Assert.Equal(2, e.Line);
        Assert.Contains(message, e.Message);
    }
}
