/*
 * Translates keys between the engine's enum and Raylib's in both directions from a single switch,
 * so a key added there also becomes known to the reverse lookup.
 */
using Clash.Engine.Input;
using Raylib_cs;

namespace Clash.Desktop;

/// <summary>Our keys to Raylib's.</summary>
public static class KeyMap
{
    /// <summary>
    /// Built once by running each Key through ToRaylib and dropping those that give null.
    /// ToDictionary throws on a repeated key, so two Keys mapped to one Raylib key would make the
    /// type's initialisation fail.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Reverse = Enum.GetValues<Key>()
        .Select(k => (k, rk: ToRaylib(k))).Where(p => p.rk is not null).ToDictionary(p => p.rk!.Value, p => p.k);

    /// <summary>
    /// Null when no Key maps to this Raylib key.
    /// </summary>
    public static Key? FromRaylib(KeyboardKey k) => Reverse.TryGetValue(k, out var key) ? key : null;

    /// <summary>
    /// The three ranges map by offset: Key.C is Key.A + 2 and gives KeyboardKey.A + 2. This holds
    /// only while both enums number letters, digits and F1 to F12 consecutively in the same order.
    /// Unlisted keys give null.
    /// </summary>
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
