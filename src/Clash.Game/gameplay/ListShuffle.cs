namespace Clash.Game.Gameplay;

public static class ListShuffle
{
    /// <summary>Shuffles the list in place (Fisher-Yates), drawing from the world's source unless given one.</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource? random = null)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = (random ?? GameRandom.Source).Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
