using System.Globalization;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Editor;

/// <summary>Where a level played from outside the shipped ones came from.</summary>
public enum CustomOrigin
{
    /// <summary>The editor's Test: the win and Back go to the editor.</summary>
    Editor,

    /// <summary>A file of the custom folder, chosen on the Levels screen.</summary>
    File,

    /// <summary>A share code pasted or given on the command line.</summary>
    Code,

    /// <summary>A level of the second line, the daily puzzle or an endless run: its series keeps its results and leads on.</summary>
    Series,
}

/// <summary>
/// What lasts across scenes for the player's own levels: the draft being edited and its file, the custom
/// level the play screen is to play next, and the best result of each custom level (under its own store
/// key, keyed by the level's share code, so a changed level starts afresh).
/// </summary>
public sealed class EditorSession : Component
{
    /// <summary>The resource path the play screen loads a custom level from.</summary>
    public const string ResourcePath = "Prefabs/Custom/Level";

    /// <summary>The store key of the custom levels' best results.</summary>
    public const string KeyBestCustom = "keyBestCustom";

    /// <summary>The current game's editor session, or null; the game's session holds it.</summary>
    public static EditorSession? instance
    {
        get => GameSession.Current?.EditorSession;
        set
        {
            if (GameSession.Of(value?.Runtime ?? Runtime.Current) is { } game)
            {
                game.EditorSession = value;
            }
        }
    }

    private readonly Dictionary<string, BestResult> best = new(StringComparer.Ordinal);

    /// <summary>The level being made; kept while the editor's Test plays it.</summary>
    public LevelDraft Draft { get; set; } = LevelDraft.New();

    /// <summary>The file the draft was opened from or last saved to, or null.</summary>
    public string? DraftFile { get; set; }

    /// <summary>The custom level the play screen opens, or null for the shipped levels.</summary>
    public DataMap? PlayRecord { get; private set; }

    public CustomOrigin PlayOrigin { get; private set; }

    /// <summary>A name for the level being played: its file, or "shared level".</summary>
    public string PlayName { get; private set; } = "";

    /// <summary>What the solver said of <see cref="ParDraft"/> at <see cref="ParVersion"/>.</summary>
    public ParResult? Par { get; set; }

    public int ParVersion { get; set; } = -1;

    public LevelDraft? ParDraft { get; set; }

    /// <summary>The window's clipboard, or null where there is none.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The folder of custom levels.</summary>
    public CustomLevels Files { get; private set; } = new(CustomLevels.FolderName);

    /// <summary>Made once, in the root scene, lasting the whole run.</summary>
    public static EditorSession Create(Runtime rt, string customFolder)
    {
        var obj = new SceneObject(rt, "EditorSession");
        var session = obj.AddComponent<EditorSession>();
        session.Files = new CustomLevels(customFolder);
        session.LoadBest();
        instance = session;
        rt.DontDestroyOnLoad(obj);
        return session;
    }

    protected override void OnDestroy()
    {
        if (GameSession.Of(Runtime) is { } game && game.EditorSession == this)
        {
            game.EditorSession = null;
        }
    }

    /// <summary>Makes the play screen play a sound record instead of a shipped level.</summary>
    public void Play(DataMap record, CustomOrigin origin, string name)
    {
        PlayRecord = record;
        PlayOrigin = origin;
        PlayName = name;
    }

    /// <summary>Back to the shipped levels.</summary>
    public void StopPlaying() => PlayRecord = null;

    /// <summary>The template of the custom level to play, built as a level file's would be.</summary>
    public Template? PlayTemplate(LevelLibrary levels) =>
        PlayRecord is { } r ? levels.FromRecord(ResourcePath + " (" + PlayName + ")", CustomLevels.RecordText(r)) : null;

    /// <summary>The best result of a custom level, or null before it is won.</summary>
    public BestResult? Best(DataMap record) => best.GetValueOrDefault(ShareCode.Encode(record));

    /// <summary>Keeps a win of the level being played when it beats the best; true when it did.</summary>
    public bool RecordWin(BestResult result)
    {
        if (PlayRecord is null)
        {
            return false;
        }
        var key = ShareCode.Encode(PlayRecord);
        if (!result.IsBetterThan(best.GetValueOrDefault(key)))
        {
            return false;
        }
        best[key] = result;
        SaveBest();
        return true;
    }

    /// <summary>
    /// The stars a custom level's best earns against its proven par, kept with the best as a shipped level's
    /// are (the same rule: a hint past the nudge caps them at two); nothing before the level is won.
    /// </summary>
    public void KeepStars(DataMap record, int par)
    {
        var key = ShareCode.Encode(record);
        if (best.GetValueOrDefault(key) is not { } b)
        {
            return;
        }
        var stars = Switchyard.Game.Play.WinResult.Earned(b.Moves, Math.Max(0, par), b.UsedHint);
        if (b.Stars == stars)
        {
            return;
        }
        best[key] = b with { Stars = stars };
        SaveBest();
    }

    private void SaveBest()
    {
        Runtime.Store.SetString(KeyBestCustom, JsonSerializer.Serialize(best, BestResultsJson.Default.DictionaryStringBestResult));
        Runtime.Store.Save();
    }

    private void LoadBest()
    {
        var text = Runtime.Store.GetString(KeyBestCustom, "");
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            foreach (var (key, value) in JsonSerializer.Deserialize(text, BestResultsJson.Default.DictionaryStringBestResult) ?? new())
            {
                if (value is not null && value.Moves >= 0)
                {
                    // Stars out of range are forgotten, not shown: the next proven par gives them back.
                    best[key] = value.Stars is null or (>= 1 and <= 3) ? value : value with { Stars = null };
                }
            }
        }
        catch (JsonException e)
        {
            // Kept aside, never silently overwritten; the custom levels count as not yet won.
            var aside = KeyBestCustom + ".corrupt";
            Runtime.Store.SetString(aside, text);
            Runtime.Store.Save();
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "switchyard: {0}: the custom levels' best results under \"{1}\" are not readable ({2}); they were kept under \"{3}\".", Runtime.Store.FilePath ?? "the store", KeyBestCustom, App.StoredText.Fault(e, text), aside));
        }
    }
}
