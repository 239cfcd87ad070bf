using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

public class SceneFlowTests
{
    private static int[] Badges(GameHarness h)
    {
        var lobby = h.Runtime.FindObjectOfType<LLobby>()!;
        return lobby.listElementLevel.Select(b => int.Parse(b.txtLevelCurrent!.Text)).ToArray();
    }

    [Fact]
    public void Lobby_play_win_next_play_lose_reset_home_keeps_the_record_on_disk()
    {
        using var h = GameHarness.Start(level: null, startScene: null);
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Badges(h));
        Assert.Null(h.StoredRecord());

        h.Click("btPlay");
        h.Step(2);
        Assert.Equal(GameConfig.SCENE_GAME_PLAY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal("Lvl 1", h.Controller.uiGamePlay!.txtLevel!.Text);
        h.Drag(1, 2, 3, 4);
        h.Click("btPlay");
        h.Run(3.2f);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
        h.Run(4.2f);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveInHierarchy);

        h.Click("btNextWin");
        h.Step(2);
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Badges(h));

        h.Click("btPlay");
        h.Step(2);
        Assert.Equal("Lvl 2", h.Controller.uiGamePlay!.txtLevel!.Text);
        var first = h.Controller;
        h.Click("btPlay");
        h.Step(2);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveInHierarchy);
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());

        h.Click("btResetLose");
        h.Step(2);
        Assert.NotSame(first, h.Controller);
        Assert.Equal("Lvl 2", h.Controller.uiGamePlay!.txtLevel!.Text);
        Assert.Equal(GamePlayController.StateGame.PUSH_RAIL, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay.btPlay!.Interactable);

        h.Click("btHome");
        h.Step(2);
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Badges(h));
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }
}
