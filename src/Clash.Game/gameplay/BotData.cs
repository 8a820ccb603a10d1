using Clash.Game.Network;

namespace Clash.Game.Gameplay;

/// <summary>One bot of the roster: its name and which head, body and weapon it uses, by position in the item maps.</summary>
public sealed class BotData
{
    public string name = "";
    /// <summary>Position among the keys of the head map; out of range picks a random head.</summary>
    public int headDataIndex;
    public int characterDataIndex;
    public int weaponDataIndex;

    public string GetHeadKey() => PickKey(GameInstance.Heads.Keys, headDataIndex);
    public string GetCharacterKey() => PickKey(GameInstance.Characters.Keys, characterDataIndex);
    public string GetWeaponKey() => PickKey(GameInstance.Weapons.Keys, weaponDataIndex);

    // Empty when the map is empty: the lookups then find no item.
    private static string PickKey(IList<string> keys, int index)
    {
        var n = keys.Count;
        if (n == 0) return "";
        if (index < 0 || index >= n) index = GameRandom.Range(0, n);
        return keys[index];
    }
}
