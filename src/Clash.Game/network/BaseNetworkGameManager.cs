using Clash.Engine;
using Clash.Engine.Networking;

namespace Clash.Game;

/// <summary>
/// The network manager of a match: keeps the characters taking part and answers the respawn questions
/// (true while no rule decides).
/// </summary>
public abstract class BaseNetworkGameManager : NetworkManager
{
    /// <summary>The world's network manager when it is a game manager, else null.</summary>
    public static new BaseNetworkGameManager? Singleton => NetworkManager.Singleton as BaseNetworkGameManager;

    /// <summary>Characters taking part, players and bots, in registration order. The manager does not own
    /// their objects: the networking layer destroys them.</summary>
    public readonly List<BaseNetworkGameCharacter> characters = new();

    /// <summary>Adds a character once and points it at this manager.</summary>
    public void RegisterCharacter(BaseNetworkGameCharacter? character)
    {
        if (character is null || characters.Contains(character)) return;
        character.RegisterNetworkGameManager(this);
        characters.Add(character);
    }

    public virtual bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams) => true;

    public virtual bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams) => true;
}
