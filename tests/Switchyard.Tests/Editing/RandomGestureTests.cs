/*
 * Plays random gestures on random boards and checks the whole board after each step. For each
 * board the test draws a level, writes it to a content folder, starts a game on it and lets a
 * Player press, move and release. The Player calls the check it is handed, which leads to
 * CheckBoard, where the rules are asserted on the live cells and the controller. One Random,
 * seeded by the board's number, feeds both the level and its gestures. A Seen object outlives the
 * boards and collects the situations reached, which are compared with a fixed list at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editing;

/// <summary>
/// Random presses, drags and releases over random small boards, in both modes; after every step the board
/// must still keep the rules of its joins, its fixed pieces and its move count.
/// </summary>
public class RandomGestureTests
{
    /// <summary>
    /// 40 boards of 250 gestures make 10,000 gestures a run. Changing any of these three numbers
    /// can change which situations are reached, and the closing assertion demands all of them.
    /// </summary>
    private const int Boards = 40;
    private const int GesturesPerBoard = 250;
    private const int Seed = 52_031;

    private static readonly int[] Headings =
    {
        (int)DirectionRail.HORIZONTAL_LEFT, (int)DirectionRail.HORIZONTAL_RIGHT,
        (int)DirectionRail.VERTICAL_UP, (int)DirectionRail.VERTICAL_DOWN,
    };

    /// <summary>A random board: holes, obstacles, fixed pieces, one fixed start cell heading onto the board, a fixed target.</summary>
    internal static FixtureLevel RandomLevel(Random rng)
    {
        // Both sides run from 2 to 6, as the upper bound is excluded. With at least two rows and
        // two columns a cell has a neighbour along each axis, so the filtered headings below are
        // never empty.
        var rows = rng.Next(2, 7);
        var columns = rng.Next(2, 7);
        var n = rows * columns;
        var values = new int[n];
        for (var i = 0; i < n; i++)
        {
            // The arms are tried from the top, so a roll of 0.25 fails the first two and takes the
            // third. About 10% of the cells get -1, 10% get 2, 14% get 100 to 113, 2% get 114 to
            // 116, and the rest are open.
            var roll = rng.NextDouble();
            values[i] = roll switch
            {
                < 0.10 => -1,
                < 0.20 => 2,
                < 0.34 => 100 + rng.Next(14),
                < 0.36 => 114 + rng.Next(3),
                _ => OpenValue(rng),
            };
        }
        var start = rng.Next(n);
        // This overwrites whatever was drawn, so at least one cell holds a value from 100 to 113
        // and a target can be chosen.
        values[start] = 100 + rng.Next(14);
        var r = start / columns;
        var c = start % columns;
        // A heading stays only if the next cell that way is on the board, and Up leads to the next
        // row. With 3 columns, start 1 is row 0, column 1: Left, Right and Up stay, Down is
        // dropped.
        var headings = Headings.Where(hd => hd switch
        {
            120 => c >= 1,
            121 => c + 1 < columns,
            122 => r + 1 < rows,
            _ => r >= 1,
        }).ToArray();
        var heading = headings[rng.Next(headings.Length)];
        // Often a fixed piece stands where the train heads, so that laid and fixed pieces meet at the start.
        var ahead = heading switch
        {
            120 => start - 1,
            121 => start + 1,
            122 => start + columns,
            _ => start - columns,
        };
        // The headings were filtered first, so ahead is a valid index. In the other 70% of the
        // boards that cell keeps its own draw, even a -1 or a 2.
        if (rng.NextDouble() < 0.3)
        {
            values[ahead] = 100 + rng.Next(14);
        }
        // Read after both overwrites, so the start is among the pieces and may itself be the
        // target; 114 to 116 are left out.
        var pieces = Enumerable.Range(0, n).Where(i => values[i] is >= 100 and <= 113).ToArray();
        var target = pieces[rng.Next(pieces.Length)];

        var text = new StringBuilder();
        for (var row = 0; row < rows; row++)
        {
            if (row > 0)
            {
                text.Append(" / ");
            }
            // The invariant culture keeps the minus of -1 the same on each machine. A 2 by 2 board
            // could read "100 0 / -1 2".
            text.AppendJoin(' ', values.Skip(row * columns).Take(columns).Select(v => v.ToString(CultureInfo.InvariantCulture)));
        }
        // Moves run from 0 to 15, so a board may allow no piece at all.
        return new FixtureLevel(text.ToString())
        {
            Starts = new[] { start },
            Headings = new[] { heading },
            Target = target,
            Moves = rng.Next(0, 16),
            Level = 10 + rng.Next(12),
        };
    }

    /// <summary>A value that makes an open cell: mostly 0, else one of 1 and 3 to 99.</summary>
    private static int OpenValue(Random rng)
    {
        if (rng.Next(2) == 0)
        {
            return 0;
        }
        // Next(1, 99) gives 1 to 98. A draw of 2, which is not open, becomes 99, so 1 and 3 to 99
        // are equally likely.
        var v = rng.Next(1, 99);
        return v == 2 ? 99 : v;
    }

    private sealed class Player
    {
        private readonly GameHarness h;
        private readonly Random rng;
        private readonly Vector2 off;
        /// <summary>
        /// Index of the cell last pointed at, 0 before the first. Moving off the board leaves it
        /// alone, so the next neighbour step sets out from there, even from a cell of an earlier
        /// gesture.
        /// </summary>
        private int last;

        public Player(GameHarness h, Random rng, Vector2 off)
        {
            this.h = h;
            this.rng = rng;
            this.off = off;
        }

        /// <summary>
        /// Each action is written here before it is carried out, so a failure inside the action
        /// already shows it.
        /// </summary>
        public StringBuilder Log { get; } = new();

        private int Count => h.Map.listElementCell.Count;

        /// <summary>The screen point over any cell, a hidden one too.</summary>
        private Vector2 ScreenOver(int index)
        {
            // Takes the cell's x and z but the height of the rails, so the point is projected from
            // where the pieces lie.
            var p = h.Map.listElementCell[index].Transform.Position;
            var s = h.Runtime.MainCamera!.WorldToScreen(new Vector3(p.X, GameConfig.posYRail, p.Z), h.Runtime.Screen);
            return new Vector2(s.X, s.Y);
        }

        private void Over(int index, bool press)
        {
            last = index;
            Log.Append(press ? " press " : " ").Append(index);
            if (press)
            {
                h.PressAt(ScreenOver(index));
            }
            else
            {
                h.MoveTo(ScreenOver(index));
            }
        }

        /// <summary>One gesture or mode change; calls the check after every frame of it.</summary>
        public void Gesture(Action check)
        {
            Log.Clear();
            // 8% of the calls click a mode button and 4% set the state directly; both return
            // before any press, so a mode change never falls inside a drag.
            var roll = rng.NextDouble();
            if (roll < 0.08)
            {
                var name = rng.Next(2) == 0 ? "btPush" : "btRemove";
                Log.Append("click ").Append(name);
                h.Click(name);
                check();
                return;
            }
            if (roll < 0.12)
            {
                var state = rng.Next(2) == 0 ? GamePlayController.StateGame.PUSH_RAIL : GamePlayController.StateGame.REMOVE_RAIL;
                Log.Append("state ").Append(state);
                h.Controller.SetStateGame(state);
                check();
                return;
            }
            if (rng.NextDouble() < 0.1)
            {
                Log.Append(" press off");
                h.PressAt(off);
            }
            else
            {
                Over(rng.Next(Count), true);
            }
            check();
            // 0 to 6 moves, so a gesture can also be a plain tap.
            var steps = rng.Next(0, 7);
            for (var s = 0; s < steps; s++)
            {
                // 60% go to a neighbour, 20% jump to any cell, 10% leave the board and 10% let
                // time pass with the pointer still. A jump can link two cells that do not touch,
                // which must not become joined.
                var step = rng.NextDouble();
                if (step < 0.6)
                {
                    // Needs at least one neighbour, since Next(0) gives 0 and the index would then
                    // throw.
                    var neighbours = h.Map.listElementCell[last].listNeighbor;
                    Over(neighbours[rng.Next(neighbours.Count)].indexInMap, false);
                }
                else if (step < 0.8)
                {
                    Over(rng.Next(Count), false);
                }
                else if (step < 0.9)
                {
                    Log.Append(" off");
                    h.MoveTo(off);
                }
                else
                {
                    Log.Append(" stay");
                    h.Step();
                }
                check();
            }
            if (rng.NextDouble() < 0.3)
            {
                Log.Append(" off");
                h.MoveTo(off);
            }
            Log.Append(" release");
            h.Release();
            check();
        }
    }

    private static string Describe(Cell c) =>
        $"cell {c.indexInMap} ({c.typeCell}, {c.directCurrent}, joins [{string.Join(",", c.Joins())}])";

    /// <summary>The situations the run reached, so that a change of the generator cannot quietly make it test less.</summary>
    private sealed class Seen
    {
        public readonly HashSet<string> What = new();
        /// <summary>
        /// MinValue means that no check has run on this board yet.
        /// </summary>
        public int LastMoves = int.MinValue;
    }

    /// <summary>
    /// Asserts the rules of each cell first, then those of the gesture list and the move count.
    /// Only seen is written to.
    /// </summary>
    private static void CheckBoard(GameHarness h, Dictionary<Cell, DirectionRail> fixedDirections, int quota, Func<string> where, Seen seen)
    {
        var cells = h.Map.listElementCell.Cast<Cell>().ToList();
        var laid = 0;
        foreach (var c in cells)
        {
            var joins = c.listCellConnected;
            string Fault(string what) => $"{where()}: {Describe(c)}: {what}";

            Assert.True(joins.Distinct().Count() == joins.Count, Fault("a cell is joined twice"));
            foreach (var j in joins)
            {
                Assert.True(j != c, Fault("joined to itself"));
                Assert.True(c.listNeighbor.Contains(j), Fault($"joined to {j.indexInMap}, which is no neighbour"));
                Assert.True(j.typeCell is not (TypeCell.NONE or TypeCell.OBSTACLE), Fault($"joined to the {j.typeCell} cell {j.indexInMap}"));
                // A fixed piece holds joins only on sides it opens to. Another cell may hold a
                // fixed piece that does not open toward it in one case: that piece is the start
                // and its train heads into the cell. Such a join can be one-way, so joins are not
                // required to be mutual.
                if (c.typeCell == TypeCell.STATIC)
                {
                    Assert.True(c.listAbleConnectStatic.Contains(j), Fault($"a fixed piece joined to {j.indexInMap}, a side it does not open to"));
                }
                else if (j.typeCell == TypeCell.STATIC && !j.listAbleConnectStatic.Contains(c))
                {
                    Assert.True(j.isCellTrainStart && j.neighCellStartTrain == c,
                        Fault($"holds the fixed cell {j.indexInMap}, which does not open toward it and is no start heading into it"));
                }
            }
            if (c.typeCell is TypeCell.NONE or TypeCell.OBSTACLE)
            {
                Assert.True(joins.Count == 0, Fault("a hole or obstacle holds joins"));
            }
            // Three joins are the limit; a fourth passes only if one of them is the start whose
            // train heads into this cell.
            var viaStart = joins.Any(j => j.typeCell == TypeCell.STATIC && j.isCellTrainStart && j.neighCellStartTrain == c);
            Assert.True(joins.Count <= 3 || (joins.Count == 4 && viaStart), Fault($"{joins.Count} joins"));

            if (fixedDirections.TryGetValue(c, out var dir))
            {
                Assert.True(c.directCurrent == dir, Fault($"a fixed piece changed from {dir}"));
            }
            if (c.railChild is not null)
            {
                Assert.True(c.railChild.direction == c.directCurrent, Fault($"its piece shows {c.railChild.direction}"));
            }
            if (joins.Count == 4)
            {
                seen.What.Add("four joins");
            }
            if (c.typeCell == TypeCell.NORMAL && joins.Any(j => j.typeCell == TypeCell.STATIC))
            {
                seen.What.Add(viaStart ? "a laid piece joined to its start" : "a laid piece joined to a fixed piece");
            }
            // Joins on a cell without a piece are allowed, and the run must even reach this case.
            if (c.typeCell == TypeCell.NORMAL && c.railChild is null && joins.Count > 0)
            {
                seen.What.Add("an empty cell with joins");
            }
            // Only NORMAL cells count as laid, so fixed pieces use up no moves. With a quota of 5
            // and two laid pieces, 3 moves must be left.
            if (c.typeCell == TypeCell.NORMAL && c.railChild is not null)
            {
                seen.What.Add(Rails.IsSwitch(c.directCurrent) ? "a laid switch" : "a laid piece");
                laid++;
                Assert.True(Rails.IsPiece(c.directCurrent), Fault("a laid piece without a piece's direction"));
            }
        }
        var drag = h.Controller.listCellDrag;
        Assert.True(drag.Count <= 3 && drag.Distinct().Count() == drag.Count && drag.All(c => c.railChild is not null),
            $"{where()}: the gesture list is [{string.Join(",", drag.Indices())}]");
        var moves = h.Controller.numberMove;
        Assert.True(moves == quota - laid, $"{where()}: {moves} moves left, but the quota {quota} less {laid} laid pieces is {quota - laid}");
        Assert.True(moves >= 0, $"{where()}: the move count fell to {moves}");
        Assert.Equal(moves.ToString(CultureInfo.InvariantCulture), h.Controller.uiGamePlay!.txtNumberMove!.Text);
        // Moves were just tied to the number of laid pieces, so a rise means that a piece was
        // taken away. Without the MinValue test the first check of a board would count as one.
        if (seen.LastMoves != int.MinValue && moves > seen.LastMoves)
        {
            seen.What.Add("a removal");
        }
        if (moves == 0)
        {
            seen.What.Add("no moves left");
        }
        seen.LastMoves = moves;
    }

    [Fact]
    public void Random_gestures_keep_every_board_rule()
    {
        using var content = new FixtureContent();
        var seen = new Seen();
        for (var b = 0; b < Boards; b++)
        {
            // Each board has its own seed, so it can be replayed without the boards before it.
            var rng = new Random(Seed + b);
            var level = RandomLevel(rng);
            content.Write(b, level);
            using var h = GameHarness.Start(level: b, contentDir: content.Dir);
            Assert.True(h.Controller.loadError is null, $"board {b} ({level.Cells}) was refused: {h.Controller.loadError}");
            var fixedDirections = h.Map.listElementCell.Cast<Cell>()
                .Where(c => c.typeCell == TypeCell.STATIC)
                .ToDictionary(c => c, c => c.directCurrent);
            var off = EditingInputTests.OffBoard(h);
            var player = new Player(h, rng, off);
            // Declared outside the loop because Where reads it when called, also for the check
            // before the first gesture.
            var gesture = 0;
            string Where() => $"board {b} [{level.Cells}] start {level.Starts[0]} heading {level.Headings[0]} " +
                $"quota {level.Moves}, gesture {gesture} ({h.Controller.stateCurrent}):{player.Log}";
            // Without this reset, a board with more moves than the last one had left would be
            // noted as a removal.
            seen.LastMoves = int.MinValue;
            void Check() => CheckBoard(h, fixedDirections, level.Moves, Where, seen);

            Check();
            for (gesture = 0; gesture < GesturesPerBoard; gesture++)
            {
                try
                {
                    player.Gesture(Check);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    // Other exceptions become failures that name the board and the gesture;
                    // assertion failures pass through as they are.
                    Assert.Fail($"{Where()}: {e}");
                }
            }
        }
        // Order sorts the set, so the list must stand in sorted order too. A missing label and an
        // unlisted one both fail, so a new label in CheckBoard needs its place here.
        Assert.Equal(
            new[]
            {
                "a laid piece", "a laid piece joined to a fixed piece", "a laid piece joined to its start", "a laid switch",
                "a removal", "an empty cell with joins", "four joins", "no moves left",
            },
            seen.What.Order());
    }
}
