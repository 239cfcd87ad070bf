/*
 * Checks how Script turns text into steps and how it reports text it cannot read. Good scripts are
 * compared step by step, by kind, source line and arguments. Bad ones must throw a ScriptException
 * that carries the line number and starts its message with the file name given to Parse, or with
 * the path given to Load.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Automation;

namespace Switchyard.Tests.Scripting;

public class ScriptParseTests
{
    [Fact]
    public void Reads_every_step_with_its_line_and_skips_comments_and_blank_lines()
    {
        var text = string.Join('\n',
            "# a solution of the first board",
            "",
            "wait 0.5",
            "frames 3   # settle",
            "press 10 20.5",
            "move 30 40",
            "release",
            "press cell 4",
            "move cell 5",
            "tap cell 7",
            "drag cell 1 2 5 8",
            "button Bt Play",
            "key escape",
            "screenshot out/shot one.png",
            "quit");
        var script = Script.Parse(text, "sol.txt");

        Assert.Equal(
            new[]
            {
                ScriptStepKind.Wait, ScriptStepKind.Frames, ScriptStepKind.Press, ScriptStepKind.Move,
                ScriptStepKind.Release, ScriptStepKind.PressCell, ScriptStepKind.MoveCell, ScriptStepKind.TapCell,
                ScriptStepKind.DragCells, ScriptStepKind.Button, ScriptStepKind.Key, ScriptStepKind.Screenshot,
                ScriptStepKind.Quit,
            },
            script.Steps.Select(s => s.Kind));
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, script.Steps.Select(s => s.Line));
        Assert.Equal(0.5f, script.Steps[0].Seconds);
        Assert.Equal(3, script.Steps[1].Frames);
        Assert.Equal(new Vector2(10, 20.5f), script.Steps[2].Point);
        Assert.Equal(new[] { 4 }, script.Steps[5].Cells);
        Assert.Equal(new[] { 1, 2, 5, 8 }, script.Steps[8].Cells);
        // The name runs to the end of the line, so spaces inside a button name or a file path are
        // kept.
        Assert.Equal("Bt Play", script.Steps[9].Text);
        Assert.Equal(GameKey.Escape, script.Steps[10].Key);
        Assert.Equal("out/shot one.png", script.Steps[11].Text);
    }

    /// <summary>
    /// Each row gives the text, the line to blame and a part of the message. In the rows with
    /// several lines, the comment or blank lines before the bad one are counted too.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 1, "unknown step 'jump'")]
    [InlineData("wait\n", 1, "'wait' is written 'wait SECONDS'")]
    [InlineData("# fine\nwait soon", 2, "'wait' needs seconds as a number, got 'soon'")]
    [InlineData("wait -1", 1, "'wait' needs seconds of 0 or more, got '-1'")]
    [InlineData("frames 2.5", 1, "'frames' needs a frame count as a whole number")]
    [InlineData("\n\npress 10", 3, "'press' is written 'press X Y' or 'press cell N'")]
    [InlineData("press cell x", 1, "'press' needs a cell index as a whole number of 0 or more, got 'x'")]
    [InlineData("move cell -2", 1, "got '-2'")]
    [InlineData("tap 3", 1, "'tap' is written 'tap cell N'")]
    [InlineData("drag cell 4", 1, "at least two cells")]
    [InlineData("release now", 1, "'release' is written 'release'")]
    [InlineData("key F5", 1, "unknown key 'F5'")]
    [InlineData("button", 1, "'button' needs a name")]
    [InlineData("screenshot   ", 1, "'screenshot' needs a name")]
    [InlineData("wait NaN", 1, "got 'NaN'")]
    public void A_bad_line_is_reported_with_the_file_and_its_line(string text, int line, string problem)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "level3.txt"));
        // The line is available both as a property and in the message, and the two have to agree.
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"level3.txt:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        var path = Path.Combine(Path.GetTempPath(), "switchyard-no-such-script.txt");
        // The failed read has to surface as a ScriptException, so a caller needs to handle only
        // one kind of error for a bad script.
        var e = Assert.Throws<ScriptException>(() => Script.Load(path));
        Assert.StartsWith(path + ": cannot read the script", e.Message);
    }

    [Fact]
    public void Windows_line_ends_read_like_unix_ones()
    {
        var script = Script.Parse("wait 1\r\nquit\r\n", "s.txt");
        // A carriage return left on the line would become part of the last word, and the line end
        // after quit must not add a step.
        Assert.Equal(new[] { ScriptStepKind.Wait, ScriptStepKind.Quit }, script.Steps.Select(s => s.Kind));
    }
}
