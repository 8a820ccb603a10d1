using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>
/// Rectangle of a UI object, placed in its parent's rectangle. Anchors are fractions of the parent (0-1, origin
/// bottom-left); when min and max differ on an axis the rectangle stretches with the parent on it. Offsets and
/// sizes are reference pixels, multiplied by the canvas scale.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>Point of the rectangle that sits at <see cref="anchoredPosition"/>, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, reference pixels.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span, reference pixels (the plain size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Rectangle in screen pixels (origin bottom-left) of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Scale of reference pixels to screen pixels at the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    public Rect Compute(Rect parent, float scale)
    {
        var ax0 = parent.X + anchorMin.X * parent.Width;
        var ax1 = parent.X + anchorMax.X * parent.Width;
        var ay0 = parent.Y + anchorMin.Y * parent.Height;
        var ay1 = parent.Y + anchorMax.Y * parent.Height;
        var w = ax1 - ax0 + sizeDelta.X * scale;
        var h = ay1 - ay0 + sizeDelta.Y * scale;
        var px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * scale;
        var py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * scale;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>Fixed-size placement at one anchor point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given reference pixels.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        SetInsets(left, bottom, right, top);
        return this;
    }

    /// <summary>Sets the edges as distances from the anchor lines (left/bottom inward, right/top inward).</summary>
    public void SetInsets(float left, float bottom, float right, float top)
    {
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left + sizeDelta.X * pivot.X, bottom + sizeDelta.Y * pivot.Y);
    }
}
