/*
 * Follows the game from scene to scene: which one is open after creation, how a wrong name is
 * refused, and a full round of lobby, win, loss, reset and home. The first two tests call
 * GameApp.Create directly, to look at the session before any frame has run. The last uses the
 * harness and compares screen, controller state and stored record after each move. A click is
 * followed by a couple of steps, which give the scene change time to finish before anything is
 * read.
 */
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.App;

public class SceneFlowTests
{
    /// <summary>
    /// Reads the numbers the lobby shows. They count from 1 while the stored index counts from 0,
    /// so index 0 shows 1 to 5 and index 1 shows 2 to 6.
    /// </summary>
    private static int[] Badges(GameHarness h)
    {
        var lobby = h.Runtime.FindObjectOfType<LLobby>()!;
        return lobby.listElementLevel.Select(b => int.Parse(b.txtLevelCurrent!.Text)).ToArray();
    }

    /// <summary>
    /// With no start scene given, the lobby opens.
    /// </summary>
    [Theory]
    [InlineData(null, GameConfig.SCENE_LOBBY)]
    [InlineData(GameConfig.SCENE_GAME_PLAY, GameConfig.SCENE_GAME_PLAY)]
    public void The_start_scene_is_open_when_the_game_is_created_so_the_first_frame_draws_it(string? startScene, string opened)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-start-" + Guid.NewGuid().ToString("N"));
        var session = GameApp.Create(new GameOptions { DataDir = dir, StartScene = startScene, Level = 3, AudioBackend = new Switchyard.Engine.NullAudioBackend(), Report = _ => { } });
        Assert.Equal(opened, session.Runtime.Scenes.ActiveScene);
        // The count after creation is compared again after the first step, so a scene opened late
        // or opened twice would show.
        Assert.Equal(2, session.Runtime.Scenes.LoadCount);
        Assert.Equal(0, session.Runtime.TimeNow.Frame);
        // The first frame starts the scene's own parts; it opens nothing more.
        session.Runtime.Step(1f / 60);
        Assert.Equal(opened, session.Runtime.Scenes.ActiveScene);
        Assert.Equal(2, session.Runtime.Scenes.LoadCount);
        if (opened == GameConfig.SCENE_GAME_PLAY)
        {
            // Level 3 counts from 0, so the label reads 4. It is read after the step because the
            // scene's parts start in the first frame.
            Assert.Equal("Lvl 4", session.Controller!.uiGamePlay!.txtLevel!.Text);
        }
        session.Shutdown();
    }

    [Fact]
    public void An_unknown_start_scene_is_refused_by_name_before_anything_opens()
    {
        // A folder of its own: the temp root is every test's and every run's, and the store opens its save there.
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = Assert.Throws<ArgumentException>(() => GameApp.Create(new GameOptions { DataDir = dir, StartScene = "Nowhere", AudioBackend = new Switchyard.Engine.NullAudioBackend() }));
            Assert.Contains("no scene named 'Nowhere'", e.Message);
            Assert.False(File.Exists(Path.Combine(dir, GameApp.SaveFileName)), "nothing is saved for a game that never opened");
        }
        finally
        {
            // Delete throws when the folder is missing, so the test also relies on Create having
            // made it before refusing the scene.
            Directory.Delete(dir, recursive: true);
        }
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
        // This one drag solves the first level; the play button then sends the trains off.
        h.Drag(1, 2, 3, 4);
        h.Click("btPlay");
        h.Run(3.2f);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        // The win is on disk as soon as the game has ended. The win panel is checked only after a
        // further 4.2 s, so leaving before it shows does not lose the progress.
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
        h.Run(4.2f);
        Assert.True(h.Controller.uiGamePlay!.objWin!.ActiveInHierarchy);

        // The button leads back to the lobby, where the badges have moved on by one, and not
        // straight into the next level.
        h.Click("btNextWin");
        h.Step(2);
        Assert.Equal(GameConfig.SCENE_LOBBY, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Badges(h));

        h.Click("btPlay");
        h.Step(2);
        Assert.Equal("Lvl 2", h.Controller.uiGamePlay!.txtLevel!.Text);
        var first = h.Controller;
        // Playing with no rail moved loses this level within two frames, and a loss must leave the
        // stored index at 1.
        h.Click("btPlay");
        h.Step(2);
        Assert.Equal(GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.True(h.Controller.uiGamePlay!.objLose!.ActiveInHierarchy);
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());

        h.Click("btResetLose");
        h.Step(2);
        // A reset builds a new controller, so the old reference is stale and h.Controller has to
        // be read again.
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
