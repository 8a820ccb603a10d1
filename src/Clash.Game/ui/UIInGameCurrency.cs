using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>A label showing one currency amount with the currency's name and symbol, rewritten when any of them changes.</summary>
public sealed class UIInGameCurrency : Component
{
    public const string DefaultFormat = "{1} {0} {2}";

    public UiText? textCurrencyAmount;
    /// <summary>The id and amount shown.</summary>
    public InGameCurrency currency = new();
    /// <summary>{0} the amount (grouped, no decimals), {1} the currency's name, {2} its symbol.</summary>
    public string displayFormat = DefaultFormat;

    private bool _badFormatLogged;
    private (string?, int, string?, string?, string?, UiText?)? _shown;

    protected override void OnFrame()
    {
        if (!textCurrencyAmount.IsAlive()) return;
        // Formatting again every frame would make garbage each frame the store is open.
        var id = currency?.id;
        InGameCurrencySetting? setting = null;
        if (id is not null) MonetizationManager.Currencies.TryGetValue(id, out setting);
        var shown = (id, currency?.amount ?? 0, displayFormat, setting?.name, setting?.symbol, textCurrencyAmount);
        if (_shown is { } last && last.Equals(shown)) return;
        _shown = shown;
        textCurrencyAmount!.Text = FormatText();
    }

    public string FormatText()
    {
        if (currency?.id is null || !MonetizationManager.Currencies.TryGetValue(currency.id, out var setting)) return "N/A";
        var amount = UiFormat.N0(currency.amount);
        try
        {
            return string.Format(displayFormat ?? DefaultFormat, amount, setting.name, setting.symbol);
        }
        catch (FormatException)
        {
            if (!_badFormatLogged) Log.Error($"{Name}: displayFormat \"{UiFormat.ForLog(displayFormat)}\" does not format; \"{DefaultFormat}\" is used");
            _badFormatLogged = true;
            return string.Format(DefaultFormat, amount, setting.name, setting.symbol);
        }
    }
}
