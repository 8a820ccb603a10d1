using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>
/// The store list: one entry per product, copied from an entry template and keyed by product id; every
/// purchase's outcome is reported through <see cref="onPurchaseSuccess"/> or <see cref="onPurchaseFail"/>.
/// Buy buttons follow the products' can-buy tests, and none is usable while a real-money purchase is in progress.
/// </summary>
public sealed class UIProductList : Component
{
    /// <summary>A purchase went through.</summary>
    public sealed class PurchaseSuccessEvent
    {
        private readonly UiEvent _event = new();
        public void AddListener(Action listener) => _event.AddListener(listener);
        public void RemoveListener(Action listener) => _event.RemoveListener(listener);
        public void Invoke() => _event.Invoke();
    }

    /// <summary>A purchase did not go through; the argument is the failure message.</summary>
    public sealed class PurchaseFailEvent
    {
        private readonly UiEvent<string> _event = new();
        public void AddListener(Action<string> listener) => _event.AddListener(listener);
        public void RemoveListener(Action<string> listener) => _event.RemoveListener(listener);
        public void Invoke(string message) => _event.Invoke(message);
    }

    public BaseProductData?[] products = Array.Empty<BaseProductData?>();
    /// <summary>The entry to copy: a template's prototype or an inactive entry outside <see cref="container"/>.</summary>
    public UIProductData? entryTemplate;
    public SceneObject? container;
    public readonly PurchaseSuccessEvent onPurchaseSuccess = new();
    public readonly PurchaseFailEvent onPurchaseFail = new();

    private readonly Dictionary<string, UIProductData> _productUis = new(StringComparer.Ordinal);
    private bool _noTemplateLogged;
    private bool _wasPending;

    /// <summary>The entries by product id.</summary>
    public IReadOnlyDictionary<string, UIProductData> productUis => _productUis;

    protected override void OnCreate()
    {
        ClearProducts();
        foreach (var p in products) AddProduct(p);
    }

    protected override void OnFrame()
    {
        // A real-money purchase locks every buy button until its outcome arrives.
        var pending = MonetizationManager.IsPurchasePending;
        if (pending != _wasPending) UpdateBuyButtonsInteractable();
        _wasPending = pending;
    }

    public void AddProduct(BaseProductData? product)
    {
        if (product is null) return;
        var id = product.GetId() ?? "";
        if (_productUis.ContainsKey(id)) return;
        if (!entryTemplate.IsAlive())
        {
            if (!_noTemplateLogged) Log.Error($"{Name}: no entry template is set; products cannot be listed");
            _noTemplateLogged = true;
            return;
        }
        var parent = container.IsAlive() ? container!.Transform : Transform;
        var entry = ObjectCloner.Clone(entryTemplate!, parent);
        entry.SceneObject.SetActive(true);
        entry.list = this;
        entry.productData = product;
        entry.UpdateBuyButtonInteractable();
        _productUis[id] = entry;
    }

    public bool RemoveProduct(string? productId)
    {
        if (string.IsNullOrEmpty(productId) || !_productUis.Remove(productId, out var entry)) return false;
        if (entry.IsAlive())
        {
            entry.SceneObject.SetActive(false);
            Destroy(entry.SceneObject);
        }
        return true;
    }

    public void ClearProducts()
    {
        _productUis.Clear();
        if (!container.IsAlive()) return;
        var children = container!.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            // Hidden at once: the destroy itself waits for the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
    }

    public void UpdateBuyButtonsInteractable()
    {
        foreach (var entry in _productUis.Values)
            if (entry.IsAlive()) entry.UpdateBuyButtonInteractable();
    }
}
