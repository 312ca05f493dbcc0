using System.Diagnostics;
using Pebblewood.Engine.Desktop;
using Raylib_cs;

namespace Pebblewood.Bench;

/// <summary>
/// The start's baseline: the smallest Raylib program (a window of the game's size, one cleared frame with a line of
/// text), timed from the process start to the end of its first frame, as the game's first frame is.
/// </summary>
public static class TinyRaylib
{
    public static int Run(string[] args)
    {
        var start = Process.GetCurrentProcess().StartTime;
        if (!Display.IsAvailable(out var why)) { Console.Error.WriteLine($"tiny: a display is needed ({why})"); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "tiny");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("tiny: the window could not be opened"); return 1; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("hello", 20, 20, 40, Color.DarkGray);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - start).TotalMilliseconds;
        Raylib.CloseWindow();
        Console.WriteLine($"tiny: first frame {ms:0} ms after start");
        return 0;
    }
}
