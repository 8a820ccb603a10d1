using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;

namespace Clash.Game.Network;

/// <summary>Game-wide state that parts far apart need without a reference to each other.</summary>
public static class GameGlobals
{
    public const string KeyLevel = "LEVEL";

    private static readonly PerWorld<CharacterEntity> LocalPlayerSlot = new();

    /// <summary>The latest local player's fighter on this peer. Never cleared: once that fighter is destroyed it
    /// compares as none (<see cref="EngineObject.IsNone"/>) until the next local fighter starts.</summary>
    public static CharacterEntity? localPlayer
    {
        get => LocalPlayerSlot.Value;
        set => LocalPlayerSlot.Value = value;
    }

    /// <summary>The player's stored level, 1 until something stores one.</summary>
    public static int Level
    {
        get => StoredSettings.GetInt(KeyLevel, 1);
        set => StoredSettings.SetInt(KeyLevel, value);
    }
}
