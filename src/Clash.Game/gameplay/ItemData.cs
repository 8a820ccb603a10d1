using Clash.Game.Store;

namespace Clash.Game.Gameplay;

/// <summary>An ownable item: a product that may need buying first and adds a stat bonus while selected.</summary>
public abstract class ItemData : InGameProductData
{
    public bool isLock;
    public CharacterStats stats;

    /// <summary>Items are bought once at most, whatever the content says.</summary>
    public override bool CanBuy()
    {
        canBuyOnlyOnce = true;
        return InGameCanBuy();
    }

    public virtual bool IsUnlocked() => !isLock || IsBought();
}
