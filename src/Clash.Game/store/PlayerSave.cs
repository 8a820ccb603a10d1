using Clash.Engine.Settings;
using Clash.Game.Network;

namespace Clash.Game.Store;

/// <summary>The player profile in stored settings: name and the positions of the selected items in the available lists.</summary>
public static class PlayerSave
{
    public const string KeyPlayerName = "SavePlayerName";
    public const string KeySelectCharacter = "SaveSelectCharacter";
    public const string KeySelectHead = "SaveSelectHead";
    public const string KeySelectWeapon = "SaveSelectWeapon";

    /// <summary>The stored name, cleaned; the first read on a fresh install (or of a name with nothing printable
    /// in it) stores a guest name.</summary>
    public static string GetPlayerName()
    {
        var name = PlayerNames.Clean(StoredSettings.GetString(KeyPlayerName, ""));
        if (name.Length == 0)
        {
            name = PlayerNames.Guest();
            SetPlayerName(name);
        }
        return name;
    }

    /// <summary>Stores the name cleaned (it may be empty while the player is typing one).</summary>
    public static void SetPlayerName(string name) => Store(KeyPlayerName, PlayerNames.Clean(name));

    public static int GetSelectCharacter() => StoredSettings.GetInt(KeySelectCharacter, 0);
    public static void SetSelectCharacter(int index) => Store(KeySelectCharacter, index);
    public static int GetSelectHead() => StoredSettings.GetInt(KeySelectHead, 0);
    public static void SetSelectHead(int index) => Store(KeySelectHead, index);
    public static int GetSelectWeapon() => StoredSettings.GetInt(KeySelectWeapon, 0);
    public static void SetSelectWeapon(int index) => Store(KeySelectWeapon, index);

    private static void Store(string key, string value) { StoredSettings.SetString(key, value); StoredSettings.Save(); }
    private static void Store(string key, int value) { StoredSettings.SetInt(key, value); StoredSettings.Save(); }
}
