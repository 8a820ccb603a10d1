using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>Something drawn in its object's rectangle with a colour.</summary>
public abstract class UiGraphic : UiElement
{
    public Color color = Color.White;
    /// <summary>Whether the pointer hits this graphic (and is stopped by it).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by a widget that uses this graphic for its state tint.</summary>
    internal Color tint = Color.White;

    public override bool IsRaycastTarget => raycastTarget;

    /// <summary>The colour drawn: colour times the state tint (canvas-group alpha is applied on drawing).</summary>
    public Color DrawnColor => Mul(color, tint);
}

/// <summary>A filled rectangle, optionally textured; a fill amount below 1 keeps the left part (bars).</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>Content path of a texture stretched over the rectangle; none draws a plain colour.</summary>
    public string? texture;
    /// <summary>Horizontal fill, 0-1; values outside are clamped and a NaN shows empty.</summary>
    public float fillAmount = 1f;

    public float DrawnFill => float.IsFinite(fillAmount) ? MathUtil.Clamp01(fillAmount) : 0f;
    /// <summary>Border drawn over the rectangle, reference pixels; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    protected internal override void Emit(UiDrawContext ctx)
    {
        ctx.Rect(ScreenRect, DrawnColor, string.IsNullOrEmpty(texture) ? null : texture, DrawnFill);
        if (outlineWidth > 0) ctx.Frame(ScreenRect, Mul(outlineColor, tint), outlineWidth * ctx.Scale);
    }
}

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
