using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>
/// The Levels screen's row of the player's own levels: a tile for each file of the custom folder, with the
/// level's par (worked out in the background) and best; a tile plays its level. A file that fails to load
/// shows as broken and takes no press; the editor's Open card says why.
/// </summary>
public sealed class CustomLevelRow : Component
{
    public List<Button> listTile = new();
    public List<Label> listName = new();
    public List<Label> listPar = new();
    public List<Label> listBest = new();

    /// <summary>"No levels yet: make one in the editor", or how many more there are than tiles.</summary>
    public Label? txtNote;

    private readonly List<CustomLevelFile> shown = new();
    private readonly List<Task<ParResult>?> pars = new();

    protected override void Start()
    {
        var files = EditorSession.instance?.Files.List() ?? Array.Empty<CustomLevelFile>();
        for (var i = 0; i < listTile.Count; i++)
        {
            var row = i;
            var tile = listTile[i];
            tile.SceneObject.SetActive(i < files.Count);
            if (i >= files.Count)
            {
                continue;
            }
            var f = files[i];
            shown.Add(f);
            tile.AddListener(() => Play(row));
            listName[i].Text = f.Name;
            tile.Interactable = f.Record is not null;
            if (f.Record is { } record)
            {
                listPar[i].Text = "par ...";
                pars.Add(Task.Run(() => EditorSolve.Par(record)));
                listBest[i].Text = EditorSession.instance?.Best(record) is { } best ? "best " + best.Moves.ToString(CultureInfo.InvariantCulture) : "";
            }
            else
            {
                listPar[i].Text = "broken";
                listBest[i].Text = "";
                pars.Add(null);
            }
        }
        if (txtNote is not null)
        {
            txtNote.Text = files.Count == 0 ? "none yet: make one in the Editor"
                : files.Count > listTile.Count ? "+" + (files.Count - listTile.Count).ToString(CultureInfo.InvariantCulture) + " more in the Editor's Open"
                : "";
        }
    }

    protected override void Update(GameTime time)
    {
        for (var i = 0; i < pars.Count; i++)
        {
            if (pars[i] is { IsCompleted: true } task)
            {
                pars[i] = null;
                listPar[i].Text = task.IsCompletedSuccessfully && task.Result.Status == SolveStatus.Solved
                    ? "par " + task.Result.Moves.ToString(CultureInfo.InvariantCulture)
                    : task.IsCompletedSuccessfully && task.Result.Status == SolveStatus.NoSolution ? "no win" : "par ?";
            }
        }
    }

    /// <summary>Plays the level of a tile.</summary>
    public void Play(int row)
    {
        if (row < 0 || row >= shown.Count || shown[row].Record is not { } record || EditorSession.instance is not { } session)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundClick();
        session.Play(record, CustomOrigin.File, shown[row].Name);
        MoxelManager.instaince?.LoadScene(GameConfig.SCENE_GAME_PLAY);
    }

    /// <summary>True while a tile's par is still being worked out.</summary>
    public bool Solving => pars.Any(p => p is not null);
}
