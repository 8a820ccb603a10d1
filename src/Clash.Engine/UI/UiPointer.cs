using System.Numerics;

namespace Clash.Engine.UI;

/// <summary>Pointer data handed to widgets: positions in screen pixels, origin bottom-left.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
