using Raylib_cs;

namespace StartupBench;

/// <summary>The baseline: a process that opens an empty window the way the client's host does and presents one frame.</summary>
internal static class EmptyWindow
{
    /// <summary>The line printed once the first frame is presented.</summary>
    public const string ReadyLine = "window-ready";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Game Client");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 40, 255));
        Raylib.EndDrawing();
        Console.WriteLine(ReadyLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
