using Raylib_cs;

// Same window set-up as the host (flags, size), one cleared frame, then the same start-up line the host logs.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine($"First frame shown at unix-ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
Raylib.CloseWindow();
