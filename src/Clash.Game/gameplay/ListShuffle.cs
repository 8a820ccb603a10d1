namespace Clash.Game.Gameplay;

public static class ListShuffle
{
    private static readonly Random SharedRandom = new();

    /// <summary>Shuffles the list in place (Fisher-Yates).</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource? random = null)
    {
        var n = list.Count;
        while (n > 1)
        {
            int k;
            if (random is not null) k = random.Range(0, n);
            else lock (SharedRandom) k = SharedRandom.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
