using Clash.Engine.Core;

namespace Clash.Game.Controls;

/// <summary>Publishes whether the on-screen attack button is held.</summary>
public sealed class AttackButton : Component
{
    private static readonly PerWorldValue<bool> Flag = new();

    public static bool IsPressed
    {
        get => Flag.Value;
        private set => Flag.Value = value;
    }

    protected override void OnStart() => IsPressed = false;

    public void OnPressDown() => IsPressed = true;
    public void OnPressUp() => IsPressed = false;
}
