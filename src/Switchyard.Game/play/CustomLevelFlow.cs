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
public sealed class CustomLevelFlow(EditorSession session, DataMap record)
{
    /// <summary>The custom level's record.</summary>
    public DataMap Record { get; } = record;

    /// <summary>Where it came from, as its result events name it: "Editor", "File", "Code" or "Series".</summary>
    public string OriginName => session.PlayOrigin.ToString();

    /// <summary>The scene its way on leads to: the editor after its Test, the Levels screen after a file, the lobby after a code.</summary>
    public string WayOnScene => session.PlayOrigin switch
    {
        CustomOrigin.Editor => LevelEditor.SceneName,
        CustomOrigin.File => LevelSelect.SceneName,
        CustomOrigin.Series => Series.SeriesPlay.WayOnScene(),
        _ => GameConfig.SCENE_LOBBY,
    };

    /// <summary>The caption of the win panel's way on.</summary>
    public string WayOnCaption => session.PlayOrigin switch
    {
        CustomOrigin.Editor => "Back to editor",
        CustomOrigin.File => "Levels",
        CustomOrigin.Series => Series.SeriesPlay.WayOnCaption(),
        _ => "Home",
    };

    /// <summary>The custom level the session plays next, or null to play a shipped level.</summary>
    public static CustomLevelFlow? Next(EditorSession? session) =>
        session?.PlayRecord is { } r ? new CustomLevelFlow(session, r) : null;

    /// <summary>The level's name in the top bar and, for the editor's Test, a button back; returns that button or null.</summary>
    public Button? Show(Runtime runtime, UIGamePlay hud, Action back)
    {
        ArgumentNullException.ThrowIfNull(hud);
        if (hud.txtLevel is not null)
        {
            // A name is wider than a level number: a smaller size keeps it clear of Home and the moves card.
            hud.txtLevel.FontSize = 32;
            hud.txtLevel.Text = session.PlayOrigin switch
            {
                CustomOrigin.Editor => "Test",
                CustomOrigin.Code => "Shared",
                _ => session.PlayName,
            };
        }
        if (session.PlayOrigin == CustomOrigin.Series)
        {
            Series.SeriesPlay.OnStart(runtime, hud);
        }
        if (session.PlayOrigin != CustomOrigin.Editor)
        {
            return null;
        }
        var button = TextButton(runtime, hud.Transform, "btBackToEditor", "Back to editor", new(0.5f, 1f), new(0, -148), new(224, 52), Sky, Color.White, 24);
        button.AddListener(back);
        return button;
    }

    /// <summary>
    /// Keeps a win as the level's best, with its stars when the level's par is proven already; the saved
    /// progress stays as it was.
    /// </summary>
    public void RecordWin(BestResult result, int? par)
    {
        if (session.PlayOrigin == CustomOrigin.Series)
        {
            // A generated level's series keeps its results under its own key.
            Series.SeriesSession.instance?.RecordWin(result);
            return;
        }
        session.RecordWin(result);
        if (par is int p)
        {
            session.KeepStars(Record, p);
        }
    }

    /// <summary>The level's par was proven on the play screen: the best won meanwhile keeps its stars.</summary>
    public void ParProven(int par)
    {
        if (session.PlayOrigin != CustomOrigin.Series)
        {
            session.KeepStars(Record, par);
        }
    }

    /// <summary>A lost run: a generated level's series hears of it (an endless run ends on it).</summary>
    public void RecordLoss(Runtime runtime, UIGamePlay? hud)
    {
        if (session.PlayOrigin == CustomOrigin.Series && hud is not null)
        {
            Series.SeriesPlay.OnLose(runtime, hud);
        }
    }

    /// <summary>Leaves for where the level came from.</summary>
    public void Back(MoxelManager? root)
    {
        if (session.PlayOrigin == CustomOrigin.Series)
        {
            Series.SeriesPlay.WayOn();
            return;
        }
        var scene = WayOnScene;
        session.StopPlaying();
        root?.LoadScene(scene);
    }
}
