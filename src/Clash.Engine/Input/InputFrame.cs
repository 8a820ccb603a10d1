using System.Numerics;

namespace Clash.Engine.Input;

/// <summary>What a backend reports for one frame.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<MouseButton> MouseHeld = new();
    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 MousePosition;
    public float Wheel;
    public readonly List<Touch> Touches = new();
    /// <summary>Characters typed this frame, in order (for text fields).</summary>
    public readonly List<char> Typed = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public void Clear()
    {
        KeysHeld.Clear(); MouseHeld.Clear(); Touches.Clear(); Typed.Clear();
        Wheel = 0;
    }
}
