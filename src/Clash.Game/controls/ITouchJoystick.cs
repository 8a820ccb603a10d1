namespace Clash.Game.Controls;

/// <summary>What the orbit camera asks of the on-screen movement joystick.</summary>
public interface ITouchJoystick
{
    bool IsPlayerMovingJoystick { get; }
}
