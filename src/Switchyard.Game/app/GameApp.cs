using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;

namespace Switchyard.Game.App;

/// <summary>How the game starts: where it keeps its save, where its levels are, what it opens.</summary>
public sealed class GameOptions
{
    /// <summary>The folder of save.json and the reports; null picks the user's data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>The folder that holds Prefabs/Maps; null uses the levels shipped with the game.</summary>
    public string? ContentDir { get; set; }

    /// <summary>Play this level index instead of the saved progress (the root's test switch).</summary>
    public int? Level { get; set; }

    /// <summary>Open this scene after the root instead of the lobby.</summary>
    public string? StartScene { get; set; }

    public IAudioBackend? AudioBackend { get; set; }

    public ScreenSize ScreenSize { get; set; } = new(540, 960);

    /// <summary>Where problems are told (a corrupt save, a folder that cannot be written).</summary>
    public Action<string>? Report { get; set; }

    /// <summary>Adds lasting services of a test's own to the root scene.</summary>
    public Action<Runtime, string>? AddServices { get; set; }

    /// <summary>Registers scenes of the host's own (such as a gallery of the models) before the game opens its first.</summary>
    public Action<Runtime>? RegisterScenes { get; set; }

    /// <summary>The window's clipboard, for share codes.</summary>
    public Editor.IClipboard? Clipboard { get; set; }

    /// <summary>A level to play from its share code, already read (the host refuses a bad code before the game starts).</summary>
    public DataMap? SharedLevel { get; set; }

    /// <summary>The ad network's settings; null leaves the root without an ad controller, so every rewarded video is granted at once.</summary>
    public Services.AdSettings? Ads { get; set; }
}

/// <summary>A running game: the engine, and what the host needs to drive it.</summary>
public sealed class GameSession
{
    internal GameSession(Runtime runtime, string dataDir, LevelLibrary levels)
    {
        Runtime = runtime;
        DataDir = dataDir;
        Levels = levels;
        runtime.SetSingle(this);
    }

    /// <summary>The game made on an engine, or null for an engine no game was made on.</summary>
    public static GameSession? Of(Runtime? runtime) => runtime?.Single<GameSession>();

    /// <summary>The current engine's game, or null.</summary>
    public static GameSession? Current => Runtime.CurrentSingle<GameSession>();

    public Runtime Runtime { get; }

    public string DataDir { get; }

    public LevelLibrary Levels { get; }

    /// <summary>The play screen's controller while the play scene is open.</summary>
    public GamePlayController? Controller => Runtime.Single<GamePlayController>();

    /// <summary>The editor screen while the editor is open.</summary>
    public Editor.LevelEditor? Editor { get; internal set; }

    /// <summary>What lasts across scenes for the player's own levels: the draft, the custom level to play, their bests.</summary>
    public Editor.EditorSession? EditorSession { get; internal set; }

    /// <summary>Why the open level could not be loaded, or null.</summary>
    public string? LoadError => Controller?.loadError;

    /// <summary>The top centre of a cell of the open board, in world coordinates, or null.</summary>
    public Vector3? CellWorldPoint(int index)
    {
        var map = Controller?.map ?? Editor?.map;
        var cell = map?.GetCell(index);
        if (cell is null || !cell.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        var p = cell.Transform.Position;
        return new Vector3(p.X, GameConfig.posYRail, p.Z);
    }

    /// <summary>Saves what is pending (waiting a moment at most for another copy's lock) and drains the reports.</summary>
    public void Shutdown()
    {
        Runtime.Store.Close();
        Services.AdsSetup.Shutdown(Runtime);
    }
}

/// <summary>Builds a game: the store, the engine, the scenes and the level library, and opens the root scene.</summary>
public static class GameApp
{
    public const string SaveFileName = "save.json";

    public static GameSession Create(GameOptions options)
    {
        var dataDir = ResolveDataDir(options.DataDir);
        try
        {
            // The folder is there from the start, for the store's writer and the reports alike.
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store says what is wrong with the folder when it first writes.
        }
        var store = KeyValueStore.Open(Path.Combine(dataDir, SaveFileName), options.Report);
        var resources = new ResourceRegistry();
        var levels = new LevelLibrary(options.ContentDir ?? LevelLibrary.DefaultContentDir, () => Templates.Cell);
        levels.Register(resources);
        GameSession? session = null;
        resources.Register(Editor.EditorSession.ResourcePath, _ => session?.EditorSession?.PlayTemplate(levels));
        var rt = new Runtime(new RuntimeOptions
        {
            AudioBackend = options.AudioBackend,
            Store = store,
            Resources = resources,
            ScreenSize = options.ScreenSize,
        });
        // Made before any scene, so that what the root scene makes for the whole run is the session's own.
        session = new GameSession(rt, dataDir, levels);
        DisplaySettings.Load(rt);
        AccessSettings.Load(rt, options.Report);
        if (ControlBindings.For(rt).LoadProblem is { } controls)
        {
            options.Report?.Invoke("switchyard: " + controls);
        }
        SceneBuilders.Register(rt, options, r =>
        {
            var editor = Editor.EditorSession.Create(r, Editor.CustomLevels.FolderFor(dataDir, options.ContentDir));
            editor.Clipboard = options.Clipboard;
            if (options.SharedLevel is { } shared)
            {
                editor.Play(shared, Editor.CustomOrigin.Code, "shared level");
            }
            if (options.Ads is not null)
            {
                Services.AdsSetup.CreateController(r, options.Ads, dataDir, options.Report);
            }
            options.AddServices?.Invoke(r, dataDir);
        });
        options.RegisterScenes?.Invoke(rt);
        if (options.StartScene is { } start && !rt.Scenes.Has(start))
        {
            throw new ArgumentException($"no scene named '{start}'", nameof(options));
        }
        rt.Scenes.LoadSceneNow(GameConfig.SCENE_ROOT);
        // The root's start asks for the first scene; opening it here lets the first frame draw it.
        rt.StartNow();
        return session;
    }

    /// <summary>The data folder: the option, else SWITCHYARD_DATA_DIR, else $XDG_DATA_HOME/switchyard, else ~/.local/share/switchyard.</summary>
    public static string ResolveDataDir(string? option)
    {
        if (!string.IsNullOrEmpty(option))
        {
            return Path.GetFullPath(option);
        }
        var env = Environment.GetEnvironmentVariable("SWITCHYARD_DATA_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return Path.GetFullPath(env);
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(local, "switchyard");
    }
}
