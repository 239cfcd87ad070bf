using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Services;

namespace Switchyard.Game.App;

/// <summary>The play screen's HUD: level, moves, the lay/remove switch, Play, Home, Reset, the bonus-move button, the tutorial hand and the result panel.</summary>
public sealed class UIGamePlay : Component
{
    public Button? btHome;
    public Button? btReset;
    public Label? txtLevel;
    public Button? btRemove;
    public Button? btPush;
    public Image? icFadePush;
    public Image? icLightPush;
    public Image? icFadeRemove;
    public Image? icLightRemove;
    public Button? btAddMove;
    public int moveBonusAds = 5;
    public Button? btPlay;
    public Label? txtNumberMove;
    public UiRect? rectTransHand;
    public SceneObject? objEndGame;
    public SceneObject? objWin;
    public SceneObject? objLose;
    public Button? btNextWin;
    public Button? btHomeLose;
    public Button? btResetLose;
    public GamePlayController? controller;
    public bool isPush = true;

    /// <summary>Shows why a level could not be loaded, in place of the board.</summary>
    public Label? txtLoadError;

    /// <summary>On the win content: opens the next level directly (Enter does the same).</summary>
    public Button? btPlayNext;

    /// <summary>On the win content: opens the Levels screen.</summary>
    public Button? btLevelsWin;

    /// <summary>The win content's title, its line under it, and its two marks: a tick, or the finale's star.</summary>
    public Label? txtWinTitle;
    public Label? txtWinNote;
    public Image? icWinTick;
    public Image? icFinale;

    /// <summary>The moves card, which flashes when a touch cannot lay for want of moves.</summary>
    public Image? imgMovesCard;

    /// <summary>The hint button (a bulb) and the line that says what a hint could not show.</summary>
    public Button? btHint;
    public SceneObject? objHintNote;
    public Label? txtHintNote;

    /// <summary>The win panel's three stars and the bulb that takes the third star's place after a hint.</summary>
    public Image?[] icStars = new Image?[3];
    public Image? icHintUsed;

    /// <summary>Where the hint button sits in the bottom bar, between the mode switch and Play.</summary>
    public static readonly System.Numerics.Vector2 HintPlace = new(55, 84);

    /// <summary>The one-line tutorial caption over the board, and its text.</summary>
    public SceneObject? objCaption;
    public Label? txtCaption;

    /// <summary>The win content's texts, in one place.</summary>
    public const string WinTitle = "Level complete!";
    public const string FinaleTitle = "All 22 levels complete";
    public const string FinaleNote = "Every train is home. Replay any level from Levels.";

    /// <summary>The ad placement of the bonus-move video.</summary>
    public const string PlacementAddMove = "AddMove";

    private int shownMoves = int.MinValue;

    public void Init(GamePlayController controller) => this.controller = controller;

    protected override void Start()
    {
        btRemove?.AddListener(SetPush);
        btPush?.AddListener(SetPush);
        btPlay?.AddListener(ClickBtPlay);
        btReset?.AddListener(ClickBtReset);
        btHome?.AddListener(ClickBtHome);
        objEndGame?.SetActive(false);
        objWin?.SetActive(false);
        objLose?.SetActive(false);
        btNextWin?.AddListener(ClickBtNextWin);
        btHomeLose?.AddListener(ClickBtHomeLose);
        btResetLose?.AddListener(ClickBtResetLose);
        btAddMove?.AddListener(ClickBtAddMove);
        btAddMove?.SceneObject.SetActive(false);
        btPlayNext?.AddListener(ClickBtPlayNext);
        btLevelsWin?.AddListener(ClickBtLevels);
        btHint?.AddListener(ClickBtHint);
    }

    public void ClickBtHint() => controller?.ClickBtHint();

    /// <summary>Shows a line above the bottom bar about the hint (what to do, or why there is none); null hides it.</summary>
    public void ShowHintNote(string? text)
    {
        if (txtHintNote is not null && text is not null)
        {
            txtHintNote.Text = text;
        }
        objHintNote?.SetActive(text is not null);
    }

    /// <summary>The win's stars: lit up to the number earned; after a hint the third place shows the bulb.</summary>
    public void ShowStars(int stars, bool usedHint)
    {
        icWinTick?.SceneObject.SetActive(false);
        for (var i = 0; i < icStars.Length; i++)
        {
            var star = icStars[i];
            if (star is null)
            {
                continue;
            }
            var hidden = usedHint && i == icStars.Length - 1;
            star.SceneObject.SetActive(!hidden);
            star.Color = i < stars ? StarLit : StarUnlit;
        }
        icHintUsed?.SceneObject.SetActive(usedHint);
    }

    public static readonly Color StarLit = Color.Rgb(165, 85, 0);
    /// <summary>A star not earned: grey, yet as legible against the panel as a lit one.</summary>
    public static readonly Color StarUnlit = Color.Rgb(84, 92, 104);

    /// <summary>Seconds the moves card stays tinted after a refused touch.</summary>
    public const float FlashSeconds = 0.6f;

    /// <summary>The moves card's tint at the height of a flash.</summary>
    public static readonly Color FlashColor = Color.Rgb(255, 190, 180);

    private float flashLeft;
    private Color cardColor = Color.White;

    /// <summary>Tints the moves card and lets it fade back: no move is left for what was touched.</summary>
    public void FlashMoves()
    {
        if (imgMovesCard is null)
        {
            return;
        }
        if (flashLeft <= 0)
        {
            cardColor = imgMovesCard.Color;
        }
        flashLeft = FlashSeconds;
        imgMovesCard.Color = FlashColor;
    }

    /// <summary>True while the moves card shows a flash.</summary>
    public bool IsMovesFlashing => flashLeft > 0;

    private void FadeFlash(GameTime time)
    {
        if (flashLeft <= 0 || imgMovesCard is null)
        {
            return;
        }
        flashLeft -= time.UnscaledDelta;
        if (flashLeft <= 0)
        {
            flashLeft = 0;
            imgMovesCard.Color = cardColor;
            return;
        }
        var k = flashLeft / FlashSeconds;
        imgMovesCard.Color = new Color(
            cardColor.R + (FlashColor.R - cardColor.R) * k,
            cardColor.G + (FlashColor.G - cardColor.G) * k,
            cardColor.B + (FlashColor.B - cardColor.B) * k,
            cardColor.A);
    }

    protected override void Update(GameTime time)
    {
        FadeFlash(time);
        // Keys do exactly what their buttons do, through the buttons, so a disabled button ignores its key too;
        // while a card covers the HUD (the rewarded video), the keys are not the HUD's.
        if (Runtime.KeysPressed == GameKey.None || IsCovered())
        {
            return;
        }
        if (Keys.Pressed(GameKey.Space))
        {
            btPlay?.Press();
        }
        if (Keys.Pressed(GameKey.R))
        {
            btReset?.Press();
        }
        if (Keys.Pressed(GameKey.Escape))
        {
            btHome?.Press();
        }
        if (Keys.Pressed(GameKey.Tab))
        {
            (isPush ? btRemove : btPush)?.Press();
        }
        if (Keys.Pressed(GameKey.H))
        {
            ClickBtHint();
        }
        if (Keys.Pressed(GameKey.Enter) && objWin is { ActiveInHierarchy: true })
        {
            // On the win content Enter goes on: to the next level, or after the last one to the Levels screen.
            (btPlayNext is { SceneObject.ActiveSelf: true } ? btPlayNext : btLevelsWin)?.Press();
        }
    }

    private bool IsCovered()
    {
        var canvas = GetComponent<Canvas>();
        return canvas is not null && Runtime.Ui.IsCoveredAbove(canvas);
    }

    public void SetLevel(int level)
    {
        if (txtLevel is not null)
        {
            txtLevel.Text = "Lvl " + (level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetQuantityMove(int quantity)
    {
        // The label's text is rebuilt only when the number changes.
        if (txtNumberMove is not null && quantity != shownMoves)
        {
            shownMoves = quantity;
            txtNumberMove.Text = quantity.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ActiveBtMoreMove(bool isActive)
    {
        btAddMove?.SceneObject.SetActive(isActive);
        // The bonus-move button takes the hint's place in the bar; H still asks for a hint meanwhile. Anywhere
        // above the bar the button would cover cells of the board.
        btHint?.SceneObject.SetActive(!isActive);
    }

    public void ShowTutPush() => PointHandAt(btPush);

    public void ShowTutRemove() => PointHandAt(btRemove);

    public void ShowTutPlay() => PointHandAt(btPlay);

    public void OffHand() => rectTransHand?.SceneObject.SetActive(false);

    private void PointHandAt(Button? button)
    {
        if (rectTransHand is null || button is null)
        {
            return;
        }
        var target = button.GetComponent<UiRect>();
        if (target is null)
        {
            return;
        }
        rectTransHand.SetParentKeepPlacement(target);
        rectTransHand.AnchoredPosition = new System.Numerics.Vector2(0, 80);
        rectTransHand.SceneObject.SetActive(true);
    }

    public void ShowEndGame(bool isWin)
    {
        objEndGame?.SetActive(true);
        objWin?.SetActive(isWin);
        objLose?.SetActive(!isWin);
        var audio = AudioManager.Instance;
        audio?.PlaySoundEffect(audio.popupOn);
    }

    /// <summary>
    /// Fills the win content once it shows: Play next and a line about the level's best, or, after the
    /// last level, the finale with Levels and Home and no way further on.
    /// </summary>
    public void ShowWayOn(bool finale)
    {
        btPlayNext?.SceneObject.SetActive(!finale);
        icWinTick?.SceneObject.SetActive(!finale);
        icFinale?.SceneObject.SetActive(finale);
        if (txtWinTitle is not null)
        {
            txtWinTitle.Text = finale ? FinaleTitle : WinTitle;
        }
        if (txtWinNote is not null)
        {
            txtWinNote.Text = finale ? FinaleNote : BestNote();
        }
        if (!finale && controller?.StarsOfWin() is int stars)
        {
            ShowStars(stars, controller.usedHint);
        }
    }

    private string BestNote()
    {
        if (controller is null)
        {
            return "";
        }
        var best = DataGame.instance?.Progress?.Best(controller.levelPlaying);
        var moves = Math.Max(0, controller.movesSpent);
        var now = LevelSelect.MovesText(moves);
        if (best is null || best.Moves >= moves)
        {
            return now;
        }
        return now + " (best " + LevelSelect.MovesText(best.Moves) + ")";
    }

    /// <summary>Shows a one-line caption over the board, or hides it for null.</summary>
    public void ShowCaption(string? text)
    {
        if (txtCaption is not null && text is not null && !ReferenceEquals(txtCaption.Text, text))
        {
            txtCaption.Text = text;
        }
        var show = text is not null;
        if (objCaption is not null && objCaption.ActiveSelf != show)
        {
            objCaption.SetActive(show);
        }
    }

    public void ShowLoadError(string message)
    {
        if (txtLoadError is not null)
        {
            txtLoadError.Text = message;
            txtLoadError.SceneObject.SetActive(true);
            txtLoadError.Transform.Parent?.SceneObject.SetActive(true);
        }
        if (btPlay is not null)
        {
            btPlay.Interactable = false;
        }
    }

    public void SetPush()
    {
        if (controller is null || controller.stateCurrent is GamePlayController.StateGame.TRAIN_MOVE or GamePlayController.StateGame.END_GAME)
        {
            return;
        }
        controller.HideHint();
        ShowMode(!isPush);
        controller.SetStateGame(isPush ? GamePlayController.StateGame.PUSH_RAIL : GamePlayController.StateGame.REMOVE_RAIL);
        AudioManager.Instance?.PlaySoundClick();
    }

    /// <summary>Lights the lay or the remove button, as the mode is.</summary>
    public void ShowMode(bool push)
    {
        isPush = push;
        icLightPush?.SceneObject.SetActive(isPush);
        icFadeRemove?.SceneObject.SetActive(isPush);
        icFadePush?.SceneObject.SetActive(!isPush);
        icLightRemove?.SceneObject.SetActive(!isPush);
    }

    public void ClickBtPlay()
    {
        controller?.StartMoveTrain();
        if (btPlay is not null)
        {
            btPlay.Interactable = false;
        }
        AudioManager.Instance?.PlaySoundClick();
    }

    public void ClickBtHome()
    {
        LoadSceneLobby();
        AudioManager.Instance?.PlaySoundClick();
    }

    public void ClickBtReset()
    {
        ReloadSceneGamePlay();
        AudioManager.Instance?.PlaySoundClick();
    }

    public void ClickBtAddMove() => MediationAds.Instance.ShowRewardedVideoAd(PlacementAddMove, OnRewardedResult);

    private void OnRewardedResult(ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            controller?.SetQuantityMove(moveBonusAds);
            ActiveBtMoreMove(false);
            AnalyticsHelper.LogEvent("Show Rv More Move Success");
        }
        else
        {
            AnalyticsHelper.LogEvent("Show Rv More Move fail");
        }
    }

    public void ClickBtNextWin()
    {
        AudioManager.Instance?.PlaySoundClick();
        LoadSceneLobby();
    }

    public void ClickBtHomeLose()
    {
        AudioManager.Instance?.PlaySoundClick();
        LoadSceneLobby();
    }

    public void ClickBtResetLose()
    {
        AudioManager.Instance?.PlaySoundClick();
        ReloadSceneGamePlay();
    }

    /// <summary>Opens the level after the one just won, without the lobby in between.</summary>
    public void ClickBtPlayNext()
    {
        AudioManager.Instance?.PlaySoundClick();
        var data = DataGame.instance;
        if (controller is null || data is null || controller.levelPlaying >= GameConfig.levelMax)
        {
            return;
        }
        data.ChooseLevel(controller.levelPlaying + 1);
        ReloadSceneGamePlay();
    }

    public void ClickBtLevels()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(LevelSelect.SceneName);
    }

    public void LoadSceneLobby() => MoxelManager.instaince?.LoadScene(GameConfig.SCENE_LOBBY);

    public void ReloadSceneGamePlay() => MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
}
