using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>
/// An on-screen button that holds a named virtual button down while pressed. It listens to the pointer area on
/// its object: the virtual button goes down with the first finger (or the mouse) and up when the last one lifts,
/// and it is released when the button is hidden or disabled while held.
/// </summary>
public sealed class MobileInputButton : Component
{
    public string? keyName;

    private readonly PointerAreaListener _area;
    private bool _down;

    public MobileInputButton() { _area = new PointerAreaListener(OnPointerDown, OnPointerUp); }

    /// <summary>Whether this button holds its virtual button down.</summary>
    public bool IsHeld => _down;

    protected override void OnEnable() => _area.Attach(this);

    protected override void OnDisable()
    {
        _area.Detach();
        Release();
    }

    private void OnPointerDown(UiPointer _)
    {
        if (_down || string.IsNullOrEmpty(keyName)) return;
        _down = true;
        VirtualInput.SetButtonDown(keyName);
    }

    private void OnPointerUp(UiPointer _)
    {
        // Another finger still on the button keeps it down.
        if (_area.IsPressed) return;
        Release();
    }

    private void Release()
    {
        if (!_down) return;
        _down = false;
        if (!string.IsNullOrEmpty(keyName)) VirtualInput.SetButtonUp(keyName);
    }
}
