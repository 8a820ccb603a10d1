using Clash.Engine;

namespace Clash.Game;

/// <summary>Game-wide state that parts far apart need without a reference to each other.</summary>
public static class GameGlobals
{
    public const string KeyLevel = "LEVEL";

    /// <summary>The player's stored level, 1 until something stores one.</summary>
    public static int Level
    {
        get => StoredSettings.GetInt(KeyLevel, 1);
        set => StoredSettings.SetInt(KeyLevel, value);
    }
}
