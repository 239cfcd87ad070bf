using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Series;

/// <summary>The play screen's part in the second line, the daily puzzle and endless runs: the way on after a win, and Copy code.</summary>
public static class SeriesPlay
{
    /// <summary>Set up with the level: the daily puzzle's win card gets Copy code.</summary>
    public static void OnStart(Runtime rt, UIGamePlay hud)
    {
        if (SeriesSession.instance?.Playing != SeriesKind.Daily || hud.objWin is not { } win)
        {
            return;
        }
        // In the place of the card's Levels button, which the daily puzzle's way on already is.
        var bt = TextButton(rt, win.Transform, "btCopyCode", "Copy code", V(0.5f, 0f), V(90, 56), V(170, 76), Sky, Color.White, 26);
        var shown = Text(rt, win.Transform, "txtCopiedCode", "", V(0.5f, 0f), V(0, -30), V(520, 30), 15, Paper);
        bt.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            if (SeriesSession.instance?.PlayingCode is { } code)
            {
                EditorSession.instance?.Clipboard?.SetText(code);
                shown.Text = code;
            }
        });
    }

    /// <summary>The caption of the win card's way on.</summary>
    public static string WayOnCaption() => SeriesSession.instance?.Playing switch
    {
        SeriesKind.Line when SeriesSession.instance.PlayingLine + 1 < SecondLine.Count => "Play next",
        SeriesKind.Endless => "Next level",
        _ => "Levels",
    };

    /// <summary>The scene the way on leads to, as far as the win card needs to know: the Levels screen after the daily puzzle, else on in the play screen.</summary>
    public static string WayOnScene() => WayOnCaption() == "Levels" ? LevelSelect.SceneName : GameConfig.SCENE_GAME_PLAY;

    /// <summary>After a win: the line's next level, the endless run's next, or the Levels screen.</summary>
    public static void WayOn()
    {
        var s = SeriesSession.instance;
        var scene = LevelSelect.SceneName;
        switch (s?.Playing)
        {
            case SeriesKind.Line when s.PlayLine(s.PlayingLine + 1):
                scene = GameConfig.SCENE_GAME_PLAY;
                break;
            case SeriesKind.Line:
                scene = LineSelect.SceneName;
                break;
            case SeriesKind.Endless:
                // The run's screen plays the next level as soon as its proof is done: at once, as a rule.
                scene = s.PlayEndless() ? GameConfig.SCENE_GAME_PLAY : EndlessSelect.SceneName;
                s.GoOnWithRun = scene == EndlessSelect.SceneName;
                break;
        }
        if (scene != GameConfig.SCENE_GAME_PLAY)
        {
            EditorSession.instance?.StopPlaying();
        }
        MoxelManager.instaince?.LoadScene(scene);
    }
}
