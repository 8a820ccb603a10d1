using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>A touch control's hold on the pointer area of its object: its press and release handlers are attached
/// when the control is enabled (once, however often) and detached when it is disabled.</summary>
internal sealed class PointerAreaListener
{
    private readonly Action<UiPointer> _down, _up;
    private UiPointerArea? _area;

    public PointerAreaListener(Action<UiPointer> down, Action<UiPointer> up)
    {
        _down = down;
        _up = up;
    }

    public UiPointerArea? Area => _area.OrNull();

    /// <summary>Some pointer still holds the area.</summary>
    public bool IsPressed => Area?.IsPressed ?? false;

    public void Attach(Component control)
    {
        _area = control.GetComponent<UiPointerArea>();
        if (_area is null) return;
        _area.onPointerDown.RemoveListener(_down);
        _area.onPointerDown.AddListener(_down);
        _area.onPointerUp.RemoveListener(_up);
        _area.onPointerUp.AddListener(_up);
    }

    public void Detach()
    {
        if (Area is not { } area) return;
        area.onPointerDown.RemoveListener(_down);
        area.onPointerUp.RemoveListener(_up);
    }
}
