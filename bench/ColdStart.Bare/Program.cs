using Raylib_cs;
using static Raylib_cs.Raylib;

// The floor the player's cold start is measured against: the window library alone, opened with
// the player's flags and size, presenting one cleared frame. Prints "presented" once it has. The
// sample's player.json keeps the default of a 4x multisampled window, so the floor asks for one too.
var size = args.Length == 1 && args[0].Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : (375, 667);
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
InitWindow(size.Item1, size.Item2, "bare window");
SetTargetFPS(60);
BeginDrawing();
ClearBackground(new Color(20, 32, 46, 255));
EndDrawing();
Console.WriteLine("presented");
CloseWindow();
