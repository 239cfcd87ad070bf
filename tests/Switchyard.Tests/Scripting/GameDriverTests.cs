/*
 * Checks that GameDriver plays like a script and manages its data folder. The tests start a game
 * on level 0, act on it through the driver, and read the frame count, moves left, stored record or
 * folders afterwards.
 */
using Switchyard.Automation;
using Switchyard.Game.Play;

namespace Switchyard.Tests.Scripting;

public class GameDriverTests
{
    [Fact]
    public void A_drag_by_the_driver_takes_the_frames_and_moves_of_a_scripts_drag_step()
    {
        // One game at a time: the play screen's controller is a single instance.
        long driverFrames;
        int driverMoves;
        // The block closes the first game before the second one starts.
        using (var d = GameDriver.StartAsNext(0))
        {
            var from = d.Runtime.TimeNow.Frame;
            d.Drag(1, 2, 3, 4);
            driverFrames = d.Runtime.TimeNow.Frame - from;
            driverMoves = d.Controller.numberMove;
            // Shows that the drag really used up moves; otherwise two drags without effect would
            // pass as equal.
            Assert.True(driverMoves < d.Controller.dataMap!.quantityMove);
        }
        using var s = GameDriver.StartAsNext(0);
        var run = s.Play(Script.Parse("drag cell 1 2 3 4", "drag.txt"));

        Assert.True(run.Completed);
        // A press, two frames on each of the three cells moved onto, and a release.
        Assert.Equal(1 + 3 * ScriptPlayer.FramesPerDragCell + 1, driverFrames);
        Assert.Equal(run.Frames, driverFrames);
        Assert.Equal(s.Controller.numberMove, driverMoves);
    }

    [Fact]
    public void A_level_replayed_through_the_driver_is_won_and_saved()
    {
        using var d = GameDriver.StartAsNext(0);
        d.Drag(1, 2, 3, 4);
        d.Click("btPlay");
        // Play has to run long enough for the train to arrive and the win to be stored; the record
        // then names level 1, the one after the level just won.
        d.Run(3.5f);

        Assert.Equal(GamePlayController.StateGame.END_GAME, d.Controller.stateCurrent);
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", d.StoredRecord());
    }

    [Fact]
    public void The_driver_deletes_the_data_folder_it_made_and_keeps_one_it_was_given()
    {
        var given = GameDriver.NewDataDir("switchyard-given-");
        string made;
        using (var own = GameDriver.StartAsNext(0))
        {
            made = own.DataDir;
            // Seen while the driver is open, so its absence later proves a deletion.
            Assert.True(Directory.Exists(made));
        }
        using (GameDriver.Start(new Switchyard.Game.App.GameOptions { DataDir = given, Level = 0, StartScene = "2GamePlay" }))
        {
        }

        Assert.False(Directory.Exists(made));
        Assert.True(Directory.Exists(given));
        // The driver leaves a given folder alone, so the test removes it itself.
        Directory.Delete(given, true);
    }

    [Fact]
    public void A_gesture_on_a_cell_off_the_board_names_the_cell()
    {
        using var d = GameDriver.StartAsNext(0);
        var e = Assert.Throws<ScriptException>(() => d.Drag(1, 2, 99));
        Assert.Contains("cell 99 is not on the open board", e.Message);
    }
}
