using System.Globalization;
using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>A product bought with in-game currency; owned when its id is among the saved purchases.</summary>
public class InGameProductData : BaseProductData
{
    public const string CannotBuyMessage = "Cannot buy item.";

    public string title = "";
    public string description = "";
    public InGameCurrency price = new();
    public bool canBuyOnlyOnce;

    public override string GetId() => Name;
    public override string GetTitle() => title;
    public override string GetDescription() => description;

    public override string GetPriceText()
    {
        var id = price?.id;
        if (id is null || !MonetizationManager.Currencies.TryGetValue(id, out var currency)) return "N/A";
        return price!.amount.ToString("N0", CultureInfo.CurrentCulture) + " " + currency.symbol;
    }

    public override bool CanBuy() => InGameCanBuy();

    /// <summary>The in-game product's own rule, for subclasses that tighten it.</summary>
    protected bool InGameCanBuy()
    {
        // A price in a currency nobody holds can never be paid.
        if (price?.id is null || !MonetizationManager.Currencies.ContainsKey(price.id)) return false;
        var save = MonetizationManager.Save;
        var balance = save is null ? 0 : save.GetCurrency(price.id);
        if (canBuyOnlyOnce && IsBought()) return false;
        return balance >= (price?.amount ?? 0);
    }

    public override void Buy(Action<bool, string>? callback)
    {
        var save = MonetizationManager.Save;
        if (save is null)
        {
            Log.Warning($"Cannot buy '{GetId()}': no monetization manager is running.");
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }
        if (!CanBuy())
        {
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }
        // Unlocking into a record that cannot be read would fail after the money is gone.
        if (!save.TryGetPurchasedItems(out _))
        {
            Log.Error($"Cannot buy '{GetId()}': the saved purchases cannot be read.");
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }
        // A spend the save refuses (unknown currency, overflow) must not hand out the product for free.
        if (!save.AddCurrency(price.id, -price.amount))
        {
            Log.Error($"Cannot buy '{GetId()}': the save refused to spend {price.amount} of '{price.id}'.");
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }
        Unlock();
        callback?.Invoke(true, "");
    }

    /// <summary>Records the product as bought.</summary>
    public virtual void Unlock() => MonetizationManager.Save?.AddPurchasedItem(GetId());

    public virtual bool IsBought()
    {
        var save = MonetizationManager.Save;
        return save is not null && save.GetPurchasedItems().ContainsItem(GetId());
    }
}
