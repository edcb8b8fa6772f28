using static Raylib_cs.Raylib;

// Opens a window of the game's size, shows one cleared frame, says so, and closes.
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
InitWindow(540, 1180, "empty");
BeginDrawing();
ClearBackground(new Raylib_cs.Color(8, 9, 20, 255));
EndDrawing();
Console.WriteLine("first frame");
Console.Out.Flush();
CloseWindow();
