using System.Numerics;
using Raylib_cs;
using Switchyard.Desktop.Rendering;
using Switchyard.Engine;
using Switchyard.Game.Scenes;
using EColor = Switchyard.Engine.Color;

namespace Switchyard.Desktop;

/// <summary>
/// The game's icon, drawn by the game's own renderer: a locomotive on a curve of laid rails, on a rounded
/// tile of grass with see-through corners (--icon FILE). It is drawn four times larger than it is saved
/// and scaled down, which smooths its edges where a render texture has no multisampling.
/// </summary>
internal static class IconPainter
{
    public const string SceneName = "Icon";
    public const int Size = 256;
    private const int Supersample = 4;

    /// <summary>Opens the window hidden, draws the icon into <paramref name="path"/> and closes; the exit code.</summary>
    public static int Run(string path, Action<string> say)
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, BuildInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            say($"switchyard: no display: the window could not open on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
            return Launcher.ExitNoDisplay;
        }
        try
        {
            // An engine of its own: drawing the icon reads no save and writes none.
            var runtime = new Runtime(new RuntimeOptions { ScreenSize = new ScreenSize(Size * Supersample, Size * Supersample) });
            runtime.Scenes.Register(SceneName, Build);
            runtime.Scenes.LoadSceneNow(SceneName);
            using var text = new TextCache(say);
            using var world = new WorldRenderer(text, say);
            return Paint(runtime, world, path, say) ? Launcher.ExitOk : Launcher.ExitBadInput;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Three tiles in an L with a straight, a curve and a straight, and the locomotive half way round the curve.</summary>
    private static void Build(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        var cam = camObj.AddComponent<Engine.Camera>();
        cam.Background = EColor.Rgb(0, 0, 0, 0);
        cam.FieldOfView = 40;
        camObj.Transform.Position = new Vector3(0.6f, 3.7f, -1.75f);
        camObj.Transform.EulerAngles = new Vector3(58, 0, 0);

        Place(rt, "cell", Look.Tile, new Vector3(0, 0, 0), 0);
        Place(rt, "cell", Look.Tile, new Vector3(0, 0, 1), 0);
        Place(rt, "cell", Look.Tile, new Vector3(1, 0, 1), 0);
        // A straight runs Left to Right; turned a quarter it runs Up to Down.
        Place(rt, "rail.straight", Look.RailLaid, new Vector3(0, 0.5f, 0), 90);
        // The curve joins Up and Left; turned half round it joins Down and Right.
        Place(rt, "rail.curve", Look.RailLaid, new Vector3(0, 0.5f, 1), 180);
        Place(rt, "rail.straight", Look.RailLaid, new Vector3(1, 0.5f, 1), 0);
        // Half way round the arc about the cell's Down-Right corner, heading along it.
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        var along = corner + new Vector3(-MathF.Sqrt(0.125f), 0, MathF.Sqrt(0.125f));
        Place(rt, "train.loco", Look.Loco, along, 45);
    }

    private static void Place(Runtime rt, string mesh, EColor color, Vector3 at, float yaw)
    {
        var obj = new SceneObject(rt, mesh);
        obj.Transform.Position = at;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var mr = obj.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Color = color;
    }

    /// <summary>Draws the open icon scene and saves it as a PNG of <see cref="Size"/> pixels square; false (and a message) when it cannot be written.</summary>
    private static bool Paint(Runtime runtime, WorldRenderer world, string path, Action<string> say)
    {
        runtime.Tick(0);
        var target = Raylib.LoadRenderTexture(Size * Supersample, Size * Supersample);
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            var tile = new Rectangle(0, 0, Size * Supersample, Size * Supersample);
            Raylib.DrawRectangleRounded(tile, 0.22f, 24, WorldRenderer.ToRaylib(Look.Grass));
            world.Draw(runtime);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            // A render texture reads back bottom row first.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageResize(ref image, Size, Size);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                say($"switchyard: cannot write the icon '{path}'");
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"switchyard: cannot write the icon '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
