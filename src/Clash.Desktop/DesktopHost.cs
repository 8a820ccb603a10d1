using System.Diagnostics;
using Clash.Desktop.Audio;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Raylib_cs;

namespace Clash.Desktop;

/// <summary>Runs a world in a resizable Raylib window at the display rate until the window is closed or the
/// game quits.</summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string WindowTitle = "Arena Clash";

    private readonly World _world;
    private RaylibRenderer? _renderer;
    private OverlayPainter? _painter;
    private bool _open;
    private int _fps = -1;
    private int _refresh;

    public DesktopHost(World world) { _world = world; }

    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrame { get; set; } = 60;
    /// <summary>Quit after this many frames (0 = no limit).</summary>
    public int MaxFrames { get; set; }
    public int FramesRun { get; private set; }
    /// <summary>No vsync and no frame cap: frames run as fast as they are drawn.</summary>
    public bool NoFrameCap { get; set; }
    /// <summary>Collects each frame's time and draw calls when set.</summary>
    public FrameStatistics? Stats { get; set; }
    /// <summary>Touch mode: the game shows and reads its on-screen touch controls, the mouse acting as one finger.</summary>
    public bool TouchControls { get; set; }
    /// <summary>The overlay font's glyphs, drawn on a worker thread while the window opens; taken by <see cref="Open"/>.</summary>
    public Task<FontAtlas?>? DrawnFont { get; set; }
    /// <summary>Called once, after the first frame is shown.</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>Opens the sound device on a worker thread: it needs no window, and opening it on the main thread
    /// held up the first frame by about 10 ms.</summary>
    public static Task<RaylibAudioBackend> StartAudio()
    {
        // Before the device opens, so that it logs as quietly as the window.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Task.Run(() => new RaylibAudioBackend());
    }

    /// <summary>Opens the window and hooks input, drawing and text measuring into the world.
    /// False when no window could be opened.</summary>
    public bool Open(string? fontPath, Func<string, string?> resolveContentPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(NoFrameCap ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        if (!DisplayProbe.Answers())
        {
            Log.Error("Could not open a window: the display does not answer");
            return false;
        }
        Raylib.InitWindow(DefaultWidth, DefaultHeight, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window");
            return false;
        }
        _open = true;
        // Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        _world.Headless = false;
        _world.Input.IsMobilePlatform = TouchControls;
        _world.Input.Backend = new RaylibInput();
        var font = DrawnFont;
        DrawnFont = null;
        _painter = new OverlayPainter(fontPath, resolveContentPath, font);
        OverlayDrawList.For(_world).Measurer = _painter.Measurer;
        _renderer = new RaylibRenderer(_world, _painter) { AfterFrameDrawn = OnFrameDrawn };
        _world.AddSystem(_renderer);
        return true;
    }

    /// <summary>Runs frames until the window's close button, the game's quit or the frame limit.</summary>
    public void Run(CancellationToken cancel = default)
    {
        if (!_open) throw new InvalidOperationException("Open the window first");
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        FramesRun = 0;
        while (!Raylib.WindowShouldClose() && !_world.QuitRequested && !cancel.IsCancellationRequested)
        {
            if (MaxFrames > 0 && FramesRun >= MaxFrames) break;
            UpdateFrameRate();
            var now = watch.Elapsed;
            _world.Step((float)(now - last).TotalSeconds);
            if (Stats is { } stats)
            {
                if (FramesRun == 0) stats.FirstFrameShown();
                var total = GC.GetAllocatedBytesForCurrentThread();
                if (FramesRun > 0) stats.Add((now - last).TotalMilliseconds, _renderer!.LastDrawCalls, total - allocated);
                allocated = total;
            }
            if (FramesRun == 0) FirstFrameShown?.Invoke();
            last = now;
            FramesRun++;
        }
    }

    /// <summary>Vsync paces the loop on a real display; the cap keeps the same rate where there is none
    /// (a virtual display) and honours a rate the game asks for.</summary>
    private void UpdateFrameRate()
    {
        if (NoFrameCap)
        {
            if (_fps != 0) Raylib.SetTargetFPS(0);
            _fps = 0;
            return;
        }
        var want = _world.Clock.TargetFrameRate;
        if (want <= 0)
        {
            // Asking the monitor costs a round trip to the display server: once, and again when the window changes.
            if (_refresh == 0 || Raylib.IsWindowResized())
            {
                var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                _refresh = refresh > 0 ? refresh : 60;
            }
            want = _refresh;
        }
        if (want == _fps) return;
        _fps = want;
        Raylib.SetTargetFPS(want);
    }

    private void OnFrameDrawn(int frame)
    {
        if (ScreenshotPath is null || frame != ScreenshotFrame) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, ScreenshotPath);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot of frame {frame} saved to {ScreenshotPath}");
            else Log.Error($"Could not save the screenshot to {ScreenshotPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the screenshot to {ScreenshotPath}: {e.Message}");
        }
    }

    /// <summary>Starts drawing the glyphs of the overlay font at <paramref name="fontPath"/> on a worker thread.</summary>
    public static Task<FontAtlas?> DrawFont(string fontPath) =>
        Task.Run(() => FontAtlas.Draw(fontPath, OverlayPainter.FontBaseSize, OverlayPainter.FontCodepoints()));

    public void Dispose()
    {
        // A window that never opened leaves the glyphs drawn for it; a drawing that failed matters to nobody now.
        if (DrawnFont is { } font)
        {
            DrawnFont = null;
            try { font.GetAwaiter().GetResult()?.Dispose(); }
            catch (Exception e) { Log.Warning($"Overlay font: {e.Message}"); }
        }
        if (_renderer is not null) { _world.RemoveSystem(_renderer); _renderer.Dispose(); _renderer = null; }
        _painter?.Dispose();
        _painter = null;
        (_world.Input.Backend as IDisposable)?.Dispose();
        _world.Input.Backend = null;
        if (_open) { Raylib.CloseWindow(); _open = false; }
    }
}
