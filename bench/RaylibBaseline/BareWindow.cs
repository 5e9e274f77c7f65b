using Raylib_cs;

/// <summary>
/// A window of the Player's default size that clears and writes one line per frame at 60 frames a second, and
/// says "first frame" once the first one is shown: the least any Raylib-cs program does to show a frame.
/// </summary>
static class BareWindow
{
    public static void Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "raylib bare window");
        Raylib.SetTargetFPS(60);
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawText("Tumble", 20, 20, 32, Color.White);
            Raylib.EndDrawing();
            if (frame == 0) Console.WriteLine("first frame");
        }
        Raylib.CloseWindow();
    }
}
