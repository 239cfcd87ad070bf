/*
 * Plays random gestures on random boards and checks the outcome in two ways. RandomGestures draws
 * a whole list of steps before any is played; Apply performs a step on a memory board, and Play
 * performs the same step on the running play screen. The first test calls CheckRules after each
 * step and, for gestures whose starting state was saved, restores that state and plays them again.
 * The second test feeds one list to both boards and compares them in AssertSame after each release
 * or mode change.
 */
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Board;
using Switchyard.Tests.Editing;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Rules;

/// <summary>
/// Random gestures on random boards held in memory: every rule of the joins, the fixed pieces and the moves
/// holds after each step, a restored state plays on exactly as the original did, and the play screen, fed the
/// same gestures through the pointer, ends each gesture on the same board.
/// </summary>
public class RandomRuleTests
{
    /// <summary>
    /// Each board adds its own number to this seed: 70417 to 70616 in the rule test, 71417 to 71422
    /// in the play screen test. The two share no seed, and a failing board comes back the same on
    /// the next run.
    /// </summary>
    private const int Seed = 70_417;

    /// <summary>One random step: a press, a move onto a cell, a release, or a change of mode.</summary>
    private abstract record Step;

    private sealed record PressStep(int Cell) : Step;

    private sealed record EnterStep(int Cell) : Step;

    private sealed record ReleaseStep : Step;

    private sealed record ModeStep(BoardMode Mode) : Step;

    /// <summary>Gestures over the cells a pointer can reach: press, a few moves (mostly to a neighbour), release.</summary>
    private static List<Step> RandomGestures(Random rng, RailBoard board, int gestures, Func<TypeCell, bool> pointable)
    {
        // The board is read only for its size, cell types and grid, none of which depends on the
        // rails, so the steps can be drawn before play starts.
        var reachable = Enumerable.Range(0, board.Count).Where(i => pointable(board.TypeOf(i))).ToArray();
        var steps = new List<Step>();
        for (var g = 0; g < gestures; g++)
        {
            // About one turn in ten changes the mode instead of making a gesture. The continue
            // keeps mode steps out of gestures, so a press is followed only by moves and its
            // release.
            if (rng.NextDouble() < 0.1)
            {
                steps.Add(new ModeStep(rng.Next(2) == 0 ? BoardMode.Lay : BoardMode.Remove));
                continue;
            }
            // At least one cell has to be pointable, since picking from an empty array throws.
            var at = reachable[rng.Next(reachable.Length)];
            steps.Add(new PressStep(at));
            // Draws 0 to 5 moves; with 0 the gesture is a plain tap.
            for (var m = rng.Next(0, 6); m > 0; m--)
            {
                if (rng.NextDouble() < 0.75)
                {
                    var sides = Enum.GetValues<Side>().Select(s => board.Grid.Neighbour(at, s))
                        .Where(n => n >= 0 && pointable(board.TypeOf(n))).ToArray();
                    // A cell without a pointable neighbour keeps its place, so the move then
                    // enters the same cell again.
                    if (sides.Length > 0)
                    {
                        at = sides[rng.Next(sides.Length)];
                    }
                }
                else
                {
                    at = reachable[rng.Next(reachable.Length)];
                }
                steps.Add(new EnterStep(at));
            }
            steps.Add(new ReleaseStep());
        }
        return steps;
    }

    /// <summary>
    /// Changes the board and the gesture in place. First play and replay both run through here, so
    /// they make identical calls.
    /// </summary>
    private static void Apply(RailBoard board, Gesture gesture, Step step)
    {
        switch (step)
        {
            case PressStep p:
                gesture.Press(board, p.Cell);
                break;
            case EnterStep e:
                gesture.Enter(board, e.Cell);
                break;
            case ReleaseStep:
                gesture.Release(board);
                break;
            case ModeStep m:
                board.State.Mode = m.Mode;
                break;
        }
    }

    /// <summary>
    /// Checks the whole board rather than the cells a step touched, so a change far from the
    /// gesture is caught too. The array fixedPieces holds the pieces from before the first step,
    /// and only its entries for fixed cells are compared.
    /// </summary>
    private static void CheckRules(RailBoard board, Gesture gesture, DirectionRail[] fixedPieces, int quota, string where)
    {
        var s = board.State;
        var laid = 0;
        for (var c = 0; c < board.Count; c++)
        {
            var joins = Enumerable.Range(0, s.JoinCount(c)).Select(k => s.JoinAt(c, k)).ToArray();
            string Fault(string what) => $"{where}: cell {c} ({board.TypeOf(c)}, {s.Piece(c)}, joins [{string.Join(",", joins)}]): {what}";
            Assert.True(joins.Distinct().Count() == joins.Length, Fault("joined twice"));
            var viaStart = false;
            foreach (var j in joins)
            {
                var side = board.Grid.SideBetween(c, j);
                Assert.True(side is not null, Fault($"joined to {j}, no neighbour"));
                Assert.True(board.TypeOf(j) is not (TypeCell.NONE or TypeCell.OBSTACLE), Fault($"joined to the {board.TypeOf(j)} cell {j}"));
                var start = board.IsStart(j) && board.StartNeighbour(j) == c;
                // Remembers whether a fixed start cell starts into this one, the single case that
                // allows a fourth join below.
                viaStart |= board.TypeOf(j) == TypeCell.STATIC && start;
                if (board.TypeOf(c) == TypeCell.STATIC)
                {
                    Assert.True(board.FixedOpens(c, side!.Value), Fault($"a fixed piece joined to {j}, a side it does not open to"));
                }
                else if (board.TypeOf(j) == TypeCell.STATIC && !board.FixedOpens(j, Grid.Opposite(side!.Value)))
                {
                    // The side runs from c to j, so j is asked about the opposite one: if j lies
                    // below c, j has to open upward. A fixed start cell that starts into c is
                    // allowed even when it does not open that way.
                    Assert.True(start, Fault($"holds the fixed cell {j}, which neither opens toward it nor starts into it"));
                }
            }
            Assert.True(joins.Length <= 3 || (joins.Length == 4 && viaStart), Fault($"{joins.Length} joins"));
            if (board.TypeOf(c) == TypeCell.STATIC)
            {
                Assert.True(s.Piece(c) == fixedPieces[c], Fault($"a fixed piece changed from {fixedPieces[c]}"));
            }
            // Only rails on NORMAL cells count against the quota: with a quota of 12 and 5 such
            // rails, exactly 7 moves must be left.
            if (board.TypeOf(c) == TypeCell.NORMAL && s.HasRail(c))
            {
                laid++;
                Assert.True(Pieces.IsPiece(s.Piece(c)), Fault("a laid rail without a piece"));
            }
        }
        Assert.True(s.MovesLeft == quota - laid && s.MovesLeft >= 0, $"{where}: {s.MovesLeft} moves left, quota {quota}, {laid} laid");
        var inGesture = Enumerable.Range(0, gesture.Count).Select(k => gesture[k]).ToArray();
        // A gesture remembers at most three cells, none of them twice, and a cell whose rail is
        // gone may not stay in it.
        Assert.True(inGesture.Length <= 3 && inGesture.Distinct().Count() == inGesture.Length && inGesture.All(s.HasRail),
            $"{where}: the gesture holds [{string.Join(",", inGesture)}]");
    }

    [Fact]
    public void Random_gestures_keep_every_rule_and_a_restored_state_plays_on_the_same()
    {
        var laidSwitches = 0;
        for (var b = 0; b < 200; b++)
        {
            // One generator serves the level, then the steps, then the choice of saves. Adding or
            // moving a draw changes the boards and gestures that a seed gives.
            var rng = new Random(Seed + b);
            var level = RandomGestureTests.RandomLevel(rng);
            var board = RailBoard.FromRecord(level.Record());
            var gesture = new Gesture();
            board.Gesture = gesture;
            var fixedPieces = Enumerable.Range(0, board.Count).Select(board.Piece).ToArray();
            var steps = RandomGestures(rng, board, 120, _ => true);
            // This one state is reused for each save; savedAt is the index of the press it was
            // taken before, or -1 when there is nothing to replay.
            var saved = new BoardState(board.Count);
            var savedAt = -1;
            for (var i = 0; i < steps.Count; i++)
            {
                var where = $"board {b} [{level.Cells}] start {level.Starts[0]} heading {level.Headings[0]} quota {level.Moves}, step {i} {steps[i]}";
                // About one press in five is saved, ahead of Apply, so the saved state does not
                // yet hold the effect of the press.
                if (steps[i] is PressStep && rng.NextDouble() < 0.2)
                {
                    board.State.CopyTo(saved);
                    savedAt = i;
                }
                Apply(board, gesture, steps[i]);
                CheckRules(board, gesture, fixedPieces, level.Moves, where);
                if (steps[i] is ReleaseStep && savedAt >= 0)
                {
                    // Going back and playing the same gesture again ends on the same board.
                    var after = board.State.Clone();
                    // The clone has to match now and stay unchanged through the restore, or the
                    // comparison after the replay would prove nothing.
                    Assert.Equal(after, board.State);
                    board.Restore(saved);
                    Assert.Equal(saved, board.State);
                    for (var k = savedAt; k <= i; k++)
                    {
                        Apply(board, gesture, steps[k]);
                    }
                    Assert.True(after.Equals(board.State), $"{where}: replayed from the saved state, the board differs:\n{after}\n{board.State}");
                    Assert.Equal(after.GetHashCode(), board.State.GetHashCode());
                    // Without this reset, the next release would replay everything since the old
                    // save.
                    savedAt = -1;
                }
            }
            // Counts switches on NORMAL cells only, so fixed switches cannot hide a generator that
            // no longer leads to laid ones.
            laidSwitches += Enumerable.Range(0, board.Count).Count(c => board.TypeOf(c) == TypeCell.NORMAL && Pieces.IsSwitch(board.Piece(c)));
        }
        Assert.True(laidSwitches > 0, "no run ended with a laid switch: the generator no longer reaches them");
    }

    [Fact]
    public void The_play_screen_fed_the_same_gestures_ends_each_on_the_same_board()
    {
        using var content = new FixtureContent();
        for (var b = 0; b < 6; b++)
        {
            var rng = new Random(Seed + 1000 + b);
            var level = RandomGestureTests.RandomLevel(rng) with { Moves = 12 };
            var memory = RailBoard.FromRecord(level.Record());
            var gesture = new Gesture();
            memory.Gesture = gesture;
            // The pointer cannot point at a hidden hole, nor at a cell behind an obstacle's model: gestures keep to open and fixed cells.
            var steps = RandomGestures(rng, memory, 40, t => t is TypeCell.NORMAL or TypeCell.STATIC);
            content.Write(b, level);
            // Disposed at the end of each round, so that one game has closed before the next
            // board's game starts.
            using var h = GameHarness.Start(level: b, contentDir: content.Dir);
            Assert.Null(h.Controller.loadError);
            // Both boards must start out equal, or a later difference would say nothing about the
            // gestures.
            Assert.Equal(memory.State, h.Map.Board!.State);
            var crossed = new List<int>();
            var pointerAt = -1;
            for (var i = 0; i < steps.Count; i++)
            {
                if (steps[i] is EnterStep enter && pointerAt >= 0)
                {
                    // A jump is a quick stroke: the play screen meets the cells it crosses, and so does the memory board.
                    h.Controller.CellsBetween(h.ScreenOf(pointerAt), h.ScreenOf(enter.Cell), crossed);
                    // The crossed cells are entered in the order the play screen gives them,
                    // before Apply enters the target cell.
                    foreach (var c in crossed)
                    {
                        gesture.Enter(memory, c);
                    }
                }
                // A release or a mode change leaves the pointer where it was, and a press sets it
                // before the first move of a gesture.
                pointerAt = steps[i] switch
                {
                    PressStep p => p.Cell,
                    EnterStep e => e.Cell,
                    _ => pointerAt,
                };
                Apply(memory, gesture, steps[i]);
                Play(h, steps[i]);
                if (steps[i] is ReleaseStep or ModeStep)
                {
                    AssertSame(memory, h, $"board {b} [{level.Cells}], step {i} {steps[i]}");
                }
            }
        }
    }

    private static void Play(GameHarness h, Step step)
    {
        switch (step)
        {
            case PressStep p:
                h.Press(p.Cell);
                break;
            case EnterStep e:
                h.MoveTo(e.Cell);
                break;
            case ReleaseStep:
                h.Release();
                break;
            case ModeStep m:
                h.Controller.SetStateGame(m.Mode == BoardMode.Lay ? GamePlayController.StateGame.PUSH_RAIL : GamePlayController.StateGame.REMOVE_RAIL);
                break;
        }
    }

    /// <summary>The memory board against both the play screen's board and what its cells show.</summary>
    private static void AssertSame(RailBoard memory, GameHarness h, string where)
    {
        var live = h.Map.Board!.State;
        // The mode is made equal first, so the comparison rests on the rest of the state.
        live.Mode = memory.State.Mode;
        Assert.True(memory.State.Equals(live), $"{where}: the boards differ:\nmemory {memory.State}\nscreen {live}");
        Assert.Equal(memory.State.MovesLeft, h.Controller.numberMove);
        for (var c = 0; c < memory.Count; c++)
        {
            var cell = h.Cell(c);
            Assert.True(cell.directCurrent == memory.Piece(c), $"{where}: cell {c} shows {cell.directCurrent}, the board holds {memory.Piece(c)}");
            Assert.True((cell.railChild is not null) == memory.HasRail(c), $"{where}: cell {c}: rail model {cell.railChild is not null}");
            // The joins are compared as sequences, so their order has to agree as well as their
            // cells.
            Assert.Equal(Enumerable.Range(0, memory.State.JoinCount(c)).Select(k => memory.State.JoinAt(c, k)), cell.Joins());
            if (cell.railChild is not null)
            {
                Assert.Equal(cell.directCurrent, cell.railChild.direction);
            }
        }
    }
}
