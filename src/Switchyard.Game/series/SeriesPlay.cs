using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.App;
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
        hud.btWinRowShared = bt;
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

    /// <summary>The caption of the endless lose card's way on, and of the win card's once the run is over.</summary>
    public const string NewRunCaption = "New run";

    /// <summary>The caption of the win card's way on.</summary>
    public static string WayOnCaption() => SeriesSession.instance?.Playing switch
    {
        SeriesKind.Line when SeriesSession.instance.PlayingLine + 1 < SecondLine.Count => "Play next",
        SeriesKind.Endless when SeriesSession.instance.Run is { Over: true } => NewRunCaption,
        SeriesKind.Endless => "Next level",
        _ => "Levels",
    };

    /// <summary>The scene the way on leads to, as far as the win card needs to know: the Levels screen after the daily puzzle, the band choice after a run, else on in the play screen.</summary>
    public static string WayOnScene() => WayOnCaption() switch
    {
        "Levels" => LevelSelect.SceneName,
        NewRunCaption => EndlessSelect.SceneName,
        _ => GameConfig.SCENE_GAME_PLAY,
    };

    /// <summary>"Run over: 3 won, best 5": what a lost endless level ends.</summary>
    public static string RunOverText(EndlessRun run, int best) =>
        "Run over: " + run.Won.ToString(CultureInfo.InvariantCulture) + " won, best " + best.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A lost level: an endless run ends. Its lose card says so, with the run's count and the band's best, and
    /// its way on is a new run from the band choice, in the place of Edit track (and of E); retrying the level
    /// would no longer count, so its button goes.
    /// </summary>
    public static void OnLose(Runtime rt, UIGamePlay hud)
    {
        var s = SeriesSession.instance;
        s?.RecordLoss();
        if (s is not { Playing: SeriesKind.Endless, Run: { Over: true } run } || hud.btEditLose is not { } newRun)
        {
            return;
        }
        newRun.RemoveAllListeners();
        newRun.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            EditorSession.instance?.StopPlaying();
            s.StopPlaying();
            MoxelManager.instaince?.LoadScene(EndlessSelect.SceneName);
        });
        if (newRun.SceneObject.GetComponentInChildren<Label>() is { } caption)
        {
            caption.Text = NewRunCaption;
            // The caption keeps to the narrower button, shrinking with a larger text size as Edit track's does.
            Place(caption, V(0, 0), V(150, 64));
        }
        hud.btResetLose?.SceneObject.SetActive(false);
        var row = newRun.Transform.Parent!;
        Place(newRun, V(165, 0), V(170, 64));
        Place(hud.btHomeLose, V(-190, 0), V(110, 64));
        var line = row.Find("txtRunOver")?.SceneObject.GetComponent<Label>()
            ?? Text(rt, row, "txtRunOver", "", V(0.5f, 0.5f), V(-28, 0), V(200, 60), 20, Ink);
        line.Text = RunOverText(run, s.EndlessBest(run.Band));
    }

    private static void Place(Component? widget, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        if (widget?.GetComponent<UiRect>() is { } r)
        {
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        }
    }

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
            case SeriesKind.Endless when s.Run is { Over: true }:
                scene = EndlessSelect.SceneName;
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
