using Clash.Engine.Core;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>Feeds the <see cref="UIInGameCurrency"/> on the same object the saved balance of one currency, every frame.</summary>
public sealed class UISavedInGameCurrency : Component
{
    public string currencyId = "";

    private UIInGameCurrency? _currencyUi;

    protected override void OnCreate() => _currencyUi = GetComponent<UIInGameCurrency>();

    protected override void OnFrame()
    {
        if (!_currencyUi.IsAlive()) return;
        _currencyUi!.currency ??= new InGameCurrency();
        _currencyUi.currency.id = currencyId;
        _currencyUi.currency.amount = MonetizationManager.Save?.GetCurrency(currencyId) ?? 0;
    }
}
