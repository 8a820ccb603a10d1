namespace Clash.Engine.UI;

/// <summary>
/// A rectangle that reports raw pointer events: held buttons (press and release), on-screen sticks (drag).
/// A press always ends with one release event: on release anywhere, when a container takes the drag over, or
/// when the area goes away while held.
/// </summary>
public sealed class UiPointerArea : UiElement
{
    public bool interactable = true;
    /// <summary>Takes drags itself (a stick) instead of leaving them to a scroll list around it.</summary>
    public bool receivesDrag;

    public readonly UiEvent<UiPointer> onPointerDown = new();
    public readonly UiEvent<UiPointer> onPointerUp = new();
    public readonly UiEvent onPointerEnter = new();
    public readonly UiEvent onPointerExit = new();
    public readonly UiEvent<UiPointer> onClick = new();
    public readonly UiEvent<UiPointer> onBeginDrag = new();
    public readonly UiEvent<UiPointer> onDrag = new();
    public readonly UiEvent<UiPointer> onEndDrag = new();

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    public override bool IsRaycastTarget => true;
    public override bool HandlesPointer => true;
    public override bool HandlesDrag => receivesDrag;
    public override bool IsInteractable => interactable && base.IsInteractable;

    protected internal override void PointerEnter() { IsHovered = true; onPointerEnter.Invoke(); }
    protected internal override void PointerExit() { IsHovered = false; onPointerExit.Invoke(); }
    protected internal override void PointerDown(UiPointer p) { IsPressed = true; onPointerDown.Invoke(p); }
    protected internal override void PointerUp(UiPointer p) => Release(p);
    protected internal override void PointerCancel() => Release(default);
    protected internal override void Click(UiPointer p) => onClick.Invoke(p);
    protected internal override void BeginDrag(UiPointer p) => onBeginDrag.Invoke(p);
    protected internal override void Drag(UiPointer p) => onDrag.Invoke(p);
    protected internal override void EndDrag(UiPointer p) => onEndDrag.Invoke(p);

    private void Release(UiPointer p)
    {
        if (!IsPressed) return;
        IsPressed = false;
        onPointerUp.Invoke(p);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsHovered = false;
        Release(default);
    }
}
