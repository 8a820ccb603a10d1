using System.Diagnostics;
using System.Numerics;
using Clash.Desktop;
using Raylib_cs;

namespace Clash.RaylibReference;

/// <summary>
/// A bare Raylib-cs program the client bench measures the game against in the same run, in a window of the game's
/// size with no vsync and no frame cap: "empty" clears and swaps; "cubes" draws 200 separate cube models in a 3D
/// view. Prints the game's frame line at exit. Arguments: empty|cubes [frames].
/// </summary>
public static class Program
{
    public const int CubeCount = 200;

    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "empty";
        if (mode is not ("empty" or "cubes")) { Console.Error.WriteLine("usage: raylib-reference empty|cubes [frames]"); return 2; }
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 900;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Raylib reference");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        Raylib.SetTargetFPS(0);
        var cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1f, 1f, 1f));
        var camera = new Camera3D(new Vector3(0, 14, 22), new Vector3(0, 0, 0), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var stats = new FrameStatistics();
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(89, 140, 204, 255));
            var draws = 0;
            if (mode == "cubes")
            {
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < CubeCount; i++)
                {
                    var at = new Vector3(i % 20 * 1.6f - 15.2f, 0.5f, i / 20 * 1.6f - 7.2f);
                    Raylib.DrawModel(cube, at, 1f, new Color((byte)(i * 37 % 256), (byte)(i * 91 % 256), (byte)(i * 53 % 256), (byte)255));
                    draws++;
                }
                Raylib.EndMode3D();
            }
            Raylib.EndDrawing();
            var now = watch.Elapsed;
            if (f > 0) stats.Add((now - last).TotalMilliseconds, draws);
            last = now;
        }
        Raylib.UnloadModel(cube);
        Raylib.CloseWindow();
        Console.Out.WriteLine(stats.Summary());
        return 0;
    }
}
