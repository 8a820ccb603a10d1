using System.Numerics;

namespace Clash.Engine.UI;

/// <summary>Pointer data handed to widgets: positions in screen pixels, origin bottom-left. <see cref="PointerId"/>
/// is <see cref="MouseId"/> for the mouse, else the finger id of the touch.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 PressPosition, int PointerId = UiPointer.MouseId)
{
    /// <summary>The mouse's pointer id; touches carry their finger ids, which are never negative.</summary>
    public const int MouseId = -1;

    /// <summary>Where that pointer is this frame: the mouse is always somewhere; a finger only while it touches.</summary>
    public static bool TryGetPosition(Clash.Engine.Input.InputState input, int pointerId, out Vector2 position)
    {
        if (pointerId == MouseId) { position = input.MousePosition; return true; }
        var found = input.TryGetTouch(pointerId, out var touch);
        position = touch.Position;
        return found;
    }
}
