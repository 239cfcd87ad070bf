using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick of the bench: the same window as the game's. Alone it presents one cleared frame (for the
// start-up figure); with --cubes N it draws N cubes, one a cell of a square board, every frame, at 60 fps
// or with --uncapped as fast as it can, for --frames F frames (or until it is ended), and then prints its
// frame rate over the frames after the first 60 in the game's --stats words.
var cubes = -1;
var frames = 0;
var uncapped = false;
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
        default:
            Console.Error.WriteLine($"bare window: unknown option '{args[i]}' (--cubes N, --frames F, --uncapped)");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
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
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    for (var i = 0; i < cubes; i++)
    {
        Raylib.DrawCube(new Vector3(i % side + 0.5f, 0, i / side + 0.5f), 0.9f, 0.3f, 0.9f, Color.Beige);
    }
    Raylib.EndMode3D();
    Raylib.EndDrawing();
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
