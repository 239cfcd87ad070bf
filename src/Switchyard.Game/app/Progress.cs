using System.Text.Json;
using System.Text.Json.Serialization;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.App;

/// <summary>The saved progress: the index of the level to play next.</summary>
public sealed class UserData
{
    public int levelCurrent { get; set; }
    public bool isOffSound { get; set; }
    public bool isOffMute { get; set; }
}

/// <summary>Compact JSON of the progress record, keys in declaration order.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(UserData))]
public sealed partial class ProgressJson : JsonSerializerContext;

/// <summary>Keeps the player's progress in memory and writes it to the store whenever it changes.</summary>
public sealed class DataGame : Component
{
    /// <summary>The progress of the current game, or null.</summary>
    public static DataGame? instance
    {
        get => Runtime.CurrentSingle<DataGame>();
        set => Runtime.SetCurrentSingle(value);
    }

    /// <summary>When set, the play screen loads <see cref="levelTest"/> instead of the progress index.</summary>
    public bool isTest;
    public int levelTest;
    public UserData userData = new();
    public string keySave = "keySave";
    public bool isInit;

    /// <summary>Where a stored record that could not be read was kept, if one was.</summary>
    public string? QuarantinedRecord { get; private set; }

    /// <summary>The best results and the level chosen on the Levels screen; set by <see cref="Init"/>.</summary>
    public LevelProgress? Progress { get; private set; }

    /// <summary>The level index the play screen opens: a chosen level, else the test level, else the progress index.</summary>
    public int LevelToPlay => Progress?.LevelChosen ?? (isTest ? levelTest : userData.levelCurrent);

    protected override void Start() => Init();

    public void Init()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
        LoadData();
        Progress = new LevelProgress(Runtime.Store);
    }

    private bool savingWarmed;

    /// <summary>From the second frame on: the first frame is on screen by then, and the warming does not weigh on it.</summary>
    protected override void Update(GameTime time)
    {
        if (!savingWarmed && time.Frame >= 2)
        {
            savingWarmed = true;
            WarmUpSaving();
        }
    }

    /// <summary>
    /// The first save of a run builds the serializer's tables for the saved types (some 75 KB, and not the
    /// same amount every run); built on a worker once the first frame is shown, the first save in play (a
    /// win) costs what every later one does, and the start-up does not carry the compiling and the tables.
    /// </summary>
    private static void WarmUpSaving() => _ = Task.Run(static () =>
    {
        _ = JsonSerializer.Serialize(new UserData(), ProgressJson.Default.UserData);
        _ = JsonSerializer.Serialize(new Dictionary<string, BestResult>(), BestResultsJson.Default.DictionaryStringBestResult);
    });

    public void LoadData()
    {
        var text = Runtime.Store.GetString(keySave, "");
        if (string.IsNullOrEmpty(text))
        {
            userData = new UserData();
            return;
        }
        try
        {
            userData = JsonSerializer.Deserialize(text, ProgressJson.Default.UserData) ?? new UserData();
            if (userData.levelCurrent < 0)
            {
                // An index below the first level reads as the first level, in the lobby and in play alike.
                userData.levelCurrent = 0;
            }
        }
        catch (JsonException e)
        {
            // The bad text is kept aside under its own key, never silently overwritten, and the player starts afresh.
            var aside = keySave + ".corrupt";
            Runtime.Store.SetString(aside, text);
            Runtime.Store.Save();
            QuarantinedRecord = aside;
            Console.Error.WriteLine($"switchyard: {Runtime.Store.FilePath ?? "the store"}: the saved progress under \"{keySave}\" is not readable ({StoredText.Fault(e, text)}); it was kept under \"{aside}\" and the game starts from the first level.");
            userData = new UserData();
        }
    }

    public void SaveData()
    {
        var text = JsonSerializer.Serialize(userData, ProgressJson.Default.UserData);
        Runtime.Store.SetString(keySave, text);
        Runtime.Store.Save();
    }

    public void SetNextLevel()
    {
        userData.levelCurrent++;
        if (userData.levelCurrent > GameConfig.levelMax)
        {
            userData.levelCurrent = GameConfig.levelMax;
        }
        SaveData();
    }

    /// <summary>
    /// A win of a level chosen on the Levels screen: the progress index becomes the larger of itself and
    /// the level after the won one, so replaying an earlier level never lowers it.
    /// </summary>
    public void SetLevelWon(int level)
    {
        var next = Math.Min(level + 1, GameConfig.levelMax);
        userData.levelCurrent = Math.Max(userData.levelCurrent, next);
        SaveData();
    }

    /// <summary>Chooses the level the next opening of the play screen plays (the Levels screen, Play next).</summary>
    public void ChooseLevel(int level) => Progress?.Choose(level, isTest ? -1 : userData.levelCurrent);

    /// <summary>The number of levels won: every level before the progress index, and any other with a best result.</summary>
    public int LevelsComplete()
    {
        var n = 0;
        for (var i = 0; i <= GameConfig.levelMax; i++)
        {
            if (IsWon(i))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>True for a level won at least once (a level before the progress index was won on the way past it).</summary>
    public bool IsWon(int level) => level < userData.levelCurrent || Progress?.Best(level) is not null;

    /// <summary>
    /// Starts the player afresh: the progress record, the best results with their stars, and the results of the
    /// second line, the daily puzzle and endless runs leave the store; the settings (sound, screen, text, controls) stay.
    /// </summary>
    public void ResetProgress()
    {
        userData = new UserData();
        Runtime.Store.DeleteKey(keySave);
        Runtime.Store.Save();
        Progress?.Clear();
        Series.SeriesSession.instance?.ClearResults();
    }
}

/// <summary>The root manager: it survives every scene change, has the progress loaded and opens the lobby.</summary>
public sealed class MoxelManager : Component
{
    /// <summary>The root manager of the current game, or null.</summary>
    public static MoxelManager? instaince
    {
        get => Runtime.CurrentSingle<MoxelManager>();
        set => Runtime.SetCurrentSingle(value);
    }
    public DataGame? dataGame;
    public string nameSceneLobby = GameConfig.SCENE_LOBBY;

    /// <summary>The scene opened at start instead of the lobby, for level work and tests.</summary>
    public string? startSceneOverride;

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(SceneObject);
        instaince = this;
        dataGame?.Init();
        LoadScene(startSceneOverride ?? nameSceneLobby);
    }

    /// <summary>Closes the open scene and opens the named one, once the current handler returns.</summary>
    public void LoadScene(string sceneName) => Runtime.Scenes.LoadScene(sceneName);
}
