using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>A text label.</summary>
public sealed class UiText : UiGraphic
{
    public string text = "";
    /// <summary>Reference pixels; scaled with the canvas.</summary>
    public float fontSize = 24f;
    public TextAlign align = TextAlign.MiddleCenter;

    public UiText() { raycastTarget = false; }

    /// <summary>Sets the text; null shows nothing.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Size of the text in reference pixels, as the window measures it.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            if (text.Length == 0) return new Vector2(0, fontSize);
            var m = OverlayDrawList.For(World).Measurer.Measure(text, fontSize);
            return m;
        }
    }

    /// <summary>Draws a smaller font when the text is wider than its rectangle (long player names).</summary>
    public bool shrinkToFit;
    public const float MinimumFontSize = 8f;

    /// <summary>Screen font size the text is drawn at.</summary>
    public float DrawnFontSize(UiDrawContext ctx)
    {
        var size = fontSize * ctx.Scale;
        if (!shrinkToFit || text.Length == 0 || size <= 0) return size;
        var w = ctx.Measure(text, size);
        var box = ScreenRect.Width;
        if (w <= box || w <= 0) return size;
        return MathF.Max(MinimumFontSize * ctx.Scale, size * box / w);
    }

    protected internal override void Emit(UiDrawContext ctx) =>
        ctx.Text(text, ScreenRect, DrawnFontSize(ctx), DrawnColor, align);
}
