/*
 * Checks that the editor's board in the scene matches its draft after a range of edits. One long
 * test edits by clicks, taps, drags and keys, and calls AssertShowsDraft after each group. That
 * helper builds two sorted lists in the same words, one from the draft's cells and trains and one
 * from the objects live in the scene, and requires them to be equal. Duplicates are kept, so a
 * leftover piece fails the check even when a right one stands on the same cell.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editor;

/// <summary>The editor's board shows the draft and nothing else: no piece, rock or train left over from an earlier edit.</summary>
public class EditorBoardViewTests
{
    private static LevelEditor Editor(GameHarness game) => game.Session.Editor ?? throw new InvalidOperationException("the editor is not open");

    private static void Key(GameHarness game, GameKey key)
    {
        game.Runtime.SetKeys(key);
        game.Step();
    }

    /// <summary>Every live rail and rock in the scene as "kind@cell", the cell found from where the model stands.</summary>
    private static List<string> Drawn(GameHarness game)
    {
        var ed = Editor(game);
        var map = ed.map!;
        var drawn = new List<string>();
        foreach (var o in game.Runtime.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            // The kind is read from the object itself: a Rail component with its own direction, or
            // the name given to rocks and editor trains. Anything else is passed over.
            string? kind = o.GetComponent<Rail>() is { } rail ? "rail " + (int)rail.direction
                : o.Name == "Obstacle" ? "rock"
                : o.Name == "EditorTrain" ? "train"
                : null;
            if (kind is null)
            {
                continue;
            }
            drawn.Add(kind + "@" + CellAt(map, o.Transform.Position));
        }
        drawn.Sort(StringComparer.Ordinal);
        return drawn;
    }

    private static string CellAt(Map map, Vector3 p)
    {
        for (var i = 0; i < map.listElementCell.Count; i++)
        {
            var c = map.GetPosCell(i);
            // Allows half a unit either way in X and Z and ignores height. An object outside the
            // cells still gets an entry, "off the board", which no expected list holds, so it
            // fails the comparison.
            if (MathF.Abs(c.X - p.X) < 0.5f && MathF.Abs(c.Z - p.Z) < 0.5f)
            {
                return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return "off the board";
    }

    /// <summary>What the draft says should be drawn, in the same words.</summary>
    private static List<string> Expected(LevelDraft d)
    {
        var expected = new List<string>();
        for (var i = 0; i < d.CellCount; i++)
        {
            if (LevelDraft.IsRail(d.Cells[i]))
            {
                expected.Add("rail " + d.Cells[i] + "@" + i);
            }
            else if (d.Cells[i] == LevelDraft.ObstacleValue)
            {
                expected.Add("rock@" + i);
            }
        }
        // A train adds an entry beside that of the rail under it, so one cell may appear twice.
        expected.AddRange(d.Trains.Select(t => "train@" + t.Cell));
        expected.Sort(StringComparer.Ordinal);
        return expected;
    }

    private static void AssertShowsDraft(GameHarness game, string after)
    {
        // Lets the edit reach the scene before its objects are read.
        game.Step(2);
        var expected = Expected(Editor(game).Draft);
        var drawn = Drawn(game);
        Assert.True(expected.SequenceEqual(drawn), $"after {after}: the draft holds [{string.Join(", ", expected)}], the board draws [{string.Join(", ", drawn)}]");
    }

    [Fact]
    public void Turns_undo_the_open_tool_a_cleared_block_and_a_change_of_rows_leave_nothing_of_the_old_board_drawn()
    {
        using var game = GameHarness.Start(startScene: LevelEditor.SceneName);
        var ed = Editor(game);
        game.Click("btToolRail");
        game.Tap(7);
        game.Tap(7);
        AssertShowsDraft(game, "a rail laid and turned by a second tap");
        Key(game, GameKey.R);
        Key(game, GameKey.R);
        AssertShowsDraft(game, "two turns by R");
        Key(game, GameKey.Z | GameKey.Ctrl);
        AssertShowsDraft(game, "an undo of a turn");

        game.Click("btToolTrain");
        game.Tap(12);
        game.Tap(12);
        AssertShowsDraft(game, "a train placed and turned");

        game.Click("btToolObstacle");
        game.Drag(2, 3, 4);
        AssertShowsDraft(game, "blocks painted");
        // Clears one cell of each kind: 3 holds a block, 7 a rail and 12 a train.
        game.Click("btToolOpen");
        game.Tap(3);
        game.Tap(7);
        game.Tap(12);
        Assert.Equal(LevelDraft.OpenValue, ed.Draft.Cells[3]);
        Assert.Equal(LevelDraft.OpenValue, ed.Draft.Cells[7]);
        AssertShowsDraft(game, "a block, a rail and a train's cell cleared");

        Key(game, GameKey.Z | GameKey.Ctrl);
        Key(game, GameKey.Z | GameKey.Ctrl);
        AssertShowsDraft(game, "two undos");

        var rows = ed.Draft.Rows;
        game.Click("btRowsDown");
        Assert.Equal(rows - 1, ed.Draft.Rows);
        AssertShowsDraft(game, "a row fewer");
        // A change of columns renumbers the cells: row 1, column 2 is cell 7 with five columns but
        // cell 6 with four, so a stale object would show under a wrong number.
        game.Click("btColumnsDown");
        game.Click("btRowsUp");
        AssertShowsDraft(game, "a column fewer and a row more");

        game.Click("btOpen");
        game.Click("btNew");
        AssertShowsDraft(game, "a new level");
        // Also rules out that draft and board agree only because both kept old pieces.
        Assert.Empty(Drawn(game));
    }
}
