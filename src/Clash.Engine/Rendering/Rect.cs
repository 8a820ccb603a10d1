/*
 * Stores one corner and a size; far edges are computed on demand.
 */
namespace Clash.Engine.Rendering;

/// <summary>Normalised rectangle (viewports: [0, 1], origin bottom-left) or pixel rectangle.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Unit = new(0, 0, 1, 1);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    /// <summary>
    /// Half-open: for Unit, 0 is inside but 1 is not.
    /// </summary>
    public readonly bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
