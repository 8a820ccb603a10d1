/*
 * Runs the built game as a separate process and judges it from outside: by its windows on an X
 * display, screenshots, printed output, exit code and the files it leaves. Each test builds an
 * environment with Env, starts a GameProcess on its own settings folder and waits with a time
 * limit, so a hung game fails the test instead of blocking it. xUnit creates a new instance for
 * each test case, so the settings folder is fresh every time, while the virtual display is shared
 * by the class. The "desktop process" collection keeps its tests from running in parallel, which
 * matters because windows are found by title on that shared display.
 */
using System.Diagnostics;
using System.Numerics;
using Clash.Desktop.Tests.Support;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Desktop.Tests;

/// <summary>The built desktop executable, run for real: a window under an X server, and without one.</summary>
[Collection("desktop process")]
public sealed class DesktopProcessTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Windows are looked up by this exact title. The window test proves that the title finds a
    /// running game, which gives the empty results in the headless test their meaning.
    /// </summary>
    private const string Title = "Arena Clash";
    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-settings-").FullName;

    public DesktopProcessTests(VirtualDisplay display) { _display = display; }

    // A server start binds a port: not the default one, which another run on this machine may hold.
    private static string[] OwnPort => ["-gameServerPort", Paths.FreePort().ToString()];

    /// <summary>
    /// xUnit calls this after each test case. A folder that cannot be removed because of an
    /// IOException is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns a new dictionary on each call, so a test can add or replace entries without
    /// affecting another. WAYLAND_DISPLAY is null in both cases, which leaves the X display as the
    /// only one named.
    /// </summary>
    private Dictionary<string, string?> Env(bool withDisplay) => new()
    {
        ["DISPLAY"] = withDisplay ? _display.Name : null,
        ["WAYLAND_DISPLAY"] = null,
        ["ARENA_CLASH_CONTENT"] = null,
        ["ARENA_CLASH_SETTINGS_DIR"] = null,
    };

    /// <summary>The floor's colour as the window should show it: its colour lit by the scene's light.</summary>
    private static (byte r, byte g, byte b) ExpectedFloorColour()
    {
        // Loads the same content in the test process and shades the floor with the engine's own
        // lighting, so the expected colour follows changes to the scene or its light instead of
        // being a fixed number here.
        ContentLibrary.RegisterAssembly(typeof(Clash.Game.Gameplay.CharacterStats).Assembly);
        var content = ContentLibrary.Load(Paths.DesktopContent);
        Assert.False(content.HasErrors, content.FormatErrors());
        using var world = new World("expected");
        content.Attach(world);
        Assert.True(world.LoadSceneNow("Arena"));
        using var _ = world.Enter();
        var floor = world.FindObject("Floor")?.GetComponent<MeshRenderer>();
        Assert.NotNull(floor);
        // The floor is seen from above, so its up direction serves as the surface normal.
        var c = Lighting.Shade(floor!.color, floor.Transform.Up, Lighting.SceneLight(world));
        // Expects a channel from 0 to 1 and does not clamp: 0.2 becomes 51.
        static byte B(float f) => (byte)MathF.Round(f * 255f);
        return (B(c.R), B(c.G), B(c.B));
    }

    [Fact]
    public void Window_shows_the_arena_takes_input_and_closes_cleanly_on_a_close_request()
    {
        var floor = ExpectedFloorColour();
        using var x = new X11Display(_display.Name);
        // Nothing with this title may be open beforehand; otherwise the first match below could be
        // some other window.
        Assert.Empty(x.FindWindows(Title));
        using var game = new GameProcess(["--settings-dir", _settings, "--log-input", "--scene", "Arena"], Env(withDisplay: true));

        // One clock serves all the waiting loops, so their limits of 90, 120 and 150 seconds count
        // from the start of the game. If the window takes 80 seconds to appear, 40 remain for the
        // floor to show.
        var sw = Stopwatch.StartNew();
        ulong window = 0;
        while (sw.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited)
        {
            var found = x.FindWindows(Title);
            if (found.Count > 0) { window = found[0]; break; }
            Thread.Sleep(100);
        }
        Assert.True(window != 0, "no window titled \"Arena Clash\" appeared\n" + game.Describe());

        // The first frames may not be on screen yet; look until the floor shows or time runs out.
        RgbImage? shot = null;
        double floorShare = 0;
        while (sw.Elapsed < TimeSpan.FromSeconds(120) && !game.HasExited)
        {
            // A capture can come back null; the loop then tries again, and floorShare keeps its
            // last value for the failure message.
            shot = x.Capture(window);
            if (shot is not null)
            {
                floorShare = shot.ShareNear(floor.r, floor.g, floor.b, tolerance: 3);
                if (floorShare > 0.15) break;
            }
            Thread.Sleep(200);
        }
        Assert.NotNull(shot);
        shot!.SavePng(Path.Combine(Paths.Artifacts, "window-arena.png"));
        // The input checks below rely on this size, since the logged y is counted up from the
        // bottom of a 720 pixel high window.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.ColourCount(0.005) >= 4, "the window looks flat: " + shot.ColourCount(0.005) + " colours");
        Assert.True(floorShare > 0.15, $"floor colour {floor} covers only {floorShare:P1} of the window\n" + game.Describe());
        // The arena is symmetric about the camera's view: its floor is centred.
        Assert.InRange(shot.CentreXNear(floor.r, floor.g, floor.b, 3), 0.45, 0.55);

        // Real X input: the game reads it with a bottom-left origin, and Escape does not close the window.
        using (var input = new X11Input(_display.Name))
        {
            LoggedInput.PointAt(input, game, (100, 200));
            LoggedInput.Click(input, game);
            LoggedInput.Tap(input, game, X11Input.KeyEscape);
            LoggedInput.Tap(input, game, X11Input.KeyLetter('a'));
            input.QuickTap(X11Input.KeyLetter('d')); // down and up between two frames: still seen
            input.QuickClick(4);                     // wheel up
            // The wheel turn is the last event sent, so its line is the one to wait for before the
            // log is read and searched for the earlier events.
            Assert.True(game.WaitForOutput("Input: wheel 1", TimeSpan.FromSeconds(60)), game.Describe());
            // Frames go on after the ones that took Escape.
            LoggedInput.AFrameLater(input, game, failure: "the window closed on input");
        }
        var log = game.Output;
        // The pointer was put 200 pixels below the top, which is 720 - 200 = 520 from the bottom.
        Assert.Contains("Input: mouse down Left at (100, 520) of 1280x720", log);
        Assert.Contains("Input: key down Escape", log);
        Assert.Contains("Input: key down A", log);
        Assert.Contains("Input: typed \"a\"", log);
        Assert.Contains("Input: key down D", log);
        Assert.False(game.HasExited, "the window closed on input\n" + game.Describe());
        Assert.NotEmpty(x.FindWindows(Title));

        // A resized window draws the whole view into its new size.
        x.Resize(window, 960, 540);
        RgbImage? resized = null;
        while (sw.Elapsed < TimeSpan.FromSeconds(150) && !game.HasExited)
        {
            resized = x.Capture(window);
            // The new size alone is not enough, as the window can have it before the game has
            // drawn a frame to fit. The floor must also cover its share and sit in the middle
            // again.
            if (resized is { Width: 960, Height: 540 } && resized.ShareNear(floor.r, floor.g, floor.b, 3) > 0.15
                && Math.Abs(resized.CentreXNear(floor.r, floor.g, floor.b, 3) - 0.5) < 0.05) break;
            Thread.Sleep(200);
        }
        Assert.NotNull(resized);
        resized!.SavePng(Path.Combine(Paths.Artifacts, "window-arena-resized.png"));
        Assert.Equal((960, 540), (resized.Width, resized.Height));
        Assert.InRange(resized.CentreXNear(floor.r, floor.g, floor.b, 3), 0.45, 0.55);
        using (var input = new X11Input(_display.Name))
        {
            // The helper needs the new height to work out the y the game will log: 540 - 200 =
            // 340. Button 3 in the click below is the right one in X.
            LoggedInput.PointAt(input, game, (100, 200), windowHeight: 540);
            LoggedInput.Click(input, game, 3);
        }
        Assert.True(game.WaitForOutput("Input: mouse down Right at (100, 340) of 960x540", TimeSpan.FromSeconds(60)), game.Describe());

        // This asks the window to close, as its close button would, instead of killing the
        // process, so the exit code shows whether the game shut itself down properly.
        x.RequestClose(window);
        var code = game.WaitForExit(TimeSpan.FromSeconds(60));
        // A null code means the wait ran out; checking it apart from the code gives a hang its own
        // message.
        Assert.True(code is not null, "the program did not exit after the close request\n" + game.Describe());
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", game.Errors);
        Assert.Empty(x.FindWindows(Title));
    }

    [Theory]
    [InlineData(true, "-gameServerStart")]  // a display is there, the server flag keeps the window shut
    [InlineData(false, "")]                 // no display at all
    [InlineData(false, "-gameServerStart")]
    public void Headless_start_opens_no_window(bool withDisplay, string flag)
    {
        // The test connects to the display even when the game is not told about it, so a window
        // opened there against expectations would still be seen.
        using var x = new X11Display(_display.Name);
        List<string> args = ["--settings-dir", _settings, "--quit-after-frames", "90", .. OwnPort];
        // The row without a flag adds nothing at all, since an empty string would reach the game
        // as an argument of its own.
        if (flag.Length > 0) args.Insert(0, flag);
        using var game = new GameProcess(args, Env(withDisplay));
        var sawWindow = false;
        var sw = Stopwatch.StartNew();
        while (!game.HasExited && sw.Elapsed < TimeSpan.FromSeconds(90))
        {
            // Once set, this stays set, so a window that opens and closes again still counts if
            // one of the polls, 50 ms apart, catches it.
            sawWindow |= x.FindWindows(Title).Count > 0;
            Thread.Sleep(50);
        }
        var code = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.Equal(0, code);
        Assert.False(sawWindow, "a window opened");
        Assert.Contains("Running without a window", game.Output);
        Assert.Contains("Stopped after 90 frames", game.Output);
        // 90 frames at 60 a second take real time: the host sleeps between frames.
        Assert.True(sw.Elapsed > TimeSpan.FromSeconds(1.2), $"90 frames ran in {sw.Elapsed.TotalSeconds:F2} s");
    }

    [Fact]
    public void A_display_that_cannot_be_reached_runs_the_game_without_a_window()
    {
        // A display name nobody serves: the start tries the window (and makes its sound device and font meanwhile),
        // then plays on without one and lets both go.
        var number = Enumerable.Range(600, 400).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var env = Env(withDisplay: true);
        env["DISPLAY"] = $":{number}";
        using var game = new GameProcess(["--settings-dir", _settings, "--quit-after-frames", "30", .. OwnPort], env);
        var code = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit code {code}\n{game.Describe()}");
        // The failure goes to the error stream and the decision to carry on goes to the normal
        // output, so each is looked for in its own place.
        Assert.Contains("Could not open a window", game.Errors);
        Assert.Contains("No window could be opened; running without one", game.Output);
        Assert.Contains("Stopped after 30 frames", game.Output);
        Assert.DoesNotContain("internal error", game.Output + game.Errors);
    }

    [Fact]
    public void A_start_leaves_its_compile_record_in_the_cache_and_a_damaged_one_does_not_stop_the_next()
    {
        // The cache lives inside the settings folder, so Dispose removes it too, and pointing
        // XDG_CACHE_HOME there keeps records from earlier runs in the user's own cache out of the
        // test.
        var cache = Path.Combine(_settings, "cache");
        var env = Env(withDisplay: true);
        env["XDG_CACHE_HOME"] = cache;
        // Runs the game for three frames and returns only after it has ended, so whatever it
        // writes on closing is there for the checks that follow. A run that times out counts as -1
        // and fails like any bad exit code.
        int Start()
        {
            using var game = new GameProcess(["--settings-dir", _settings, "--quit-after-frames", "3"], env);
            var code = game.WaitForExit(TimeSpan.FromSeconds(90)) ?? -1;
            Assert.True(code == 0 && game.Output.Contains("Stopped after 3 frames"), game.Describe());
            return code;
        }

        Start();
        var folder = Path.Combine(cache, StartupProfile.FolderName);
        if (Paths.NativeGame)
        {
            // Natively compiled: nothing is compiled at start, so nothing is recorded and what is there is not read.
            Assert.False(Directory.Exists(folder));
            Directory.CreateDirectory(folder);
            // The file name is derived from the program's folder, trailing separator included. The
            // planted file has to carry the name the game itself would use, or leaving it
            // untouched would prove nothing.
            var planted = Path.Combine(folder, StartupProfile.FileName(Path.GetDirectoryName(Paths.PublishedGame)! + Path.DirectorySeparatorChar));
            File.WriteAllBytes(planted, [1, 2, 3]);
            Start();
            // Unchanged bytes show that the run did not write over the record.
            Assert.Equal([1, 2, 3], File.ReadAllBytes(planted));
            return;
        }
        // Exactly one file is expected, and its path is reused below so that the damage hits the
        // record the next start will look for.
        var record = Assert.Single(Directory.GetFiles(folder));
        Assert.True(new FileInfo(record).Length > 0);
        // Two games closing at once, or a full disk, can leave any bytes there.
        var junk = new byte[4096];
        // A fixed seed gives the same junk on every run, so a failure can be repeated.
        new Random(18).NextBytes(junk);
        File.WriteAllBytes(record, junk);
        Start();
        // Start has already checked that the game ran normally in spite of the junk; this shows
        // that it also replaced it.
        Assert.NotEqual(junk, File.ReadAllBytes(record));
    }

    [Theory]
    [InlineData(true)]   // --settings-dir
    [InlineData(false)]  // ARENA_CLASH_SETTINGS_DIR
    public void Uses_the_settings_folder_it_is_given(bool byOption)
    {
        // Broken JSON makes the game leave a trace: a file moved aside proves that this folder was
        // read and not merely named in the log.
        File.WriteAllText(Path.Combine(_settings, "settings.json"), "{ not json");
        var env = Env(withDisplay: false);
        // Points the user's configuration folder at a path that does not exist. If the game fell
        // back to its default place it would create it, which the last check rules out.
        env["XDG_CONFIG_HOME"] = Path.Combine(_settings, "not-here");
        List<string> args = ["-gameServerStart", "--quit-after-frames", "3", .. OwnPort];
        // Only one of the two ways is used per case, so neither can hide a failure of the other.
        if (byOption) args.AddRange(["--settings-dir", _settings]);
        else env["ARENA_CLASH_SETTINGS_DIR"] = _settings;
        using var game = new GameProcess(args, env);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        Assert.Contains($"Settings: {Path.Combine(_settings, "settings.json")}", game.Output);
        // It read that file: the broken one was moved aside, with its bytes kept.
        var kept = Directory.GetFiles(_settings).Where(f => Path.GetFileName(f) != "settings.json").ToList();
        Assert.Single(kept);
        Assert.Equal("{ not json", File.ReadAllText(kept[0]));
        Assert.False(Directory.Exists(Path.Combine(_settings, "not-here")));
    }

    [Fact]
    public void Help_prints_the_switch_table_and_exits_0_without_starting_anything()
    {
        // A display is there: still no window, no content, no settings.
        using var game = new GameProcess(["--settings-dir", _settings, "--help", "--log-input"], Env(withDisplay: true));
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        var output = game.Output;
        // The usage text must come first, with no start-up line before it.
        Assert.StartsWith("Usage: arena-clash [switches]", output);
        // Each switch has to begin a row of its own, indented by two spaces, so a mention inside
        // another row's description does not count.
        foreach (var row in new[] { "-gameServerStart", "-gameBotCount <n>", "--connect <host[:port]>", "--content <dir>", "--help, -h" })
            Assert.Contains("\n  " + row + " ", output);
        Assert.DoesNotContain("Settings:", output);
        Assert.DoesNotContain("Window open", output);
        Assert.Equal("", game.Errors);
        // The game was given this folder, so finding it still empty shows that no settings were
        // written before it exited.
        Assert.Empty(Directory.GetFileSystemEntries(_settings));
    }

    [Fact]
    public void Unknown_switches_and_an_empty_path_are_warnings_and_the_run_goes_on()
    {
        // The unknown switch appears twice, once with a value, and must still give a single
        // warning. The empty string is a real argument here, passed as the value of --content.
        using var game = new GameProcess(["--bogus", "--content", "", "-gameServerStart", "--settings-dir", _settings,
            "--quit-after-frames", "3", "--bogus=2", .. OwnPort], Env(withDisplay: false));
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        var lines = game.Output.Split('\n');
        Assert.Single(lines, l => l.Contains("--bogus", StringComparison.Ordinal));
        Assert.Contains("[warn] --bogus: unknown switch; ignored (--help lists the switches)", game.Output);
        Assert.Contains("[warn] --content: the path is empty; the default is used", game.Output);
        Assert.Contains("Stopped after 3 frames", game.Output);
        Assert.DoesNotContain("internal error", game.Errors);
    }

    [Fact]
    public void A_dedicated_server_whose_port_is_taken_says_so_in_one_line_and_exits_with_3()
    {
        // Port 0 lets the system pick a free port, and the socket then holds it. It is declared
        // before the game, so it is disposed after it and the port stays taken for the whole run.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var game = new GameProcess(["-gameServerStart", "-gameServerPort", port.ToString(), "--settings-dir", _settings], Env(withDisplay: false));
        // Code 3 sets a taken port apart from bad content, which exits with 2, and from a normal
        // stop with 0.
        Assert.Equal(3, game.WaitForExit(TimeSpan.FromSeconds(90)));
        var error = Assert.Single(game.Errors.Split('\n'), l => l.Contains("[error]"));
        // The pattern is anchored at both ends, so the line may hold nothing more than a UTC time
        // and the message. TrimEnd removes a carriage return that splitting on the newline would
        // leave.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[error\] Cannot start the server: UDP port \d+ is in use or cannot be opened$", error.TrimEnd());
        Assert.Contains($"UDP port {port} ", error);
        // .NET starts the lines of a printed stack trace this way, so this catches an exception
        // dumped next to the message.
        Assert.DoesNotContain("   at ", game.Errors + game.Output);
        Assert.DoesNotContain("Server listening", game.Output);
        // A line the start-up repeats is written once, with a count.
        Assert.Single(game.Output.Split('\n'), l => l.Contains("Loading Items From Json", StringComparison.Ordinal));
        Assert.Matches(@"\(the line above came \d+ more times?\)", game.Output);
    }

    [Fact]
    public void Headless_server_stops_cleanly_when_terminated()
    {
        using var game = new GameProcess(["-gameServerStart", "--settings-dir", _settings, .. OwnPort], Env(withDisplay: false));
        Assert.True(game.WaitForOutput("Running without a window", TimeSpan.FromSeconds(90)), game.Describe());
        // The signal is sent only once the server is listening, so the test covers stopping a
        // running server and not one that is still starting.
        Assert.True(game.WaitForOutput("Server listening on port", TimeSpan.FromSeconds(90)), game.Describe());
        game.Terminate();
        var code = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Contains("Stopped after", game.Output);
    }

    [Theory]
    [InlineData(false)] // a dedicated server
    [InlineData(true)]  // a window, whose sound device and font were being made meanwhile
    public void Bad_content_prints_the_errors_and_exits_with_2(bool window)
    {
        // This folder lies outside the settings folder, so Dispose does not cover it and the
        // finally block deletes it.
        var root = Directory.CreateTempSubdirectory("arena-clash-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // The start-up scene named here is the broken one, so the game meets the error without
            // being told which scene to load.
            File.WriteAllText(Path.Combine(root, "content.json"), """{ "startupScene": "Broken" }""");
            // The component's property is called color, as ExpectedFloorColour reads it, so
            // "colour" is an unknown name in otherwise valid JSON.
            File.WriteAllText(Path.Combine(root, "scenes", "Broken.json"),
                """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "colour": "#FFFFFF" } ] } ] }""");
            List<string> args = ["--content", root, "--settings-dir", _settings];
            if (!window) args.Insert(0, "-gameServerStart");
            using var game = new GameProcess(args, Env(withDisplay: window));
            var code = game.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.Equal(2, code);
            Assert.Contains("scenes/Broken.json", game.Errors);
            // The message must lead to the exact spot: the first component of the first object,
            // counted from zero.
            Assert.Contains("objects[0].components[0]", game.Errors);
            Assert.DoesNotContain("   at ", game.Errors + game.Output);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
