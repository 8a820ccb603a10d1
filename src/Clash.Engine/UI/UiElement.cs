using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>Pointer data handed to widgets: positions in screen pixels, origin bottom-left.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// Base of everything the UI system draws or sends input to. Elements draw in hierarchy order (an object's
/// elements in component order, then its children), so children draw over their parents.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Rectangle of this element's object in the last layout pass (screen pixels, origin bottom-left).</summary>
    public Rect ScreenRect => Layout?.rect ?? default;
    /// <summary>Reference-to-screen pixel scale of the last layout pass.</summary>
    public float Scale => Layout?.scale ?? 1f;

    internal UiSystem.Node? Layout;

    /// <summary>The pointer hits this element where its rectangle is (it blocks what lies below).</summary>
    public virtual bool IsRaycastTarget => false;
    /// <summary>Receives enter/exit/down/up/click.</summary>
    public virtual bool HandlesPointer => false;
    public virtual bool HandlesDrag => false;
    public virtual bool HandlesScroll => false;
    /// <summary>Takes keyboard focus when pressed.</summary>
    public virtual bool IsFocusable => false;
    /// <summary>Clips its children to its rectangle.</summary>
    public virtual bool ClipsChildren => false;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public virtual bool IsInteractable => IsActiveAndEnabled && (Layout?.interactable ?? true);

    /// <summary>Called in layout before this object's children are placed, so a container can arrange them.</summary>
    protected internal virtual void ArrangeChildren(Rect rect, float scale) { }
    protected internal virtual void Emit(UiDrawContext ctx) { }

    protected internal virtual void PointerEnter() { }
    protected internal virtual void PointerExit() { }
    protected internal virtual void PointerDown(UiPointer p) { }
    protected internal virtual void PointerUp(UiPointer p) { }
    /// <summary>A press was cancelled because a drag went to a container.</summary>
    protected internal virtual void PointerCancel() { }
    protected internal virtual void Click(UiPointer p) { }
    protected internal virtual void BeginDrag(UiPointer p) { }
    protected internal virtual void Drag(UiPointer p) { }
    protected internal virtual void EndDrag(UiPointer p) { }
    protected internal virtual void Scroll(float wheel) { }
    protected internal virtual void FocusGained() { }
    protected internal virtual void FocusLost() { }
    /// <summary>Every frame while focused, after the pointer events.</summary>
    protected internal virtual void FocusedFrame(InputState input) { }

    internal UiSystem? System => sceneObject is null ? null : World.GetSystem<UiSystem>();

    protected override void OnEnable() => UiSystem.Ensure(World);
    protected override void OnDisable() => System?.Forget(this);

    internal static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>Collects one canvas's overlay commands, converting from layout pixels (origin bottom-left) to the
/// window's drawing pixels (origin top-left) in this one place.</summary>
public sealed class UiDrawContext
{
    private readonly OverlayDrawList _list;
    internal UiDrawContext(OverlayDrawList list, int screenHeight)
    {
        _list = list; ScreenHeight = screenHeight;
    }

    public int ScreenHeight { get; }
    public int SortOrder { get; internal set; }
    public float Alpha { get; internal set; } = 1f;
    public float Scale { get; internal set; } = 1f;
    /// <summary>Clip in force (layout pixels), if any.</summary>
    public Rect? Clip { get; internal set; }
    public ITextMeasurer Measurer => _list.Measurer;

    public Rect ToOverlay(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);

    private bool Culled(Rect r) => Clip is { } c && (r.XMax <= c.X || r.X >= c.XMax || r.YMax <= c.Y || r.Y >= c.YMax);

    private Color Fade(Color c) => c with { A = c.A * Alpha };

    internal void Add(OverlayCommand c) => _list.Add(c);

    public void Rect(Rect r, Color color, string? texture = null, float fill = 1f)
    {
        if (Culled(r)) return;
        if (!float.IsFinite(fill)) fill = 0f;
        Add(new OverlayRect(SortOrder, ToOverlay(r), Fade(color), texture, MathUtil.Clamp01(fill)));
    }

    public void Text(string text, Rect box, float fontSize, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || Culled(box)) return;
        Add(new OverlayText(SortOrder, text, ToOverlay(box), fontSize, Fade(color), align));
    }

    public void Frame(Rect r, Color color, float thickness)
    {
        if (Culled(r)) return;
        Add(new OverlayFrame(SortOrder, ToOverlay(r), Fade(color), thickness));
    }

    /// <summary>Text width in screen pixels at a screen font size.</summary>
    public float Measure(string text, float fontSize) => text.Length == 0 ? 0 : Measurer.Measure(text, fontSize).X;
}
