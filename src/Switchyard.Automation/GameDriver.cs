using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Automation;

/// <summary>
/// A whole game without a window, driven by a simulated pointer in simulated time. Its gestures (tap, drag,
/// click) are played by the same <see cref="ScriptPlayer"/> steps a script file uses, so a gesture takes the
/// same frames here, in a replayed solution and in the window.
/// </summary>
public class GameDriver : IDisposable
{
    /// <summary>The length of every frame the driver runs.</summary>
    public const float Dt = ScriptRunner.DefaultDelta;

    /// <summary>Frames the game runs after it is created, so the first scene is open and started.</summary>
    public const int StartFrames = 3;

    private readonly bool ownsDataDir;
    private bool held;
    private Vector2 pointer;

    /// <param name="ownsDataDir">Whether the data folder is the driver's own, deleted when it is disposed.</param>
    protected GameDriver(GameSession session, bool ownsDataDir)
    {
        Session = session;
        this.ownsDataDir = ownsDataDir;
    }

    public GameSession Session { get; }

    public Runtime Runtime => Session.Runtime;

    /// <summary>The folder of the game's save and reports.</summary>
    public string DataDir => Session.DataDir;

    public GamePlayController Controller => Session.Controller ?? throw new InvalidOperationException("the play screen is not open");

    /// <summary>
    /// Starts a game and runs its first frames. Without a data folder in the options it gets a fresh one of
    /// its own (never the player's), deleted again on <see cref="Dispose"/>; without an audio backend, a silent one.
    /// </summary>
    public static GameDriver Start(GameOptions options)
    {
        var owns = options.DataDir is null;
        options.DataDir ??= NewDataDir("switchyard-driver-");
        return new GameDriver(Create(options), owns).Started();
    }

    /// <summary>Opens the play screen of a level for a player whose next level it is, in a data folder of its own.</summary>
    public static GameDriver StartAsNext(int index, string? contentDir = null)
    {
        var dataDir = NewDataDir("switchyard-driver-");
        SaveProgress(dataDir, index);
        var options = new GameOptions { DataDir = dataDir, ContentDir = contentDir, StartScene = GameConfig.SCENE_GAME_PLAY };
        return new GameDriver(Create(options), true).Started();
    }

    /// <summary>Opens the play screen of a level record that is none of the shipped levels, as a shared code plays it, in a data folder of its own.</summary>
    public static GameDriver StartRecord(DataMap record)
    {
        var options = new GameOptions { DataDir = NewDataDir("switchyard-driver-"), SharedLevel = record, StartScene = GameConfig.SCENE_GAME_PLAY };
        return new GameDriver(Create(options), true).Started();
    }

    /// <summary>A fresh empty folder under the temp folder.</summary>
    public static string NewDataDir(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Stores a progress record in a data folder, as the game saves it, so the game opens on that level.</summary>
    public static void SaveProgress(string dataDir, int levelCurrent)
    {
        var store = KeyValueStore.Open(Path.Combine(dataDir, GameApp.SaveFileName));
        store.SetString("keySave", JsonSerializer.Serialize(new UserData { levelCurrent = levelCurrent }, ProgressJson.Default.UserData));
        store.Flush();
    }

    /// <summary>Creates the game of a driver, silent and quiet unless the options say otherwise.</summary>
    protected static GameSession Create(GameOptions options)
    {
        options.AudioBackend ??= new NullAudioBackend();
        options.Report ??= _ => { };
        return GameApp.Create(options);
    }

    /// <summary>Runs the frames after creation; a derived driver calls it at the end of its own factory.</summary>
    protected GameDriver Started()
    {
        Step(StartFrames);
        return this;
    }

    /// <summary>How many frames of <see cref="Dt"/> make a span of seconds (60 frames make one second, despite rounding).</summary>
    public static int FramesIn(float seconds) => (int)MathF.Ceiling(seconds / Dt - 1e-3f);

    /// <summary>Runs frames with the pointer as it is.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(PointerState.From(Runtime.Pointer.Held, held, pointer));
        }
    }

    /// <summary>Plays frames of keys and pad buttons with the pointer left as it is; a wait frame runs its seconds.</summary>
    public void Feed(IEnumerable<InputFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var padBefore = Runtime.Pad.Held;
        foreach (var f in frames)
        {
            if (f.Wait > 0)
            {
                Runtime.SetKeysHeld(GameKey.None);
                Run(f.Wait);
                continue;
            }
            Runtime.SetKeys(f.Keys);
            Runtime.SetKeysHeld(f.Held);
            Runtime.SetPad(PadState.From(true, padBefore, f.Pad));
            padBefore = f.Pad;
            Step();
        }
        Runtime.SetKeysHeld(GameKey.None);
        Runtime.SetPad(PadState.From(true, padBefore, PadButton.None));
    }

    /// <summary>
    /// Holds keys (with their modifiers) down for simulated seconds, going down in the first frame, and lets
    /// go in the frame after: a held move repeats as it does under a player's finger.
    /// </summary>
    public void HoldKeys(GameKey keys, float seconds)
    {
        var frames = Math.Max(1, FramesIn(seconds));
        for (var i = 0; i < frames; i++)
        {
            Runtime.SetKeys(i == 0 ? keys : GameKey.None);
            Runtime.SetKeysHeld(keys);
            Step();
        }
        Runtime.SetKeysHeld(GameKey.None);
        Step();
    }

    /// <summary>Holds pad buttons down for simulated seconds, then lets go, as <see cref="HoldKeys"/> does keys.</summary>
    public void HoldPad(PadButton buttons, float seconds)
    {
        var before = Runtime.Pad.Held;
        var frames = Math.Max(1, FramesIn(seconds));
        for (var i = 0; i < frames; i++)
        {
            Runtime.SetPad(PadState.From(true, i == 0 ? before : before | buttons, before | buttons));
            Step();
        }
        Runtime.SetPad(PadState.From(true, before | buttons, before));
        Step();
    }

    /// <summary>Runs simulated seconds.</summary>
    public void Run(float seconds) => Step(FramesIn(seconds));

    /// <summary>Presses the pointer at a window pixel, for one frame.</summary>
    public void PressAt(Vector2 p)
    {
        pointer = p;
        held = true;
        Step();
    }

    /// <summary>Moves the pointer to a window pixel, held or not, for one frame.</summary>
    public void MoveTo(Vector2 p)
    {
        pointer = p;
        Step();
    }

    /// <summary>Lifts the pointer, for one frame.</summary>
    public void Release()
    {
        held = false;
        Step();
    }

    /// <summary>Presses the pointer on a cell of the open board, for one frame.</summary>
    public void Press(int cell) => PressAt(ScreenOf(cell));

    /// <summary>Moves the pointer onto a cell of the open board, for one frame.</summary>
    public void MoveTo(int cell) => MoveTo(ScreenOf(cell));

    /// <summary>A press and release on one cell, as a script's tap step.</summary>
    public void Tap(int cell) => Perform(ScriptStepKind.TapCell, [cell], "");

    /// <summary>A press on the first cell, a move onto each next one and a release, as a script's drag step.</summary>
    public void Drag(params IReadOnlyList<int> cells) => Perform(ScriptStepKind.DragCells, cells, "");

    /// <summary>A press and release on a live button or toggle by its object's name, as a script's button step.</summary>
    public void Click(string name) => Perform(ScriptStepKind.Button, [], name);

    /// <summary>Plays a script from here on, frame by frame, until it ends or <paramref name="maxFrames"/> have run.</summary>
    public ScriptRunResult Play(Script script, int maxFrames = ScriptRunner.DefaultMaxFrames)
    {
        var result = ScriptRunner.RunHeadless(Runtime, Session.CellWorldPoint, script, Dt, maxFrames);
        held = Runtime.Pointer.Held;
        pointer = Runtime.Pointer.Position;
        return result;
    }

    /// <summary>The window pixel of a cell's top centre through the live camera.</summary>
    public Vector2 ScreenOf(int cell)
    {
        var world = Session.CellWorldPoint(cell) ?? throw new ArgumentException($"cell {cell} is not on the open board");
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("there is no camera to aim with");
        var s = cam.WorldToScreen(world, Runtime.Screen);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A button or toggle of the open scenes by its object's name, or null.</summary>
    public Selectable? FindSelectable(string name)
    {
        var list = new List<Selectable>();
        Runtime.FindObjectsOfType(list);
        return list.FirstOrDefault(b => b.SceneObject.Name == name);
    }

    /// <summary>
    /// Waits until the store's writer has tried every save the game asked for, as a next start on the folder
    /// would find it; raises after a minute of real time rather than let a test read what the writer has not written.
    /// </summary>
    public void WaitForSaves()
    {
        if (!Runtime.Store.WaitUntilSaved(Patience))
        {
            throw new TimeoutException($"the store's writer was still saving into {DataDir} after a minute");
        }
    }

    /// <summary>
    /// Runs frames until a condition holds that work off the frame loop brings in (a hint, a par, a solve, a
    /// level being made), which takes real time however few frames pass. While such work is under way no frame
    /// runs: the driver waits for it in real time, so a busy machine adds no simulated time (a notice's hold, a
    /// train's run) that a quiet one would not; the frame after it ends takes its answer in. Raises after a
    /// minute of real time.
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            var left = Patience - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException($"{what} was still awaited after a minute");
            }
            if (!Runtime.AwaitWork(left))
            {
                // No work the game was told of is under way: work it never hears of is given real time too,
                // a frame's worth between frames.
                Thread.Sleep(TimeSpan.FromSeconds(Dt));
            }
            Step();
        }
    }

    /// <summary>The longest the driver waits in real time for work off the frame loop.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Waits (a minute of real time at most, running no frames meanwhile) until the par's worker has answered,
    /// then runs a frame so the game takes the answer in: the par is worked out in real time, beside the
    /// simulated frames, so a busy machine has it in late.
    /// </summary>
    public void WaitForPar()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Controller.Model is { ParPending: true, ParAnswered: false })
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException("the par was still being worked out after a minute");
            }
            Thread.Sleep(1);
        }
        Step();
    }

    /// <summary>The progress record as the save file on disk holds it once the game's saves are written, or null.</summary>
    public string? StoredRecord()
    {
        WaitForSaves();
        var file = Path.Combine(DataDir, GameApp.SaveFileName);
        if (!File.Exists(file))
        {
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty("keySave", out var v) ? v.GetString() : null;
    }

    /// <summary>Plays one step through a script player, from the pointer as it is; a step it cannot carry out raises <see cref="ScriptException"/>.</summary>
    private void Perform(ScriptStepKind kind, IReadOnlyList<int> cells, string text)
    {
        var script = Script.Of("gesture", new ScriptStep(0, kind) { Cells = cells, Text = text });
        var player = new ScriptPlayer(script, Runtime, Session.CellWorldPoint, held, pointer);
        while (true)
        {
            var frame = player.Next(Dt);
            if (player.Finished)
            {
                break;
            }
            Frame(frame.Pointer);
        }
        held = player.Held;
        pointer = player.Position;
    }

    // Keys are left as they are: a caller may have set this frame's keys before stepping.
    private void Frame(PointerState state)
    {
        Runtime.SetPointer(state);
        Runtime.Step(Dt);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing || !ownsDataDir)
        {
            return;
        }
        // The store's writer is done before its folder goes.
        Runtime.Store.Close();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A temp folder left behind does no harm.
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
