using System.Numerics;

namespace Clash.Engine.Core;

/// <summary>
/// Pose of a scene object relative to its parent. World convention: left-handed, y up, +z forward;
/// Euler angles in degrees (x pitch, y yaw, z roll), applied roll, then pitch, then yaw.
/// A positive pitch tilts forward down; a positive yaw turns +z toward +x.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    // Beside each child: whether it or anything below it listens. A change then passes over the quiet children
    // without touching them: a fighter's root has several, and turns every step.
    private readonly List<bool> _childListens = new();
    private readonly ReadOnlyListView<Transform> _childrenView;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _childrenView = new ReadOnlyListView<Transform>(_children);
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public ReadOnlyListView<Transform> Children => _childrenView;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    private Action<Transform>? _poseChanged;
    // Handlers of this transform and of every transform below it. A change walks down only where someone listens:
    // a fighter turning every step would otherwise walk its whole body model for nothing.
    private int _listenersBelow;
    // Handlers of this transform alone: when they are all there is, a change does not visit the children at all.
    private int _ownListeners;
    // Moves whenever a child is added or taken away, so the walk below fails as a list's enumeration would.
    private int _childrenVersion;

    /// <summary>Raised after the pose changes through code (position, rotation, scale or parent).</summary>
    internal event Action<Transform>? PoseChanged
    {
        add
        {
            if (value is null) return;
            _poseChanged += value;
            _ownListeners++;
            CountListeners(1);
        }
        remove
        {
            var before = _poseChanged;
            _poseChanged -= value;
            if (ReferenceEquals(before, _poseChanged)) return;
            _ownListeners--;
            CountListeners(-1);
        }
    }

    private void CountListeners(int n)
    {
        if (n == 0) return;
        for (var t = this; t is not null; t = t._parent)
        {
            var was = t._listenersBelow != 0;
            t._listenersBelow += n;
            var now = t._listenersBelow != 0;
            if (was != now && t._parent is { } p && p._children.IndexOf(t) is var i and >= 0) p._childListens[i] = now;
        }
    }

    /// <summary>Set by the physics layer while it writes results back, so that write is not taken as a teleport.</summary>
    [ThreadStatic] internal static bool SuppressPoseEvents;

    private void Changed()
    {
        if (SuppressPoseEvents || _listenersBelow == 0) return;
        _poseChanged?.Invoke(this);
        if (_listenersBelow == _ownListeners) return;
        // Indexed, without the list's enumerator: this runs for every turn and step of every fighter.
        var version = _childrenVersion;
        for (int i = 0; i < _children.Count; i++)
        {
            if (!_childListens[i]) continue;
            _children[i].Changed();
            if (version != _childrenVersion) throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: v * M).</summary>
    public Matrix4x4 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets position and rotation together, raising one change.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var old = SuppressPoseEvents;
        SuppressPoseEvents = true;
        try { Position = position; Rotation = rotation; }
        finally { SuppressPoseEvents = old; }
        Changed();
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>Re-parents. With keepWorldPose the world pose stays; otherwise the local pose stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        if (parent is not null && parent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("Cannot parent across worlds.");
        var wasActive = SceneObject.ActiveInHierarchy;
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        _parent?.RemoveChild(this);
        _parent?.CountListeners(-_listenersBelow);
        _parent = parent;
        parent?.AddChild(this);
        parent?.CountListeners(_listenersBelow);
        if (keepWorldPose)
        {
            var old = SuppressPoseEvents;
            SuppressPoseEvents = true;
            try
            {
                Position = pos; Rotation = rot;
                var ps = parent?.LossyScale ?? Vector3.One;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            finally { SuppressPoseEvents = old; }
        }
        Changed();
        SceneObject.ActiveChanged(wasActive);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            cur = cur._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (cur is null) return null;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    private void AddChild(Transform child)
    {
        _children.Add(child);
        _childListens.Add(child._listenersBelow != 0);
        _childrenVersion++;
    }

    private void RemoveChild(Transform child)
    {
        var i = _children.IndexOf(child);
        if (i < 0) return;
        _children.RemoveAt(i);
        _childListens.RemoveAt(i);
        _childrenVersion++;
    }

    internal void DetachFromParentSilently()
    {
        _parent?.RemoveChild(this);
        _parent?.CountListeners(-_listenersBelow);
        _parent = null;
    }
}
