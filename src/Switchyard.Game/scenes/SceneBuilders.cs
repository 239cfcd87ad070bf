/*
 * Ties seven scene names to the methods that fill them, and builds three of those scenes here: the
 * root, the lobby and the play screen. Register passes the builders on as delegates; the Levels,
 * editor and series screens come from their own layout classes. Each builder creates scene objects
 * in code, adds components and stores the widgets in the fields of one main component, such as
 * LLobby or GamePlayController. Within a builder the order matters, because later steps use
 * objects made earlier, by reference or by name.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>What each scene holds: the root with its lasting managers, the lobby, and the play screen.</summary>
public static class SceneBuilders
{
    /// <summary>The number of level badges in the lobby's column.</summary>
    public const int LobbyBadges = 5;

    /// <summary>
    /// Only the root needs more than the runtime, so a lambda captures options and addToRoot for
    /// it; the other builders are passed as they stand. A new scene needs a line here that pairs
    /// its name with its builder.
    /// </summary>
    public static void Register(Runtime rt, GameOptions options, Action<Runtime>? addToRoot = null)
    {
        rt.Scenes.Register(GameConfig.SCENE_ROOT, r => BuildRoot(r, options, addToRoot));
        rt.Scenes.Register(GameConfig.SCENE_LOBBY, BuildLobby);
        rt.Scenes.Register(GameConfig.SCENE_GAME_PLAY, BuildGamePlay);
        rt.Scenes.Register(LevelSelect.SceneName, LevelsLayout.Build);
        rt.Scenes.Register(Editor.LevelEditor.SceneName, EditorLayout.Build);
        rt.Scenes.Register(Series.LineSelect.SceneName, SeriesLayout.BuildLine);
        rt.Scenes.Register(Series.EndlessSelect.SceneName, SeriesLayout.BuildEndless);
    }

    private static void BuildRoot(Runtime rt, GameOptions options, Action<Runtime>? addToRoot)
    {
        var dataObj = new SceneObject(rt, "DataGame");
        var data = dataObj.AddComponent<DataGame>();
        // A level of 7 in the options gives isTest true and levelTest 7. With no level they are
        // false and 0, so isTest has to be read first: a 0 in levelTest alone does not tell "none"
        // from a given 0.
        data.isTest = options.Level.HasValue;
        data.levelTest = options.Level ?? 0;
        var rootObj = new SceneObject(rt, "MoxelManager");
        var root = rootObj.AddComponent<MoxelManager>();
        root.dataGame = data;
        root.startSceneOverride = options.StartScene;
        // Guarded by the static Instance, so building the root while an audio manager exists does
        // not create a second one.
        if (AudioManager.Instance is null)
        {
            AudioManager.Create(rt);
        }
        SaveNotice.Create(rt);
        // The last argument is a function, not a result: each call asks data again whether level
        // levelMax is won, so a win made after this scene was built is seen.
        Series.SeriesSession.Create(rt, options.ContentDir ?? Board.LevelLibrary.DefaultContentDir, () => data.IsWon(GameConfig.levelMax));
        // Runs last, so the caller's additions can rely on the managers created above.
        addToRoot?.Invoke(rt);
    }

    private static void BuildLobby(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Look.Grass;
        camObj.Transform.Position = new Vector3(0, 6, -4);
        camObj.Transform.EulerAngles = new Vector3(56, 0, 0);

        var (root, _) = Canvas(rt, "LobbyCanvas", 0);
        var tr = root.Transform;
        var lobby = root.AddComponent<LLobby>();
        // LobbyLayout.Landscape finds Title, Subtitle, Line, the badges, btPlay, btLevels and
        // btEditor by these names, so a rename here has to be made there too.
        Text(rt, tr, "Title", "Switchyard", V(0.5f, 1f), V(0, -105), V(420, 90), 64, Ink);
        Text(rt, tr, "Subtitle", "lay the rails, bring every train home", V(0.5f, 1f), V(0, -158), V(520, 36), 22, Ink);
        // Levels won out of all, in the corner facing Settings: a tick and "9 / 22".
        var progress = Panel(rt, tr, "ProgressCard", V(0f, 1f), V(82, -40), V(140, 56), Paper);
        Icon(rt, progress.Transform, "ProgressTick", "check", V(0f, 0.5f), V(26, 0), V(28, 28), Go);
        lobby.txtProgress = Text(rt, progress.Transform, "txtProgress", "", V(0f, 0.5f), V(84, 0), V(96, 44), 28, Ink);
        // Beside it the stars earned out of all, "41 / 66 ★".
        var stars = Panel(rt, tr, "StarCard", V(0f, 1f), V(232, -40), V(144, 56), Paper);
        lobby.txtStars = Text(rt, stars.Transform, "txtStars", "", V(0.5f, 0.5f), V(0, 0), V(136, 44), 26, LayLit);

        // The badges climb upward from the next level, like stations along a line.
        Panel(rt, tr, "Line", V(0.5f, 0.5f), V(0, 20), V(12, 440), Look.RailFixed, ImageShape.Rect);
        for (var i = 0; i < LobbyBadges; i++)
        {
            var first = i == 0;
            var size = first ? 150f : 92f;
            // The first badge is larger and stands apart at -200; the others start at -59 and rise
            // by 100, giving -59, 41, 141 and 241. With sizes of 150 and 92 that leaves a gap of
            // 20 above the first and 8 between the rest. The line, 440 long around 20, runs from
            // -200 to 240, about centre to centre, so a change to LobbyBadges or the spacing needs
            // a new length there.
            var y = first ? -200f : -59f + (i - 1) * 100f;
            var badge = Button(rt, tr, "Badge" + i, V(0.5f, 0.5f), V(0, y), V(size, size), first ? Accent : Paper, ImageShape.Circle);
            Text(rt, badge.Transform, "Number", "", V(0.5f, 0.5f), V(0, 0), V(size, size), first ? 64 : 38, Ink);
            // Added in loop order, so the list index equals the number in the badge's name and
            // runs from the bottom badge up.
            lobby.listElementLevel.Add(badge.SceneObject.AddComponent<ElementLevelUI>());
        }
        lobby.btPlay = TextButton(rt, tr, "btPlay", "Play", V(0.5f, 0f), V(-72, 130), V(270, 110), Go, Color.White, 52);
        lobby.btLevels = Button(rt, tr, "btLevels", V(0.5f, 0f), V(138, 130), V(130, 110), Sky);
        Icon(rt, lobby.btLevels.Transform, "btLevels.icon", "levels", V(0.5f, 0.5f), V(0, 14), V(52, 52), Color.White);
        Text(rt, lobby.btLevels.Transform, "btLevels.text", "Levels", V(0.5f, 0f), V(0, 20), V(120, 30), 24, Color.White);
        lobby.btEditor = TextButton(rt, tr, "btEditor", "Editor", V(0.5f, 0f), V(-2, 40), V(410, 56), Paper, Ink, 30);
        SeriesLayout.AddToLobby(rt, tr);
        lobby.btSetting = IconButton(rt, tr, "btSetting", "settings", V(1f, 1f), V(-48, -48), V(68, 68), Sky, Color.White);

        var popup = Panel(rt, tr, "objSetting", V(0.5f, 0.5f), V(0, 0), V(0, 0), Color.Black.WithAlpha(0.5f), ImageShape.Rect);
        popup.GetComponent<UiRect>()!.Stretch();
        popup.BlocksPointer = true;
        var card = Panel(rt, popup.Transform, "Card", V(0.5f, 0.5f), V(0, 0), V(440, 500), Paper);
        Text(rt, card.Transform, "Title", "Settings", V(0.5f, 1f), V(0, -56), V(380, 60), 44, Ink);
        var settings = popup.SceneObject.AddComponent<PopupSetteing>();
        // The link goes both ways: the popup holds the lobby here, and the lobby receives the
        // popup's object in objSetting below.
        settings.lobby = lobby;
        settings.togleMusic = ToggleRow(rt, card.Transform, "togleMusic", "music", "Music", -130);
        settings.togleSound = ToggleRow(rt, card.Transform, "togleSound", "sound", "Sound", -210);
        settings.togleFullScreen = ToggleRow(rt, card.Transform, "togleFullScreen", "fullscreen", "Full screen", -290);
        settings.btResetProgress = TextButton(rt, card.Transform, "btResetProgress", "Reset progress", V(0.5f, 0f), V(0, 70), V(320, 76), Danger, Color.White, 32);
        settings.btClose = IconButton(rt, card.Transform, "btClose", "close", V(1f, 1f), V(-20, -20), V(64, 64), Danger, Color.White, ImageShape.Circle);

        // The question over the card: it takes every press until it is answered.
        var confirm = Panel(rt, popup.Transform, "objConfirmReset", V(0.5f, 0.5f), V(0, 0), V(0, 0), Color.Black.WithAlpha(0.45f), ImageShape.Rect);
        confirm.GetComponent<UiRect>()!.Stretch();
        confirm.BlocksPointer = true;
        var ask = Panel(rt, confirm.Transform, "ConfirmCard", V(0.5f, 0.5f), V(0, 0), V(420, 330), Paper);
        Text(rt, ask.Transform, "ConfirmTitle", "Reset progress?", V(0.5f, 1f), V(0, -54), V(380, 56), 38, Ink);
        Text(rt, ask.Transform, "ConfirmNote", "Every level and best result is forgotten; the sound and screen switches stay.",
            V(0.5f, 0.5f), V(0, 14), V(380, 90), 24, InkSoft);
        settings.btCancelReset = TextButton(rt, ask.Transform, "btCancelReset", "Keep", V(0.5f, 0f), V(-95, 64), V(170, 76), Sky, Color.White, 32);
        settings.btConfirmReset = TextButton(rt, ask.Transform, "btConfirmReset", "Reset", V(0.5f, 0f), V(95, 64), V(170, 76), Danger, Color.White, 32);
        settings.objConfirmReset = confirm.SceneObject;
        // Switched off separately from the popup around it; otherwise showing the popup would show
        // the question as well.
        confirm.SceneObject.SetActive(false);
        popup.SceneObject.SetActive(false);
        lobby.objSetting = popup.SceneObject;
        SettingsLayout.AddOptions(rt, card, settings);
        lobby.controls = ControlsLayout.Build(rt, card, root);
        // Comes after the widgets it looks up by name have been created, and takes the same count
        // as the badge loop so that each badge is moved along with the line.
        LobbyLayout.Landscape(root, LobbyBadges);
    }

    /// <summary>
    /// Builds one row whose three parts share y, measured from the parent's top edge, so lower rows
    /// have more negative values; the lobby's rows are 80 apart. Icon and caption are placed from
    /// the left edge and the switch from the right: on the 440 wide card its centre is at 440 - 90
    /// = 350.
    /// </summary>
    internal static Toggle ToggleRow(Runtime rt, Transform parent, string name, string icon, string caption, float y)
    {
        Icon(rt, parent, name + ".icon", icon, V(0f, 1f), V(70, y), V(56, 56), Ink);
        Text(rt, parent, name + ".caption", caption, V(0f, 1f), V(214, y), V(196, 50), 31, Ink, TextAlign.Left);
        var rect = Rect(rt, parent, name, V(1f, 1f), V(-90, y), V(110, 56));
        var back = rect.SceneObject.AddComponent<Image>();
        back.Color = Go;
        back.Roundness = 1f;
        return rect.SceneObject.AddComponent<Toggle>();
    }

    /// <summary>
    /// Unlike the lobby's camera, this one gets no position or angle here; it carries a
    /// BoardFraming component instead.
    /// </summary>
    private static void BuildGamePlay(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Look.Grass;
        camObj.AddComponent<BoardFraming>();

        var ctrlObj = new SceneObject(rt, "GamePlayController");
        var ctrl = ctrlObj.AddComponent<GamePlayController>();
        ctrl.objTemplateUIGamePlay = HudLayout.Hud;
        ctrl.train = Templates.Train;
        ctrl.headTrainTemplate = Templates.HeadTrain;
        ctrl.objFocus = Templates.Focus(rt);
        var cursor = ctrlObj.AddComponent<BoardCursor>();
        // The cursor shares the controller's object but reaches it through this field, so the
        // controller has to be created first.
        cursor.controller = ctrl;
        cursor.objCursor = Templates.Cursor(rt);
        ctrl.objHover = Templates.Hover(rt);
        ctrl.objHandMove = Templates.HandMove(rt);
        ctrl.handTemplate = Templates.Hand;
        // The controller gets the hand twice: the template itself in handTemplate, and one
        // instance made from it now in objHand.
        ctrl.objHand = Templates.Hand.Instantiate();
    }
}
