using System.Globalization;
using System.Numerics;
using Switchyard.Game.Rules;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// Rails laid by a script on an open board, looked at in the window's pictures: each piece shows on the
/// cell it was laid on, with its openings toward the cells it is joined to, on the matching screen sides.
/// </summary>
public class LayingTests
{
    private const int Columns = 5;
    private const int Rows = 8;
    private const int Start = 4;
    private const int Target = 39;

    private static readonly Side[] AllSides = [Side.Up, Side.Down, Side.Left, Side.Right];

    // Cell index = row * 5 + column, rows counted from the bottom.
    private static readonly (int Cell, Side[] Openings)[] Line =
    [
        (0, [Side.Up, Side.Down]), (5, [Side.Up, Side.Down]), (10, [Side.Up, Side.Down]), (15, [Side.Up, Side.Down]),
    ];

    private static readonly (int Cell, Side[] Openings)[] Ell =
    [
        (2, [Side.Up, Side.Down]), (7, [Side.Up, Side.Down]), (12, [Side.Down, Side.Right]), (13, [Side.Left, Side.Right]),
    ];

    // The bar along row 5, and a stem from row 4 up into its middle: the middle becomes a switch.
    private static readonly (int Cell, Side[] Openings)[] Tee =
    [
        (25, [Side.Left, Side.Right]), (26, [Side.Left, Side.Right, Side.Down]), (27, [Side.Left, Side.Right]), (21, [Side.Up, Side.Down]),
    ];

    [WindowFact]
    public void A_line_an_L_and_a_T_show_where_they_were_laid_with_their_openings_toward_their_joins()
    {
        var run = new ScriptedRun();
        FixtureLevel.Open(Rows, Columns, Start, Target, moves: 20).Write(run.ContentDir, 9);
        run.RunOk($"""
            frames 5
            screenshot {run.Shot("empty")}
            drag cell 0 5 10 15
            frames 3
            screenshot {run.Shot("line")}
            drag cell 2 7 12 13
            frames 3
            screenshot {run.Shot("l")}
            drag cell 25 26 27
            drag cell 21 26
            frames 3
            screenshot {run.Shot("t")}
            tap cell 26
            frames 3
            screenshot {run.Shot("t-flipped")}
            quit
            """, "--content", run.ContentDir, "--start-scene", "2GamePlay", "--level", "9", "--uncapped");

        var view = BoardView.Of(run.ContentDir, 9);
        var empty = Png.Load(run.Shot("empty"));
        var line = Shots.Keep(run.Shot("line"), "lay-line.png");
        var ell = Shots.Keep(run.Shot("l"), "lay-l.png");
        var tee = Shots.Keep(run.Shot("t"), "lay-t.png");
        var flipped = Shots.Keep(run.Shot("t-flipped"), "lay-t-flipped.png");

        ExpectBoard(empty, view, []);
        ExpectBoard(line, view, Line);
        ExpectBoard(ell, view, [.. Line, .. Ell]);
        ExpectBoard(tee, view, [.. Line, .. Ell, .. Tee]);
        ExpectBoard(flipped, view, [.. Line, .. Ell, .. Tee]);

        // The switch's curve meets the Right end of its bar, and after the tap the Left end: its wood
        // leans right of the cell's middle, then left of it, and nothing else on the board changes.
        var quad = view.Corners(26, inset: 4);
        var middle = view.Centre(26).X;
        var before = Pixels.Inside(tee, quad, Pixels.IsRail).Mean.X;
        var after = Pixels.Inside(flipped, quad, Pixels.IsRail).Mean.X;
        Assert.True(before > middle + 1.5f, $"the switch's curve should meet the Right end: rail centroid x {F(before)}, cell middle {F(middle)}");
        Assert.True(after < middle - 1.5f, $"the flipped switch's curve should meet the Left end: rail centroid x {F(after)}, cell middle {F(middle)}");
        var others = Enumerable.Range(0, Rows * Columns)
            .Where(c => c != 26 && c % Columns != Start % Columns)
            .Select(c => view.Corners(c, inset: 6))
            .ToList();
        var outside = Pixels.Changed(tee, flipped, (x, y) => others.Any(q => Pixels.InConvex(q, new Vector2(x, y))));
        Assert.True(outside < 20, $"{outside} pixels of other cells changed when the switch flipped");
    }

    /// <summary>Each laid cell shows rails toward exactly its openings; every other open cell shows none.</summary>
    private static void ExpectBoard(Png png, BoardView view, (int Cell, Side[] Openings)[] laid)
    {
        var problems = new List<string>();
        var byCell = laid.ToDictionary(l => l.Cell, l => l.Openings);
        for (var cell = 0; cell < Rows * Columns; cell++)
        {
            if (cell % Columns == Start % Columns)
            {
                // The start and target column carries the train, the arrow and the target ring.
                continue;
            }
            if (!byCell.TryGetValue(cell, out var openings))
            {
                var wood = Pixels.Share(png, view.Centre(cell), 6, Pixels.IsRail);
                if (wood > 0.02)
                {
                    problems.Add($"cell {cell} was not laid but shows rail ({wood:P0} at its centre)");
                }
                continue;
            }
            foreach (var side in AllSides)
            {
                var share = Pixels.Share(png, view.Toward(cell, side, 38), 3, Pixels.IsRail);
                var open = openings.Contains(side);
                if (open && share < 0.25)
                {
                    problems.Add($"cell {cell} should open to its {side} side, but shows {share:P0} rail there");
                }
                else if (!open && share > 0.08)
                {
                    problems.Add($"cell {cell} should be closed on its {side} side, but shows {share:P0} rail there");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string F(float v) => v.ToString("F1", CultureInfo.InvariantCulture);
}
