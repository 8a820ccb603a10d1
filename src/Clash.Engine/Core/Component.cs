using System.Collections;

namespace Clash.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Entry points, in the order the world calls them:
/// OnCreate (first activation), OnEnable, OnStart (before the first frame or physics step),
/// OnPhysicsStep, OnFrame, OnLateFrame, OnDisable (also on destroy), OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? sceneObject;
    internal bool createdCalled;
    internal bool startCalled;
    internal bool enabledCalled; // OnEnable ran and OnDisable not yet
    internal bool inEnabledList; // still in the world's step lists (taken out lazily after a disable)
    internal bool pendingStart; // in the world's list of starts to run
    private bool _enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => sceneObject?.Name ?? GetType().Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (sceneObject is null || destroyed) return;
            if (value && SceneObject.ActiveInHierarchy) World.ActivateComponent(this);
            else if (!value && enabledCalled) World.DeactivateComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !destroyed && _enabled && sceneObject is not null && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    internal void RunOnCreate() => OnCreate();
    protected virtual void OnEnable() { }
    internal void RunOnEnable() => OnEnable();
    protected virtual void OnStart() { }
    internal void RunOnStart() => OnStart();
    protected virtual void OnPhysicsStep() { }
    internal void RunOnPhysicsStep() => OnPhysicsStep();
    protected virtual void OnFrame() { }
    internal void RunOnFrame() => OnFrame();
    protected virtual void OnLateFrame() { }
    internal void RunOnLateFrame() => OnLateFrame();
    protected virtual void OnDisable() { }
    internal void RunOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Routines of this component that the world's runner holds, so a destroy without any skips the search.</summary>
    internal int routineCount;

    /// <summary>Called after the object's layer changed.</summary>
    internal virtual void OnLayerChanged() { }

    // Which per-step entry points a type overrides, so the loop only calls those.
    internal bool hasPhysicsStep, hasFrame, hasLateFrame;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine tied to this component: it stops when the component is destroyed
    /// or its object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Calls <paramref name="action"/> after a delay in scaled seconds.</summary>
    public void Invoke(Action action, float delaySeconds) => World.Routines.Invoke(this, action, delaySeconds, -1f);
    /// <summary>Calls <paramref name="action"/> after a delay, then every <paramref name="repeatSeconds"/> (scaled).</summary>
    public void InvokeRepeating(Action action, float delaySeconds, float repeatSeconds) =>
        World.Routines.Invoke(this, action, delaySeconds, repeatSeconds);

    public override string ToString() => $"{GetType().Name}({Name})";
}
