using System.Numerics;
using System.Runtime.CompilerServices;

namespace Clash.Engine.Core;

/// <summary>A node of the scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components;
    private readonly ReadOnlyListView<Component> _componentsView;
    /// <summary>Changes whenever a component is attached or removed, so what is worked out from the components can be kept.</summary>
    internal int componentsVersion;
    /// <summary>The contact callbacks the components take, and the <see cref="componentsVersion"/> it was found at.</summary>
    internal int contactKindsVersion = -1;
    internal int contactKinds;
    internal Component[] contactReceivers = [];   // the components that take any of them, in order
    private bool _activeSelf = true;
    private int _layer;
    internal bool created;          // creation callbacks ran (first activation)
    internal bool survivesSceneLoad;
    internal bool registered;       // known to the world

    public SceneObject(string name = "Object", World? world = null)
    {
        World = world ?? World.Current;
        _components = new List<Component>();
        _componentsView = new ReadOnlyListView<Component>(_components);
        Name = name;
        Transform = new Transform(this);
        World.Register(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public ReadOnlyListView<Component> Components => _componentsView;

    /// <summary>Template or scene file this object was built from, when any (for messages).</summary>
    public string? Origin { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0-31");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components) c.OnLayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !destroyed && _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        ActiveChanged(was);
    }

    /// <summary>Runs creation/enable/disable callbacks after a change of the hierarchy's active state.</summary>
    internal void ActiveChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        World.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built elsewhere (the content loader fills fields before attaching).</summary>
    public Component AddComponent(Component c, bool runCallbacks = true)
    {
        if (c.sceneObject is not null) throw new InvalidOperationException("component already attached");
        c.sceneObject = this;
        _components.Add(c);
        componentsVersion++;
        World.OnComponentAdded(c);
        if (runCallbacks && ActiveInHierarchy) World.ActivateComponent(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        componentsVersion++;
    }

    // The last component type asked for and what it found (null too), while the components are as they were then.
    // A fighter's objects are asked for its fighter component thousands of times a frame (enemy searches, splash
    // hits): the answer stays the same until a component comes or goes, or the one found is destroyed (the components
    // before it are then either of another type or destroyed, and stay so).
    private Type? _lookupType;
    private Component? _lookupFound;
    private int _lookupVersion = -1;
    /// <summary>The template this root object was instantiated from, if any.</summary>
    internal object? sourceTemplate;

    public T? GetComponent<T>() where T : class
    {
        if (_lookupVersion == componentsVersion && ReferenceEquals(_lookupType, typeof(T)) && (_lookupFound is null || !_lookupFound.destroyed))
            return Unsafe.As<T>(_lookupFound);
        T? found = null;
        foreach (var c in _components)
            if (!c.destroyed && c is T t) { found = t; break; }
        // Objects read by several threads at once (template prototypes) keep no answer: two lookups could interleave.
        if (!World.SharedBetweenThreads)
        {
            _lookupType = typeof(T);
            _lookupFound = Unsafe.As<Component>(found);
            _lookupVersion = componentsVersion;
        }
        return found;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its children) when another scene is loaded.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        survivesSceneLoad = true;
    }

    public bool SurvivesSceneLoads => survivesSceneLoad;

    /// <summary>Makes a child object under this one at a local pose.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var o = new SceneObject(name, World);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public override string ToString() => $"SceneObject({Name})";
}
