using Raylib_cs;

// A bare Raylib-cs program for the start-up benchmark (tools/windowbench, "start"): a window of the game's size,
// one frame, a line once it is drawn, the end.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Console.WriteLine("shown");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
