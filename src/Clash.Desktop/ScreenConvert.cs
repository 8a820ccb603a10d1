using System.Numerics;

namespace Clash.Desktop;

public static class ScreenConvert
{
    /// <summary>Window pixels (origin top-left) to game screen pixels (origin bottom-left).</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);
}
