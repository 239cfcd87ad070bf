using Raylib_cs;

// The yardstick of the start-up figure: the same window as the game's, one cleared frame, nothing else.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Switchyard");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare window: the window could not open");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Console.Out.WriteLine("first frame");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
