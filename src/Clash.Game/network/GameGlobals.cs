using Clash.Engine.Settings;
using Clash.Game.Gameplay;

namespace Clash.Game.Network;

/// <summary>Game-wide state that parts far apart need without a reference to each other.</summary>
public static class GameGlobals
{
    public const string KeyLevel = "LEVEL";

    /// <summary>The local player's fighter on this peer, or null: the same character as
    /// <see cref="BaseNetworkGameCharacter.Local"/>, so the camera and the HUD never disagree about it.
    /// It reads null once that fighter is destroyed or removed from the network, until the next local one starts.</summary>
    public static CharacterEntity? localPlayer
    {
        get => BaseNetworkGameCharacter.Local as CharacterEntity;
        // Tests put a fighter in place without a network; the game only sets it through the local player's start.
        internal set => BaseNetworkGameCharacter.ReplaceLocal(value);
    }

    /// <summary>The player's stored level, 1 until something stores one.</summary>
    public static int Level
    {
        get => StoredSettings.GetInt(KeyLevel, 1);
        set => StoredSettings.SetInt(KeyLevel, value);
    }
}
