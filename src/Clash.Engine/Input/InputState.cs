using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Input;

/// <summary>
/// Polled input of one world. A press is seen as "went down" by the frame step of its frame and by exactly
/// one physics step: the first one that runs in or after that frame.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _cur = new();
    private readonly HashSet<Key> _prevKeys = new();
    private readonly HashSet<MouseButton> _prevMouse = new();
    private readonly HashSet<Key> _down = new(), _up = new();
    private readonly HashSet<MouseButton> _mouseDown = new(), _mouseUp = new();
    private readonly HashSet<Key> _physDown = new(), _physUp = new();
    private readonly HashSet<MouseButton> _physMouseDown = new(), _physMouseUp = new();
    private bool _hasPrevMouse;
    private readonly Dictionary<string, float> _smoothed = new();
    private readonly World _world;

    internal InputState(World world) { _world = world; }

    public IInputBackend? Backend { get; set; }

    public Vector2 MousePosition => _cur.MousePosition;
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel => _cur.Wheel;
    public IReadOnlyList<Touch> Touches => _cur.Touches;
    public int TouchCount => _cur.Touches.Count;
    public IReadOnlyList<char> TypedCharacters => _cur.Typed;
    public int ScreenWidth => _cur.ScreenWidth;
    public int ScreenHeight => _cur.ScreenHeight;

    /// <summary>True on phones and tablets, and on the desktop in its touch mode: the game then reads the on-screen
    /// touch controls. The plain desktop and the server are not.</summary>
    public bool IsMobilePlatform { get; set; }

    /// <summary>Dots per inch of the screen, as the host reports it (0 when unknown).</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Sensitivity of the "Mouse X"/"Mouse Y" axes, per pixel.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    private bool Phys => _world.Clock.InPhysicsStep;

    public bool GetKey(Key k) => _cur.KeysHeld.Contains(k);
    public bool GetKeyDown(Key k) => Phys ? _physDown.Contains(k) : _down.Contains(k);
    public bool GetKeyUp(Key k) => Phys ? _physUp.Contains(k) : _up.Contains(k);
    public bool GetMouseButton(MouseButton b) => _cur.MouseHeld.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => Phys ? _physMouseDown.Contains(b) : _mouseDown.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => Phys ? _physMouseUp.Contains(b) : _mouseUp.Contains(b);
    public Touch GetTouch(int index) => _cur.Touches[index];

    /// <summary>The touch of that finger this frame. Fingers keep their id while down, but their index in the
    /// list changes as others lift, so a control follows its finger by id.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in _cur.Touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    public bool GetButton(string name) => name switch
    {
        "Jump" => GetKey(Key.Space),
        "Fire1" => GetMouseButton(MouseButton.Left) || GetKey(Key.LeftControl),
        "Submit" => GetKey(Key.Return),
        "Cancel" => GetKey(Key.Escape),
        _ => false,
    };

    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => GetKeyDown(Key.Space),
        "Fire1" => GetMouseButtonDown(MouseButton.Left) || GetKeyDown(Key.LeftControl),
        "Submit" => GetKeyDown(Key.Return),
        "Cancel" => GetKeyDown(Key.Escape),
        _ => false,
    };

    public bool GetButtonUp(string name) => name switch
    {
        "Jump" => GetKeyUp(Key.Space),
        "Fire1" => GetMouseButtonUp(MouseButton.Left) || GetKeyUp(Key.LeftControl),
        "Submit" => GetKeyUp(Key.Return),
        "Cancel" => GetKeyUp(Key.Escape),
        _ => false,
    };

    /// <summary>Unsmoothed axis: -1, 0 or 1 for the key axes; pointer motion for the mouse axes.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => KeyAxis(Key.D, Key.Right, Key.A, Key.Left),
        "Vertical" => KeyAxis(Key.W, Key.Up, Key.S, Key.Down),
        "Mouse X" => MouseDelta.X * MouseAxisScale,
        "Mouse Y" => MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => _cur.Wheel * 0.1f,
        _ => 0f,
    };

    /// <summary>Key axes move toward their raw value at 3 units a second (snapping back through zero); mouse axes are raw.</summary>
    public float GetAxis(string name)
    {
        if (name is "Horizontal" or "Vertical")
            return _smoothed.TryGetValue(name, out var v) ? v : 0f;
        return GetAxisRaw(name);
    }

    private float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0;
        if (GetKey(pos1) || GetKey(pos2)) v += 1;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1;
        return v;
    }

    /// <summary>Reads the backend for a new frame.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        _prevKeys.Clear(); _prevKeys.UnionWith(_cur.KeysHeld);
        _prevMouse.Clear(); _prevMouse.UnionWith(_cur.MouseHeld);
        var prevPos = _cur.MousePosition;
        _cur.Clear();
        Backend?.Poll(_cur);
        _down.Clear(); _up.Clear(); _mouseDown.Clear(); _mouseUp.Clear();
        foreach (var k in _cur.KeysHeld) if (!_prevKeys.Contains(k)) _down.Add(k);
        foreach (var k in _prevKeys) if (!_cur.KeysHeld.Contains(k)) _up.Add(k);
        foreach (var b in _cur.MouseHeld) if (!_prevMouse.Contains(b)) _mouseDown.Add(b);
        foreach (var b in _prevMouse) if (!_cur.MouseHeld.Contains(b)) _mouseUp.Add(b);
        _physDown.UnionWith(_down); _physUp.UnionWith(_up);
        _physMouseDown.UnionWith(_mouseDown); _physMouseUp.UnionWith(_mouseUp);
        MouseDelta = _hasPrevMouse ? _cur.MousePosition - prevPos : Vector2.Zero;
        _hasPrevMouse = true;
        foreach (var axis in new[] { "Horizontal", "Vertical" })
        {
            var raw = GetAxisRaw(axis);
            var cur = _smoothed.TryGetValue(axis, out var v) ? v : 0f;
            if (raw != 0 && MathF.Sign(raw) != MathF.Sign(cur)) cur = 0; // reversing snaps through zero
            _smoothed[axis] = MathUtil.MoveTowards(cur, raw, 3f * unscaledDelta);
        }
    }

    /// <summary>After the first physics step of a frame, its presses have been seen.</summary>
    internal void AfterPhysicsStep()
    {
        _physDown.Clear(); _physUp.Clear(); _physMouseDown.Clear(); _physMouseUp.Clear();
    }
}
