using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Play;

namespace Switchyard.Tests.Support;

/// <summary>A whole game, headless: a temp data folder, the shipped levels, scripted pointer input and simulated time.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    private bool held;
    private Vector2 pointer;

    private GameHarness(GameSession session, string dataDir, NullAudioBackend audio)
    {
        Session = session;
        DataDir = dataDir;
        Audio = audio;
    }

    public GameSession Session { get; }
    public string DataDir { get; }
    public NullAudioBackend Audio { get; }
    public Runtime Runtime => Session.Runtime;
    public GamePlayController Controller => Session.Controller ?? throw new InvalidOperationException("The play scene is not open.");
    public Map Map => Controller.map!;

    /// <summary>Starts a game; by default straight on the play screen with the given level.</summary>
    public static GameHarness Start(int? level = null, string? startScene = GameConfig.SCENE_GAME_PLAY, string? dataDir = null,
        string? contentDir = null, Action<GameOptions>? configure = null)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "switchyard-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var audio = new NullAudioBackend();
        var options = new GameOptions
        {
            DataDir = dataDir,
            ContentDir = contentDir,
            Level = level,
            StartScene = startScene,
            AudioBackend = audio,
            Report = _ => { },
        };
        configure?.Invoke(options);
        var session = GameApp.Create(options);
        var h = new GameHarness(session, dataDir, audio);
        h.Step(3);
        return h;
    }

    /// <summary>Runs frames of simulated time with the pointer as it is.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(held);
        }
    }

    /// <summary>Runs simulated seconds.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    private void Frame(bool heldNow)
    {
        var before = Runtime.Pointer.Held;
        Runtime.SetPointer(PointerState.From(before, heldNow, pointer));
        Runtime.Step(Dt);
    }

    /// <summary>The screen point of a cell's top centre through the live camera.</summary>
    public Vector2 ScreenOf(int cellIndex)
    {
        var world = Session.CellWorldPoint(cellIndex) ?? throw new ArgumentException($"No cell {cellIndex} on the board.");
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("No camera.");
        var s = cam.WorldToScreen(world, Runtime.Screen);
        return new Vector2(s.X, s.Y);
    }

    public void PressAt(Vector2 p)
    {
        pointer = p;
        held = true;
        Frame(true);
    }

    public void MoveTo(Vector2 p)
    {
        pointer = p;
        Frame(held);
    }

    public void Release()
    {
        held = false;
        Frame(false);
    }

    public void Press(int cell) => PressAt(ScreenOf(cell));

    public void MoveTo(int cell) => MoveTo(ScreenOf(cell));

    /// <summary>A press and release on one cell.</summary>
    public void Tap(int cell)
    {
        Press(cell);
        Release();
    }

    /// <summary>A press on the first cell, a move onto each next one, and a release.</summary>
    public void Drag(params int[] cells)
    {
        Press(cells[0]);
        for (var i = 1; i < cells.Length; i++)
        {
            MoveTo(cells[i]);
        }
        Release();
    }

    /// <summary>Clicks a live button or toggle by its object's name, as the pointer would.</summary>
    public void Click(string buttonName)
    {
        var b = FindSelectable(buttonName) ?? throw new ArgumentException($"No live button named {buttonName}.");
        var (x, y, w, hgt) = b.GetComponent<UiRect>()!.ScreenRect();
        var c = new Vector2(x + w / 2, y + hgt / 2);
        PressAt(c);
        Release();
    }

    public Selectable? FindSelectable(string name)
    {
        var list = new List<Selectable>();
        Runtime.FindObjectsOfType(list);
        return list.FirstOrDefault(b => b.SceneObject.Name == name);
    }

    public Cell Cell(int index) => Map.GetCell(index) ?? throw new ArgumentException($"No cell {index}.");

    public string? StoredRecord()
    {
        var file = Path.Combine(DataDir, GameApp.SaveFileName);
        if (!File.Exists(file))
        {
            return null;
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty("keySave", out var v) ? v.GetString() : null;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
