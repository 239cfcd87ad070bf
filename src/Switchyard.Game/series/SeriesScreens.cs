using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Series;

/// <summary>
/// The second line's screen: a page of tiles over its 60 levels, each won one with its stars against the
/// proven par, the next one open, later ones locked; the arrow buttons (or Page Up and Page Down) turn the pages.
/// </summary>
public sealed class LineSelect : Component
{
    public const string SceneName = "3Line";

    public Button? btBack;
    public Button? btPrev;
    public Button? btNext;
    public Label? txtProgress;
    public Label? txtPage;

    /// <summary>Shown while the line is locked: what opens it.</summary>
    public Label? txtLocked;
    public List<LineTile> listTile = new();
    private int page;

    public int Page => page;

    public int PageCount => listTile.Count == 0 ? 1 : (SecondLine.Count + listTile.Count - 1) / listTile.Count;

    protected override void Start()
    {
        btBack?.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            MoxelManager.instaince?.LoadScene(LevelSelect.SceneName);
        });
        btPrev?.AddListener(() => ShowPage(page - 1));
        btNext?.AddListener(() => ShowPage(page + 1));
        for (var i = 0; i < listTile.Count; i++)
        {
            var row = i;
            listTile[i].button?.AddListener(() => Play(page * listTile.Count + row));
        }
        var s = SeriesSession.instance;
        if (txtProgress is not null)
        {
            txtProgress.Text = (s?.LineWon ?? 0).ToString(CultureInfo.InvariantCulture) + " / " + SecondLine.Count.ToString(CultureInfo.InvariantCulture);
        }
        txtLocked?.SceneObject.SetActive(s?.LineUnlocked != true);
        ShowPage(listTile.Count == 0 ? 0 : (s?.LineNext ?? 0) / listTile.Count);
    }

    public void ShowPage(int newPage)
    {
        page = Math.Clamp(newPage, 0, PageCount - 1);
        var s = SeriesSession.instance;
        for (var i = 0; i < listTile.Count; i++)
        {
            var k = page * listTile.Count + i;
            var tile = listTile[i];
            tile.SceneObject.SetActive(k < SecondLine.Count);
            if (k >= SecondLine.Count || s is null)
            {
                continue;
            }
            var level = s.Line[k];
            tile.Show(k, level, s.LineBest(k), s.LineOpen(k) && level.Record is not null);
        }
        if (txtPage is not null)
        {
            txtPage.Text = "page " + (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        }
        if (btPrev is not null)
        {
            btPrev.Interactable = page > 0;
        }
        if (btNext is not null)
        {
            btNext.Interactable = page < PageCount - 1;
        }
    }

    protected override void Update(GameTime time)
    {
        handle ??= Handle;
        KeyDispatch.Run(Runtime, KeyMaps.Line, handle);
    }

    private Func<Command, bool, bool>? handle;

    private bool Handle(Command command, bool byPad)
    {
        // The arrows move the focus, as on every screen; Page Up and Page Down turn the pages.
        if (PlayScreenKeys.WalkFocus(Runtime.Ui.Focus, command) is { } walked)
        {
            return walked;
        }
        switch (command)
        {
            case Command.PagePrevious:
                btPrev?.Press();
                return true;
            case Command.PageNext:
                btNext?.Press();
                return true;
            case Command.Back:
                btBack?.Press();
                return true;
            default:
                return false;
        }
    }

    public void Play(int number)
    {
        if (SeriesSession.instance?.PlayLine(number) != true)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }
}

/// <summary>One tile of the second line: the level's number, its par, and the stars of its best; a lock before it opens.</summary>
public sealed class LineTile : Component
{
    public Button? button;
    public Image? background;
    public Label? txtNumber;
    public Label? txtPar;
    public Image? icLock;
    public Image[] icStars = new Image[3];
    public Color colorLocked;
    public Color colorNext;
    public Color colorWon;

    public void Show(int number, LineLevel level, BestResult? best, bool open)
    {
        if (txtNumber is not null)
        {
            txtNumber.Text = (number + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (txtPar is not null)
        {
            txtPar.Text = level.Record is null ? "broken" : open ? "par " + level.Par.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (background is not null)
        {
            background.Color = !open ? colorLocked : best is null ? colorNext : colorWon;
        }
        icLock?.SceneObject.SetActive(!open && level.Record is not null);
        // A result won on a level an earlier edition had here keeps the stars it earned there.
        var stars = best is null ? 0 : best.Stars ?? SeriesSession.LineStars(best, level.Par);
        for (var i = 0; i < icStars.Length; i++)
        {
            icStars[i]?.SceneObject.SetActive(best is not null && i < Math.Max(1, stars));
        }
        if (button is not null)
        {
            button.Enabled = open;
        }
    }
}

/// <summary>
/// The endless screen: a band to choose, each with its best run; the run's count of levels won in a row; and,
/// while the next level is being made, a line that says so. A level is played only once its proof is done.
/// </summary>
public sealed class EndlessSelect : Component
{
    public const string SceneName = "3Endless";

    public Button? btBack;
    public List<Button> listBand = new();
    public List<Label> listBest = new();
    public Label? txtStatus;
    private bool waiting;

    protected override void Start()
    {
        btBack?.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            MoxelManager.instaince?.LoadScene(GameConfig.SCENE_LOBBY);
        });
        for (var i = 0; i < listBand.Count; i++)
        {
            var band = (LevelBand)i;
            listBand[i].AddListener(() => Choose(band));
        }
        var s = SeriesSession.instance;
        for (var i = 0; i < listBest.Count; i++)
        {
            var best = s?.EndlessBest((LevelBand)i) ?? 0;
            listBest[i].Text = best == 0 ? "" : "best " + best.ToString(CultureInfo.InvariantCulture) + " in a row";
        }
        if (s is { GoOnWithRun: true, Run: not null })
        {
            Await(s.Run);
        }
        if (s is not null)
        {
            s.GoOnWithRun = false;
        }
        ShowStatus();
    }

    /// <summary>True while the screen waits for the run's next level, still being made on its worker.</summary>
    public bool Awaiting => waiting && SeriesSession.instance?.Run is { Ready: false };

    /// <summary>Waits for the run's next level; a window at rest meanwhile wakes when it is made, to open it.</summary>
    private void Await(EndlessRun run)
    {
        waiting = true;
        Runtime.WakeWhenDone(run.Next);
    }

    private Func<Command, bool, bool>? handle;

    private bool Handle(Command command, bool byPad)
    {
        if (PlayScreenKeys.WalkFocus(Runtime.Ui.Focus, command) is { } walked)
        {
            return walked;
        }
        switch (command)
        {
            case Command.Back:
                btBack?.Press();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Starts a run of a band; its first level plays once it is made.</summary>
    public void Choose(LevelBand band)
    {
        AudioManager.Instance?.PlaySoundClick();
        if (SeriesSession.instance?.StartRun(band) is { } run)
        {
            Await(run);
        }
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (txtStatus is null)
        {
            return;
        }
        var run = SeriesSession.instance?.Run;
        txtStatus.Text = waiting
            ? "Working out a " + run!.Band.ToString().ToLowerInvariant() + " level..."
            : run is { Over: true } ? "Run over: " + run.Won.ToString(CultureInfo.InvariantCulture) + " won in a row. Choose a band"
            : run is { Won: > 0 } ? "last run: " + run.Won.ToString(CultureInfo.InvariantCulture) + " won in a row" : "Choose a band";
    }

    protected override void Update(GameTime time)
    {
        handle ??= Handle;
        KeyDispatch.Run(Runtime, KeyMaps.Endless, handle);
        if (waiting && SeriesSession.instance is { } s && s.Run is { Ready: true } && s.PlayEndless())
        {
            waiting = false;
            MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
        }
    }
}

/// <summary>The lobby's and the Levels screen's entries: the daily puzzle (played once today's level is made), the endless screen, the second line.</summary>
public sealed class SeriesEntries : Component
{
    public Button? btDaily;
    public Label? txtDaily;
    public Button? btEndless;
    public Button? btLine;
    public Label? txtLine;

    /// <summary>On a locked Line 2 tile: the line that says what opens it.</summary>
    public Label? txtLineLocked;
    public Color colorLineOpen;
    public Color colorLineLocked;
    private bool dailyWanted;
    private int framesShown;

    /// <summary>Frames after which today's level starts being made on a worker: the first frames pay nothing for the generator.</summary>
    public const int WarmAfterFrames = 2;

    protected override void Start()
    {
        btDaily?.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            dailyWanted = true;
            SeriesSession.instance?.AskDaily();
        });
        btEndless?.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            MoxelManager.instaince?.LoadScene(EndlessSelect.SceneName);
        });
        btLine?.AddListener(() =>
        {
            AudioManager.Instance?.PlaySoundClick();
            MoxelManager.instaince?.LoadScene(LineSelect.SceneName);
        });
        Refresh();
    }

    /// <summary>Shows the second line's count and today's state afresh (after a reset of the progress, say).</summary>
    public void Refresh()
    {
        if (txtLine is not null && SeriesSession.instance is { } s)
        {
            var open = s.LineUnlocked;
            txtLine.Text = open ? s.LineWon.ToString(CultureInfo.InvariantCulture) + " / " + SecondLine.Count.ToString(CultureInfo.InvariantCulture) : "";
            txtLineLocked?.SceneObject.SetActive(!open);
            if (btLine is not null)
            {
                btLine.Enabled = open;
                if (btLine.GetComponent<Image>() is { } tile)
                {
                    tile.Color = open ? colorLineOpen : colorLineLocked;
                }
            }
        }
        ShowDaily();
    }

    private void ShowDaily()
    {
        if (txtDaily is null || SeriesSession.instance is not { } s)
        {
            return;
        }
        var streak = s.Streak();
        var today = s.DailyBest(s.Today());
        txtDaily.Text = dailyWanted && !s.DailyLevel().IsCompleted ? "making..."
            : dailyWanted && s.DailyFailed ? "try again"
            : today is not null ? "won, streak " + streak.ToString(CultureInfo.InvariantCulture)
            : streak > 0 ? "streak " + streak.ToString(CultureInfo.InvariantCulture) : "today's";
    }

    protected override void Update(GameTime time)
    {
        if (framesShown <= WarmAfterFrames && ++framesShown > WarmAfterFrames)
        {
            // Made by the time the player reaches for it, as a rule.
            SeriesSession.instance?.DailyLevel();
        }
        if (!dailyWanted)
        {
            return;
        }
        if (SeriesSession.instance?.PlayDaily() == true)
        {
            dailyWanted = false;
            MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
            return;
        }
        ShowDaily();
    }
}
