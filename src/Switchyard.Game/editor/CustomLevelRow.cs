using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>
/// The Levels screen's row of the player's own levels: a page of tiles over the files of the custom folder,
/// each with the level's par (worked out in the background), its best and the stars the best earns against
/// that par once it is proven; a tile plays its level, and the arrow buttons (or Page Up and Page Down) turn
/// the pages. A file that fails to load shows as broken and takes no press; the editor's Open card says why.
/// </summary>
public sealed class CustomLevelRow : Component
{
    public List<Button> listTile = new();
    public List<Label> listName = new();
    public List<Label> listPar = new();
    public List<Label> listBest = new();

    /// <summary>The stars the best earns against the proven par, "★★"; empty before.</summary>
    public List<Label> listStars = new();

    /// <summary>"none yet: make one in the Editor", or the page shown when there is more than one.</summary>
    public Label? txtNote;

    /// <summary>The page before and after.</summary>
    public Button? btPrev;
    public Button? btNext;

    private IReadOnlyList<CustomLevelFile> files = Array.Empty<CustomLevelFile>();
    private int page;

    // A file's par is worked out once, when its page is first shown, and kept as text for later pages back.
    private Task<ParResult>?[] pars = Array.Empty<Task<ParResult>?>();
    private string?[] parTexts = Array.Empty<string?>();

    /// <summary>The page shown now, from 0.</summary>
    public int Page => page;

    /// <summary>The pages of tiles the files fill; one when there are none.</summary>
    public int PageCount => listTile.Count == 0 ? 1 : Math.Max(1, (files.Count + listTile.Count - 1) / listTile.Count);

    protected override void Start()
    {
        files = EditorSession.instance?.Files.List() ?? Array.Empty<CustomLevelFile>();
        pars = new Task<ParResult>?[files.Count];
        parTexts = new string?[files.Count];
        for (var i = 0; i < listTile.Count; i++)
        {
            var row = i;
            listTile[i].AddListener(() => Play(row));
        }
        btPrev?.AddListener(() => ShowPage(page - 1));
        btNext?.AddListener(() => ShowPage(page + 1));
        ShowPage(0);
    }

    /// <summary>Shows one page of tiles, clamped to the pages there are.</summary>
    public void ShowPage(int newPage)
    {
        newPage = Math.Clamp(newPage, 0, PageCount - 1);
        if (newPage != page)
        {
            AudioManager.Instance?.PlaySoundClick();
        }
        page = newPage;
        for (var i = 0; i < listTile.Count; i++)
        {
            var index = page * listTile.Count + i;
            var tile = listTile[i];
            tile.SceneObject.SetActive(index < files.Count);
            if (index >= files.Count)
            {
                continue;
            }
            var f = files[index];
            listName[i].Text = f.Name;
            tile.Interactable = f.Record is not null;
            if (f.Record is { } record)
            {
                if (parTexts[index] is null && pars[index] is null)
                {
                    pars[index] = Task.Run(() => EditorSolve.Par(record));
                    Runtime.WakeWhenDone(pars[index]!);
                }
                listPar[i].Text = parTexts[index] ?? "par ...";
                ShowBest(i, record);
            }
            else
            {
                listPar[i].Text = "broken";
                listBest[i].Text = "";
                ShowStars(i, 0);
            }
        }
        LevelEditor.ShowPager(btPrev, btNext, null, page, PageCount);
        btPrev?.SceneObject.SetActive(PageCount > 1);
        btNext?.SceneObject.SetActive(PageCount > 1);
        if (txtNote is not null)
        {
            txtNote.Text = files.Count == 0 ? "none yet: make one in the Editor" : LevelEditor.PageText(page, PageCount);
        }
    }

    protected override void Update(GameTime time)
    {
        for (var index = 0; index < pars.Length; index++)
        {
            if (pars[index] is { IsCompleted: true } task)
            {
                pars[index] = null;
                parTexts[index] = task.IsCompletedSuccessfully && task.Result.Status == SolveStatus.Solved
                    ? "par " + task.Result.Moves.ToString(CultureInfo.InvariantCulture)
                    : task.IsCompletedSuccessfully && task.Result.Status == SolveStatus.NoSolution ? "no win" : "par ?";
                // A best won while its par was still unknown earns its stars now that the par is proven.
                if (task.IsCompletedSuccessfully && task.Result is { Status: SolveStatus.Solved, Proven: true } proven && files[index].Record is { } record)
                {
                    EditorSession.instance?.KeepStars(record, proven.Moves);
                }
                var row = index - page * listTile.Count;
                if (row >= 0 && row < listTile.Count)
                {
                    listPar[row].Text = parTexts[index]!;
                    if (files[index].Record is { } shown)
                    {
                        ShowBest(row, shown);
                    }
                }
            }
        }
    }

    private void ShowBest(int row, DataMap record)
    {
        var best = EditorSession.instance?.Best(record);
        listBest[row].Text = best is not null ? "best " + best.Moves.ToString(CultureInfo.InvariantCulture) : "";
        ShowStars(row, best?.Stars ?? 0);
    }

    private void ShowStars(int row, int stars)
    {
        if (row < listStars.Count)
        {
            listStars[row].Text = LevelSelect.StarsText(stars);
            listStars[row].SceneObject.SetActive(stars > 0);
        }
    }

    /// <summary>Plays the level of a tile of the page shown.</summary>
    public void Play(int row)
    {
        var index = page * listTile.Count + row;
        if (row < 0 || row >= listTile.Count || index >= files.Count || files[index].Record is not { } record || EditorSession.instance is not { } session)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        session.Play(record, CustomOrigin.File, files[index].Name);
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }

    /// <summary>True while the par of a tile shown so far is still being worked out.</summary>
    public bool Solving => pars.Any(p => p is not null);
}
