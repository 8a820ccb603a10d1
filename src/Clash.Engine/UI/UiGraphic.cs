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
