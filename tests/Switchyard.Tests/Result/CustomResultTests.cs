using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Tests.Editor;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Result;

/// <summary>A player's own level reports its result under events of its own, and its win card has one button a place.</summary>
public class CustomResultTests : IDisposable
{
    private readonly EventLog log = new();

    public void Dispose() => log.Dispose();

    private static GameHarness SharedLevel()
    {
        var record = ShareCode.Decode(ShareCode.Encode(EditorBoards.OneTrain(5, 6).ToRecord()), out _)!;
        return GameHarness.Start(startScene: GameConfig.SCENE_GAME_PLAY, configure: o => o.SharedLevel = record);
    }

    [Fact]
    public void A_shared_level_won_reports_a_custom_win_and_its_card_shows_one_Home()
    {
        using var game = SharedLevel();
        Assert.True(game.Controller.IsCustom);
        game.Drag(6, 12, 18);
        game.Click("btPlay");
        game.Run(10f);

        var hud = game.Controller.uiGamePlay!;
        Assert.True(hud.objWin!.ActiveSelf);
        Assert.Empty(log.Results);
        Assert.Contains("CustomWin(Param0=Code)", log.Events);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("CustomLose(", StringComparison.Ordinal));
        // The way on is Home itself: the small Home button beside Levels is not shown a second time.
        Assert.Equal("Home", hud.btPlayNext!.SceneObject.GetComponentInChildren<Switchyard.Engine.Label>()!.Text);
        Assert.True(hud.btPlayNext.SceneObject.ActiveSelf);
        Assert.False(hud.btNextWin!.SceneObject.ActiveSelf);
        Assert.True(hud.btLevelsWin!.SceneObject.ActiveSelf);
        // And the saved progress is not the level's to move.
        Assert.Null(game.StoredRecord());
    }

    [Fact]
    public void A_shared_level_lost_reports_a_custom_loss_not_the_shipped_levels_LOSE()
    {
        using var game = SharedLevel();
        game.Click("btPlay");
        game.Run(2f);

        Assert.True(game.Controller.uiGamePlay!.objLose!.ActiveSelf);
        Assert.Empty(log.Results);
        Assert.Contains("CustomLose(Param0=Code)", log.Events);
    }
}
