using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Harness;

/// <summary>
/// One world of a test: in-memory stored settings, scripted input, a log capture and, when given, a content
/// library. It offers the pieces a match is built from (a network manager on loopback, the game's catalogue, the
/// gameplay manager, a floor, spawned fighters) and the ways a test drives and reads it (frames, clicks and keys,
/// fighter lookup). A peer of a match is entered only while it is stepped or read; <see cref="Alone"/> makes one
/// that stays the thread's current world until it is disposed.
/// </summary>
public sealed class Peer : IDisposable
{
    /// <summary>One physics step: the default frame, so every frame runs the physics exactly once.</summary>
    public const float PhysicsFrame = 0.02f;
    public const float DisplayFrame = 1f / 60f;

    private World.Scope? _scope;
    private NetworkManager? _net;
    private readonly List<Action> _afterFrame = new();

    public Peer(string name = "test", ContentLibrary? content = null, float frameSeconds = PhysicsFrame)
    {
        Clash.Engine.Core.Log.Console = false;
        World = new World(name);
        Content = content;
        FrameSeconds = frameSeconds;
        SettingsStore.InMemory().Attach(World);
        content?.Attach(World);
        World.Input.Backend = Input;
        Log = World.CaptureLog();
    }

    /// <summary>A peer that stays the current world of this thread until it is disposed: for a test with one world.</summary>
    public static Peer Alone(string name = "test", ContentLibrary? content = null, float frameSeconds = PhysicsFrame)
    {
        var peer = new Peer(name, content, frameSeconds);
        peer._scope = peer.World.Enter();
        return peer;
    }

    public World World { get; }
    public ScriptedInput Input { get; } = new();
    public LogCapture Log { get; }
    public ContentLibrary? Content { get; }
    /// <summary>The length of a frame when a step names none.</summary>
    public float FrameSeconds { get; }
    public string Name => World.Name;

    public World.Scope Enter() => World.Enter();

    public T In<T>(Func<T> read) { using (World.Enter()) return read(); }
    public void In(Action act) { using (World.Enter()) act(); }

    // ---- frames ----

    /// <summary>Runs <paramref name="action"/> after each frame this peer steps (to note what showed for a moment).</summary>
    public void EachFrame(Action action) => _afterFrame.Add(action);

    public void Step(int frames = 1) => Step(frames, FrameSeconds);

    public void Step(int frames, float seconds)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(seconds);
            if (_afterFrame.Count == 0) continue;
            using (World.Enter())
                foreach (var a in _afterFrame) a();
        }
    }

    /// <summary>Whole frames until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => Run(seconds, FrameSeconds);

    public void Run(float seconds, float frameSeconds) => Step(FramesIn(seconds, frameSeconds), frameSeconds);

    internal static int FramesIn(float seconds, float frameSeconds) => (int)MathF.Ceiling(seconds / frameSeconds - 1e-3f);

    /// <summary>Frames until unscaled time has reached <paramref name="seconds"/> since the world began.</summary>
    public void RunToUnscaled(float seconds)
    {
        while (World.Clock.UnscaledTime < seconds - 1e-4f) Step();
    }

    /// <summary>One frame that brings unscaled time to exactly <paramref name="seconds"/>.</summary>
    public void StepTo(float seconds)
    {
        var dt = seconds - World.Clock.UnscaledTime;
        Assert.True(dt >= 0, $"{Name} is already at {World.Clock.UnscaledTime} s, past {seconds} s");
        Step(1, dt);
        Assert.Equal(seconds, World.Clock.UnscaledTime);
    }

    /// <summary>Frames of this peer alone until the condition holds; after <paramref name="frames"/> frames the test
    /// fails with <paramref name="what"/> and what the peer holds. A peer alone talks to its own client in process,
    /// so its frames need no pause for loopback.</summary>
    public void RunUntil(Func<bool> condition, string what, int frames = Match.Patience) =>
        Clash.Tests.Shared.Loopback.Until(() => Step(), condition, what, frames, Describe);

    // ---- input ----

    /// <summary>Lays out what was shown since the last frame, then presses and releases the left button on the
    /// middle of the element, a frame each.</summary>
    public void Click(UiElement e, float? frameSeconds = null)
    {
        var dt = frameSeconds ?? FrameSeconds;
        Step(1, dt);
        var r = e.ScreenRect;
        Assert.True(e.SceneObject.ActiveInHierarchy && r.Width > 0 && r.Height > 0, $"{e.SceneObject.Name} is not shown");
        Input.MousePosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.MouseHeld.Add(MouseButton.Left);
        Step(1, dt);
        Input.MouseHeld.Remove(MouseButton.Left);
        Step(1, dt);
    }

    /// <summary>Holds the key for one frame and lets it go in the next.</summary>
    public void Tap(Key k, float? frameSeconds = null)
    {
        var dt = frameSeconds ?? FrameSeconds;
        Input.Press(k);
        Step(1, dt);
        Input.Release(k);
        Step(1, dt);
    }

    /// <summary>Focuses the field by a click, then types and presses Return.</summary>
    public void TypeInto(UiInputField field, string text, int backspaces = 0)
    {
        Click(field);
        Assert.True(field.IsFocused, $"{field} did not take the keyboard");
        for (int i = 0; i < backspaces; i++) Tap(Key.Backspace);
        if (text.Length > 0) { Input.Type(text); Step(); }
        Tap(Key.Return);
    }

    // ---- lookup ----

    public List<T> All<T>() where T : class => In(() => World.FindAll<T>());
    public T? First<T>() where T : class => In(() => World.FindFirst<T>());

    public List<CharacterEntity> Fighters() => All<CharacterEntity>();

    /// <summary>The one fighter with this player name.</summary>
    public CharacterEntity Fighter(string playerName)
    {
        var named = Fighters().Where(c => c.playerName == playerName).ToList();
        Assert.True(named.Count == 1, $"{Name} has {named.Count} fighters named '{playerName}': {Describe()}");
        return named[0];
    }

    /// <summary>This peer's own player, once it has one.</summary>
    public CharacterEntity? Own => Fighters().FirstOrDefault(c => c.IsLocalPlayer && c is not BotEntity);

    /// <summary>The fighters, the network state and the warnings and errors so far, for a failure message.</summary>
    public string Describe()
    {
        using var _ = World.Enter();
        var fighters = World.FindAll<CharacterEntity>().Select(c =>
            $"'{c.playerName}' id {c.NetId} hp {c.Hp}{(c.IsLocalPlayer ? " local" : "")} at {c.Transform.Position}");
        var net = _net ?? NetworkManager.Singleton;
        var state = net is null ? "no network" : $"server {net.IsServerActive}, client {net.IsClientActive}";
        var problems = Log.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(10).Select(l => $"  {l.Level}: {l.Text}");
        return $"{Name} ({state}) fighters: {string.Join("; ", fighters)}" + string.Concat(problems.Select(p => "\n" + p));
    }

    // ---- set-up ----

    /// <summary>The peer's network manager: the one <see cref="Network{T}"/> added, else the world's.</summary>
    public NetworkManager Net => _net ?? In(() => NetworkManager.Singleton) ?? throw new InvalidOperationException($"{Name} has no network manager");

    /// <summary>A network manager on loopback, set up by <paramref name="configure"/> before it wakes. Its port is
    /// 0, so a server it starts listens on a port the system picks free.</summary>
    public T Network<T>(Action<T>? configure = null, string objectName = "net") where T : NetworkManager, new()
    {
        using var _ = World.Enter();
        var o = new SceneObject(objectName);
        o.SetActive(false);
        var m = o.AddComponent<T>();
        m.networkAddress = "127.0.0.1";
        m.networkPort = 0;
        configure?.Invoke(m);
        o.SetActive(true);
        _net = m;
        return m;
    }

    /// <summary>The network manager of a content template, moved onto loopback and a free port.</summary>
    public T NetworkFrom<T>(string template) where T : NetworkManager
    {
        using var _ = World.Enter();
        var m = Template(template).Instantiate().GetComponent<T>() ?? throw new ArgumentException($"{template} has no {typeof(T).Name}");
        m.networkAddress = "127.0.0.1";
        m.networkPort = 0;
        _net = m;
        return m;
    }

    public void StartHost() { using (World.Enter()) Assert.True(Net.StartHost(), $"{Name} could not host"); }
    public void StartServer() { using (World.Enter()) Assert.True(Net.StartServer(), $"{Name} could not serve"); }

    /// <summary>The game instance, filled by <paramref name="fill"/> before it wakes.</summary>
    public GameInstance Game(Action<GameInstance> fill)
    {
        using var _ = World.Enter();
        var o = new SceneObject("game");
        o.SetActive(false);
        var game = o.AddComponent<GameInstance>();
        fill(game);
        o.SetActive(true);
        return game;
    }

    /// <summary>The gameplay manager, set up by <paramref name="setup"/> before it wakes; with a scene id it is a
    /// scene network object, as the arena places it.</summary>
    public GameplayManager Gameplay(Action<GameplayManager>? setup = null, uint sceneId = 0)
    {
        using var _ = World.Enter();
        var o = new SceneObject("gameplay");
        o.SetActive(false);
        if (sceneId != 0) o.AddComponent<NetworkedObject>().sceneId = sceneId;
        var m = o.AddComponent<GameplayManager>();
        setup?.Invoke(m);
        o.SetActive(true);
        return m;
    }

    /// <summary>A static box collider.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        using var _ = World.Enter();
        var b = new SceneObject(name) { Tag = tag };
        b.Transform.Position = center;
        b.AddComponent<BoxCollider>().Size = size;
        return b;
    }

    /// <summary>A square floor whose top is at y = 0.</summary>
    public SceneObject Floor(float size) => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>This peer's content: the library it was given, else the one its world has attached.</summary>
    public ContentLibrary? Library => Content ?? World.GetService<ContentLibrary>();

    public Template Template(string path) => Library?.GetTemplate(path) ?? throw new ArgumentException($"{Name} has no template {path}");

    /// <summary>Data assets by name, in order, from this peer's content.</summary>
    public T?[] Assets<T>(params string[] names) where T : class
    {
        var lib = Library ?? throw new InvalidOperationException($"{Name} has no content");
        return names.Select(n => lib.GetAsset<T>(n) ?? throw new ArgumentException($"no {typeof(T).Name} {n}")).ToArray<T?>();
    }

    /// <summary>Server: an object of a content template (or a registered spawnable) at a point, set up by
    /// <paramref name="setup"/> and spawned on the network.</summary>
    public T Spawn<T>(string template, Vector3 at, float yaw = 0f, Action<T>? setup = null) where T : Component
    {
        using var _ = World.Enter();
        var rotation = MathUtil.FromEuler(0f, yaw, 0f);
        SceneObject o;
        if (Library?.GetTemplate(template) is { } t) o = t.Instantiate(World, at, rotation);
        else
        {
            o = Net.InstantiateSpawnable(template) ?? throw new ArgumentException($"no template or spawnable {template}");
            o.Transform.Position = at;
            o.Transform.Rotation = rotation;
        }
        var c = o.GetComponent<T>() ?? throw new ArgumentException($"{template} has no {typeof(T).Name}");
        setup?.Invoke(c);
        Assert.True(Net.Spawn(o), $"{template} was not spawned on {Name}");
        return c;
    }

    /// <summary>Server: a fighter of the game's template with the given items.</summary>
    public CharacterEntity SpawnFighter(Vector3 at, float yaw = 0f, string body = "Brickback", string head = "Roundcap",
        string weapon = "Longfang", string? name = null, string template = "Game/Character") =>
        Spawn<CharacterEntity>(template, at, yaw, c =>
        {
            if (name is not null) c.playerName = name;
            c.selectCharacter = body;
            c.selectHead = head;
            c.selectWeapon = weapon;
        });

    /// <summary>Parses a command line as the program does (a test's own is always valid) and applies it here.</summary>
    public void Launch(params string[] args)
    {
        using var _ = World.Enter();
        Assert.True(ShippedContent.Launch(args).Apply(World), $"{Name} did not start with {string.Join(' ', args)}");
        // A LAN host made here broadcasts on loopback.
        if (SimpleLanNetworkManager.Singleton?.NetworkDiscovery is { } discovery) discovery.broadcastAddress = "127.255.255.255";
    }

    /// <summary>A loopback UDP port nobody listens on now.</summary>
    public static int FreePort() => Clash.Tests.Shared.Loopback.FreePort();

    public void Dispose()
    {
        if (World.IsDisposed) return;
        World.Dispose();
        _scope?.Dispose();
        _scope = null;
    }
}
