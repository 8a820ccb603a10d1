/*
 * Keeps a struct in the current world's slot for this instance; reading with no world or no stored
 * T gives the default.
 */
namespace Clash.Engine.Core;

/// <summary>A static value type kept per world.</summary>
public sealed class PerWorldValue<T> where T : struct
{
    private readonly T _default;
    public PerWorldValue(T defaultValue = default) { _default = defaultValue; }
    public T Value
    {
        get => World.CurrentOrNull?.GetSlot(this) is T v ? v : _default;
        set => World.Current.SetSlot(this, value);
    }
}
