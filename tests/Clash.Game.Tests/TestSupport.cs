/*
 * Supplies what the game tests share: a disposable world entered on the test's thread, a random
 * source with scripted results, small item data and two lazily loaded content libraries. One
 * library is built from JSON written to a temporary folder, the other from the content folder
 * found by walking up from the test binaries. Each library is loaded once and then shared by the
 * tests that use it, so a test should not change it. A load error fails the test that asked for
 * the library.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests;

/// <summary>A fresh world entered on this thread, with its own in-memory stored settings and a log capture.</summary>
public sealed class GameWorld : IDisposable
{
    private readonly World.Scope _scope;
    public World World { get; }
    public LogCapture Log { get; }

    public GameWorld()
    {
        // The full name is needed because this class's own Log property hides the static Log type
        // here. The switch is static and is not restored on Dispose.
        Clash.Engine.Core.Log.Console = false;
        World = new World("test");
        SettingsStore.InMemory().Attach(World);
        _scope = World.Enter();
        Log = World.CaptureLog();
    }

    public void Step(int frames = 1)
    {
        // Each frame advances 0.02, so Step(5) advances 0.1 in all; zero or fewer frames do
        // nothing.
        for (int i = 0; i < frames; i++) World.Step(0.02f);
    }

    public void Dispose()
    {
        // The world goes first, so whatever runs during its teardown still finds it entered; only
        // then is the scope left.
        World.Dispose();
        _scope.Dispose();
    }
}

/// <summary>Random source that returns scripted values in order (ints and floats in separate queues).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    public readonly List<(int min, int max)> IntCalls = new();
    public readonly List<(float min, float max)> FloatCalls = new();

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    /// <summary>Fractions in [0, 1] of the requested float range.</summary>
    public ScriptedRandom Floats(params float[] fractions) { foreach (var v in fractions) _floats.Enqueue(v); return this; }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        // An exhausted queue yields the lower bound, so a test scripts only the draws it cares
        // about.
        var v = _ints.Count > 0 ? _ints.Dequeue() : minInclusive;
        // InRange includes both ends, hence the minus one: Range(0, 3) accepts 0, 1 and 2. A
        // scripted value outside the requested range fails the test instead of reaching the game
        // code.
        Assert.InRange(v, minInclusive, maxExclusive - 1);
        return v;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatCalls.Add((minInclusive, maxInclusive));
        // The scripted value is a fraction, not the result: 0.5 for a range of 2 to 6 gives 4.
        // With no value left the fraction is 0, which gives the minimum.
        var t = _floats.Count > 0 ? _floats.Dequeue() : 0f;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}

public static class Items
{
    public static T Make<T>(string name, bool locked = false) where T : ItemData, new()
    {
        var item = new T { isLock = locked };
        item.Name = name;
        return item;
    }

    /// <summary>
    /// Action ids can only follow an explicit locked argument, as in Weapon("Axe", false, 1, 2).
    /// Each id adds one attack in the given order, duplicates included; no ids leaves the weapon
    /// without added attacks.
    /// </summary>
    public static WeaponData Weapon(string name, bool locked = false, params int[] actionIds)
    {
        var w = Make<WeaponData>(name, locked);
        foreach (var id in actionIds) w.attackAnimations.Add(new AttackAnimation { actionId = id, animationDuration = 1f, launchDuration = 0.5f });
        return w;
    }
}

/// <summary>Small templates loaded once from a temporary content root.</summary>
public static class Templates
{
    private static readonly Lazy<ContentLibrary> Library = new(() =>
    {
        // The random suffix keeps test processes that run at the same time out of each other's
        // folders.
        var root = Path.Combine(Path.GetTempPath(), "clash-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        void Write(string rel, string json)
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json);
        }
        Write("content.json", "{ \"startupScene\": \"Empty\" }");
        Write("scenes/Empty.json", "{ \"objects\": [] }");
        foreach (var name in new[] { "Right", "Left", "Head", "PowerUp" })
            Write($"templates/Test/{name}.json", "{ \"components\": [ { \"type\": \"MeshRenderer\" } ] }");
        foreach (var name in new[] { "Shield", "HiddenHead" })
            Write($"templates/Test/{name}.json", "{ \"active\": false, \"components\": [ { \"type\": \"MeshRenderer\" } ] }");
        var lib = ContentLibrary.Load(root);
        // Deleted before the assertion, so a failed load does not leave the folder behind. A file
        // still held open only leaves litter in the temp folder and must not fail the tests.
        try { Directory.Delete(root, true); } catch (IOException) { }
        Assert.False(lib.HasErrors, lib.FormatErrors());
        return lib;
    });

    /// <summary>"Test/Right", "Test/Left", "Test/Head", "Test/PowerUp", and stored inactive "Test/Shield", "Test/HiddenHead".</summary>
    public static Template Get(string path) => Library.Value.GetTemplate(path) ?? throw new ArgumentException(path);
}

/// <summary>The shipped content folder and peers built on it, for tests that run real matches over loopback.</summary>
public static class ShippedContent
{
    public static string Root()
    {
        // Starts at the test binaries and climbs one parent at a time; the nearest folder holding
        // content/content.json wins.
        for (var d = new System.IO.DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "content.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the test folder");
    }

    private static readonly Lazy<ContentLibrary> Library = new(() =>
    {
        // The game's assembly is registered before the load, so its types are known when the
        // content is read.
        ContentLibrary.RegisterAssembly(typeof(GameInstance).Assembly);
        var lib = ContentLibrary.Load(Root());
        Assert.False(lib.HasErrors, lib.FormatErrors());
        return lib;
    });

    public static ContentLibrary Load() => Library.Value;

    /// <summary>A loopback port nobody listens on now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the socket closes on return so that the
        // caller can bind it.
        using var u = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    /// <summary>A world with the content, in-memory settings and the given scene loaded.</summary>
    public static World Peer(string name, string scene = "Arena")
    {
        var w = new World(name);
        Load().Attach(w);
        SettingsStore.InMemory().Attach(w);
        // The world is entered only while the scene loads. The caller gets it back not entered,
        // and has to enter and dispose it.
        using var _ = w.Enter();
        Assert.True(w.LoadSceneNow(scene));
        return w;
    }

    /// <summary>The game's start-up switches as the program parses them; a test's own are always valid.</summary>
    public static LaunchOptions Launch(params string[] args)
    {
        var options = LaunchOptions.Parse(args, out var problems);
        Assert.Empty(problems);
        return options;
    }
}
