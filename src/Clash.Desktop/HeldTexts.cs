using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Desktop;

/// <summary>Texts held back from drawing so that they can be drawn together, with the area their glyphs reach.
/// A plain shape may be drawn before the held texts only where it touches none of them: blending gives each pixel
/// the same value in any order of the shapes that do not cover it together.</summary>
public sealed class HeldTexts<T>
{
    private readonly List<(T item, Vector2 pos, Rect ink)> _held = new();

    public int Count => _held.Count;
    public (T item, Vector2 pos) this[int i] => (_held[i].item, _held[i].pos);

    /// <param name="ink">Where the text's glyphs reach, in pixels.</param>
    public void Hold(T item, Vector2 pos, Rect ink) => _held.Add((item, pos, ink));

    /// <summary>Whether a shape covering <paramref name="pixels"/> shares any pixel with a held text.</summary>
    public bool Touches(Rect pixels)
    {
        foreach (var h in _held)
            if (h.ink.X < pixels.XMax && pixels.X < h.ink.XMax && h.ink.Y < pixels.YMax && pixels.Y < h.ink.YMax) return true;
        return false;
    }

    public void Clear() => _held.Clear();
}
