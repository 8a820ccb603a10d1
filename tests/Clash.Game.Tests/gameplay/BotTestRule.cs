using Clash.Game.Network;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A respawn gate the tests open and close; it asks nothing else of the character.</summary>
public sealed class BotTestRule : BaseNetworkGameRule
{
    public bool allow;
    public int asked;

    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        asked++;
        return allow;
    }
}
