using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>
/// A vertical list in a clipped viewport (this object's rectangle). The content object (a child) holds the rows:
/// its active children with a rectangle are stacked top-down at their own heights, and the content grows with
/// them. The wheel and dragging scroll it; rows outside the viewport are neither drawn nor hit.
/// </summary>
public sealed class UiScrollList : UiElement
{
    /// <summary>The object whose children are the rows; unset means the first child.</summary>
    public SceneObject? content;
    public float spacing = 4f;
    public float paddingTop = 4f;
    public float paddingBottom = 4f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float wheelStep = 40f;
    public bool dragScroll = true;

    private float _offset;

    /// <summary>How far the content is scrolled down from its top, reference pixels.</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => _offset = float.IsFinite(value) ? Math.Clamp(value, 0, MaxOffset) : 0f;
    }

    /// <summary>Height of the rows with padding and spacing, reference pixels (as of the last layout).</summary>
    public float ContentHeight { get; private set; }
    public float ViewportHeight { get; private set; }
    public float MaxOffset => MathF.Max(0, ContentHeight - ViewportHeight);

    public SceneObject? Content
    {
        get
        {
            if (content.IsAlive()) return content;
            return Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        }
    }

    public override bool IsRaycastTarget => true;
    public override bool ClipsChildren => true;
    public override bool HandlesScroll => true;
    public override bool HandlesDrag => dragScroll;

    protected internal override void ArrangeChildren(Rect rect, float scale)
    {
        ViewportHeight = scale > 0 ? rect.Height / scale : 0;
        var c = Content;
        if (c is null) { ContentHeight = 0; _offset = 0; return; }
        float y = paddingTop;
        bool any = false;
        foreach (var t in c.Transform.Children)
        {
            var row = t.SceneObject;
            if (!row.ActiveSelf) continue;
            var ur = row.GetComponent<UiRect>();
            if (ur is null) continue;
            if (any) y += spacing;
            any = true;
            var h = MathF.Max(0, ur.sizeDelta.Y);
            ur.anchorMin = new System.Numerics.Vector2(0, 1);
            ur.anchorMax = new System.Numerics.Vector2(1, 1);
            ur.pivot = new System.Numerics.Vector2(0.5f, 1);
            ur.anchoredPosition = new System.Numerics.Vector2(ur.anchoredPosition.X, -y);
            ur.sizeDelta = new System.Numerics.Vector2(ur.sizeDelta.X, h);
            y += h;
        }
        ContentHeight = y + paddingBottom;
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        var cr = c.GetComponent<UiRect>() ?? c.AddComponent<UiRect>();
        cr.anchorMin = new System.Numerics.Vector2(0, 1);
        cr.anchorMax = new System.Numerics.Vector2(1, 1);
        cr.pivot = new System.Numerics.Vector2(0.5f, 1);
        cr.anchoredPosition = new System.Numerics.Vector2(0, _offset);
        cr.sizeDelta = new System.Numerics.Vector2(0, ContentHeight);
    }

    protected internal override void Scroll(float wheel) => ScrollOffset = _offset - wheel * wheelStep;

    protected internal override void Drag(UiPointer p)
    {
        if (Scale > 0) ScrollOffset = _offset + p.Delta.Y / Scale;
    }
}
