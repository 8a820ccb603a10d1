using Clash.Engine.Content;

namespace Clash.Game.Gameplay;

/// <summary>One level-up choice, keyed by its asset name. Card icons come with the level-up screen.</summary>
public sealed class CharacterAttributes : DataAsset
{
    public string title = "";
    public string description = "";
    /// <summary>Weight in the level-up draw.</summary>
    public int randomWeight;
    public CharacterStats stats;
    /// <summary>When set, choosing the attribute also switches the character to this weapon.</summary>
    public WeaponData? changingWeapon;
}
