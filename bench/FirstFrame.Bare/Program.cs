using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the app's size, presents one cleared frame and exits, printing how long
// after the process started the frame reached the screen, measured as the app measures its own.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 900, "First frame");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
Raylib.EndDrawing();
var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame shown {sinceStart.TotalMilliseconds:0} ms after start."));
Raylib.CloseWindow();
