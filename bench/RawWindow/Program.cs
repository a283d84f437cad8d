using Raylib_cs;

// A raylib window as plain as it comes, opened as the previewer opens its own (size, flags, log level): it clears, draws a line of text and
// shows frames at 30 a second until closed (or after the number of frames given).
int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : int.MaxValue;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(800, 900, "Raw raylib window");
Raylib.SetTargetFPS(30);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 24, 28, 255));
    Raylib.DrawText("raw raylib", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
