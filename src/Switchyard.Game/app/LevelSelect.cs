using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;

namespace Switchyard.Game.App;

/// <summary>
/// The Levels screen: a tile for each level. Won levels show their best, the level to play next is open,
/// later ones are locked; a tile that is not locked plays its level. Back (or Esc) returns to the lobby.
/// </summary>
public sealed class LevelSelect : Component
{
    /// <summary>The Levels screen's scene.</summary>
    public const string SceneName = "3Levels";

    /// <summary>The analytics event of a level chosen here, with the level index.</summary>
    public const string EventLevelSelect = "LevelSelect";

    public Button? btBack;
    public Label? txtProgress;

    /// <summary>The stars earned out of all, "41 / 66 ★".</summary>
    public Label? txtStars;
    public List<LevelTile> listTile = new();

    protected override void Start()
    {
        btBack?.AddListener(ClickBtBack);
        // A tile of the shipped levels plays that level, not the custom level played last.
        Editor.EditorSession.instance?.StopPlaying();
        var data = DataGame.instance;
        var next = Math.Clamp(data?.userData.levelCurrent ?? 0, 0, GameConfig.levelMax);
        for (var i = 0; i < listTile.Count; i++)
        {
            var level = i;
            var tile = listTile[i];
            var won = data?.IsWon(i) ?? false;
            var state = won ? LevelTile.State.Won : i == next ? LevelTile.State.Next : LevelTile.State.Locked;
            tile.Show(i, state, data?.Progress?.Best(i));
            tile.button?.AddListener(() => ClickLevel(level));
        }
        if (txtProgress is not null)
        {
            txtProgress.Text = ProgressText(data?.LevelsComplete() ?? 0);
        }
        if (txtStars is not null)
        {
            txtStars.Text = UIGamePlay.TallyText(data?.Progress?.StarTally() ?? 0);
        }
    }

    protected override void Update(GameTime time)
    {
        handle ??= Handle;
        KeyDispatch.Run(Runtime, KeyMaps.Levels, handle);
    }

    private Func<Command, bool, bool>? handle;

    private bool Handle(Command command, bool byPad)
    {
        // The arrows move the focus, as on every screen (the first one shows it); the pages turn with
        // Page Up and Page Down, the shoulders, or the row's arrow buttons pressed.
        if (PlayScreenKeys.WalkFocus(Runtime.Ui.Focus, command, NextTile()) is { } walked)
        {
            return walked;
        }
        var row = Runtime.FindObjectOfType<Editor.CustomLevelRow>();
        switch (command)
        {
            case Command.PagePrevious:
                row?.btPrev?.Press();
                return true;
            case Command.PageNext:
                row?.btNext?.Press();
                return true;
            case Command.Back:
                btBack?.Press();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The tile of the level to play next, where the focus starts.</summary>
    private Selectable? NextTile()
    {
        foreach (var t in listTile)
        {
            if (t.state == LevelTile.State.Next)
            {
                return t.button;
            }
        }
        return listTile.Count > 0 ? listTile[0].button : null;
    }

    /// <summary>Plays a level: it becomes the play screen's choice, and the choice is reported.</summary>
    public void ClickLevel(int level)
    {
        if (level < 0 || level >= listTile.Count || listTile[level].state == LevelTile.State.Locked)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        AnalyticsHelper.LogEvent(EventLevelSelect, level);
        DataGame.instance?.ChooseLevel(level);
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }

    public void ClickBtBack()
    {
        AudioManager.Instance?.PlaySoundClick();
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_LOBBY);
    }

    /// <summary>"9 / 22": levels won out of all.</summary>
    public static string ProgressText(int complete) =>
        complete.ToString(CultureInfo.InvariantCulture) + " / " + LevelProgress.LevelCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>"★★" for two stars; empty for none.</summary>
    public static string StarsText(int stars) => new('\u2605', Math.Clamp(stars, 0, 3));

    /// <summary>"1 move", "4 moves".</summary>
    public static string MovesText(int moves) =>
        moves.ToString(CultureInfo.InvariantCulture) + (moves == 1 ? " move" : " moves");
}

/// <summary>One tile of the Levels screen: the level's number and its best, or a lock.</summary>
public sealed class LevelTile : Component
{
    /// <summary>What a tile offers.</summary>
    public enum State
    {
        Locked,
        Next,
        Won,
    }

    public Button? button;
    public Image? background;
    public Label? txtNumber;
    public Label? txtBest;

    /// <summary>The stars the level's best earned, and the bulb where a hint past the nudge helped.</summary>
    public Label? txtStars;
    public Image? icHint;
    public Image? icLock;
    public Image? icWon;
    public State state;

    /// <summary>The tile colours of each state; the scene sets them.</summary>
    public Color colorLocked;
    public Color colorNext;
    public Color colorWon;

    public void Show(int level, State tileState, BestResult? best)
    {
        state = tileState;
        if (txtNumber is not null)
        {
            txtNumber.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (background is not null)
        {
            background.Color = tileState switch
            {
                State.Locked => colorLocked,
                State.Next => colorNext,
                _ => colorWon,
            };
        }
        icLock?.SceneObject.SetActive(tileState == State.Locked);
        // A level won before bests were kept shows a tick in place of a move count.
        icWon?.SceneObject.SetActive(tileState == State.Won && best is null);
        if (txtBest is not null)
        {
            txtBest.Text = tileState switch
            {
                State.Next => "next",
                State.Won when best is not null => LevelSelect.MovesText(best.Moves),
                _ => "",
            };
        }
        var stars = tileState == State.Won ? best?.Stars ?? 0 : 0;
        if (txtStars is not null)
        {
            txtStars.Text = LevelSelect.StarsText(stars);
            txtStars.SceneObject.SetActive(stars > 0);
        }
        icHint?.SceneObject.SetActive(tileState == State.Won && best is { UsedHint: true });
        if (button is not null)
        {
            // A locked tile is a plain picture: it takes no press and is drawn at full contrast.
            button.Enabled = tileState != State.Locked;
        }
    }
}
