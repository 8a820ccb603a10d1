using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>
/// One entry of the store list: a product's title, description, price, icon and preview, and its buy button.
/// A product without a picture leaves the image's plain colour showing. The buy button's label says when a
/// product is owned.
/// </summary>
public sealed class UIProductData : Component
{
    public UiText? textTitle;
    public UiText? textDescription;
    public UiText? textPrice;
    public UiImage? iconImage;
    public UiImage? previewImage;
    public UiButton? buyButton;
    /// <summary>The buy button's label: <see cref="buyText"/>, or <see cref="ownedText"/> for a product that is owned for good.</summary>
    public UiText? textBuy;
    public string buyText = "BUY";
    public string ownedText = "OWNED";
    /// <summary>The product shown; set by the list that made this entry.</summary>
    public BaseProductData? productData { get; set; }

    private BaseProductData? _shownProductData;
    private bool _shownAny;
    // The images' own colours show where a product has no picture; a picture is drawn untinted.
    private Color _iconPlaceholder, _previewPlaceholder;

    /// <summary>The list that made this entry.</summary>
    public UIProductList? list { get; internal set; }

    protected override void OnCreate()
    {
        if (iconImage.IsAlive()) _iconPlaceholder = iconImage!.color;
        if (previewImage.IsAlive()) _previewPlaceholder = previewImage!.color;
    }

    protected override void OnEnable()
    {
        if (!buyButton.IsAlive()) return;
        buyButton!.onClick.RemoveListener(OnClickBuy);
        buyButton.onClick.AddListener(OnClickBuy);
    }

    protected override void OnFrame()
    {
        if (_shownAny && ReferenceEquals(productData, _shownProductData)) return;
        UpdateData();
        _shownProductData = productData;
        _shownAny = true;
    }

    public void UpdateData()
    {
        var p = productData;
        string title = "", description = "", price = "";
        string? icon = null, preview = null;
        if (p is not null)
        {
            title = p.GetTitle() ?? "";
            description = p.GetDescription() ?? "";
            price = p.GetPriceText() ?? "";
            icon = p.iconTexture;
            preview = p.previewTexture;
        }
        if (textTitle.IsAlive()) textTitle!.Text = title;
        if (textDescription.IsAlive()) textDescription!.Text = description;
        if (textPrice.IsAlive()) textPrice!.Text = price;
        ShowPicture(iconImage, icon, _iconPlaceholder);
        ShowPicture(previewImage, preview, _previewPlaceholder);
    }

    private static void ShowPicture(UiImage? image, string? texture, Color placeholder)
    {
        if (!image.IsAlive()) return;
        image!.texture = string.IsNullOrEmpty(texture) ? null : texture;
        image.color = image.texture is null ? placeholder : Color.White;
    }

    public void UpdateBuyButtonInteractable()
    {
        if (!buyButton.IsAlive() || productData is null) return;
        buyButton!.interactable = !MonetizationManager.IsPurchasePending && productData.CanBuy();
        if (textBuy.IsAlive()) textBuy!.Text = IsOwned(productData) ? ownedText : buyText;
    }

    private static bool IsOwned(BaseProductData p) => p switch
    {
        ItemData item => item.IsBought(),
        InGameProductData product => product.canBuyOnlyOnce && product.IsBought(),
        _ => false,
    };

    public void OnClickBuy()
    {
        if (productData is null) return;
        productData.Buy(OnPurchaseResult);
        // A real-money purchase is now in progress: every button waits for its outcome.
        list.OrNull()?.UpdateBuyButtonsInteractable();
    }

    public void OnPurchaseResult(bool success, string message)
    {
        var owner = list.OrNull();
        if (owner is null) return;
        if (success) owner.onPurchaseSuccess.Invoke();
        else owner.onPurchaseFail.Invoke(message ?? "");
        owner.UpdateBuyButtonsInteractable();
    }
}
