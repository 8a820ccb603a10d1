namespace Clash.Game.Store;

/// <summary>An in-game product that also unlocks other products.</summary>
public class InGamePackageData : InGameProductData
{
    public InGameProductData?[] items = Array.Empty<InGameProductData?>();

    public override void Unlock() => UnlockWith(new HashSet<InGameProductData>(ReferenceEqualityComparer.Instance));

    // A package that holds itself, directly or through others, would otherwise unlock without end.
    private void UnlockWith(HashSet<InGameProductData> visited)
    {
        if (!visited.Add(this)) return;
        base.Unlock();
        foreach (var item in items)
        {
            if (item is null) continue;
            if (item is InGamePackageData package) package.UnlockWith(visited);
            else if (visited.Add(item)) item.Unlock();
        }
    }
}
