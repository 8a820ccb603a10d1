using Clash.Engine.Input;

namespace Clash.Engine.Core;

/// <summary>
/// One running game: its objects, clock, input, routines and systems. Several worlds can live in one
/// process (a host and its clients in tests); the one being stepped is <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread; create a World or use world.Enter().");
    public static World? CurrentOrNull => _current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    // The enabled components that take each step, in the order they were enabled: the loops walk only these.
    private readonly List<Component> _physicsSteppers = new(), _frameSteppers = new(), _lateSteppers = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> _timedDestroys = new();
    private readonly List<IWorldSystem> _systems = new();
    // Copy-on-write snapshot: the loop walks it without allocating, and a system added or removed during a call
    // takes effect from the next call.
    private IWorldSystem[] _systemSnapshot = Array.Empty<IWorldSystem>();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<object, object?> _slots = new();
    private readonly List<Action<LogLine>> _logSinks = new();
    private string? _pendingScene;

    public World(string name = "")
    {
        Name = name;
        Clock = new Clock();
        Input = new InputState(this);
        Routines = new RoutineRunner(this);
    }

    public string Name { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            if (_destroyedObjects > 0) CompactRegistry();
            return _objects;
        }
    }
    public bool IsDisposed { get; private set; }

    /// <summary>True when this world runs without a window (dedicated server, tests).</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Set by a host that shows nothing of this world to anyone (a dedicated server, a headless client): what
    /// exists only to be seen, such as the panels over fighters, is not laid out or drawn.</summary>
    public bool Unseen { get; set; }

    /// <summary>Set for a world whose objects other threads may read at the same time (the template prototypes): its
    /// objects keep no looked-up answers.</summary>
    internal bool SharedBetweenThreads { get; init; }

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>What the program exits with after the frame loop ends: 0 unless a quit named a failure.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Quits with a failure code for the program (the first code asked for stands).</summary>
    public void Quit(int exitCode)
    {
        if (!QuitRequested || ExitCode == 0) ExitCode = exitCode;
        QuitRequested = true;
    }

    // ---- ambient world ----

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) { _previous = previous; }
        public void Dispose() => _current = _previous;
    }

    /// <summary>Makes this world current until the scope ends.</summary>
    public Scope Enter()
    {
        var prev = _current;
        _current = this;
        return new Scope(prev);
    }

    // ---- services and per-world statics ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal object? GetSlot(object key) => _slots.TryGetValue(key, out var v) ? v : null;
    internal void SetSlot(object key, object? value) => _slots[key] = value;

    public void AddSystem(IWorldSystem s)
    {
        _systems.Add(s);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemSnapshot = _systems.ToArray();
    }
    public void RemoveSystem(IWorldSystem s)
    {
        if (_systems.Remove(s)) _systemSnapshot = _systems.ToArray();
    }
    public T? GetSystem<T>() where T : class, IWorldSystem => _systems.OfType<T>().FirstOrDefault();

    public LogCapture CaptureLog()
    {
        var c = new LogCapture();
        _logSinks.Add(c.Add);
        return c;
    }
    internal void DispatchLog(LogLine line)
    {
        foreach (var s in _logSinks.ToArray()) s(line);
    }

    // ---- registry ----

    internal void Register(SceneObject o)
    {
        _objects.Add(o);
        o.registered = true;
    }

    internal void OnComponentAdded(Component c)
    {
        var flags = StepFlags.For(c.GetType());
        c.hasFrame = flags.frame; c.hasLateFrame = flags.late; c.hasPhysicsStep = flags.physics;
        _components.Add(c);
    }

    public IEnumerable<SceneObject> RootObjects => _objects.Where(o => !o.destroyed && o.Transform.Parent is null);

    /// <summary>First component of type T on an object active in the hierarchy, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.destroyed && c is T t && c.sceneObject is { } so && so.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.destroyed && c is T t && c.sceneObject is { } so && (includeInactive || so.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public SceneObject? FindObject(string name) =>
        _objects.FirstOrDefault(o => !o.destroyed && o.Name == name && o.ActiveInHierarchy);

    // ---- activation ----

    internal void PropagateActive(SceneObject o, bool active)
    {
        _liveChanges++;
        // Snapshot: callbacks may add or remove components or children.
        var components = Snapshot(o.Components);
        try
        {
            foreach (var c in components)
            {
                if (c.destroyed || o.destroyed) continue;
                if (active) ActivateComponent(c); else DeactivateComponent(c);
                if (o.ActiveInHierarchy != active) return; // a callback flipped it back
            }
        }
        finally { Release(components); }
        var children = Snapshot(o.Transform.Children);
        try
        {
            foreach (var child in children)
                if (child.SceneObject.ActiveSelf && !child.SceneObject.destroyed)
                    PropagateActive(child.SceneObject, active);
        }
        finally { Release(children); }
    }

    // Snapshot lists kept for reuse: damage objects come and go by the hundred each second in a crowd, and each
    // activation and destroy walks its whole tree. Each caller takes a list of its own, so callbacks that
    // activate or destroy other objects meanwhile are safe.
    private readonly SpareLists<Component> _componentLists = new();
    private readonly SpareLists<Transform> _childLists = new();
    private readonly SpareLists<SceneObject> _objectLists = new();

    private List<Component> Snapshot(ReadOnlyListView<Component> components) => _componentLists.Take(components);
    private List<Transform> Snapshot(ReadOnlyListView<Transform> children) => _childLists.Take(children);
    private void Release(List<Component> list) => _componentLists.Give(list);
    private void Release(List<Transform> list) => _childLists.Give(list);

    /// <summary>Emptied lists handed out again, one per caller at a time.</summary>
    private sealed class SpareLists<T>
    {
        private readonly Stack<List<T>> _spare = new();

        public List<T> Take(IEnumerable<T>? fill = null)
        {
            var list = _spare.Count > 0 ? _spare.Pop() : new List<T>();
            if (fill is not null) list.AddRange(fill);
            return list;
        }

        public void Give(List<T> list) { list.Clear(); _spare.Push(list); }
    }

    internal void ActivateComponent(Component c)
    {
        var o = c.SceneObject;
        if (!c.createdCalled)
        {
            c.createdCalled = true;
            o.created = true;
            Call(c, Lifecycle.Create);
            if (c.destroyed || !o.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            _liveChanges++;
            // Enabled again before its old place was cleared out: clear it now, so it goes to the end as before.
            if (c.inEnabledList) CompactEnabled();
            c.enabledCalled = true;
            if (c.hasPhysicsStep || c.hasFrame || c.hasLateFrame)
            {
                c.inEnabledList = true;
                if (c.hasPhysicsStep) _physicsSteppers.Add(c);
                if (c.hasFrame) _frameSteppers.Add(c);
                if (c.hasLateFrame) _lateSteppers.Add(c);
            }
            Call(c, Lifecycle.Enable);
            if (!c.startCalled && !c.pendingStart) { c.pendingStart = true; _pendingStart.Add(c); }
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.enabledCalled) return;
        _liveChanges++;
        c.enabledCalled = false;
        // Taking it out of the lists at once would cost a search of every enabled component for each one: a crowd
        // destroyed in one frame would take quadratic time. The loops skip it, and the lists are cleared out once a
        // good part of them is stale (or at once when it comes back, see ActivateComponent).
        if (c.inEnabledList) _staleSteppers++;
        Call(c, Lifecycle.Disable);
    }

    private int _staleSteppers;

    /// <summary>Takes the disabled components out of the step lists, keeping the order of the rest: when
    /// <paramref name="always"/>, or when an eighth of their entries is stale (damage objects come and go every
    /// frame, and clearing out every list each time walked every stepping component).</summary>
    private void CompactEnabled(bool always = true)
    {
        if (_staleSteppers == 0) return;
        if (!always && _staleSteppers * 8 < _physicsSteppers.Count + _frameSteppers.Count + _lateSteppers.Count) return;
        _staleSteppers = 0;
        Compact(_physicsSteppers);
        Compact(_frameSteppers);
        Compact(_lateSteppers);

        static void Compact(List<Component> list) => list.RemoveAll(static c =>
        {
            if (c.enabledCalled) return false;
            c.inEnabledList = false;
            return true;
        });
    }

    private enum Lifecycle { Create, Enable, Start, Disable, Destroy }

    // A switch rather than a delegate: a method group made into a delegate is a new object at every call, and a
    // crowd's damage objects come and go by the hundred each second.
    private static void Call(Component c, Lifecycle what)
    {
        try
        {
            switch (what)
            {
                case Lifecycle.Create: c.RunOnCreate(); break;
                case Lifecycle.Enable: c.RunOnEnable(); break;
                case Lifecycle.Start: c.RunOnStart(); break;
                case Lifecycle.Disable: c.RunOnDisable(); break;
                default: c.RunOnDestroy(); break;
            }
        }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {Describe(what)}: {e}"); }
    }

    private static string Describe(Lifecycle what) => what switch
    {
        Lifecycle.Create => "creation",
        Lifecycle.Enable => "enable",
        Lifecycle.Start => "start",
        Lifecycle.Disable => "disable",
        _ => "destroy",
    };

    /// <summary>Brings a freshly built object tree to life (the loader builds inactive-free trees, then calls this).</summary>
    public void Activate(SceneObject root)
    {
        if (root.ActiveInHierarchy) PropagateActive(root, true);
    }

    // ---- destroy ----

    internal void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { _timedDestroys.Add((o, Clock.FrameTime + delay)); return; }
        if (o.destroyPending) return;
        o.destroyPending = true;
        _destroyQueue.Add(o);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        _liveChanges++;
        var all = _objectLists.Take();
        Collect(o, all);
        foreach (var so in all)
        {
            var components = Snapshot(so.Components);
            foreach (var c in components)
                if (c.enabledCalled) DeactivateComponent(c);
            Release(components);
        }
        foreach (var so in all)
        {
            var components = Snapshot(so.Components);
            foreach (var c in components)
            {
                if (c.destroyed) continue;
                if (c.createdCalled) Call(c, Lifecycle.Destroy);
                c.destroyed = true;
                _destroyedComponents++;
                Routines.StopAll(c);
            }
            Release(components);
            so.destroyed = true;
            _destroyedObjects++;
        }
        _objectLists.Give(all);
        o.Transform.DetachFromParentSilently();
        // Many destroys in one pass (a frame's queue, a scene change) clear the lists once at its end.
        if (_destroyPass == 0) CompactRegistryIfWorthIt();
    }

    private int _destroyPass;
    // Moves with every change of what is active, enabled, started or destroyed (a routine's owner can only go away
    // through one).
    private int _liveChanges;
    // Destroyed entries still in the registry lists. Everything that walks them skips the destroyed, so they are
    // cleared out only once they make up an eighth of a list (and before the objects are handed out): a crowd loses a
    // few dozen damage objects a frame among tens of thousands of entries, and walking all of them every frame cost
    // more than the destroys.
    private int _destroyedObjects;
    private int _destroyedComponents;

    private void CompactRegistryIfWorthIt()
    {
        if (_destroyedObjects * 8 > _objects.Count || _destroyedComponents * 8 > _components.Count) CompactRegistry();
    }

    private void CompactRegistry()
    {
        if (_destroyedObjects > 0) _objects.RemoveAll(static o => o.destroyed);
        if (_destroyedComponents > 0) _components.RemoveAll(static c => c.destroyed);
        _destroyedObjects = _destroyedComponents = 0;
    }

    /// <summary>Runs destroys that clear the registry once, at the end.</summary>
    private void InDestroyPass(Action destroys)
    {
        _destroyPass++;
        try { destroys(); }
        finally
        {
            if (--_destroyPass == 0) CompactRegistryIfWorthIt();
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, into);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        _liveChanges++;
        if (c.enabledCalled) DeactivateComponent(c);
        if (c.createdCalled) Call(c, Lifecycle.Destroy);
        c.destroyed = true;
        _destroyedComponents++;
        Routines.StopAll(c);
        c.sceneObject?.RemoveComponentInternal(c);
        if (_destroyPass == 0) CompactRegistryIfWorthIt();
    }

    private void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _timedDestroys[i];
                if (Clock.FrameTime + 1e-6 < at) continue;
                _timedDestroys.RemoveAt(i);
                if (!obj.destroyPending) { obj.destroyPending = true; _destroyQueue.Add(obj); }
            }
        }
        if (_destroyQueue.Count == 0) return;
        // Destroys scheduled by OnDestroy callbacks run in the same pass.
        InDestroyPass(() =>
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                switch (_destroyQueue[i])
                {
                    case SceneObject so: DestroyNow(so); break;
                    case Component c: DestroyComponentNow(c); break;
                }
            }
            _destroyQueue.Clear();
        });
    }

    // ---- scenes ----

    /// <summary>Builds a scene's objects by name; returns false when there is no such scene. Set by the content layer.</summary>
    public Func<World, string, bool>? SceneBuilder { get; set; }
    /// <summary>Whether a scene of that name can be built; checked before the current scene is torn down.</summary>
    public Func<string, bool>? SceneExists { get; set; }
    public string CurrentScene { get; private set; } = "";
    /// <summary>Scaled seconds since the current scene finished loading (since the world started, before any scene).</summary>
    public float TimeSinceSceneLoad => Clock.FrameTime - _sceneLoadedAt;
    private float _sceneLoadedAt;
    public event Action<string>? SceneLoaded;
    public bool SceneLoadPending => _pendingScene is not null;

    /// <summary>Replaces the current scene at the end of this frame; objects that survive scene loads stay.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Replaces the current scene at once.</summary>
    public bool LoadSceneNow(string name)
    {
        _pendingScene = null;
        var builder = SceneBuilder;
        if (builder is null) { Log.Error($"Cannot load scene '{name}': no scene source"); return false; }
        if (SceneExists is { } exists && !exists(name)) { Log.Error($"Cannot load scene '{name}': no such scene"); return false; }
        using var _ = Enter();
        InDestroyPass(() =>
        {
            foreach (var root in RootObjects.ToList())
                if (!root.survivesSceneLoad) DestroyNow(root);
        });
        _timedDestroys.RemoveAll(t => t.obj.destroyed);
        bool ok;
        try { ok = builder(this, name); }
        catch (Exception e) { Log.Error($"Loading scene '{name}' failed: {e.Message}"); ok = false; }
        if (!ok) { Log.Error($"Scene '{name}' could not be loaded"); return false; }
        CurrentScene = name;
        _sceneLoadedAt = Clock.FrameTime;
        foreach (var s in _systemSnapshot) s.SceneLoaded(name);
        SceneLoaded?.Invoke(name);
        return true;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        using (Enter())
        {
            foreach (var root in RootObjects.ToList()) DestroyNow(root);
            foreach (var s in _systemSnapshot) (s as IDisposable)?.Dispose();
        }
        _systems.Clear();
        _systemSnapshot = Array.Empty<IWorldSystem>();
        Routines.Clear();
        IsDisposed = true;
    }
}
