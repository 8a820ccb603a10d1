namespace Clash.Engine.Rendering;

/// <summary>
/// What of an overlay, in draw order, need not be drawn because an opaque plain rectangle drawn later covers it
/// (a dialog over the menu): commands wholly under one are hidden, and a translucent plain rectangle that one
/// covers in part (the dimming behind a dialog) can be drawn as the pieces around it. Pieces are cut only on
/// whole pixels, where they cover exactly the pixels the whole rectangle would outside the hole.
/// </summary>
public sealed class OverlayPlan
{
    /// <summary>Text can reach a little past its box (glyph edges); this much of the font size is allowed for.</summary>
    private const float TextReach = 0.5f;
    private const float Margin = 1f;

    private readonly List<bool> _hidden = new();
    private readonly List<Rect?> _holes = new();
    private readonly List<bool> _clipped = new();
    private readonly List<Rect> _occluders = new();

    public void Make(IReadOnlyList<OverlayCommand> commands)
    {
        _hidden.Clear(); _holes.Clear(); _clipped.Clear(); _occluders.Clear();
        var depth = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            _clipped.Add(depth > 0);
            if (commands[i] is OverlayClipPush) depth++;
            else if (commands[i] is OverlayClipPop && depth > 0) depth--;
            _hidden.Add(false);
            _holes.Add(null);
        }
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            if (Bounds(c) is not { } bounds) continue;
            if (Covered(bounds))
            {
                _hidden[i] = true;
                continue;
            }
            if (c is not OverlayRect r || _clipped[i]) continue;
            if (OverlayOccluders.IsOpaque(r)) _occluders.Add(r.Pixels);
            else if (string.IsNullOrEmpty(r.Texture) && r.FillAmount >= 1f && Whole(r.Pixels)) _holes[i] = LargestHole(r.Pixels);
        }
    }

    public bool IsHidden(int index) => index < _hidden.Count && _hidden[index];

    /// <summary>The part of a translucent plain rectangle that a later opaque one covers, to be left out.</summary>
    public Rect? HoleOf(int index) => index < _holes.Count ? _holes[index] : null;

    /// <summary>Writes the pieces of <paramref name="r"/> outside <paramref name="hole"/> (at most four, none empty)
    /// and returns how many there are.</summary>
    public static int Around(Rect r, Rect hole, Span<Rect> into)
    {
        var n = 0;
        var top = Math.Clamp(hole.Y, r.Y, r.YMax);
        var bottom = Math.Clamp(hole.YMax, r.Y, r.YMax);
        var left = Math.Clamp(hole.X, r.X, r.XMax);
        var right = Math.Clamp(hole.XMax, r.X, r.XMax);
        if (top > r.Y) into[n++] = new Rect(r.X, r.Y, r.Width, top - r.Y);
        if (bottom < r.YMax) into[n++] = new Rect(r.X, bottom, r.Width, r.YMax - bottom);
        if (bottom > top)
        {
            if (left > r.X) into[n++] = new Rect(r.X, top, left - r.X, bottom - top);
            if (right < r.XMax) into[n++] = new Rect(right, top, r.XMax - right, bottom - top);
        }
        return n;
    }

    private static Rect? Bounds(OverlayCommand c) => c switch
    {
        OverlayRect r => r.Pixels,
        OverlayFrame f => f.Pixels,
        OverlayText t => Grow(t.Box, TextReach * (float.IsFinite(t.FontSize) ? MathF.Abs(t.FontSize) : float.NaN)),
        _ => null,
    };

    private bool Covered(Rect b)
    {
        b = Grow(b, Margin);
        if (!float.IsFinite(b.X + b.Y + b.Width + b.Height)) return false;
        foreach (var o in _occluders)
            if (b.X >= o.X && b.Y >= o.Y && b.XMax <= o.XMax && b.YMax <= o.YMax) return true;
        return false;
    }

    /// <summary>The later occluder on whole pixels that covers the most of <paramref name="r"/>.</summary>
    private Rect? LargestHole(Rect r)
    {
        Rect? best = null;
        var bestArea = 0f;
        foreach (var o in _occluders)
        {
            if (!Whole(o)) continue;
            var w = MathF.Min(r.XMax, o.XMax) - MathF.Max(r.X, o.X);
            var h = MathF.Min(r.YMax, o.YMax) - MathF.Max(r.Y, o.Y);
            if (w <= 0 || h <= 0 || w * h <= bestArea) continue;
            bestArea = w * h;
            best = o;
        }
        return best;
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static bool Whole(Rect r) =>
        float.IsFinite(r.X + r.Y + r.Width + r.Height) && r.Width > 0 && r.Height > 0
        && r.X == MathF.Round(r.X) && r.Y == MathF.Round(r.Y) && r.XMax == MathF.Round(r.XMax) && r.YMax == MathF.Round(r.YMax);
}
