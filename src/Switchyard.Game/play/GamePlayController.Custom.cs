using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Play;

/// <summary>
/// A player's own level on the play screen: the editor's Test, a custom file or a share code. It plays as any
/// level does, but it keeps its best beside the custom levels and leaves the saved progress alone, it has no
/// tutorial, and its way on after a win leads back to where it came from.
/// </summary>
public sealed partial class GamePlayController
{
    /// <summary>The custom level on the board, or null for a shipped one.</summary>
    public DataMap? customRecord;

    /// <summary>Back to the editor, shown while the editor's Test plays.</summary>
    public Button? btBackToEditor;

    public bool IsCustom => customRecord is not null;

    /// <summary>The analytics events of a custom level's result; their one parameter says where it came from ("Editor", "File" or "Code").</summary>
    public const string EventCustomWin = "CustomWin";
    public const string EventCustomLose = "CustomLose";

    private string CustomOriginName() => (EditorSession.instance?.PlayOrigin ?? CustomOrigin.Code).ToString();

    /// <summary>The scene a custom level's way on leads to; the win card leaves out its own button for the same scene.</summary>
    public string CustomWayOnScene() => EditorSession.instance?.PlayOrigin switch
    {
        CustomOrigin.Editor => LevelEditor.SceneName,
        CustomOrigin.File => LevelSelect.SceneName,
        _ => GameConfig.SCENE_LOBBY,
    };

    /// <summary>The resource path of the custom level to play, or null to play a shipped level.</summary>
    private string? CustomPath()
    {
        customRecord = EditorSession.instance?.PlayRecord;
        return customRecord is null ? null : EditorSession.ResourcePath;
    }

    /// <summary>The level's name in the top bar and, for the editor's Test, the way back.</summary>
    private void ShowCustom()
    {
        var session = EditorSession.instance;
        if (session is null || customRecord is null || uiGamePlay is null)
        {
            return;
        }
        if (uiGamePlay.txtLevel is not null)
        {
            // A name is wider than a level number: a smaller size keeps it clear of Home and the moves card.
            uiGamePlay.txtLevel.FontSize = 32;
            uiGamePlay.txtLevel.Text = session.PlayOrigin switch
            {
                CustomOrigin.Editor => "Test",
                CustomOrigin.File => session.PlayName,
                _ => "Shared",
            };
        }
        if (session.PlayOrigin == CustomOrigin.Editor)
        {
            btBackToEditor = TextButton(Runtime, uiGamePlay.Transform, "btBackToEditor", "Back to editor", new(0.5f, 1f), new(0, -148), new(224, 52), Sky, Color.White, 24);
            btBackToEditor.AddListener(BackFromCustom);
        }
    }

    /// <summary>Keeps a win of a custom level as its best; the saved progress stays as it was.</summary>
    private void RecordCustomWin() =>
        EditorSession.instance?.RecordWin(new BestResult { Moves = Math.Max(0, movesSpent), UsedHint = usedHint });

    /// <summary>The caption of the win panel's way on for a custom level.</summary>
    public string CustomWayOnCaption() => EditorSession.instance?.PlayOrigin switch
    {
        CustomOrigin.Editor => "Back to editor",
        CustomOrigin.File => "Levels",
        _ => "Home",
    };

    /// <summary>Where a custom level leads on: the editor after its Test, the Levels screen after a file, the lobby after a code.</summary>
    public void BackFromCustom()
    {
        AudioManager.Instance?.PlaySoundClick();
        var scene = CustomWayOnScene();
        EditorSession.instance?.StopPlaying();
        MoxelManager.instaince?.LoadScene(scene);
    }
}
