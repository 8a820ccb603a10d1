using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A joining player's character as the manager tests need it: a name, a death flag, nothing else.</summary>
public sealed class LanTestFighter : BaseNetworkGameCharacter
{
    public bool dead;
    public override bool IsDead => dead;
}
