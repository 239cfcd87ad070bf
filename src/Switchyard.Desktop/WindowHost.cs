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

    private readonly HostOptions options;
    private readonly GameSession session;
    private readonly Runtime runtime;
    private readonly Action<string> say;
    private readonly TextCache text;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly ScriptPlayer? player;
    private string? reportedLoadError;

    public WindowHost(HostOptions options, GameSession session, Script? script, Action<string> say)
    {
        this.options = options;
        this.session = session;
        this.say = say;
        runtime = session.Runtime;
        text = new TextCache(say);
        world = new WorldRenderer(text, say);
        ui = new UiRenderer(text, say);
        if (script is not null)
        {
            player = new ScriptPlayer(script, runtime, session.CellWorldPoint);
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
        var lastFrame = options.LastFrame;
        long gameBytes = 0, drawBytes = 0;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            var keys = ReadKeys();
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
                action = f.Action;
                shotPath = f.Path;
                heldBefore = pointer.Held;
            }
            else
            {
                var heldNow = Raylib.IsMouseButtonDown(MouseButton.Left);
                pointer = PointerState.From(heldBefore, heldNow, Raylib.GetMousePosition());
                heldBefore = heldNow;
            }
            runtime.SetPointer(pointer);
            runtime.SetKeys(keys);
            // Nobody watches an automatic run, and a virtual screen may never give the window focus.
            runtime.SetPaused(Raylib.IsWindowMinimized() || (!Automatic && !Raylib.IsWindowFocused()));
            var delta = Automatic ? FixedDelta : MathF.Min(Raylib.GetFrameTime(), MaxDelta);
            var beforeTick = GC.GetAllocatedBytesForCurrentThread();
            runtime.Tick(delta);
            CheckLoadError();
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(WorldRenderer.Background(runtime));
            world.Draw(runtime);
            ui.Draw(runtime);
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
            Raylib.EndDrawing();
            var afterDraw = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 1 && options.ExitAfterFirstFrame)
            {
                // Whoever times the start-up reads this line; the teardown after it is not start-up.
                Console.Out.WriteLine("first frame");
                Console.Out.Flush();
                return HadLoadError ? 2 : 0;
            }
            runtime.EndFrame();
            gameBytes += beforeDraw - beforeTick + GC.GetAllocatedBytesForCurrentThread() - afterDraw;
            drawBytes += afterDraw - beforeDraw;

            if (options.Stats)
            {
                // The first second is start-up (first scene, first glyphs); steady state is measured after it.
                if (frame == 60)
                {
                    statsFrom = GC.GetAllocatedBytesForCurrentThread();
                    gameBytes = 0;
                    drawBytes = 0;
                    statsFromFrame = frame;
                    statsTime = Raylib.GetTime();
                }
            }
            if (action == ScriptAction.Quit || (lastFrame is { } last && frame >= last))
            {
                break;
            }
        }
        if (options.Stats && statsFrom >= 0)
        {
            var frames = frame - statsFromFrame;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - statsFrom;
            var seconds = Raylib.GetTime() - statsTime;
            say($"switchyard: {frames} frames after the first 60, {frames / Math.Max(seconds, 1e-9):F1} fps, {bytes / (double)Math.Max(frames, 1):F1} managed bytes allocated per frame ({gameBytes / (double)Math.Max(frames, 1):F1} by the game, {drawBytes / (double)Math.Max(frames, 1):F1} by the drawing)");
        }
        return Unattended && HadLoadError ? 2 : 0;
    }

    private static GameKey ReadKeys()
    {
        var keys = GameKey.None;
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            switch ((KeyboardKey)code)
            {
                case KeyboardKey.Space:
                    keys |= GameKey.Space;
                    break;
                case KeyboardKey.R:
                    keys |= GameKey.R;
                    break;
                case KeyboardKey.Escape:
                    keys |= GameKey.Escape;
                    break;
                case KeyboardKey.Tab:
                    keys |= GameKey.Tab;
                    break;
                case KeyboardKey.Enter:
                case KeyboardKey.KpEnter:
                    keys |= GameKey.Enter;
                    break;
                case KeyboardKey.E:
                    keys |= GameKey.E;
                    break;
                case KeyboardKey.F:
                    keys |= GameKey.F;
                    break;
                case KeyboardKey.V:
                    keys |= GameKey.V;
                    break;
                case KeyboardKey.Y:
                    keys |= GameKey.Y;
                    break;
                case KeyboardKey.Z:
                    keys |= GameKey.Z;
                    break;
                case KeyboardKey.L:
                    keys |= GameKey.L;
                    break;
                case KeyboardKey.F11:
                    Raylib.ToggleBorderlessWindowed();
                    break;
            }
        }
        if (keys == GameKey.None)
        {
            return keys;
        }
        // Modifiers count only beside a key that went down, so Ctrl held alone presses nothing.
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            keys |= GameKey.Ctrl;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            keys |= GameKey.Shift;
        }
        return keys;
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
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            say($"switchyard: cannot write the screenshot '{path}'");
        }
        return ok;
    }

    public void Dispose()
    {
        world.Dispose();
        text.Dispose();
    }
}
