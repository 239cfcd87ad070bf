using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.Rules;
using Switchyard.Game.Util;

namespace Switchyard.Game.App;

/// <summary>The lobby: a column of level badges from the level to play next, Play and Settings.</summary>
public sealed class LLobby : Component
{
    public Button? btSetting;
    public Button? btPlay;
    public List<ElementLevelUI> listElementLevel = new();
    public SceneObject? objSetting;
    public DataGame? dataGame;

    /// <summary>Opens the Levels screen (key L does the same).</summary>
    public Button? btLevels;

    /// <summary>Opens the level editor.</summary>
    public Button? btEditor;

    /// <summary>Settings' Controls card.</summary>
    public ControlsPage? controls;

    /// <summary>The levels won out of all, "9 / 22".</summary>
    public Label? txtProgress;

    /// <summary>The stars earned out of all, "41 / 66 ★".</summary>
    public Label? txtStars;

    protected override void Start()
    {
        Init();
        btSetting?.AddListener(ClickBtSetting);
        btPlay?.AddListener(ClickBtPlay);
        btLevels?.AddListener(ClickBtLevels);
        btEditor?.AddListener(ClickBtEditor);
        // Back in the lobby, Play and the Levels screen play the shipped levels again.
        Editor.EditorSession.instance?.StopPlaying();
        Refresh();
        AudioManager.Instance?.StopSoundTrainMove();
        AudioManager.Instance?.StopBackgroundMusic();
    }

    protected override void Update(GameTime time)
    {
        // The hit test behind the cover check runs only in a frame that has a key or pad press.
        if (!Runtime.HasKeyInput)
        {
            return;
        }
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && Runtime.Ui.IsCoveredAbove(canvas))
        {
            return;
        }
        handle ??= Handle;
        KeyDispatch.Run(Runtime, KeyMaps.Lobby, handle);
    }

    private Func<Command, bool, bool>? handle;

    private bool PopupOpen => objSetting is not null && objSetting.ActiveSelf;

    private bool Handle(Command command, bool byPad)
    {
        var focus = Runtime.Ui.Focus;
        switch (command)
        {
            // On a volume slider, left and right turn it down and up a step.
            case Command.MoveLeft or Command.MoveRight when focus.Shown && focus.Focused?.GetComponent<SliderBar>() is { } slider:
                slider.Step(command == Command.MoveRight ? 1 : -1);
                return true;
            case Command.MoveUp or Command.MoveDown or Command.MoveLeft or Command.MoveRight or Command.FocusNext or Command.FocusPrevious:
                return focus.Move(PlayScreenKeys.ToFocus(command), btPlay);
            case Command.Confirm:
                if (focus.Activate())
                {
                    return true;
                }
                if (!PopupOpen)
                {
                    btPlay?.Press();
                    return true;
                }
                return focus.Move(FocusMove.Next);
            case Command.Levels when !PopupOpen:
                btLevels?.Press();
                return true;
            case Command.Back when PopupOpen:
                // Esc steps back one card: the reset question first, then the popup.
                var popup = objSetting!.GetComponent<PopupSetteing>();
                (popup?.objConfirmReset is { ActiveSelf: true } ? popup.btCancelReset : popup?.btClose)?.Press();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Shows the progress anew (after it was reset): the badges and the count of levels won.</summary>
    public void Refresh()
    {
        Init();
        if (txtProgress is not null)
        {
            txtProgress.Text = LevelSelect.ProgressText(dataGame?.LevelsComplete() ?? 0);
        }
        if (txtStars is not null)
        {
            txtStars.Text = UIGamePlay.TallyText(dataGame?.Progress?.StarTally() ?? 0);
        }
        GetComponent<Series.SeriesEntries>()?.Refresh();
    }

    public void Init()
    {
        dataGame = DataGame.instance;
        var n = dataGame?.userData.levelCurrent ?? 0;
        for (var i = 0; i < listElementLevel.Count; i++)
        {
            listElementLevel[i].SetLevel(n + i + 1);
        }
    }

    public void ClickBtSetting()
    {
        AudioManager.Instance?.PlaySoundClick();
        objSetting?.SetActive(true);
    }

    public void ClickBtLevels()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(LevelSelect.SceneName);
    }

    public void ClickBtEditor()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(Editor.LevelEditor.SceneName);
    }

    public void ClickBtPlay()
    {
        AudioManager.Instance?.PlaySoundClick();
        // Play always starts the saved progress index, whatever the Levels screen chose before.
        dataGame?.Progress?.ClearChoice();
        DebugCustom.ShowLog("Request Play level", dataGame?.userData.levelCurrent);
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }
}

/// <summary>One level badge: it shows a level number; pressing it does nothing.</summary>
public sealed class ElementLevelUI : Component
{
    public Button? btLevelCurrent;
    public Label? txtLevelCurrent;
    public int level;
    public bool isInit;

    protected override void Start() => Init();

    public void Init()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        btLevelCurrent = GetComponent<Button>();
        txtLevelCurrent = Transform.Children.Count > 0 ? Transform.Children[0].SceneObject.GetComponent<Label>() : null;
        btLevelCurrent?.AddListener(ClickBtLevel);
    }

    public void SetLevel(int level)
    {
        Init();
        this.level = level;
        if (txtLevelCurrent is not null)
        {
            txtLevelCurrent.Text = level.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ClickBtLevel()
    {
    }
}

/// <summary>The settings popup: the music and sound switches, and Close.</summary>
public sealed class PopupSetteing : Component
{
    public Button? btClose;
    public Toggle? togleMusic;
    public Toggle? togleSound;
    public bool isInit;

    /// <summary>Full screen on and off (F11 does the same).</summary>
    public Toggle? togleFullScreen;

    /// <summary>"Reset progress", and the question that guards it with its two answers.</summary>
    public Button? btResetProgress;
    public SceneObject? objConfirmReset;
    public Button? btConfirmReset;
    public Button? btCancelReset;

    /// <summary>The lobby to show the cleared progress on.</summary>
    public LLobby? lobby;

    /// <summary>The popup's start-up runs when its object first becomes visible.</summary>
    protected override void Awake()
    {
        Init();
        if (togleMusic is not null)
        {
            togleMusic.IsOn = AudioManager.IsMusicOn;
        }
        if (togleSound is not null)
        {
            togleSound.IsOn = AudioManager.IsSoundOn;
        }
        if (togleFullScreen is not null)
        {
            togleFullScreen.IsOn = Runtime.Display.FullScreen;
        }
        objConfirmReset?.SetActive(false);
    }

    /// <summary>The full-screen switch also follows F11 while the popup is open.</summary>
    protected override void Update(GameTime time)
    {
        if (togleFullScreen is not null && togleFullScreen.IsOn != Runtime.Display.FullScreen)
        {
            togleFullScreen.IsOn = Runtime.Display.FullScreen;
        }
    }

    public void Init()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        btClose?.AddListener(ClickBtCloseSetting);
        togleMusic?.AddListener(ClickToggleMusic);
        togleSound?.AddListener(ClickToggleSound);
        togleFullScreen?.AddListener(ClickToggleFullScreen);
        btResetProgress?.AddListener(ClickBtResetProgress);
        btConfirmReset?.AddListener(ClickBtConfirmReset);
        btCancelReset?.AddListener(ClickBtCancelReset);
    }

    public void ClickToggleFullScreen(bool isOn) => DisplaySettings.SetFullScreen(Runtime, isOn);

    /// <summary>Asks before anything is cleared.</summary>
    public void ClickBtResetProgress()
    {
        AudioManager.Instance?.PlaySoundClick();
        objConfirmReset?.SetActive(true);
    }

    /// <summary>Clears the progress and the best results (the sound and screen switches stay) and shows the lobby from the first level.</summary>
    public void ClickBtConfirmReset()
    {
        AudioManager.Instance?.PlaySoundClick();
        DataGame.instance?.ResetProgress();
        objConfirmReset?.SetActive(false);
        lobby?.Refresh();
    }

    public void ClickBtCancelReset()
    {
        AudioManager.Instance?.PlaySoundClick();
        objConfirmReset?.SetActive(false);
    }

    public void ClickBtCloseSetting() => SceneObject.SetActive(false);

    public void ClickToggleSound(bool isOn)
    {
        if (isOn != AudioManager.IsSoundOn)
        {
            AudioManager.IsSoundOn = isOn;
            AudioManager.Instance?.SaveSound();
        }
    }

    public void ClickToggleMusic(bool isOn)
    {
        if (isOn != AudioManager.IsMusicOn)
        {
            AudioManager.IsMusicOn = isOn;
            AudioManager.Instance?.SaveMusic();
        }
    }
}
