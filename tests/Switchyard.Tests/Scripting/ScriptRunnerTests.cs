/*
 * Runs text scripts of pointer, key, wait and quit steps against the engine and checks what the
 * scene or the game makes of them. The first group builds a small scene by hand, with a component
 * that notes input by frame number, so that the timing of a step can be checked exactly. The next
 * group starts a game session and plays through its board and HUD. The last drives the script
 * player itself, frame by frame: take the next input, hand its pointer to the runtime, then step.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Automation;

namespace Switchyard.Tests.Scripting;

public class ScriptRunnerTests
{
    /// <summary>
    /// Polls the input in its update and stores what it saw with the frame number, so a press and
    /// its release in different frames leave two entries, such as down@2 and up@3.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update(GameTime time)
        {
            if (Keys.Pressed(GameKey.Space))
            {
                Seen.Add($"space@{time.Frame}");
            }
            if (Input.GetMouseButtonDown())
            {
                Seen.Add($"down@{time.Frame}");
            }
            if (Input.GetMouseButtonUp())
            {
                Seen.Add($"up@{time.Frame}");
            }
        }
    }

    private static (Runtime rt, Button play, Button hidden, Recorder rec) Scene()
    {
        var rt = new Runtime();
        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>();

        Button MakeButton(string name, Vector2 at)
        {
            var obj = new SceneObject(rt, name);
            obj.Transform.SetParent(canvasObj.Transform, false);
            obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(120, 60));
            obj.AddComponent<Image>();
            return obj.AddComponent<Button>();
        }

        var play = MakeButton("BtPlay", new Vector2(0, -200));
        var hidden = MakeButton("BtHidden", new Vector2(0, 200));
        // Deactivated only after its components are in place, so the runtime holds a button of
        // this name that is not on screen.
        hidden.SceneObject.SetActive(false);
        var rec = new SceneObject(rt, "Recorder").AddComponent<Recorder>();
        return (rt, play, hidden, rec);
    }

    /// <summary>
    /// The four frames are one waiting frame, two for the button step and one more waiting frame.
    /// The press falls in frame 2 and the release in frame 3, and the pair must run the listener
    /// once.
    /// </summary>
    [Fact]
    public void A_button_step_clicks_the_live_button_of_that_name_once()
    {
        var (rt, play, _, rec) = Scene();
        var clicks = 0;
        play.AddListener(() => clicks++);

        var result = ScriptRunner.RunHeadless(rt, _ => null, Script.Parse("frames 1\nbutton BtPlay\nframes 1", "s.txt"));

        Assert.True(result.Completed);
        Assert.Equal(1, clicks);
        Assert.Equal(4, result.Frames);
        Assert.Equal(new[] { "down@2", "up@3" }, rec.Seen);
    }

    [Fact]
    public void A_button_step_on_a_hidden_button_fails_at_its_line()
    {
        var (rt, _, _, _) = Scene();
        var e = Assert.Throws<ScriptException>(() =>
            ScriptRunner.RunHeadless(rt, _ => null, Script.Parse("frames 3\nbutton BtHidden", "s.txt")));
        Assert.Equal("s.txt:2: no button named 'BtHidden' is on screen", e.Message);
    }

    /// <summary>
    /// Two waiting frames put the key in frame 3, and the recorder must see it there alone. The
    /// second key step comes after quit and must leave no entry.
    /// </summary>
    [Fact]
    public void Keys_count_in_their_own_frame_and_quit_stops_the_run()
    {
        var (rt, _, _, rec) = Scene();
        var result = ScriptRunner.RunHeadless(rt, _ => null, Script.Parse("frames 2\nkey space\nscreenshot a.png\nquit\nkey space", "s.txt"));
        Assert.True(result.Quit);
        Assert.Equal(5, result.Frames);
        Assert.Equal(new[] { "a.png" }, result.Screenshots);
        Assert.Equal(new[] { "space@3" }, rec.Seen);
    }

    /// <summary>
    /// Reaching the limit is not an exception; Completed tells that steps were left. The clock
    /// shows that a headless frame lasts 1/60 second, as 30 / 60 = 0.5.
    /// </summary>
    [Fact]
    public void The_frame_limit_stops_a_long_script_unfinished()
    {
        var (rt, _, _, _) = Scene();
        var result = ScriptRunner.RunHeadless(rt, _ => null, Script.Parse("wait 100", "s.txt"), maxFrames: 30);
        Assert.False(result.Completed);
        Assert.Equal(30, result.Frames);
        Assert.Equal(0.5, rt.TimeNow.Time, 3);
    }
}

public class ScriptRunnerGameTests
{
    /// <summary>
    /// The wait after the play button gives the level time to end before quit stops the run, since
    /// the state and the stored record are read right afterwards.
    /// </summary>
    [Fact]
    public void A_script_solves_the_first_level_through_the_live_camera_and_hud()
    {
        using var h = Support.GameHarness.Start(0);
        var script = Script.Parse("drag cell 1 2 3 4\nbutton btPlay\nwait 3.5\nquit", "level0.txt");

        var result = ScriptRunner.RunHeadless(h.Session, script);

        Assert.True(result.Quit);
        Assert.Equal(Switchyard.Game.Play.GamePlayController.StateGame.END_GAME, h.Controller.stateCurrent);
        Assert.Equal("{\"levelCurrent\":1,\"isOffSound\":false,\"isOffMute\":false}", h.StoredRecord());
    }

    /// <summary>
    /// Parsing knows nothing of the board, so cell 6 is rejected only when the step is carried out
    /// against the level's open cells.
    /// </summary>
    [Fact]
    public void A_cell_off_the_open_board_is_an_error_of_its_line()
    {
        using var h = Support.GameHarness.Start(0);
        var e = Assert.Throws<ScriptException>(() =>
            ScriptRunner.RunHeadless(h.Session, Script.Parse("frames 1\ntap cell 6", "level0.txt")));
        Assert.Equal("level0.txt:2: cell 6 is not on the open board", e.Message);
    }
}

public class ScriptStartTests
{
    /// <summary>
    /// A null text makes the test read the level's stored solution. No frame is run before the
    /// script begins, so the player has to hold its first step back until the target exists.
    /// </summary>
    [Theory]
    [InlineData(0, "drag cell 1 2 3 4\nbutton btPlay\nwait 4\n")]
    [InlineData(5, null)]
    public void A_solution_played_from_the_very_start_of_the_game_waits_for_the_board_and_its_buttons(int level, string? text)
    {
        // Level 5's stored solution opens with a button step: the HUD is not built in the game's first frames.
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "Maps", $"Map{level}.solution.txt");
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-script-start-" + Guid.NewGuid().ToString("N"));
        var session = Switchyard.Game.App.GameApp.Create(new Switchyard.Game.App.GameOptions
        {
            DataDir = dir,
            Level = level,
            StartScene = "2GamePlay",
            AudioBackend = new Switchyard.Engine.NullAudioBackend(),
            Report = _ => { },
        });
        var script = Switchyard.Automation.Script.Parse(text ?? File.ReadAllText(file), "start.txt");
        var player = new Switchyard.Automation.ScriptPlayer(script, session.Runtime, session.CellWorldPoint);
        // The cap of 1200 frames is 20 seconds of game time, so a stuck script fails the Finished
        // check below instead of looping forever.
        for (var i = 0; i < 1200 && !player.Finished; i++)
        {
            var f = player.Next(1f / 60f);
            // The pointer is set before the step so that the scene handles it in the same frame;
            // set afterwards, the input would act one frame late.
            session.Runtime.SetPointer(f.Pointer);
            session.Runtime.Step(1f / 60f);
        }
        Assert.True(player.Finished);
        Assert.Equal(Switchyard.Game.Play.GamePlayController.StateGame.END_GAME, session.Controller!.stateCurrent);
        Assert.Equal(1, Switchyard.Game.App.DataGame.instance!.userData.levelCurrent);
        Directory.Delete(dir, true);
    }
}
