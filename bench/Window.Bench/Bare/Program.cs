// The anchor of the window benchmark: a window of the same library, the size the player opens, paced at the
// display's rate like it, drawing one line of text every frame. It prints a line once its first frame is shown.
using Raylib_cs;
using static Raylib_cs.Raylib;

SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(1280, 720, "Bare");
var rate = GetMonitorRefreshRate(GetCurrentMonitor());
SetTargetFPS(rate > 0 ? rate : 60);
var first = true;
while (!WindowShouldClose())
{
    BeginDrawing();
    ClearBackground(Color.RayWhite);
    DrawText("A bare window", 40, 40, 20, Color.DarkGray);
    EndDrawing();
    if (first)
    {
        first = false;
        System.Console.WriteLine("First frame drawn");
    }
}
CloseWindow();
