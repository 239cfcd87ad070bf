/*
 * Starts the game once for each level index and checks that it opens without a load error, with a
 * grid cell for every row and column position and a train for every start position.
 */
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Play;

public class LevelLoadTests
{
    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        // The bound is inclusive because levelMax is itself a playable index, so levelMax + 1 rows
        // are made.
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            d.Add(i);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_shipped_level_loads_into_a_board_in_laying_mode(int level)
    {
        using var h = GameHarness.Start(level);
        var c = h.Controller;
        Assert.Null(c.loadError);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, c.stateCurrent);
        Assert.Equal(c.dataMap!.row * c.dataMap.column, c.map!.listElementCell.Count);
        Assert.Equal(c.dataMap.listPositionStartTrain.Count, c.listTrain.Count);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, c.stateCurrent);
    }
}
