namespace Clash.Engine.Rendering;

/// <summary>
/// The overlay's opaque plain rectangles outside any clip (screen pixels, origin top-left). The overlay is drawn
/// over the 3D view, so a part whose picture lies wholly under one of them cannot show and need not be drawn.
/// </summary>
public sealed class OverlayOccluders
{
    private readonly List<Rect> _rects = new();

    public IReadOnlyList<Rect> Rects => _rects;

    /// <summary>Takes the occluding rectangles of this frame's overlay in place of the last ones.</summary>
    public void Collect(OverlayDrawList? list)
    {
        _rects.Clear();
        if (list is null) return;
        // A clip pairs with its pop within one sort order, so what lies between them in the order commands were
        // added is a superset of what is clipped when drawn.
        var clips = 0;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case OverlayClipPush: clips++; break;
                case OverlayClipPop: if (clips > 0) clips--; break;
                case OverlayRect rect when clips == 0 && IsOpaque(rect): _rects.Add(rect.Pixels); break;
            }
        }
    }

    /// <summary>A rectangle without a texture (which may be transparent in places), filled whole, whose colour
    /// comes out at full alpha in 8 bits.</summary>
    public static bool IsOpaque(OverlayRect r) =>
        string.IsNullOrEmpty(r.Texture) && r.FillAmount >= 1f && float.IsFinite(r.FillAmount) && r.Color.A * 255f >= 254.5f
        && float.IsFinite(r.Pixels.X + r.Pixels.Y + r.Pixels.Width + r.Pixels.Height) && r.Pixels.Width > 0 && r.Pixels.Height > 0;

    /// <summary>The whole pixels of <paramref name="area"/> (on whole pixels) that the occluder covering the most
    /// of it hides, when that is at least <paramref name="minShare"/> of the area; null otherwise.</summary>
    public Rect? LargestHole(Rect area, float minShare)
    {
        Rect? best = null;
        var bestArea = MathF.Max(minShare, 0f) * area.Width * area.Height;
        foreach (var o in _rects)
        {
            // A pixel lies wholly under the rectangle only inside its edges rounded inwards.
            var x0 = MathF.Max(MathF.Ceiling(o.X), area.X); var y0 = MathF.Max(MathF.Ceiling(o.Y), area.Y);
            var x1 = MathF.Min(MathF.Floor(o.XMax), area.XMax); var y1 = MathF.Min(MathF.Floor(o.YMax), area.YMax);
            if (x1 <= x0 || y1 <= y0 || (x1 - x0) * (y1 - y0) < bestArea) continue;
            bestArea = (x1 - x0) * (y1 - y0);
            best = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return best;
    }

    /// <summary>Whether <paramref name="pixels"/>, grown by <paramref name="margin"/> on every side, lies wholly
    /// inside one occluder.</summary>
    public bool Cover(Rect pixels, float margin)
    {
        var x0 = pixels.X - margin; var y0 = pixels.Y - margin;
        var x1 = pixels.XMax + margin; var y1 = pixels.YMax + margin;
        if (!float.IsFinite(x0 + y0 + x1 + y1)) return false;
        foreach (var o in _rects)
            if (x0 >= o.X && y0 >= o.Y && x1 <= o.XMax && y1 <= o.YMax) return true;
        return false;
    }
}
