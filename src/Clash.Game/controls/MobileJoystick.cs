using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Game.Controls;

/// <summary>Makes the touch joystick reachable for the fighter: <see cref="Instance"/> is the holder that started
/// last, and <see cref="Stick"/> its joystick's deflection (x right, y up).</summary>
public sealed class MobileJoystick : Component
{
    private static readonly PerWorld<MobileJoystick> InstanceSlot = new();

    public MobileMovementJoystick? Joystick;

    /// <summary>The holder that started last on this peer; never cleared (a destroyed one reads as none).</summary>
    public static MobileJoystick? Instance
    {
        get => InstanceSlot.Value.OrNull();
        private set => InstanceSlot.Value = value;
    }

    /// <summary>The joystick's deflection; zero while it, or this holder, is hidden or disabled.</summary>
    public Vector2 Stick =>
        IsActiveAndEnabled && Joystick.OrNull() is { IsActiveAndEnabled: true } j ? j.Stick : Vector2.Zero;

    protected override void OnStart() => Instance = this;
}
