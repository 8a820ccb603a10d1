/*
 * Runs the program from the command line to the exit code. Main wraps Run, which parses the
 * options, loads the content on a worker thread while it opens the window, and checks that the
 * start-up scene exists. Run then passes Play either the window's loop or the headless one as a
 * delegate; Play loads the scene, runs that loop and ends in Shutdown, whose result becomes the
 * exit code. The sound device's task sits in a static field: the windowed path takes it by
 * clearing the field, and Main closes whatever is still there.
 */
using System.Runtime.InteropServices;
using Clash.Desktop.Audio;
using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Hosting;
using Clash.Engine.Settings;

namespace Clash.Desktop;

/// <summary>The "arena-clash" executable: a window on a desktop, or a headless server with "-gameServerStart"
/// or when there is no display.</summary>
public static class Program
{
    /// <summary>
    /// Returned when the content folder is missing, the content has errors, or the start-up scene
    /// is unnamed, unknown or fails to load.
    /// </summary>
    public const int ContentErrorExit = 2;
    public const int FailureExit = 1;
    /// <summary>A dedicated server that cannot listen on its port.</summary>
    public const int CannotListenExit = Clash.Game.Network.LaunchOptions.CannotListenExit;
    public const string FontFile = "fonts/DejaVuSans.ttf";

    public static int Main(string[] args)
    {
        // Stands outside the try, so the catch and finally below don't cover it.
        OneCoreServer.RestartIfWanted(args);
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // A fault that escaped everything else: one readable line, not a stack trace.
            Console.Error.WriteLine($"arena-clash: stopped by an internal error: {e.GetType().Name}: {e.Message}");
            return FailureExit;
        }
        finally
        {
            // Comes before the flush because closing the device may itself log a warning.
            CloseUnusedSound();
            Log.Flush();
        }
    }

    // The sound device opens on a worker thread while the window opens; it is handed to the game, or closed here.
    private static Task<RaylibAudioBackend>? _sound;

    private static void CloseUnusedSound()
    {
        if (_sound is not { } sound) return;
        _sound = null;
        // Blocks until the worker has finished opening the device, since it can't be disposed
        // earlier. A failed opening is rethrown here and only logged, so Main's exit code stands.
        try { sound.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) { Log.Warning($"Sound device: {e.Message}"); }
    }

    private static int Run(string[] args)
    {
        Log.Timestamps = true;
        var options = DesktopOptions.Parse(args);
        if (options.HelpRequested)
        {
            Console.Out.Write(options.HelpText);
            return 0;
        }
        foreach (var p in options.Problems) Log.Warning(p);
        var headless = options.Headless(Environment.GetEnvironmentVariable);
        if (!headless) StartupProfile.Start(Environment.GetEnvironmentVariable);

        // Checked before any worker starts, so this exit leaves no loading or sound task behind.
        var root = ContentLibrary.FindRoot(options.ContentRoot);
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(root is null
                ? $"No content folder found: pass {ContentLibrary.ContentOption} <dir> or set {ContentLibrary.ContentVariable}"
                : $"Content folder '{root}' does not exist");
            return ContentErrorExit;
        }
        // Reading the content, opening the sound device, drawing the font's glyphs and opening the window take a while
        // each: they run side by side.
        var loading = Task.Run(() =>
        {
            // Shares the task with Load so that registration is always finished before loading
            // begins.
            ContentLibrary.RegisterAssembly(typeof(Clash.Game.Gameplay.CharacterStats).Assembly);
            return ContentLibrary.Load(root);
        });
        // From here until the windowed path takes the task, any return or exception leaves it to
        // CloseUnusedSound.
        if (!headless) _sound = DesktopHost.StartAudio();

        // Using declarations dispose in reverse order, so the desktop host goes before the world
        // it was built on.
        using var world = new World { Headless = headless };
        using var desktop = headless ? null : new DesktopHost(world)
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
            MaxFrames = options.QuitAfterFrames,
            NoFrameCap = options.NoFrameCap,
            Stats = options.FrameStats ? new FrameStatistics() : null,
            TouchControls = options.TouchControls,
            FirstFrameShown = StartupProfile.Stop,
            DrawnFont = DesktopHost.DrawFont(Path.Combine(root, FontFile)),
        };
        // Comparing with true turns the null of a headless run into false.
        var windowOpen = desktop?.Open(Path.Combine(root, FontFile), p => ResolveContentFile(root, p)) == true;

        // Joins the loading task; GetResult rethrows a loading exception itself, not wrapped in an
        // AggregateException, so Main's message names the real type.
        var content = loading.GetAwaiter().GetResult();
        if (content.HasErrors)
        {
            Console.Error.WriteLine(content.FormatErrors());
            return ContentErrorExit;
        }
        AudioClip.ContentRoot = content.Root;
        var startup = options.Scene ?? content.Manifest.StartupScene;
        if (string.IsNullOrEmpty(startup) || !content.HasScene(startup))
        {
            Console.Error.WriteLine(string.IsNullOrEmpty(startup)
                ? $"{ContentLibrary.ManifestFile}: startupScene: no start-up scene is named"
                : options.Scene is not null ? $"--scene: there is no scene '{startup}'"
                : $"{ContentLibrary.ManifestFile}: startupScene: there is no scene '{startup}'");
            return ContentErrorExit;
        }

        var settings = SettingsStore.Open(SettingsStore.FindDirectory(options.SettingsDirectory));
        Log.Info($"Settings: {settings.FilePath}");

        // Content and settings are both attached before Play loads the first scene.
        content.Attach(world);
        settings.Attach(world);

        using var stop = new CancellationTokenSource();
        // Cancel = true suppresses the default termination. The token ends the loop instead, so
        // Play still reaches Shutdown and unsaved settings are written.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });

        if (desktop is not null)
        {
            if (windowOpen)
            {
                Log.Info($"Window open ({DesktopHost.DefaultWidth}x{DesktopHost.DefaultHeight})");
                if (options.LogInput) world.AddSystem(new InputLogger(world));
                if (options.TouchControls) Log.Info("Touch controls on: the mouse acts as one finger");
                // Not null here: the task is started under the same condition that creates the
                // desktop host. Clearing the field first hands over ownership, so Main won't
                // dispose a device in use.
                var sound = _sound!;
                _sound = null;
                AudioSystem.Install(world, sound.GetAwaiter().GetResult());
                world.SetService<ILinkOpener>(new XdgLinkOpener());
                var code = Play(world, startup, options, settings, () => desktop.Run(stop.Token));
                if (desktop.Stats is { } stats) Console.Out.WriteLine(stats.Summary() + Environment.NewLine + stats.AllocationSummary() + Environment.NewLine + stats.StartSummary());
                return code;
            }
            Log.Warning("No window could be opened; running without one");
            // With no window there is no first frame to stop the profile.
            StartupProfile.Stop();
            // The world was created as windowed, so it is switched before the headless host takes
            // it. The sound task stays in its field for Main to close.
            world.Headless = true;
        }

        Log.Info("Running without a window");
        if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; ignored");
        if (options.TouchControls) Log.Warning("--touch-controls needs a window; ignored");
        var host = new HeadlessHost(world) { MaxFrames = options.QuitAfterFrames, MaxCatchUpFrames = HeadlessHost.ServerCatchUpFrames };
        var steps = options.FrameStats ? new FrameStatistics(FrameStatistics.HeadlessWarmUpFrames) : null;
        // Step time goes in as milliseconds but the period as seconds: a 5 ms step in a 20 ms
        // period is passed as 5 and 0.02.
        if (steps is not null) host.FrameStepped = (step, period, bytes) => steps.AddStep(step.TotalMilliseconds, period.TotalSeconds, bytes);
        var result = Play(world, startup, options, settings, () => host.Run(stop.Token));
        if (steps is not null) Console.Out.WriteLine(steps.Summary() + Environment.NewLine + steps.AllocationSummary() + Environment.NewLine + steps.RateSummary());
        return result;
    }

    /// <summary>Loads the start-up scene, hands the game its start-up switches, runs the frame loop and shuts down.</summary>
    private static int Play(World world, string startup, DesktopOptions options, SettingsStore settings, Action run)
    {
        // The switches are applied to a world whose scene is already loaded; a failed load skips
        // both the loop and Shutdown.
        if (!world.LoadSceneNow(startup)) return ContentErrorExit;
        options.Game.Apply(world);
        run();
        return Shutdown(world, settings);
    }

    private static int Shutdown(World world, SettingsStore settings)
    {
        // The game flushes what it stores; this keeps anything it left unsaved.
        if (settings.IsDirty) settings.Save();
        Log.Info($"Stopped after {world.Clock.FrameCount} frames");
        return world.ExitCode;
    }

    /// <summary>A content path (such as "textures/ui/panel.png", or without the extension) as a file inside the
    /// content root; null when it would leave the root.</summary>
    public static string? ResolveContentFile(string root, string contentPath)
    {
        // A rooted path is refused up front because Path.Combine would drop the root and return it
        // alone.
        if (string.IsNullOrWhiteSpace(contentPath) || Path.IsPathRooted(contentPath)) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, contentPath));
        // GetFullPath has already resolved any "..", and the added separator stops sibling folders
        // from matching: with root /srv/content, "../content-old/a" becomes /srv/content-old/a and
        // gives null.
        if (!full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // Only a path without an extension and with no file of its own tries ".png". A missing
        // file's path is still returned, so a non-null result doesn't mean the file exists.
        if (!File.Exists(full) && !Path.HasExtension(full) && File.Exists(full + ".png")) return full + ".png";
        return full;
    }
}
