namespace Clash.Game.Controls;

/// <summary>One named on-screen axis.</summary>
public sealed class VirtualAxisState
{
    public float value;
}
