namespace Clash.Engine.Core;

/// <summary>A static value kept per world, so several worlds in one process do not share game singletons.</summary>
public sealed class PerWorld<T> where T : class
{
    public T? Value
    {
        get => World.CurrentOrNull?.GetSlot(this) as T;
        set => World.Current.SetSlot(this, value);
    }
}
