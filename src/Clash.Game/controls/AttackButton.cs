using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>Publishes whether the on-screen attack button is held. A pointer area on its object presses and
/// releases it: held from the first finger (or the mouse) until the last lifts, or until it is hidden.</summary>
public sealed class AttackButton : Component
{
    private static readonly PerWorldValue<bool> Flag = new();

    private readonly PointerAreaListener _area;

    public AttackButton() { _area = new PointerAreaListener(PointerDown, PointerUp); }

    public static bool IsPressed
    {
        get => Flag.Value;
        private set => Flag.Value = value;
    }

    protected override void OnEnable() => _area.Attach(this);

    protected override void OnStart() => IsPressed = false;

    protected override void OnDisable()
    {
        _area.Detach();
        // Hidden while held: the fighter must not keep attacking.
        OnPressUp();
    }

    public void OnPressDown() => IsPressed = true;
    public void OnPressUp() => IsPressed = false;

    private void PointerDown(UiPointer _) => OnPressDown();

    private void PointerUp(UiPointer _)
    {
        if (_area.IsPressed) return;
        OnPressUp();
    }
}
