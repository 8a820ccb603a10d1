namespace Clash.Engine.Core;

/// <summary>The enabled components of one kind on active objects of a world, in the order they were enabled.
/// The components keep it from their enable and disable, so what walks them every frame neither searches the
/// world nor allocates.</summary>
public sealed class EnabledList<T> where T : Component
{
    private readonly List<T> _items = new();

    public IReadOnlyList<T> Items => _items;

    /// <summary>The world's list (made on first use).</summary>
    public static EnabledList<T> For(World world)
    {
        var l = world.GetService<EnabledList<T>>();
        if (l is null) { l = new EnabledList<T>(); world.SetService(l); }
        return l;
    }

    internal void Add(T c) => _items.Add(c);
    internal void Remove(T c) => _items.Remove(c);
}
