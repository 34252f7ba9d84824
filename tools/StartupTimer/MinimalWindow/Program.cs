using Raylib_cs;

// The yardstick of the start-up timer: the least a Raylib-cs program does to show a window with one
// line of text, at the client's window size and frame rate. It prints the same marker as the client's
// --frame-report after its first frame is presented, then runs until the window is closed or, with
// --seconds N, for N seconds.
double seconds = -1;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length)
        seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(1136, 640, "minimal window");
Raylib.SetTargetFPS(30);
bool first = true;
var clock = System.Diagnostics.Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && (seconds < 0 || clock.Elapsed.TotalSeconds < seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 28, 36, 255));
    Raylib.DrawText("Bug Heroes", 24, 20, 40, new Color(236, 220, 120, 255));
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine("[frames] first frame presented");
        Console.Out.Flush();
    }
}
Raylib.CloseWindow();
