using Raylib_cs;

// A window the size given (WxH), with the app's window flags, cleared to a colour and then only waiting for input
// as the app does at rest, until it is closed or the process is ended.
var size = args.Length > 0 ? args[0].Split('x') : ["1920", "1080"];
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(int.Parse(size[0]), int.Parse(size[1]), "bare window");
Raylib.SetTargetFPS(60);
for (var frame = 0; !Raylib.WindowShouldClose(); frame++)
{
    if (frame < 3)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(250, 246, 238, 255));
        Raylib.EndDrawing();
    }
    else
    {
        Raylib.WaitTime(0.1);
        Raylib.PollInputEvents();
    }
}
Raylib.CloseWindow();
