using Clash.Engine.Core;
using Clash.Game.Gameplay;

namespace Clash.Game.UI;

/// <summary>
/// The level-up panel: each set card shows a different attribute drawn by weight from the match's attribute table.
/// </summary>
public sealed class UIRandomAttributes : Component
{
    public UIRandomAttribute?[] randomAttributes = Array.Empty<UIRandomAttribute?>();

    /// <summary>Draws from this instead of the pickers' shared generator (tests).</summary>
    public IRandomSource? RandomSource { get; set; }

    /// <summary>Hands the HUD that receives the choice to every set card.</summary>
    public UIGameplay? uiGameplay
    {
        set
        {
            foreach (var card in randomAttributes)
                if (card.IsAlive()) card!.uiGameplay = value;
        }
    }

    /// <summary>Fills the cards with attributes drawn without repeats; a card the table cannot fill is hidden.</summary>
    public void Random()
    {
        var pool = new Dictionary<CharacterAttributes, int>();
        if (GameplayManager.Singleton is { } gameplay)
            foreach (var a in gameplay.attributes.Values) pool[a] = a.randomWeight;
        foreach (var card in randomAttributes)
        {
            if (!card.IsAlive()) continue;
            if (pool.Count == 0)
            {
                card!.SceneObject.SetActive(false);
                continue;
            }
            var picker = RandomSource is null ? WeightedPickerFactory.Create(pool) : WeightedPickerFactory.Create(pool, RandomSource);
            var drawn = picker.Pick()!;
            card!.SceneObject.SetActive(true);
            card.SetAttribute(drawn);
            pool.Remove(drawn);
        }
    }
}
