namespace Clash.Game.Gameplay;

/// <summary>One attack move of a weapon.</summary>
public sealed class AttackAnimation
{
    public int actionId;
    public float animationDuration;
    public float launchDuration;
    /// <summary>Play-rate divisor of both durations.</summary>
    public float speed = 1f;
}
