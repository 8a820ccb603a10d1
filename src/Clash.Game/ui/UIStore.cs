using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>
/// The store screen: the product list, the coin balance, a status line with each purchase's outcome, and the
/// restore and close buttons. After a purchase the game's available items are rebuilt and the menu's pickers
/// show the new item at once.
/// </summary>
public sealed class UIStore : UIBase
{
    public const string BoughtText = "Purchase complete.";
    public const string RestoredText = "Purchases restored.";

    public UIProductList? productList;
    public UiText? textStatus;
    public UiButton? buttonRestore;
    public UiButton? buttonClose;

    protected override void OnEnable()
    {
        if (productList.IsAlive())
        {
            productList!.onPurchaseSuccess.RemoveListener(OnPurchaseSuccess);
            productList.onPurchaseSuccess.AddListener(OnPurchaseSuccess);
            productList.onPurchaseFail.RemoveListener(OnPurchaseFail);
            productList.onPurchaseFail.AddListener(OnPurchaseFail);
        }
        if (buttonRestore.IsAlive()) { buttonRestore!.onClick.RemoveListener(OnClickRestore); buttonRestore.onClick.AddListener(OnClickRestore); }
        if (buttonClose.IsAlive()) { buttonClose!.onClick.RemoveListener(Hide); buttonClose.onClick.AddListener(Hide); }
    }

    public override void Show()
    {
        base.Show();
        SetStatus("");
        productList.OrNull()?.UpdateBuyButtonsInteractable();
    }

    private void OnPurchaseSuccess()
    {
        SetStatus(BoughtText);
        RefreshAvailableItems();
    }

    private void OnPurchaseFail(string message) => SetStatus(message);

    public void OnClickRestore()
    {
        var manager = MonetizationManager.Singleton;
        if (manager is null) return;
        MonetizationManager.RestoreCallback = (ok, message) =>
        {
            SetStatus(ok ? RestoredText : message);
            if (ok) RefreshAvailableItems();
        };
        manager.RestorePurchases();
    }

    /// <summary>Rebuilds the available lists and the menus' pickers from the save.</summary>
    public void RefreshAvailableItems()
    {
        var menus = World.FindAll<UIMainMenu>(includeInactive: true);
        if (menus.Count == 0) GameInstance.Singleton?.UpdateAvailableItems();
        foreach (var menu in menus) menu.RefreshAvailableItems();
        productList.OrNull()?.UpdateBuyButtonsInteractable();
    }

    private void SetStatus(string text)
    {
        if (textStatus.IsAlive()) textStatus!.Text = text;
    }
}
