using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>An on/off box. Drawn as a box with a check mark at the left of its rectangle; a label can be a child.</summary>
public sealed class UiToggle : UiSelectable
{
    /// <summary>Initial or silently set state; set <see cref="IsOn"/> to raise the event.</summary>
    public bool isOn;
    public Color boxColor = new(0.95f, 0.95f, 0.95f);
    public Color checkColor = new(0.15f, 0.55f, 0.2f);
    public bool drawBox = true;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    protected internal override void Click(UiPointer p) => IsOn = !isOn;

    /// <summary>The box square (screen pixels).</summary>
    public Rect BoxRect
    {
        get
        {
            var r = ScreenRect;
            var side = MathF.Min(r.Height, r.Width);
            return new Rect(r.X, r.Y + (r.Height - side) / 2f, side, side);
        }
    }

    public Rect CheckRect
    {
        get
        {
            var b = BoxRect;
            var inset = b.Width * 0.2f;
            return new Rect(b.X + inset, b.Y + inset, b.Width - 2 * inset, b.Height - 2 * inset);
        }
    }

    protected internal override void Emit(UiDrawContext ctx)
    {
        if (!drawBox) return;
        ctx.Rect(BoxRect, Mul(boxColor, Tint));
        if (isOn) ctx.Rect(CheckRect, Mul(checkColor, Tint));
    }
}
