using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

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
    /// <summary>The overlay commands this element drew last frame, in order.</summary>
    internal OverlayCommand?[]? drawnCommands;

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
