using Keepsake.Bench.App.Shared;
using Raylib_cs;

namespace Keepsake.Bench.App.Bare;

/// <summary>The least a Raylib program does to show a frame: open the window, clear it, one line of text.</summary>
internal static class BareFirstFrame
{
    public static int Run(int width, int height)
    {
        BenchLine.Mark("main");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }

        BenchLine.Mark("window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Raylib.DrawText("bare", 20, 20, 40, Color.DarkGray);
        BenchLine.Mark("drawn");
        Raylib.EndDrawing();
        BenchLine.Mark("shown");
        Raylib.CloseWindow();
        return 0;
    }
}
