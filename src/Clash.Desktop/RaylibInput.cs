using System.Numerics;
using Clash.Engine.Input;
using Raylib_cs;
using EngineMouse = Clash.Engine.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Clash.Desktop;

/// <summary>Reads the Raylib window's keyboard, mouse, touches and close request for the world's input.</summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    // Touch points Raylib allows at once.
    private const int MaxTouchPoints = 10;

    // Last frame's finger positions by finger id, for each touch's movement and phase.
    private readonly Dictionary<int, Vector2> _fingers = new(), _seen = new();
    private readonly X11ButtonPresses? _presses = X11ButtonPresses.TryOpen();
    private readonly HashSet<EngineMouse> _pressed = new();

    public void Poll(InputFrame frame)
    {
        foreach (var k in AllKeys)
            if (KeyMap.ToRaylib(k) is { } rk && Raylib.IsKeyDown(rk)) frame.KeysHeld.Add(k);
        // A key pressed and released between two frames is no longer down, but Raylib queued the press:
        // report it held for this frame so the game still sees it go down (and up in the next).
        for (int i = 0; i < 64; i++)
        {
            var pressed = (KeyboardKey)Raylib.GetKeyPressed();
            if (pressed == KeyboardKey.Null) break;
            if (KeyMap.FromRaylib(pressed) is { } k) frame.KeysHeld.Add(k);
        }
        if (Raylib.IsMouseButtonDown(RlMouse.Left)) frame.MouseHeld.Add(EngineMouse.Left);
        if (Raylib.IsMouseButtonDown(RlMouse.Right)) frame.MouseHeld.Add(EngineMouse.Right);
        if (Raylib.IsMouseButtonDown(RlMouse.Middle)) frame.MouseHeld.Add(EngineMouse.Middle);
        // Like a key, a button pressed and released between two frames counts as held for this frame. Presses
        // elsewhere on the display are not ours: the pointer is on the window when it clicks the window.
        _pressed.Clear();
        _presses?.TakePresses(_pressed);
        if (Raylib.IsCursorOnScreen()) frame.MouseHeld.UnionWith(_pressed);
        var h = Raylib.GetScreenHeight();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = h;
        frame.MousePosition = ScreenConvert.ToBottomLeft(Raylib.GetMousePosition(), h);
        frame.Wheel = Raylib.GetMouseWheelMove();
        PollTouches(frame, h);
        // Raylib queues typed characters; take them all (a burst beyond the cap waits for the next frame).
        for (int i = 0; i < 64; i++)
        {
            var cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            if (cp <= 0xFFFF && !char.IsSurrogate((char)cp)) frame.Typed.Add((char)cp);
            else if (cp > 0xFFFF && cp <= 0x10FFFF) frame.Typed.AddRange(char.ConvertFromUtf32(cp));
        }
    }

    /// <summary>Fingers as the platform reports them (none on a desktop without a touch screen: the window library
    /// gives the mouse no touch point). A finger keeps its id while down; one no longer reported has lifted.</summary>
    private void PollTouches(InputFrame frame, int screenHeight)
    {
        _seen.Clear();
        var count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxTouchPoints);
        for (int i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            // A platform's id is its own business; ours are never negative, and one finger is reported once.
            if (id < 0 || _seen.ContainsKey(id)) continue;
            var p = ScreenConvert.ToBottomLeft(Raylib.GetTouchPosition(i), screenHeight);
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            if (_fingers.TryGetValue(id, out var last))
            {
                delta = p - last;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _seen[id] = p;
            frame.Touches.Add(new Touch(id, p, delta, phase));
        }
        _fingers.Clear();
        foreach (var (id, p) in _seen) _fingers[id] = p;
    }

    public void Dispose() => _presses?.Dispose();
}
