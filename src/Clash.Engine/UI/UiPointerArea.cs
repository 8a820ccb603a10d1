namespace Clash.Engine.UI;

/// <summary>
/// A rectangle that reports raw pointer events: held buttons (press and release), on-screen sticks (drag).
/// The mouse and each finger press it on their own (the event's <see cref="UiPointer.PointerId"/> tells them apart);
/// every press ends with one release event of the same pointer: on release anywhere, when a container takes the
/// drag over, when the finger is gone, or when the area goes away while held.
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

    private readonly List<int> _held = new();

    /// <summary>Some pointer holds it.</summary>
    public bool IsPressed => _held.Count > 0;
    /// <summary>Pointers holding it, in the order they pressed.</summary>
    public IReadOnlyList<int> HeldPointers => _held;
    public bool IsHovered { get; private set; }

    public override bool IsRaycastTarget => true;
    public override bool HandlesPointer => true;
    public override bool HandlesDrag => receivesDrag;
    public override bool IsInteractable => interactable && base.IsInteractable;

    protected internal override void PointerEnter() { IsHovered = true; onPointerEnter.Invoke(); }
    protected internal override void PointerExit() { IsHovered = false; onPointerExit.Invoke(); }
    protected internal override void PointerDown(UiPointer p)
    {
        if (_held.Contains(p.PointerId)) return;
        _held.Add(p.PointerId);
        onPointerDown.Invoke(p);
    }

    protected internal override void PointerUp(UiPointer p) => Release(p);
    // Only the mouse's press is handed to a container's drag.
    protected internal override void PointerCancel() => Release(new UiPointer(default, default, default, UiPointer.MouseId));
    protected internal override void Click(UiPointer p) => onClick.Invoke(p);
    protected internal override void BeginDrag(UiPointer p) => onBeginDrag.Invoke(p);
    protected internal override void Drag(UiPointer p) => onDrag.Invoke(p);
    protected internal override void EndDrag(UiPointer p) => onEndDrag.Invoke(p);

    // Released before the event, so a listener sees whether other pointers still hold the area.
    private void Release(UiPointer p)
    {
        if (!_held.Remove(p.PointerId)) return;
        onPointerUp.Invoke(p);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsHovered = false;
        while (_held.Count > 0) Release(new UiPointer(default, default, default, _held[^1]));
    }
}
