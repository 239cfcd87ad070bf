using System.Text.Json;
using System.Text.Json.Serialization;
using Switchyard.Engine;
using Switchyard.Game.Board;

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
    public static DataGame? instance;

    /// <summary>When set, the play screen loads <see cref="levelTest"/> instead of the progress index.</summary>
    public bool isTest;
    public int levelTest;
    public UserData userData = new();
    public string keySave = "keySave";
    public bool isInit;

    /// <summary>Where a stored record that could not be read was kept, if one was.</summary>
    public string? QuarantinedRecord { get; private set; }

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
    }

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
        }
        catch (JsonException e)
        {
            // The bad text is kept aside under its own key, never silently overwritten, and the player starts afresh.
            var aside = keySave + ".corrupt";
            Runtime.Store.SetString(aside, text);
            Runtime.Store.Flush();
            QuarantinedRecord = aside;
            Console.Error.WriteLine($"switchyard: the saved progress under \"{keySave}\" is not readable ({e.Message}); it was kept under \"{aside}\" and the game starts from the first level.");
            userData = new UserData();
        }
    }

    public void SaveData()
    {
        var text = JsonSerializer.Serialize(userData, ProgressJson.Default.UserData);
        Runtime.Store.SetString(keySave, text);
        Runtime.Store.Flush();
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
}

/// <summary>The root manager: it survives every scene change, has the progress loaded and opens the lobby.</summary>
public sealed class MoxelManager : Component
{
    public static MoxelManager? instaince;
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
