using System.Numerics;
using Clash.Engine.Input;
using Raylib_cs;
using EngineMouse = Clash.Engine.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Clash.Desktop;

/// <summary>Reads the Raylib window's keyboard, mouse and close request for the world's input.</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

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
        var h = Raylib.GetScreenHeight();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = h;
        frame.MousePosition = ScreenConvert.ToBottomLeft(Raylib.GetMousePosition(), h);
        frame.Wheel = Raylib.GetMouseWheelMove();
        // Raylib queues typed characters; take them all (a burst beyond the cap waits for the next frame).
        for (int i = 0; i < 64; i++)
        {
            var cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            if (cp <= 0xFFFF && !char.IsSurrogate((char)cp)) frame.Typed.Add((char)cp);
            else if (cp > 0xFFFF && cp <= 0x10FFFF) frame.Typed.AddRange(char.ConvertFromUtf32(cp));
        }
        frame.QuitRequested = Raylib.WindowShouldClose();
    }
}

public static class ScreenConvert
{
    /// <summary>Window pixels (origin top-left) to game screen pixels (origin bottom-left).</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);
}

/// <summary>Our keys to Raylib's.</summary>
public static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> Reverse = Enum.GetValues<Key>()
        .Select(k => (k, rk: ToRaylib(k))).Where(p => p.rk is not null).ToDictionary(p => p.rk!.Value, p => p.k);

    public static Key? FromRaylib(KeyboardKey k) => Reverse.TryGetValue(k, out var key) ? key : null;

    public static KeyboardKey? ToRaylib(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Return => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Period => KeyboardKey.Period,
        Key.Comma => KeyboardKey.Comma,
        Key.Slash => KeyboardKey.Slash,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        _ => null,
    };
}
