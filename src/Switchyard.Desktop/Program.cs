using Raylib_cs;
using Switchyard.Desktop;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Automation;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;

return Launcher.Run(args);

namespace Switchyard.Desktop
{
    /// <summary>Reads the command line, opens the window and runs the game; the exit code tells how it went.</summary>
    internal static class Launcher
    {
        public const int ExitOk = 0;
        public const int ExitNoDisplay = 1;
        public const int ExitBadInput = 2;
        public const int ExitCrash = 3;

        public static int Run(string[] args)
        {
            static void Say(string line) => Console.Error.WriteLine(line);
            if (args.Contains("--trace-startup"))
            {
                StartupTrace.Enable();
            }

            HostOptions options;
            try
            {
                options = HostOptions.Parse(args);
            }
            catch (OptionException e)
            {
                Say("switchyard: " + e.Message);
                return ExitBadInput;
            }
            if (options.Help)
            {
                Console.Out.Write(HostOptions.Usage);
                return ExitOk;
            }
            if (options.Version)
            {
                Console.Out.WriteLine("Switchyard " + BuildInfo.Version);
                return ExitOk;
            }
            if (options.IconPath is null)
            {
                StartProfile.StartSoon(options.DataDir, StartScene(options) ?? GameConfig.SCENE_LOBBY);
            }
            Script? script = null;
            if (options.ScriptPath is not null)
            {
                try
                {
                    script = Script.Load(options.ScriptPath);
                }
                catch (ScriptException e)
                {
                    Say("switchyard: " + e.Message);
                    return ExitBadInput;
                }
            }
            StartupTrace.Mark("options read");
            if (options.StartScene is { } start && start is not (GameConfig.SCENE_ROOT or GameConfig.SCENE_LOBBY or GameConfig.SCENE_GAME_PLAY or LevelSelect.SceneName or LevelEditor.SceneName or Gallery.SceneName
                or Switchyard.Game.Series.LineSelect.SceneName or Switchyard.Game.Series.EndlessSelect.SceneName))
            {
                Say($"switchyard: --start-scene: no scene named '{start}' (scenes: {GameConfig.SCENE_LOBBY}, {GameConfig.SCENE_GAME_PLAY}, {LevelSelect.SceneName}, {LevelEditor.SceneName}, {Switchyard.Game.Series.LineSelect.SceneName}, {Switchyard.Game.Series.EndlessSelect.SceneName})");
                return ExitBadInput;
            }
            if (DisplayProbe.WhyNot() is { } noDisplay)
            {
                Say("switchyard: " + noDisplay);
                return ExitNoDisplay;
            }

            StartupTrace.Mark("display found");
            // Raylib's own start-up chatter would bury the one line that matters.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (options.IconPath is not null)
            {
                return IconPainter.Run(options.IconPath, Say);
            }

            // The sounds, the models and the font are made in code, and the game itself (sound device, save,
            // levels, the start scene set up) needs no window: all of it is made on workers while the window
            // opens, which is most of the start-up's time. Only the uploads to the GPU wait for the window.
            _ = Task.Run(() =>
            {
                _ = SoundBank.Shared;
                StartupTrace.MarkWorker("sounds made");
            });
            Rendering.MeshLibrary.StartBuilding();
            Rendering.TextCache.StartPreparing();
            var game = Task.Run(() => MakeGame(options, Say));
            StartupTrace.Mark("workers started");

            // Frames are drawn into a multisampled framebuffer of the game's own and resolved into the window,
            // which needs no samples of its own then.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.DrawInWindow ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(options.Width, options.Height, BuildInfo.Title);
            try
            {
                if (!Raylib.IsWindowReady())
                {
                    Say($"switchyard: no display: the window could not open on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
                    return ExitNoDisplay;
                }
                StartupTrace.Mark("window open, GL ready");
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetWindowMinSize(270, 480);
                // The window host keeps the frame rate itself: it rests while nothing changes and starts a frame at
                // once for a press or a key.
                Raylib.SetTargetFPS(0);
                var (_, session) = game.GetAwaiter().GetResult();
                StartupTrace.Mark("game made (waited for)");
                using var host = new WindowHost(options, session, script, Say);
                return host.Run();
            }
            catch (Exception e)
            {
                Say("switchyard: stopped by an internal error: " + e);
                return ExitCrash;
            }
            finally
            {
                // Whatever became of the window, a game that was made saves what is pending and closes its sound.
                if (Made(game))
                {
                    game.Result.Session.Shutdown();
                    game.Result.Audio.Shutdown();
                }
                Raylib.CloseWindow();
                DisplayProbe.Release();
            }
        }

        /// <summary>Waits for the game's making to end; false when it failed (the failure is told elsewhere).</summary>
        private static bool Made(Task game)
        {
            try
            {
                return game.Wait(TimeSpan.FromSeconds(30));
            }
            catch (AggregateException)
            {
                return false;
            }
        }

        /// <summary>The scene the game opens with, where the options name one (else the lobby).</summary>
        private static string? StartScene(HostOptions options) =>
            options.Gallery ? Gallery.SceneName : options.SharedLevel is not null ? GameConfig.SCENE_GAME_PLAY : options.StartScene;

        /// <summary>The sound device and the game, its start scene open and set up; needs no window.</summary>
        private static (RaylibAudioBackend Audio, GameSession Session) MakeGame(HostOptions options, Action<string> say)
        {
            var audio = RaylibAudioBackend.TryCreate(say, watchMix: options.Stats);
            StartupTrace.MarkWorker("sound device opened");
            try
            {
                var session = GameApp.Create(new GameOptions
                {
                    DataDir = options.DataDir,
                    ContentDir = options.ContentDir,
                    Level = options.Level,
                    StartScene = StartScene(options),
                    SharedLevel = options.SharedLevel,
                    Clipboard = new RaylibClipboard(),
                    AudioBackend = audio,
                    // The window opens at this size; the host passes on any other size each frame.
                    ScreenSize = new ScreenSize(options.Width, options.Height),
                    Report = say,
                    RegisterScenes = Gallery.Register,
                    Ads = options.AdSeconds is { } seconds
                        ? AdSettings.FromEnvironment(options.Ads, seconds)
                        : AdSettings.FromEnvironment(options.Ads),
                });
                StartupTrace.MarkWorker("game made: save and levels read, start scene open and set up");
                // What the making left behind (level text, the sound synthesis's buffers, the models' builders)
                // is given back before the window's uploads add theirs on top; the main thread, inside the
                // window's opening, is not held up by it.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                StartupTrace.MarkWorker("memory of the making given back");
                return (audio, session);
            }
            catch
            {
                audio.Shutdown();
                throw;
            }
        }
    }
}
