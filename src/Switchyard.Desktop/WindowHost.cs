using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Switchyard.Desktop.Rendering;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Automation;

namespace Switchyard.Desktop;

/// <summary>
/// The window: feeds the engine the window size, the pointer, the keys and pause each frame, ticks it,
/// draws the world and the UI, and ends the frame. A script, a screenshot or a frame count makes the
/// run automatic: fixed 1/60 s frames, input from the script, and an exit when it is done.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private const float FixedDelta = 1f / 60f;
    private const float MaxDelta = 0.1f;

    /// <summary>
    /// Frames run on, drawing nothing, after the last one that changed the picture or took in input, before
    /// the window rests: the answer to a touch often comes a frame or two after it (a release, a scene that
    /// opens at the end of a frame), and a hand at the controls gives more input soon.
    /// </summary>
    private const int LingerFrames = 6;

    /// <summary>The longest a frame waits for the window's own event after the pointer's connection told of a press or a key.</summary>
    private const double WindowLag = 0.003;

    private readonly HostOptions options;
    private readonly GameSession session;
    private readonly Runtime runtime;
    private readonly Action<string> say;
    private readonly TextCache text;
    private readonly FrameTarget? frameTarget;
    private readonly FrameDamage damage = new();
    private long repeatedFrames;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly ScriptPlayer? player;
    private readonly PointerFeed feed = new();
    private readonly GamepadReader gamepad = new();
    private X11ButtonEvents? buttons;
    private readonly Action<bool> onButton;
    private System.Numerics.Vector2 buttonAt;
    private WindowRest? rest;
    private PadWatch? padWatch;
    private GameKey pendingKeys;
    private long presentedFrames;
    private long boxFrames;
    private long rests;
    private double restSeconds;
    private string? reportedLoadError;
    private int transitionsThisFrame;
    private bool fullScreenKey;
    private bool fullScreenShown;

    public WindowHost(HostOptions options, GameSession session, Script? script, Action<string> say)
    {
        this.options = options;
        this.session = session;
        this.say = say;
        runtime = session.Runtime;
        text = new TextCache(say);
        StartupTrace.Mark("font texture uploaded");
        if (!options.DrawInWindow)
        {
            frameTarget = FrameTarget.Make(out var whyNot);
            if (frameTarget is null)
            {
                say($"switchyard: frames are drawn straight into the window, without multisampling: {whyNot}");
            }
        }
        world = new WorldRenderer(text, say, options.RedrawBoard ? null : frameTarget) { Batching = !options.NoBatching, CullBackFaces = !options.DrawBackFaces };
        ui = new UiRenderer(text, say);
        StartupTrace.Mark("models uploaded, shader compiled");
        if (script is not null)
        {
            player = new ScriptPlayer(script, runtime, session.CellWorldPoint);
        }
        // Made once: a lambda in the frame's pointer reading would be a new closure every frame.
        onButton = OnButton;
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static string Ms(long timestamp) => (timestamp * 1000.0 / Stopwatch.Frequency).ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks the X server for the pointer's raw button events. It takes a connection of its own and a few
    /// round trips, so it waits until the first frame is on screen: no press can come before the player sees
    /// the window.
    /// </summary>
    private void OpenButtonEvents()
    {
        buttons = X11ButtonEvents.TryOpen(out var why);
        if (buttons is null && options.Trace)
        {
            say($"switchyard: pointer from the window's state once a frame ({why})");
        }
    }

    /// <summary>True while nobody is at the controls: the run goes by fixed frames (a script that ends without quitting hands over to the player).</summary>
    private bool Automatic => player is { Finished: false } || options.LastFrame is not null;

    /// <summary>The run was driven by a script or a frame count, so a content error fails it.</summary>
    private bool Unattended => player is not null || options.LastFrame is not null;

    /// <summary>A content error was met during an automatic run.</summary>
    public bool HadLoadError { get; private set; }

    /// <summary>Runs frames until the window closes, the script quits or the last frame is drawn; the exit code.</summary>
    public int Run()
    {
        var frame = 0;
        var heldBefore = false;
        var statsFrom = -1L;
        var statsFromFrame = 0;
        var statsTime = 0.0;
        var statsDeviceCalls = 0L;
        var lastFrame = options.LastFrame;
        long gameBytes = 0, drawBytes = 0;
        var loadsSeen = runtime.Scenes.LoadCount;
        // Where the counts stood when the last frame began: a script's quit frame (the game pauses as its
        // player lets go) is not a steady frame, so the figures end where it begins.
        var counted = new StatsMark(0, 0, 0, 0, 0, 0);
        // Frames start on a grid of the frame period; a rest or a late frame starts it again.
        var period = options.Uncapped ? 0.0 : FixedDelta;
        rest = WindowRest.Open(out var restWhy);
        if (restWhy is not null && options.Trace)
        {
            say("switchyard: " + restWhy);
        }
        runtime.Woken = rest.Wake;
        // A pad plugged in while the window rests wakes it: its next frame finds the pad.
        padWatch = PadWatch.Start(_ => rest.Wake());
        gamepad.PlugsWatched = padWatch is not null;
        if (options.Trace)
        {
            say(padWatch is null ? "switchyard: pads plugged in are looked for between frames" : "switchyard: pads plugged in are watched for at " + padWatch.Watching);
        }
        var lastTick = Now();
        var due = lastTick;
        var stillFor = 0;
        var rested = false;
        var uncovered = false;
        var lastAt = new System.Numerics.Vector2(float.NaN);
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            if (options.Stats && statsFrom >= 0)
            {
                counted = new StatsMark(frame - 1, GC.GetTotalAllocatedBytes(precise: true), gameBytes, drawBytes, Raylib.GetTime(), RaylibAudioBackend.DeviceCalls);
            }
            // An expose waiting for the window library means the window lost its picture: it is shown again.
            uncovered |= rest.Uncovered();
            Raylib.PollInputEvents();
            var polledAt = Stopwatch.GetTimestamp();
            var now = Now();
            var elapsed = now - lastTick;
            lastTick = now;
            if (rested && !Automatic && elapsed > MaxDelta)
            {
                // The time the window rested passes in a frame of its own, before this frame's input and
                // drawn by nobody: a wait runs out, a notice fades on, as they would have frame by frame, and
                // the input then comes in a frame of ordinary length, as it would at 60 frames a second.
                runtime.SetKeys(GameKey.None);
                // A key let go during the rest is up in that frame already: it does not repeat there.
                runtime.SetKeysHeld(player is not null && !player.Finished ? runtime.KeysHeld : KeyboardReader.Held());
                runtime.Tick((float)(elapsed - FixedDelta));
                CheckLoadError();
                runtime.EndFrame();
                elapsed = FixedDelta;
            }
            rested = false;
            var keys = pendingKeys | ReadKeys();
            pendingKeys = GameKey.None;
            var keysHeld = KeyboardReader.Held();
            var pad = gamepad.Read();
            runtime.Screen = new ScreenSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

            var action = ScriptAction.None;
            string? shotPath = null;
            PointerState pointer;
            if (player is not null && !player.Finished)
            {
                ScriptFrame f;
                try
                {
                    f = player.Next(FixedDelta);
                }
                catch (ScriptException e)
                {
                    say("switchyard: " + e.Message);
                    return 2;
                }
                pointer = f.Pointer;
                keys = f.Keys;
                keysHeld = f.Held;
                pad = f.Pad;
                action = f.Action;
                shotPath = f.Path;
                heldBefore = pointer.Held;
            }
            else
            {
                pointer = ReadPointer();
                heldBefore = pointer.Held;
            }
            runtime.SetPointer(pointer);
            if (options.Trace && (pointer.Pressed || pointer.Released))
            {
                Trace($"pointer {(pointer.Pressed ? "down" : "up")} {frame}");
            }
            runtime.SetKeys(keys);
            if (options.Trace && keys != GameKey.None)
            {
                Trace($"keys {keys} {frame}");
            }
            runtime.SetKeysHeld(keysHeld);
            runtime.SetPad(pad);
            // Nobody watches an automatic run, and a virtual screen may never give the window focus.
            var pausedBefore = runtime.IsPaused;
            runtime.SetPaused(Raylib.IsWindowMinimized() || (!Automatic && runtime.Display.PauseOnFocusLoss && !Raylib.IsWindowFocused()));
            var delta = Automatic ? FixedDelta : (float)Math.Min(elapsed, MaxDelta);
            var beforeTick = GC.GetAllocatedBytesForCurrentThread();
            runtime.Tick(delta);
            if (options.Trace && (runtime.KeysRepeated != GameKey.None || runtime.PadRepeated != PadButton.None))
            {
                Trace(runtime.PadRepeated == PadButton.None ? $"repeat {runtime.KeysRepeated} {frame}" : $"repeat {runtime.KeysRepeated} {runtime.PadRepeated} {frame}");
            }
            CheckLoadError();
            ApplyFullScreen();
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();

            Raylib.BeginDrawing();
            var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var shot = (action == ScriptAction.Screenshot && shotPath is not null) || (lastFrame == frame && options.ScreenshotPath is not null);
            // A frame that repeats the last picture is not shown: the window still shows it. A screenshot
            // reads what is about to be shown, and an uncovered window lost what it showed.
            var shown = DrawFrame(width, height, mustShow: frame == 1 || shot || uncovered);
            var presented = shown != Shown.No;
            var exposed = uncovered;
            uncovered = false;
            if (action == ScriptAction.Screenshot && shotPath is not null && !Capture(shotPath))
            {
                Raylib.EndDrawing();
                return 2;
            }
            if (lastFrame == frame && options.ScreenshotPath is not null && !Capture(options.ScreenshotPath))
            {
                Raylib.EndDrawing();
                return 2;
            }
            if (shown == Shown.Swapped)
            {
                // Showing the frame also takes in the window's events: their keys wait for the next frame.
                Raylib.EndDrawing();
                pendingKeys |= ReadKeys();
            }
            if (presented)
            {
                presentedFrames++;
            }
            if (shown == Shown.Boxes)
            {
                boxFrames++;
            }
            var presentedAt = Stopwatch.GetTimestamp();
            // A pause or its end (the window's focus, a script letting go) and an expose are input too.
            var touched = transitionsThisFrame > 0 || keys != GameKey.None || pointer.Position != lastAt || runtime.IsPaused != pausedBefore || exposed;
            lastAt = pointer.Position;
            var afterDraw = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 1 && StartupTrace.Enabled)
            {
                StartupTrace.Mark($"first frame on screen ({runtime.Scenes.ActiveScene})");
                StartupTrace.Print(Console.Error);
            }
            if (frame == 1)
            {
                StartProfile.FinishSoon();
                if (!options.ExitAfterFirstFrame)
                {
                    OpenButtonEvents();
                    // The first frame was resolved by the game's shader, compiled before the system; the
                    // library's own resolve, faster per frame, is compiled now that the scene is on screen.
                    frameTarget?.PrepareLibraryResolve();
                }
            }
            if (options.Trace)
            {
                TraceFrame(frame);
                if (presented)
                {
                    // When the frame's input was read and when the frame was on screen, in the system's
                    // monotonic milliseconds, so that whoever sent the input can time the answer.
                    Trace($"shown {frame} {Ms(polledAt)} {Ms(presentedAt)}{(shown == Shown.Boxes ? " boxes" : drewWhole ? " whole" : "")}{(touched ? " input" : "")}");
                }
            }
            if (options.FrameDelayMs > 0)
            {
                // A slow machine's frame: input that comes meanwhile waits for the next poll.
                Thread.Sleep(options.FrameDelayMs);
            }
            if (frame == 1 && options.ExitAfterFirstFrame)
            {
                // Whoever times the start-up reads this line; the teardown after it is not start-up.
                Console.Out.WriteLine("first frame");
                Console.Out.Flush();
                return HadLoadError ? 2 : 0;
            }
            runtime.EndFrame();
            if (runtime.Scenes.LoadCount != loadsSeen)
            {
                // The scene just closed is all garbage now: collected here, at the change of scene, it is
                // gone before the next one has been played long; left to the collector's own pace, the heap
                // grew by some 20 MiB over a few hundred scene changes before the first collection came.
                loadsSeen = runtime.Scenes.LoadCount;
                GC.Collect();
            }
            gameBytes += beforeDraw - beforeTick + GC.GetAllocatedBytesForCurrentThread() - afterDraw;
            drawBytes += afterDraw - beforeDraw;

            if (options.Stats)
            {
                // The first second is start-up (first scene, first glyphs); steady state is measured after it.
                if (frame == 60)
                {
                    statsFrom = GC.GetTotalAllocatedBytes(precise: true);
                    gameBytes = 0;
                    drawBytes = 0;
                    statsFromFrame = frame;
                    statsTime = Raylib.GetTime();
                    statsDeviceCalls = RaylibAudioBackend.DeviceCalls;
                }
            }
            if (action == ScriptAction.Quit)
            {
                break;
            }
            if (lastFrame is { } last && frame >= last)
            {
                counted = new StatsMark(frame, GC.GetTotalAllocatedBytes(precise: true), gameBytes, drawBytes, Raylib.GetTime(), RaylibAudioBackend.DeviceCalls);
                break;
            }

            stillFor = presented || touched ? 0 : stillFor + 1;
            var toChange = Automatic && !options.Trace ? 0 : world.Plan.Settling ? 0 : runtime.SecondsToNextChange();
            if (options.Trace)
            {
                CheckAsked(frame, presented, touched, toChange);
            }
            // A pad sends the window no events: while one is connected, the window looks at it often.
            toChange = Automatic ? 0 : Math.Min(toChange, gamepad.LongestRest);
            // A target made roomy for a resize is made the window's size once the resize has settled.
            toChange = Math.Min(toChange, frameTarget?.SecondsToSettle() ?? double.PositiveInfinity);
            due += period;
            if (due < Now())
            {
                // Late: the next frame starts at once and the grid from there.
                due = Now();
            }
            if (!Automatic && stillFor >= LingerFrames && toChange > period)
            {
                if (options.Trace)
                {
                    Trace(double.IsPositiveInfinity(toChange) ? $"rest {frame}" : string.Create(CultureInfo.InvariantCulture, $"rest {frame} {toChange:F3}"));
                }
                var from = Now();
                var ending = rest.Rest(toChange, buttons?.Fd ?? -1, buttons?.Queued ?? false);
                rests++;
                restSeconds += Now() - from;
                rested = true;
                due = Now();
                if (ending == WindowRest.Ending.Input)
                {
                    stillFor = 0;
                    rest.AwaitWindow(WindowLag);
                }
            }
            else if (!Automatic)
            {
                // Between frames that move, a press or a key starts the next frame at once.
                if (WindowRest.Pace(due - Now(), buttons?.Fd ?? -1, buttons?.Queued ?? false))
                {
                    rest.AwaitWindow(WindowLag);
                    due = Now();
                }
            }
            else
            {
                WindowRest.Pace(due - Now(), -1, false);
            }
        }
        if (options.Stats && statsFrom >= 0 && counted.Frame > statsFromFrame)
        {
            var frames = counted.Frame - statsFromFrame;
            var bytes = counted.AllThreads - statsFrom;
            var seconds = counted.Time - statsTime;
            say($"switchyard: {frames} frames after the first 60, {frames / Math.Max(seconds, 1e-9):F1} fps, {bytes / (double)frames:F1} managed bytes allocated per frame ({counted.Game / (double)frames:F1} by the game, {counted.Drawing / (double)frames:F1} by the drawing)");
            say($"switchyard: {counted.DeviceCalls - statsDeviceCalls} calls into the sound device in those frames");
        }
        else if (options.Stats)
        {
            // The first 60 frames are the start-up's; a run that ends within them has no steady frames to count.
            say($"switchyard: {frame} frames, all within the first 60, which the frame rate and the allocation per frame leave out as start-up; run more than 60 frames for them");
        }
        if (options.Stats)
        {
            // What the drawing did holds for a short run too.
            var plan = world.Plan;
            say($"switchyard: {world.DrawCalls} world draw calls in the last frame, {plan.Batched} renderers in {plan.Chunks.Count} batches, {plan.Rebuilds} batch rebuilds in the run");
            var batches = world.Batches;
            say($"switchyard: {repeatedFrames} of {frame} frames repeated the last picture without drawing it");
            say(string.Create(CultureInfo.InvariantCulture, $"switchyard: {presentedFrames} of {frame} frames shown, {boxFrames} of them by their changed boxes alone; the window rested {rests} times, {restSeconds:F1} s in all"));
            var (parts, boxes, share) = damage.Parts;
            var each = Math.Max(parts, 1);
            say(string.Create(CultureInfo.InvariantCulture, $"switchyard: {parts} of {frame} frames drew only the boxes that changed, on average {boxes / (double)each:F1} boxes and {share / each:P1} of the window"));
            say(batches.KeepsStill
                ? $"switchyard: the board at rest came from its kept picture in {batches.StillFrames.Shown} frames and was drawn into it {batches.StillFrames.Stored} times"
                : "switchyard: the board at rest is drawn anew every frame in this window");
            if (RaylibAudioBackend.MixWatch.Watching)
            {
                var (periods, silence, loudest) = RaylibAudioBackend.MixWatch.Figures;
                say($"switchyard: the sound device mixed {periods} periods, loudest sample {loudest:F2}, longest silence after the first sound {silence} periods");
            }
        }
        return Unattended && HadLoadError ? 2 : 0;
    }

    /// <summary>
    /// Draws the frame into the frame target, where there is one, and resolves it into the window. The target
    /// still holds the last frame: only the boxes where something changed are drawn again (none at all
    /// repeats the picture), unless the view, the board at rest or most of the window changed.
    /// </summary>
    /// <summary>How a frame reached the window.</summary>
    private enum Shown
    {
        /// <summary>Not at all: the window still shows the same picture.</summary>
        No,

        /// <summary>The back buffer swapped in whole.</summary>
        Swapped,

        /// <summary>Only the boxes that changed, copied into the window by themselves.</summary>
        Boxes,
    }

    /// <summary>The last frame shown was drawn anew from the background up, not in boxes nor repeated.</summary>
    private bool drewWhole;

    private Shown DrawFrame(int width, int height, bool mustShow)
    {
        drewWhole = false;
        var hasWorld = world.Prepare(runtime);
        if (frameTarget is not null && frameTarget.Remakes(width, height))
        {
            // The target is made anew this frame: the picture it held is gone.
            damage.Lost();
        }
        var kind = frameTarget is { Usable: true } && !options.DrawEveryFrame
            ? damage.Next(runtime, world, ui, width, height, world.Batches.PartsDrawable && frameTarget.CanClip)
            : FrameDamage.Kind.Whole;
        var background = WorldRenderer.Background(runtime);
        if (kind == FrameDamage.Kind.None && !mustShow)
        {
            repeatedFrames++;
            damage.Drawn();
            return Shown.No;
        }
        if (kind == FrameDamage.Kind.None && frameTarget!.Repeat(width, height))
        {
            repeatedFrames++;
            damage.Drawn();
            return Shown.Swapped;
        }
        if (kind == FrameDamage.Kind.Part && frameTarget!.Begin(width, height) && frameTarget.KeepRings(damage.Boxes))
        {
            // Each box as the whole frame would have it there: cleared, the board at rest, then everything over
            // it that reaches into the box. The board's kept picture goes into every box first: copies in a row
            // wait once for the drawing before them, copies between drawing would wait each time.
            var restored = world.Batches.RestoreParts(damage.Boxes);
            foreach (var box in damage.Boxes)
            {
                frameTarget.ClipTo(box);
                if (!restored)
                {
                    Raylib.ClearBackground(background);
                }
                world.Render(runtime, box, damage.WorldItems);
                ui.Draw(runtime, box, damage.UiItems);
            }
            frameTarget.ClipTo(null);
            // What the clips coloured just beyond the boxes is undone.
            var ringsBack = frameTarget.PutRingsBack(damage.Boxes);
            // A screenshot reads the whole back buffer, and an uncovered window lost its picture: those are
            // swapped in whole; otherwise only the boxes go to the window.
            var byBoxes = !mustShow && ringsBack && !options.SwapWhole && BackBuffer.CanCopy;
            if (byBoxes)
            {
                frameTarget.PresentBoxes(damage.Boxes);
            }
            else
            {
                frameTarget.Present();
            }
            Held(frameTarget.Usable && ringsBack);
            return byBoxes ? Shown.Boxes : Shown.Swapped;
        }
        drewWhole = true;
        var inTarget = frameTarget?.Begin(width, height) ?? false;
        Raylib.ClearBackground(background);
        if (hasWorld)
        {
            world.Render(runtime, clip: null);
        }
        ui.Draw(runtime);
        frameTarget?.Present();
        Held(inTarget && frameTarget!.Usable);
        return Shown.Swapped;
    }

    private void Held(bool held)
    {
        if (held)
        {
            damage.Drawn();
        }
        else
        {
            damage.Lost();
        }
    }

    /// <summary>
    /// The pointer for this tick: every button change since the last frame goes through the feed, so a
    /// press and release that came within one frame reach the game over two ticks instead of cancelling out.
    /// </summary>
    private PointerState ReadPointer()
    {
        var seen = Raylib.GetMousePosition();
        var at = seen;
        transitionsThisFrame = 0;
        if (buttons is not null)
        {
            // The server is asked where the pointer is (two round trips) only when the window library saw it
            // move or a button or key came: a pointer at rest is where it was last frame.
            if (seen != windowSaw || !askedServer || buttons.Pending)
            {
                serverSaid = buttons.PointerOnScreen(out var now) ? now - Raylib.GetWindowPosition() : seen;
                askedServer = true;
            }
            windowSaw = seen;
            at = serverSaid;
            buttonAt = at;
            buttons.Drain(onButton);
        }
        else
        {
            var heldNow = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (heldNow != feed.HeldAfterQueue)
            {
                transitionsThisFrame++;
                feed.Add(heldNow, at);
            }
        }
        return feed.Next(at);
    }

    /// <summary>Where the window library last saw the pointer, and where the server last said it was (window pixels).</summary>
    private System.Numerics.Vector2 windowSaw;
    private System.Numerics.Vector2 serverSaid;
    private bool askedServer;

    private void OnButton(bool down)
    {
        // A press counts where the window is under the pointer; a release always ends what was held.
        if (down && !Raylib.IsCursorOnScreen())
        {
            return;
        }
        transitionsThisFrame++;
        feed.Add(down, buttonAt);
    }

    /// <summary>Until when (the game's real clock) the game said nothing would change without input; none while things move.</summary>
    private double quietUntil = double.NegativeInfinity;

    /// <summary>
    /// Traces "unasked N" when frame N changed the picture with no input, before the time the game gave for
    /// its next change after a frame that changed nothing: whatever changed did not ask for its frame
    /// (<see cref="Runtime.WakeIn"/>), and a resting window would have missed it. Scripted runs check this
    /// too, frame by frame, as they never rest.
    /// </summary>
    private void CheckAsked(int frame, bool presented, bool touched, double toChange)
    {
        var now = runtime.TimeNow.RealTime;
        if (presented && !touched && now < quietUntil - 1e-3 && frame > 1)
        {
            Trace($"unasked {frame}");
        }
        quietUntil = touched || presented || toChange <= FixedDelta ? double.NegativeInfinity : now + toChange;
    }

    private string? lastTracedScene;

    private void TraceFrame(int frame)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (scene is not null && scene != lastTracedScene)
        {
            lastTracedScene = scene;
            Trace($"scene {scene} {frame}");
        }
        Trace(transitionsThisFrame > 0 ? $"frame {frame} buttons {transitionsThisFrame}" : $"frame {frame}");
    }

    private static void Trace(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private GameKey ReadKeys()
    {
        var keys = KeyboardReader.Read(out var f11);
        fullScreenKey |= f11;
        return keys;
    }

    /// <summary>F11 flips the game's full-screen switch; the window follows the switch, wherever it was set.</summary>
    private void ApplyFullScreen()
    {
        if (fullScreenKey)
        {
            fullScreenKey = false;
            DisplaySettings.SetFullScreen(runtime, !runtime.Display.FullScreen);
        }
        if (runtime.Display.FullScreen != fullScreenShown)
        {
            fullScreenShown = runtime.Display.FullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private void CheckLoadError()
    {
        var error = session.LoadError;
        if (error is not null && !ReferenceEquals(error, reportedLoadError))
        {
            reportedLoadError = error;
            HadLoadError = true;
            say("switchyard: " + error);
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG; false (and a message) when it cannot be written.</summary>
    private bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"switchyard: cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
        // Without the flush the capture misses what is still batched.
        Rlgl.DrawRenderBatchActive();
        // A multisampled window reads back one sample a pixel: resolved first, the shot is what the window shows.
        using var resolved = WindowPicture.Resolve();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            say($"switchyard: cannot write the screenshot '{path}'");
        }
        else if (options.UiMap)
        {
            ok = UiMap.Write(runtime, ui, Path.ChangeExtension(path, ".ui.tsv"), say);
        }
        return ok;
    }

    public void Dispose()
    {
        buttons?.Dispose();
        runtime.Woken = null;
        padWatch?.Dispose();
        rest?.Dispose();
        frameTarget?.Dispose();
        world.Dispose();
        text.Dispose();
    }

    /// <summary>Where the --stats counts stood at the start of a frame.</summary>
    private readonly record struct StatsMark(int Frame, long AllThreads, long Game, long Drawing, double Time, long DeviceCalls);
}
