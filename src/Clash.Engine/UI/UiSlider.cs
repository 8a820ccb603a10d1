using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>A horizontal slider between a minimum and a maximum, dragged with the pointer. Drawn as a track,
/// a fill up to the value and a square handle.</summary>
public sealed class UiSlider : UiSelectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Initial or silently set value; set <see cref="Value"/> to raise the event.</summary>
    public float value;
    public Color trackColor = new(0.25f, 0.25f, 0.3f);
    public Color fillColor = new(0.3f, 0.6f, 0.95f);
    public Color handleColor = Color.White;
    public readonly UiEvent<float> onValueChanged = new();
    /// <summary>Raised with the value when the pointer lets go of the slider (after a drag or a click).</summary>
    public readonly UiEvent<float> onRelease = new();

    public float Value
    {
        get => Constrain(value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get
        {
            var lo = MathF.Min(minValue, maxValue); var hi = MathF.Max(minValue, maxValue);
            return hi - lo <= 0 ? 0f : (Constrain(value) - lo) / (hi - lo);
        }
        set
        {
            var lo = MathF.Min(minValue, maxValue); var hi = MathF.Max(minValue, maxValue);
            Value = lo + (hi - lo) * MathUtil.Clamp01(value);
        }
    }

    private float Constrain(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        var lo = MathF.Min(minValue, maxValue); var hi = MathF.Max(minValue, maxValue);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
            // Whole numbers inside the range, when there are any.
            if (MathF.Ceiling(lo) <= MathF.Floor(hi)) { lo = MathF.Ceiling(lo); hi = MathF.Floor(hi); }
        }
        return Math.Clamp(v, lo, hi);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        var old = Constrain(value);
        var nv = Constrain(v);
        value = nv;
        if (notify && nv != old) onValueChanged.Invoke(nv);
    }

    public override bool HandlesDrag => true;

    private float HandleWidth => MathF.Min(ScreenRect.Height, ScreenRect.Width * 0.5f);

    private void SetFromPointer(Vector2 p)
    {
        var r = ScreenRect;
        var hw = HandleWidth;
        var span = r.Width - hw;
        if (span <= 0) return;
        NormalizedValue = (p.X - (r.X + hw / 2f)) / span;
    }

    protected internal override void PointerDown(UiPointer p) => SetFromPointer(p.Position);
    protected internal override void Drag(UiPointer p) => SetFromPointer(p.Position);
    protected internal override void PointerUp(UiPointer p) => onRelease.Invoke(Value);

    /// <summary>The handle square (screen pixels).</summary>
    public Rect HandleRect
    {
        get
        {
            var r = ScreenRect;
            var hw = HandleWidth;
            return new Rect(r.X + (r.Width - hw) * NormalizedValue, r.Y + (r.Height - hw) / 2f, hw, hw);
        }
    }

    protected internal override void Emit(UiDrawContext ctx)
    {
        var r = ScreenRect;
        var track = new Rect(r.X, r.Y + r.Height * 0.35f, r.Width, r.Height * 0.3f);
        ctx.Rect(track, Mul(trackColor, Tint));
        var h = HandleRect;
        ctx.Rect(track with { Width = h.X + h.Width / 2f - r.X }, Mul(fillColor, Tint));
        ctx.Rect(h, Mul(handleColor, Tint));
    }
}
