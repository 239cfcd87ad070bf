using Raylib_cs;
using Switchyard.Desktop;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Automation;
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
            if (DisplayProbe.WhyNot() is { } noDisplay)
            {
                Say("switchyard: " + noDisplay);
                return ExitNoDisplay;
            }

            // The sounds and the models are made in code; making them while the window opens keeps them off the start-up's path.
            _ = Task.Run(() => SoundBank.Shared);
            Rendering.MeshLibrary.StartBuilding();

            // Raylib's own start-up chatter would bury the one line that matters.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(options.Width, options.Height, "Switchyard");
            if (!Raylib.IsWindowReady())
            {
                Say($"switchyard: no display: the window could not open on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
                return ExitNoDisplay;
            }
            try
            {
                return RunWindow(options, script, Say);
            }
            catch (Exception e)
            {
                Say("switchyard: stopped by an internal error: " + e);
                return ExitCrash;
            }
            finally
            {
                Raylib.CloseWindow();
                DisplayProbe.Release();
            }
        }

        private static int RunWindow(HostOptions options, Script? script, Action<string> say)
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(270, 480);
            Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);

            var audio = RaylibAudioBackend.TryCreate(say);
            var session = GameApp.Create(new GameOptions
            {
                DataDir = options.DataDir,
                ContentDir = options.ContentDir,
                Level = options.Level,
                StartScene = options.Gallery ? Gallery.SceneName : options.StartScene,
                AudioBackend = audio,
                ScreenSize = new ScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
                Report = say,
                Ads = options.AdSeconds is { } seconds
                    ? AdSettings.FromEnvironment(options.Ads, seconds)
                    : AdSettings.FromEnvironment(options.Ads),
            });
            Gallery.Register(session.Runtime);
            if (options.StartScene is not null && !session.Runtime.Scenes.Has(options.StartScene))
            {
                say($"switchyard: --start-scene: no scene named '{options.StartScene}' (scenes: 1Lobby, 2GamePlay)");
                return ExitBadInput;
            }
            try
            {
                using var host = new WindowHost(options, session, script, say);
                return host.Run();
            }
            finally
            {
                session.Shutdown();
                audio.Shutdown();
            }
        }
    }
}
