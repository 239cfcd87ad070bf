using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Tests.Support;

/// <summary>The game driver as the tests start it: a temp data folder, the shipped levels, a silent audio backend they can read.</summary>
public sealed class GameHarness : GameDriver
{
    private GameHarness(GameSession session, NullAudioBackend audio)
        : base(session, ownsDataDir: true)
    {
        Audio = audio;
    }

    public NullAudioBackend Audio { get; }

    public Map Map => Controller.map!;

    /// <summary>Starts a game; by default straight on the play screen with the given level.</summary>
    public static GameHarness Start(int? level = null, string? startScene = GameConfig.SCENE_GAME_PLAY, string? dataDir = null,
        string? contentDir = null, Action<GameOptions>? configure = null)
    {
        var audio = new NullAudioBackend();
        var options = new GameOptions
        {
            DataDir = dataDir ?? NewDataDir("switchyard-tests-"),
            ContentDir = contentDir,
            Level = level,
            StartScene = startScene,
            AudioBackend = audio,
        };
        Directory.CreateDirectory(options.DataDir);
        configure?.Invoke(options);
        var h = new GameHarness(Create(options), audio);
        h.Started();
        return h;
    }

    /// <summary>The play screen of a shipped level, for a player whose next level it is.</summary>
    public static new GameHarness StartAsNext(int index, string? contentDir = null)
    {
        var dataDir = NewDataDir("switchyard-levels-");
        SaveProgress(dataDir, index);
        return Start(level: null, dataDir: dataDir, contentDir: contentDir);
    }

    public Cell Cell(int index) => Map.GetCell(index) ?? throw new ArgumentException($"No cell {index}.");
}
