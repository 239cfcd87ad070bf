using System.Globalization;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The editor's board shows exactly the draft: a rail turned and turned back, a rock laid and cleared, a
/// rail laid and taken up with the Open tool and a row taken away and given back leave the board looking
/// as it did before them, with the board at rest in batches and with every object drawn by itself.
/// </summary>
public class EditorBoardTests
{
    [WindowTheory]
    [InlineData("batched")]
    [InlineData("--no-batching")]
    public void Edits_undone_or_cleared_leave_the_board_as_it_was_before_them(string drawing)
    {
        var run = new ScriptedRun();
        var options = new List<string> { "--start-scene", "3Editor", "--ui-map", "--uncapped" };
        if (drawing.StartsWith("--", StringComparison.Ordinal))
        {
            options.Add(drawing);
        }
        run.RunOk($"""
            frames 10
            button btToolRail
            tap cell 7
            move 5 5
            frames 5
            screenshot {run.Shot("before")}
            tap cell 7
            tap cell 7
            key R
            key Ctrl+Z
            key Ctrl+Z
            key Ctrl+Z
            button btToolObstacle
            tap cell 3
            button btToolRail
            tap cell 8
            button btToolOpen
            tap cell 3
            tap cell 8
            button btRowsDown
            button btRowsUp
            button btToolRail
            move 5 5
            frames 5
            screenshot {run.Shot("after")}
            quit
            """, options.ToArray());
        var before = Png.Load(run.Shot("before"));
        var after = Png.Load(run.Shot("after"));
        // The board lies between the status line and the palette; the palette's line names the rail piece
        // last laid, which the edits changed.
        var (top, bottom) = BoardRows(run.Shot("before"));
        var differing = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < before.Width; x++)
            {
                if (before[x, y] != after[x, y])
                {
                    differing++;
                }
            }
        }
        Assert.True(differing == 0, $"{differing} pixels of the board differ from the board before the edits ({drawing}): see {run.Shot("after")}");
    }

    /// <summary>The rows of the picture between the bottom of the status line and the top of the palette (its row of pieces).</summary>
    private static (int Top, int Bottom) BoardRows(string shot)
    {
        int? top = null;
        int? bottom = null;
        foreach (var line in File.ReadAllLines(Path.ChangeExtension(shot, ".ui.tsv")))
        {
            var f = line.Split('\t');
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            if (f[1] == "txtStatus")
            {
                top = N(3) + N(5);
            }
            else if (f[1] == "btToolOpen.text")
            {
                bottom = Math.Min(bottom ?? int.MaxValue, N(3));
            }
            else if (f[1].StartsWith("btPiece", StringComparison.Ordinal))
            {
                // The palette's top is its row of pieces, which lights the piece last laid: above each icon its button reaches a little further.
                bottom = Math.Min(bottom ?? int.MaxValue, N(3) - N(5));
            }
        }
        Assert.True(top is not null && bottom > top, $"the UI map of {shot} names no status line above the palette");
        return (top!.Value, bottom!.Value);
    }
}
