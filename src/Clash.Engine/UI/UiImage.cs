using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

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
