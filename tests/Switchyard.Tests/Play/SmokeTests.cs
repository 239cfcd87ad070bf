/*
 * Plays the level at index 0 through the pointer alone, from drawing the line to the stored
 * progress, as a quick check that the main path holds together.
 */
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Play;

public class SmokeTests
{
    [Fact]
    public void Level_one_is_won_by_dragging_the_line_and_pressing_play()
    {
        using var h = GameHarness.Start(0);
        h.Drag(1, 2, 3, 4);
        for (var i = 1; i <= 4; i++)
        {
            Assert.Equal(DirectionRail.VERTICAL, h.Cell(i).directCurrent);
        }
        Assert.Equal(0, h.Controller.numberMove);
        h.Click("btPlay");
        Assert.Equal(GamePlayController.StateGame.TRAIN_MOVE, h.Controller.stateCurrent);
        h.Run(3.5f);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        // Index 0 was played, so the win stores 1; comparing the whole text also pins the field
        // names and their order.
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }
}
