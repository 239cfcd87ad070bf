/*
 * Drives small hand-written boards from drawing to result, so that laying, joining, routing and
 * judging are tested together. Each test builds a TrackBoard whose letters name cells, starts it
 * with progress 6, drags over the open cells, clicks btPlay and lets game time run. The outcome is
 * then read from the controller, the HUD, the stored record and the EventLog. A win must move the
 * record to 7, while a loss must leave it at 6.
 */
using System.Numerics;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;
using Switchyard.Tests.Trains;
using static Switchyard.Game.Rules.DirectionRail;

namespace Switchyard.Tests.Result;

/// <summary>Whole levels played with the pointer: rails drawn on the board, Play pressed, the result read off the screen and the save file.</summary>
public class EndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets an empty log,
    /// installed before its harness starts.
    /// </summary>
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Callers must start the board with progress 6, since that number is fixed here. The lose
    /// panel is expected together with END_GAME, without the delay that a win panel has.
    /// </summary>
    private static void AssertLost(GameHarness h)
    {
        var hud = h.Controller.uiGamePlay!;
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(hud.objEndGame!.ActiveSelf);
        Assert.True(hud.objLose!.ActiveSelf);
        Assert.False(hud.objWin!.ActiveSelf);
        Assert.Equal(TrackBoard.StoredRecord(6), h.StoredRecord());
    }

    [Fact]
    public void A_line_drawn_from_the_train_to_its_target_wins_the_level()
    {
        var board = new TrackBoard(
            "V@T  .",
            ".@C  .",
            ".@B  .",
            ".@A  .",
            "V@S  .").Train("S", VERTICAL_UP).Moves(4);
        using var h = board.Start(progress: 6);
        h.Drag(board["A"], board["B"], board["C"]);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.Equal(VERTICAL, h.Cell(board[n]).directCurrent));
        // Three pieces laid out of four moves leave one.
        Assert.Equal(1, h.Controller.numberMove);

        h.Click("btPlay");
        // The four cells from S to T take 2.5 s, so 2.6 s stops just after the win, while the
        // panel is still hidden. The further 4 s reach 6.6 s, just past the panel's time of 6.5 s.
        h.Run(2.6f);
        var hud = h.Controller.uiGamePlay!;
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Near(h.Cell(board["T"]).Transform.Position, h.Train().Transform.Position);
        Assert.Equal(TrackBoard.StoredRecord(7), h.StoredRecord());
        Assert.False(hud.objEndGame!.ActiveSelf);

        h.Run(4f);
        Assert.True(hud.objEndGame.ActiveSelf);
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.False(hud.objLose!.ActiveSelf);
        Assert.Equal(new[] { "Win(Param0=6)" }, log.Results);
    }

    [Fact]
    public void A_train_whose_start_piece_does_not_open_toward_the_drawn_line_cannot_start()
    {
        // The start piece runs Left-Right; the train heads Up onto rails it is not joined to.
        var board = new TrackBoard(
            "V@T  .",
            ".@B  .",
            ".@A  .",
            "H@S  .").Train("S", VERTICAL_UP).Moves(4);
        using var h = board.Start(progress: 6);
        h.Drag(board["A"], board["B"]);
        // Dragging from A lays A and B but gives S no join, so the route is empty and play is lost
        // on the press.
        Assert.Empty(h.Cell(board["S"]).listCellConnected);
        var at = h.Train().Transform.Position;

        h.Click("btPlay");

        AssertLost(h);
        Assert.Empty(h.Train().listCellMove);
        h.Run(3f);
        Assert.Equal(at, h.Train().Transform.Position);
        AssertLost(h);
        Assert.Equal(new[] { "LOSE(Param0=6)" }, log.Results);
    }

    [Fact]
    public void Two_trains_sent_toward_each_other_on_one_line_touch_and_lose()
    {
        var board = new TrackBoard(
            ".    .    .    .    .    V@T",
            ".    .    .    .    .    .",
            "H@S1 .@A  .@B  .@C  H@S2 .").Train("S1", HORIZONTAL_RIGHT).Train("S2", HORIZONTAL_LEFT).Moves(5);
        using var h = board.Start(progress: 6);
        h.Drag(board["A"], board["B"], board["C"]);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.Equal(HORIZONTAL, h.Cell(board[n]).directCurrent));

        h.Click("btPlay");
        h.Run(4f);

        AssertLost(h);
        Assert.False(h.Train(0).isMove);
        Assert.False(h.Train(1).isMove);
        Assert.False(h.Train(0).fxFinish!.ActiveSelf);
        Assert.False(h.Train(1).fxFinish!.ActiveSelf);
        // The trains start four cells apart and must halt where they touch. A gap near 0.5 shows
        // that neither ran through the other or stopped early.
        Assert.InRange(Vector3.Distance(h.Train(0).Transform.Position, h.Train(1).Transform.Position), 0.5f, 0.6f);
        Assert.Equal(new[] { "LOSE(Param0=6)", "LOSE(Param0=6)" }, log.Results);
    }

    [Fact]
    public void A_line_that_turns_away_from_the_target_stops_the_train_at_the_border_and_loses()
    {
        var board = new TrackBoard(
            "V@T  .    .",
            ".    .    .",
            ".@A  .@B  .@C",
            "V@S  .    .").Train("S", VERTICAL_UP).Moves(5);
        using var h = board.Start(progress: 6);
        h.Drag(board["A"], board["B"], board["C"]);
        Assert.Equal(DOWN_RIGT, h.Cell(board["A"]).directCurrent);
        Assert.Equal(HORIZONTAL, h.Cell(board["B"]).directCurrent);
        Assert.Equal(HORIZONTAL, h.Cell(board["C"]).directCurrent);

        h.Click("btPlay");
        // S to C is three cells and takes 2 s: at 1.5 s the train must still be running, and at
        // 2.5 s the loss must be settled.
        h.Run(1.5f);
        Assert.Equal(GamePlayController.StateGame.TRAIN_MOVE, h.Controller.stateCurrent);
        h.Run(1f);

        AssertLost(h);
        var t = h.Train();
        Assert.Equal(new[] { "S", "A", "B", "C" }, t.listCellMove.Select(c => board.NameOf(c.indexInMap)));
        Near(h.Cell(board["C"]).Transform.Position, t.Transform.Position);
        // This effect marks the end of a completed route, not a win, so it shows here although the
        // level is lost.
        Assert.True(t.fxFinish!.ActiveSelf);
        Assert.Equal(new[] { "LOSE(Param0=6)" }, log.Results);
    }
}
