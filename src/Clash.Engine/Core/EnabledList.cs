namespace Clash.Engine.Core;

/// <summary>The enabled components of one kind on active objects of a world, in the order they were enabled.
/// The components keep it from their enable and disable, so what walks them every frame neither searches the
/// world nor allocates. A disable only marks the component: the list is cleared out on the next read, or once
/// half of it is gone, so a crowd leaving in one frame costs no search per component.</summary>
public sealed class EnabledList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly HashSet<T> _gone = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<T> Items
    {
        get
        {
            Compact();
            return _items;
        }
    }

    /// <summary>The world's list (made on first use).</summary>
    public static EnabledList<T> For(World world)
    {
        var l = world.GetService<EnabledList<T>>();
        if (l is null) { l = new EnabledList<T>(); world.SetService(l); }
        return l;
    }

    internal void Add(T c)
    {
        // Back before its old place was cleared out: clear it now, so it goes to the end.
        if (_gone.Contains(c)) Compact();
        _items.Add(c);
    }

    internal void Remove(T c)
    {
        _gone.Add(c);
        if (_gone.Count > _items.Count / 2) Compact();
    }

    private void Compact()
    {
        if (_gone.Count == 0) return;
        _items.RemoveAll(_gone.Contains);
        _gone.Clear();
    }
}
