using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick of the bench: the same window as the game's. Alone it presents one cleared frame (for the
// start-up figure); with --cubes N it draws N cubes, one a cell of a square board, every frame, at 60 fps
// or with --uncapped as fast as it can, for --frames F frames (or until it is ended), and then prints its
// frame rate over the frames after the first 60 in the game's --stats words. --lobby draws, every frame,
// the shapes and texts the game's lobby shows instead of cubes; --no-msaa opens the window without
// multisampling (with --cubes 0: a window that only clears and presents); --trace prints "shown N MS" as
// each frame is on screen (the system's monotonic milliseconds, as the game's --trace does).
var cubes = -1;
var frames = 0;
var uncapped = false;
var lobby = false;
var multisampled = true;
var trace = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cubes" when i + 1 < args.Length:
            cubes = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--frames" when i + 1 < args.Length:
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--uncapped":
            uncapped = true;
            break;
        case "--lobby":
            lobby = true;
            cubes = Math.Max(cubes, 0);
            break;
        case "--no-msaa":
            multisampled = false;
            break;
        case "--trace":
            trace = true;
            break;
        default:
            Console.Error.WriteLine($"bare window: unknown option '{args[i]}' (--cubes N, --lobby, --no-msaa, --frames F, --uncapped, --trace)");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampled ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(540, 960, "Switchyard");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare window: the window could not open");
    return 1;
}
if (cubes < 0)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    Console.Out.WriteLine("first frame");
    Console.Out.Flush();
    Raylib.CloseWindow();
    return 0;
}

Raylib.SetTargetFPS(uncapped ? 0 : 60);
var side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cubes)));
var camera = new Camera3D
{
    Position = new Vector3(side / 2f, side * 1.6f, -side * 0.35f),
    Target = new Vector3(side / 2f, 0, side / 2f),
    Up = Vector3.UnitY,
    FovY = 40,
    Projection = CameraProjection.Perspective,
};
var frame = 0;
var from = 0.0;
while (!Raylib.WindowShouldClose() && (frames == 0 || frame < frames))
{
    frame++;
    Raylib.BeginDrawing();
    if (lobby)
    {
        DrawLobby();
    }
    else
    {
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.BeginMode3D(camera);
        for (var i = 0; i < cubes; i++)
        {
            Raylib.DrawCube(new Vector3(i % side + 0.5f, 0, i / side + 0.5f), 0.9f, 0.3f, 0.9f, Color.Beige);
        }
        Raylib.EndMode3D();
    }
    Raylib.EndDrawing();
    if (trace)
    {
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shown {frame} {System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency:F3}"));
    }
    if (frame == 1)
    {
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
    }
    if (frame == 60)
    {
        from = Raylib.GetTime();
    }
}
if (frame > 60)
{
    var counted = frame - 60;
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window: {counted} frames after the first 60, {counted / Math.Max(Raylib.GetTime() - from, 1e-9):F1} fps"));
}
Raylib.CloseWindow();
return 0;

// What the lobby shows at 540x960: the counter card, the title, the gear, five level stops on their line,
// the Play, Levels and Editor buttons, with their texts.
static void DrawLobby()
{
    var card = new Color(250, 246, 236, 255);
    var ink = new Color(40, 48, 60, 255);
    Raylib.ClearBackground(new Color(140, 196, 120, 255));
    Raylib.DrawRectangleRounded(new Rectangle(12, 12, 140, 56), 0.2f, 8, card);
    Raylib.DrawText("0 / 22", 56, 26, 28, ink);
    Raylib.DrawRectangleRounded(new Rectangle(458, 14, 68, 68), 0.2f, 8, new Color(30, 96, 180, 255));
    Raylib.DrawText("Switchyard", 96, 76, 56, ink);
    Raylib.DrawText("lay the rails, bring every train home", 72, 148, 20, ink);
    Raylib.DrawRectangle(264, 240, 12, 380, new Color(90, 96, 110, 255));
    for (var i = 0; i < 4; i++)
    {
        Raylib.DrawCircle(270, 239 + 100 * i, 46, card);
        Raylib.DrawText((5 - i).ToString(CultureInfo.InvariantCulture), 262, 224 + 100 * i, 32, ink);
    }
    Raylib.DrawCircle(270, 680, 75, new Color(250, 176, 60, 255));
    Raylib.DrawText("1", 256, 650, 60, ink);
    Raylib.DrawRectangleRounded(new Rectangle(63, 775, 270, 110), 0.2f, 8, new Color(30, 120, 56, 255));
    Raylib.DrawText("Play", 144, 805, 48, Color.White);
    Raylib.DrawRectangleRounded(new Rectangle(343, 775, 130, 110), 0.2f, 8, new Color(30, 96, 180, 255));
    Raylib.DrawText("Levels", 370, 852, 22, Color.White);
    Raylib.DrawRectangleRounded(new Rectangle(63, 892, 410, 56), 0.2f, 8, card);
    Raylib.DrawText("Editor", 224, 906, 28, ink);
}
