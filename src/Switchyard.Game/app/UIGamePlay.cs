using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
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
    /// <summary>Whether presses lay (else they take up): the level's mode, read from the level in play once there is one.</summary>
    public bool isPush
    {
        get => controller?.Model is { } level ? level.Mode == BoardMode.Lay : shownPush;
        set => shownPush = value;
    }

    private bool shownPush = true;

    /// <summary>Shows why a level could not be loaded, in place of the board.</summary>
    public Label? txtLoadError;

    /// <summary>Undo and redo of the last edit (also Ctrl+Z, and Ctrl+Y or Ctrl+Shift+Z).</summary>
    public Button? btUndo;
    public Button? btRedo;

    /// <summary>Shows and hides each train's route on the board while editing (also V).</summary>
    public Button? btRoute;

    /// <summary>Steps the run speed through 1x, 2x and 4x (also F); its caption shows the speed.</summary>
    public Button? btFastForward;
    public Label? txtRunSpeed;

    /// <summary>On the lose content: back to editing with the board as it was at Play (also E).</summary>
    public Button? btEditLose;

    /// <summary>Folds the lose card down to its title bar, and opens it again, to look at the board.</summary>
    public Button? btFoldLose;

    /// <summary>The lose card, its lines that name each failed train, and the part that folds away.</summary>
    public UiRect? rectLoseCard;
    public List<Label> txtLoseCauses = new();
    public SceneObject? objLoseBody;

    /// <summary>The lose card is folded down to its title bar.</summary>
    public bool IsLoseFolded { get; private set; }

    private bool loseCardOnTop;
    private string shownSpeed = "";
    /// <summary>On the win content: opens the next level directly (Enter does the same).</summary>
    public Button? btPlayNext;

    /// <summary>On the win content: opens the Levels screen.</summary>
    public Button? btLevelsWin;

    /// <summary>The win content's title, its line under it, and its two marks: a tick, or the finale's star.</summary>
    public Label? txtWinTitle;
    public Label? txtWinNote;
    public Image? icWinTick;
    public Image? icFinale;

    /// <summary>The win content's lines under the moves: what each star needs, the hints, and the finale's tally.</summary>
    public Label? txtWinStars;
    public Label? txtWinHint;
    public Label? txtWinTally;

    /// <summary>On the finale: opens the level editor, and the second line of levels.</summary>
    public Button? btEditorWin;
    public Button? btLineWin;

    /// <summary>On the finale: the row that opens the day's puzzle and the endless runs, and its two buttons.</summary>
    public SceneObject? objFinaleSeries;
    public Button? btDailyWin;
    public Button? btEndlessWin;

    /// <summary>The win panel's height, and the taller one of the finale that makes room for its row of the day's puzzle and the endless runs.</summary>
    public const float WinHeight = 530f;
    public const float FinaleHeight = 614f;

    /// <summary>Where that row sits, up from the panel's bottom: over the editor's and the second line's row.</summary>
    public const float FinaleSeriesY = 234f;

    /// <summary>The level's par beside the moves, once it is known.</summary>
    public Label? txtPar;

    /// <summary>The way-on button's captions: the next level, or after the last level the finale.</summary>
    public const string PlayNextCaption = "Play next";
    public const string GoOnCaption = "Go on";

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
    public const string FinaleNote = "Every train is home";
    public const string FinaleWayOn = "Replay for more stars, go on to Line 2, or make a level";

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
        btUndo?.AddListener(ClickBtUndo);
        btRedo?.AddListener(ClickBtRedo);
        btRoute?.AddListener(ClickBtRoute);
        btFastForward?.AddListener(ClickBtFastForward);
        btEditLose?.AddListener(ClickBtEditLose);
        btFoldLose?.AddListener(ClickBtFoldLose);
        RefreshControls();
        btPlayNext?.AddListener(ClickBtPlayNext);
        btLevelsWin?.AddListener(ClickBtLevels);
        btHint?.AddListener(ClickBtHint);
        btEditorWin?.AddListener(ClickBtEditorWin);
        btLineWin?.AddListener(ClickBtLineWin);
    }

    public void ClickBtHint() => controller?.ClickBtHint();

    private string? hintNote;
    private string? routeNote;

    /// <summary>Shows a line above the bottom bar about the hint (what to do, or why there is none); null hides it.</summary>
    public void ShowHintNote(string? text)
    {
        hintNote = text;
        ShowNoteLine();
    }

    /// <summary>The route preview's line (who meets, who stops short, or that all is well); a hint's line goes first. Null hides it.</summary>
    public void ShowRouteNote(string? text)
    {
        routeNote = text;
        ShowNoteLine();
    }

    /// <summary>The line above the bottom bar shows now: the hint's, the route preview's, or none.</summary>
    public string? NoteLine => hintNote ?? routeNote;

    private void ShowNoteLine()
    {
        var text = hintNote ?? routeNote;
        if (txtHintNote is not null && text is not null && txtHintNote.Text != text)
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
        Runtime.WakeNextFrame();
        var k = flashLeft / FlashSeconds;
        imgMovesCard.Color = new Color(
            cardColor.R + (FlashColor.R - cardColor.R) * k,
            cardColor.G + (FlashColor.G - cardColor.G) * k,
            cardColor.B + (FlashColor.B - cardColor.B) * k,
            cardColor.A);
    }

    protected override void Update(GameTime time)
    {
        RefreshControls();
        SlideLoseCard(time);
        FadeFlash(time);
        // Keys do exactly what their buttons do, through the buttons, so a disabled button ignores its key too;
        // while a card covers the HUD (the rewarded video), the keys only move the focus over the card.
        if (!Runtime.HasKeyInput)
        {
            return;
        }
        keys ??= new PlayScreenKeys(this);
        keys.Update(Runtime, IsCovered());
    }

    private PlayScreenKeys? keys;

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
        // The win darkens the board behind its card; a loss leaves the board clear, for its marks.
        if (objEndGame?.GetComponent<Image>() is { } veil)
        {
            veil.Color = isWin ? WinVeil : Color.Black.WithAlpha(0f);
        }
        if (!isWin && loseOpenFor < 0)
        {
            // The card's buttons work at once; the card itself comes in a beat later, after the marks.
            loseOpenFor = 0;
            PlaceLoseCard();
        }
        var audio = AudioManager.Instance;
        audio?.PlaySoundEffect(audio.popupOn);
    }

    private static readonly Color WinVeil = Color.Black.WithAlpha(0.55f);

    /// <summary>The lose card's title, which names the cause.</summary>
    public Label? txtLoseTitle;

    /// <summary>
    /// Fills the lose card: the title that names the first train's cause, one line per cause, and shows it at
    /// the bottom or the top of the screen, wherever it leaves the board (and so every mark on it) in sight.
    /// Where neither edge has room for every line, it keeps the lines that fit, and says how many more there are.
    /// </summary>
    public void ShowLossExplained(IReadOnlyList<string> causes, IReadOnlyList<System.Numerics.Vector2> marks, string title, float boardTop, float boardBottom)
    {
        ArgumentNullException.ThrowIfNull(causes);
        ArgumentNullException.ThrowIfNull(marks);
        if (rectLoseCard is null)
        {
            return;
        }
        if (txtLoseTitle is not null)
        {
            txtLoseTitle.Text = title;
        }
        var scale = GetComponent<Canvas>()?.Scale ?? 1f;
        var screenHeight = Runtime.Screen.Height;
        var top = boardTop;
        var bottom = boardBottom;
        foreach (var m in marks)
        {
            // A mark reaches a little round its point: the ring is most of a cell across.
            top = MathF.Min(top, m.Y - MarkReach * scale);
            bottom = MathF.Max(bottom, m.Y + MarkReach * scale);
        }
        var freeBelow = (screenHeight - bottom) / scale + Scenes.HudLayout.LoseCardBelow;
        var freeAbove = top / scale - (TopBarHeight + 8);
        var wanted = Math.Min(causes.Count, txtLoseCauses.Count);
        // Once the card has come in it stays where it is, as later causes are added.
        if (loseOpenFor < LoseBeat)
        {
            // The bottom is where a player's hand already is; the top only when the lines fit there and not below.
            loseCardOnTop = Scenes.HudLayout.LoseCardHeight(wanted) > freeBelow && Scenes.HudLayout.LoseCardHeight(wanted) <= freeAbove;
            var least = Scenes.HudLayout.LoseCardHeight(0);
            if (least > freeBelow && least > freeAbove)
            {
                // The board leaves room at neither edge (a wide window): the card takes the edge where it hides no mark.
                var hidesBottom = false;
                foreach (var m in marks)
                {
                    hidesBottom |= m.Y + MarkReach * scale >= screenHeight - (least - Scenes.HudLayout.LoseCardBelow) * scale;
                }
                loseCardOnTop = hidesBottom;
            }
        }
        var free = loseCardOnTop ? freeAbove : freeBelow;
        var shown = wanted;
        while (shown > 0 && Scenes.HudLayout.LoseCardHeight(shown) > free)
        {
            shown--;
        }
        for (var i = 0; i < txtLoseCauses.Count; i++)
        {
            var line = i < shown ? causes[i] : "";
            if (i == shown - 1 && causes.Count > shown)
            {
                line = causes[i] + " (and " + (causes.Count - shown).ToString(CultureInfo.InvariantCulture) + " more)";
            }
            txtLoseCauses[i].Text = line;
        }
        loseLines = shown;
        PlaceLoseCard();
    }

    /// <summary>Real seconds from the lose panel's opening to the card's coming in, and of its slide.</summary>
    public const float LoseBeat = 0.15f;
    public const float LoseSlide = 0.15f;

    private float loseOpenFor = -1;
    private int loseLines = 1;

    /// <summary>How far round its point a mark is kept clear of the card, in UI units.</summary>
    private const float MarkReach = 44f;

    /// <summary>The height of the top bar, under which a card on top sits.</summary>
    private const float TopBarHeight = 112f;

    /// <summary>The lose card has come in and rests in its place.</summary>
    public bool IsLoseCardShown => objLose is { ActiveInHierarchy: true } && loseOpenFor >= LoseBeat + LoseSlide;

    /// <summary>The lose card sits at the top of the screen (else at the bottom).</summary>
    public bool IsLoseCardOnTop => loseCardOnTop;

    private void SlideLoseCard(in GameTime time)
    {
        if (loseOpenFor < 0 || loseOpenFor >= LoseBeat + LoseSlide || objLose is not { ActiveInHierarchy: true })
        {
            return;
        }
        // Real time: the beat is for the player's eyes, and fast-forward does not shorten it.
        loseOpenFor += time.UnscaledDelta;
        PlaceLoseCard();
        // Beyond its edge until the beat is over, then sliding in frame by frame.
        Runtime.WakeIn(loseOpenFor < LoseBeat ? LoseBeat - loseOpenFor : 0);
    }

    private void PlaceLoseCard()
    {
        if (rectLoseCard is null)
        {
            return;
        }
        var h = IsLoseFolded ? Scenes.HudLayout.LoseCardFoldedHeight : Scenes.HudLayout.LoseCardHeight(loseLines);
        var edge = loseCardOnTop ? 1f : 0f;
        rectLoseCard.AnchorMin = new System.Numerics.Vector2(0.5f, edge);
        rectLoseCard.AnchorMax = new System.Numerics.Vector2(0.5f, edge);
        rectLoseCard.SizeDelta = new System.Numerics.Vector2(520, h);
        // On top the card sits under the top bar; at the bottom it covers the bottom bar, idle during a loss.
        var y = loseCardOnTop ? -(TopBarHeight + 8 + h / 2) : h / 2 - Scenes.HudLayout.LoseCardBelow;
        // Until the beat is over it waits beyond its edge of the screen, then slides in.
        var progress = Math.Clamp((loseOpenFor - LoseBeat) / LoseSlide, 0f, 1f);
        var outside = (1 - progress) * (1 - progress) * (h + 140);
        y += loseCardOnTop ? outside : -outside;
        rectLoseCard.AnchoredPosition = new System.Numerics.Vector2(0, y);
        objLoseBody?.SetActive(!IsLoseFolded);
        for (var i = 0; i < txtLoseCauses.Count; i++)
        {
            txtLoseCauses[i].SceneObject.SetActive(!IsLoseFolded && i < loseLines);
        }
        if (btFoldLose?.SceneObject.Transform.Children is { Count: > 0 } icon && icon[0].SceneObject.GetComponent<Image>() is { } img)
        {
            // Folded at the bottom the arrow points up to open it, and the other way round.
            img.Icon = IsLoseFolded == loseCardOnTop ? "fold" : "unfold";
        }
    }

    public void ClickBtFoldLose()
    {
        IsLoseFolded = !IsLoseFolded;
        PlaceLoseCard();
        AudioManager.Instance?.PlaySoundClick();
    }

    /// <summary>Hides the result panel and the lose card, for Edit track.</summary>
    public void HideEndGame()
    {
        objEndGame?.SetActive(false);
        objWin?.SetActive(false);
        objLose?.SetActive(false);
        IsLoseFolded = false;
        loseOpenFor = -1;
        if (btPlay is not null)
        {
            btPlay.Interactable = true;
        }
    }

    /// <summary>Whether the bonus-move button shows.</summary>
    public bool IsBtMoreMoveShown => btAddMove is { SceneObject.ActiveSelf: true };

    /// <summary>Where the row of undo, redo, route and speed buttons sits below the top of the screen, and below a tutorial caption.</summary>
    public const float ControlRowY = -150f;
    public const float ControlRowUnderCaptionY = -208f;

    private bool rowUnderCaption;

    /// <summary>The row steps down under a tutorial caption while it shows, so that neither hides the other.</summary>
    private void PlaceControlRow()
    {
        var under = objCaption is { ActiveSelf: true };
        if (under == rowUnderCaption)
        {
            return;
        }
        rowUnderCaption = under;
        foreach (var b in new[] { btUndo, btRedo, btRoute, btFastForward })
        {
            if (b?.GetComponent<UiRect>() is { } r)
            {
                r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, under ? ControlRowUnderCaptionY : ControlRowY);
            }
        }
    }

    /// <summary>Enables the new controls by what the level allows now and shows the run speed.</summary>
    private void RefreshControls()
    {
        PlaceControlRow();
        var c = controller;
        var panelUp = objEndGame is { ActiveSelf: true } || IsCovered();
        var editing = c is not null && !panelUp && c.stateCurrent is GamePlayController.StateGame.PUSH_RAIL or GamePlayController.StateGame.REMOVE_RAIL;
        if (btUndo is not null)
        {
            btUndo.Interactable = editing && c!.CanUndo;
        }
        if (btRedo is not null)
        {
            btRedo.Interactable = editing && c!.CanRedo;
        }
        if (btRoute is not null)
        {
            btRoute.Interactable = editing;
            // Lit while the routes show: ink on the light accent, white on the dark ink, as every button reads.
            var lit = c is { isRouteShown: true };
            if (btRoute.GetComponent<Image>() is { } img)
            {
                img.Color = lit ? Scenes.UiBuild.Accent : Scenes.UiBuild.Ink;
            }
            if (btRoute.Transform.Children is { Count: > 0 } children && children[0].SceneObject.GetComponent<Image>() is { } icon)
            {
                icon.Color = lit ? Scenes.UiBuild.Ink : Color.White;
            }
        }
        if (btFastForward is not null)
        {
            btFastForward.Interactable = c is not null && !panelUp && c.stateCurrent != GamePlayController.StateGame.NONE;
        }
        var caption = c?.runSpeed?.Caption ?? "1x";
        if (txtRunSpeed is not null && !ReferenceEquals(caption, shownSpeed))
        {
            shownSpeed = caption;
            txtRunSpeed.Text = caption;
        }
    }

    public void ClickBtUndo()
    {
        if (controller?.Undo() == true)
        {
            AudioManager.Instance?.PlaySoundClick();
        }
    }

    public void ClickBtRedo()
    {
        if (controller?.Redo() == true)
        {
            AudioManager.Instance?.PlaySoundClick();
        }
    }

    public void ClickBtRoute()
    {
        controller?.ToggleRoute();
        AudioManager.Instance?.PlaySoundClick();
    }

    public void ClickBtFastForward()
    {
        controller?.CycleRunSpeed();
        AudioManager.Instance?.PlaySoundClick();
    }

    public void ClickBtEditLose()
    {
        AudioManager.Instance?.PlaySoundClick();
        controller?.EditTrack();
    }

    /// <summary>A button that takes the place of the win card's Levels or Home beside the other (the daily puzzle's Copy code).</summary>
    public Button? btWinRowShared;

    /// <summary>The result the win content shows now, or null before a win.</summary>
    public WinResult? ShownResult { get; private set; }

    /// <summary>The finale shows in the win content (after the last level's own result).</summary>
    public bool IsFinaleShown { get; private set; }

    /// <summary>
    /// Fills the win content from a result view: the stars, the moves against par and what each star needs,
    /// the hints, and the way on; a view handed again (the par came in) updates it in place.
    /// </summary>
    public void ShowWinResult(WinResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        ShownResult = result;
        if (IsFinaleShown)
        {
            return;
        }
        btPlayNext?.SceneObject.SetActive(true);
        btEditorWin?.SceneObject.SetActive(false);
        btLineWin?.SceneObject.SetActive(false);
        objFinaleSeries?.SetActive(false);
        icFinale?.SceneObject.SetActive(false);
        SetText(txtWinTitle, WinTitle);
        SetText(txtWinNote, result.MovesLine);
        SetText(txtWinStars, result.StarsLine);
        SetText(txtWinHint, result.HintLine);
        SetText(txtWinTally, "");
        if (btPlayNext?.SceneObject.GetComponentInChildren<Label>() is { } wayOn)
        {
            wayOn.Text = result.WayOnCaption ?? (result.Last ? GoOnCaption : PlayNextCaption);
        }
        if (result.WayOnScene is { } to)
        {
            // The way on already leads home (a share code) or to the Levels screen (a file): no second button for it.
            var home = to != GameConfig.SCENE_LOBBY;
            var levels = to != LevelSelect.SceneName;
            btNextWin?.SceneObject.SetActive(home);
            btLevelsWin?.SceneObject.SetActive(levels);
            // The one left stands centred under the way on, unless another button shares the row with it.
            if (home != levels && btWinRowShared is not { SceneObject.ActiveSelf: true } && (home ? btNextWin : btLevelsWin)?.GetComponent<UiRect>() is { } alone)
            {
                alone.AnchoredPosition = alone.AnchoredPosition with { X = 0 };
            }
        }
        if (result.Stars is int stars)
        {
            ShowStars(stars, result.UsedHint);
        }
        else
        {
            // The par is still being worked out: the stars wait, unlit, and light once it comes.
            ShowStars(0, result.UsedHint);
        }
    }

    /// <summary>After the last level's own result: the finale, with the star tally and the ways on.</summary>
    public void ShowFinale()
    {
        IsFinaleShown = true;
        btPlayNext?.SceneObject.SetActive(false);
        btEditorWin?.SceneObject.SetActive(true);
        btLineWin?.SceneObject.SetActive(true);
        objFinaleSeries?.SetActive(true);
        if (objWin?.GetComponent<UiRect>() is { } panel)
        {
            panel.SizeDelta = panel.SizeDelta with { Y = FinaleHeight };
        }
        icWinTick?.SceneObject.SetActive(false);
        foreach (var star in icStars)
        {
            star?.SceneObject.SetActive(false);
        }
        icHintUsed?.SceneObject.SetActive(false);
        icFinale?.SceneObject.SetActive(true);
        SetText(txtWinTitle, FinaleTitle);
        SetText(txtWinNote, FinaleNote);
        SetText(txtWinStars, "");
        SetText(txtWinHint, FinaleWayOn);
        SetText(txtWinTally, ShownResult is { } r ? TallyText(r.TallyStars) : "");
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }

    /// <summary>"41 / 66 ★": the stars earned over every shipped level, out of three a level.</summary>
    public static string TallyText(int stars) =>
        stars.ToString(CultureInfo.InvariantCulture) + " / " + (LevelProgress.LevelCount * 3).ToString(CultureInfo.InvariantCulture) + " \u2605";

    /// <summary>The par beside the moves in the top bar: "par 6", "par …" while it is worked out, nothing without one.</summary>
    public void ShowPar(int? par, bool pending)
    {
        if (txtPar is null)
        {
            return;
        }
        var text = par is int p ? "par " + p.ToString(CultureInfo.InvariantCulture) : pending ? "par \u2026" : "";
        SetText(txtPar, text);
        txtPar.SceneObject.SetActive(text.Length > 0);
    }

    public void ClickBtLineWin()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(Series.LineSelect.SceneName);
    }

    public void ClickBtEditorWin()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(Editor.LevelEditor.SceneName);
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
        var push = !isPush;
        ShowMode(push);
        controller.SetStateGame(push ? GamePlayController.StateGame.PUSH_RAIL : GamePlayController.StateGame.REMOVE_RAIL);
        AudioManager.Instance?.PlaySoundClick();
    }

    /// <summary>Lights the lay or the remove button, as the mode is.</summary>
    public void ShowMode(bool push)
    {
        isPush = push;
        icLightPush?.SceneObject.SetActive(push);
        icFadeRemove?.SceneObject.SetActive(push);
        icFadePush?.SceneObject.SetActive(!push);
        icLightRemove?.SceneObject.SetActive(!push);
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
            controller?.AddBonusToHistory(moveBonusAds);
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
        if (ShownResult is { Last: true } && !IsFinaleShown)
        {
            AudioManager.Instance?.PlaySoundClick();
            ShowFinale();
            return;
        }
        if (controller is { IsCustom: true })
        {
            controller.BackFromCustom();
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        if (controller?.ChooseNextLevel() == true)
        {
            ReloadSceneGamePlay();
        }
    }

    public void ClickBtLevels()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(LevelSelect.SceneName);
    }

    public void LoadSceneLobby() => MoxelManager.instaince?.LoadScene(GameConfig.SCENE_LOBBY);

    public void ReloadSceneGamePlay() => MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
}
