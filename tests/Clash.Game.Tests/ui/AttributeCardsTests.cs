/*
 * Tests the level-up cards at two levels. The first tests build a bare panel and a gameplay
 * manager by hand and call the draw directly, to check weights, repeats and missing cards. The
 * later ones run a whole match with the shipped HUD and follow stat points as they open the panel,
 * are spent by a choice, and run out. Draws are random, so the tests repeat them or check only
 * what holds for every draw.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The level-up panel on its own (a gameplay manager with made-up attributes) and inside the shipped HUD.</summary>
public class AttributeCardsTests : IClassFixture<GameContentFixture>
{
    /// <summary>
    /// Shared by the tests of this class through the fixture; only the HUD tests need it, the
    /// others make up their own attributes.
    /// </summary>
    private readonly ContentLibrary _lib;
    public AttributeCardsTests(GameContentFixture content) { _lib = content.Library; }

    /// <summary>
    /// Title and description are derived from the name, so a card's texts can be checked from the
    /// name alone: "Heavy" gives "Heavy title" and "Heavy text".
    /// </summary>
    private static CharacterAttributes Attr(string name, int weight)
    {
        var a = new CharacterAttributes { title = name + " title", description = name + " text", randomWeight = weight };
        a.Name = name;
        return a;
    }

    /// <summary>
    /// The panel is never handed these attributes; it finds them through the gameplay manager, so
    /// this must run before a draw.
    /// </summary>
    private static GameplayManager Gameplay(Peer w, params CharacterAttributes[] attributes) =>
        w.Gameplay(m => m.availableAttributes = attributes);

    /// <summary>A panel with <paramref name="cards"/> card slots; a false slot is left unset.</summary>
    private static (UIRandomAttributes panel, UIRandomAttribute?[] cards) Panel(params bool[] cards)
    {
        var root = new SceneObject("panel");
        var panel = root.AddComponent<UIRandomAttributes>();
        var list = new UIRandomAttribute?[cards.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            // Skipping leaves null at this index, so the returned cards keep the positions of the
            // arguments: (true, false, true) gives cards at 0 and 2.
            if (!cards[i]) continue;
            var c = root.CreateChild("card" + i);
            var card = c.AddComponent<UIRandomAttribute>();
            card.textTitle = c.CreateChild("title").AddComponent<UiText>();
            card.textDescription = c.CreateChild("desc").AddComponent<UiText>();
            list[i] = card;
        }
        panel.randomAttributes = list;
        return (panel, list);
    }

    [Fact]
    public void Weight_zero_attributes_come_only_after_the_weighted_one()
    {
        using var w = Peer.Alone();
        Gameplay(w, Attr("Zero1", 0), Attr("Heavy", 5), Attr("Zero2", 0));
        var (panel, cards) = Panel(true, true, true);
        // Repeated because one draw could put the weighted attribute first by luck.
        for (int round = 0; round < 20; round++)
        {
            panel.Random();
            Assert.Equal("Heavy", cards[0]!.attribute!.Name);
            // Sorted before comparing, since the order among the zero-weight attributes is not
            // fixed.
            Assert.Equal(new[] { "Zero1", "Zero2" }, cards.Skip(1).Select(c => c!.attribute!.Name).Order());
        }
        Assert.Equal(("Heavy title", "Heavy text"), (cards[0]!.textTitle!.text, cards[0]!.textDescription!.text));
    }

    [Fact]
    public void Cards_of_one_draw_never_repeat_and_every_attribute_is_shown_about_equally()
    {
        using var w = Peer.Alone();
        Gameplay(w, Attr("A", 3), Attr("B", 3), Attr("C", 3), Attr("D", 3), Attr("E", 3));
        var (panel, cards) = Panel(true, true, true);
        var shown = new Dictionary<string, int>();
        const int draws = 3000;
        for (int i = 0; i < draws; i++)
        {
            panel.Random();
            var names = cards.Select(c => c!.attribute!.Name).ToArray();
            Assert.Equal(3, names.Distinct().Count());
            foreach (var n in names) shown[n] = shown.GetValueOrDefault(n) + 1;
        }
        // Each attribute is on some card in 3/5 of the draws.
        Assert.Equal(5, shown.Count);
        // Three cards out of five attributes over 3000 draws give 1800 showings each, and 1650 to
        // 1950 is accepted. The spread of such a count is about 27, so chance alone practically
        // never fails this.
        Assert.All(shown.Values, n => Assert.InRange(n, draws * 0.6 - 150, draws * 0.6 + 150));
    }

    [Fact]
    public void Unset_cards_take_nothing_from_the_pool_and_spare_cards_are_hidden()
    {
        using var w = Peer.Alone();
        Gameplay(w, Attr("A", 1), Attr("B", 1));
        var (panel, cards) = Panel(true, false, true);
        panel.Random();
        // With just two attributes for two real cards, both must appear; had the unset slot used
        // one up, a card would be left without.
        Assert.Equal(new[] { "A", "B" }, new[] { cards[0]!.attribute!.Name, cards[2]!.attribute!.Name }.Order());

        // Three cards for the same two attributes: the third has nothing to show and is switched
        // off.
        var (more, three) = Panel(true, true, true);
        more.Random();
        Assert.False(three[2]!.SceneObject.ActiveSelf);
        Gameplay(w); // a second manager is refused: the table stays the same
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_hud_opens_the_cards_after_a_second_and_a_choice_spends_one_point_then_redraws()
    {
        using var h = new HudMatch(_lib);
        var hud = h.Hud;
        var panel = hud.randomAttributes!;
        Assert.False(panel.SceneObject.ActiveSelf);
        h.Me.statPoint = 2;
        h.Host.Step();
        Assert.False(panel.SceneObject.ActiveSelf); // held back for the first second
        h.Host.Step(4);
        Assert.True(panel.SceneObject.ActiveSelf);
        var cards = panel.randomAttributes;
        Assert.Equal(3, cards.Select(c => c!.attribute!.Name).Distinct().Count());
        var before = h.Me.TotalAttack;
        // Null when Brawn is not among the three drawn cards. The chosen card is never null, so
        // the attack check further down is then skipped.
        var brawnCard = cards.FirstOrDefault(c => c!.attribute!.Name == "Brawn");

        // Clicking a card sends the choice; the server takes the point, the panel closes for a second.
        var chosen = cards[0]!;
        h.Host.Click(chosen.button!);
        Assert.Equal(1, h.Me.statPoint);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(hud.canShowRandomAttributes);
        h.Host.Step(6);
        Assert.True(panel.SceneObject.ActiveSelf);
        // Attack is compared only if the random draw made the clicked card Brawn, as other
        // attributes need not raise it.
        if (brawnCard == chosen) Assert.True(h.Me.TotalAttack > before);

        // The same card objects are used again after the redraw. This click spends the last point,
        // so the panel stays closed even after the wait that reopened it before.
        h.Host.Click(cards[1]!.button!);
        Assert.Equal(0, h.Me.statPoint);
        h.Host.Step(5);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_choice_without_points_sends_nothing_and_keeps_the_panel_timing()
    {
        using var h = new HudMatch(_lib);
        var hud = h.Hud;
        h.Me.statPoint = 1;
        h.Host.Step(5);
        var card = hud.randomAttributes!.randomAttributes[0]!;
        var stats = h.Me.addStats;
        // The point went elsewhere before the click arrives.
        h.Me.statPoint = 0;
        // Tries both ways in, the card's own handler and the HUD method behind a choice. Neither
        // may start the closed second, so the flag that a real choice clears must stay true.
        card.OnClickAddAttribute();
        hud.AddAttribute("Brawn");
        Assert.True(hud.canShowRandomAttributes);
        h.Host.Step();
        Assert.Equal(stats, h.Me.addStats);
        Assert.Equal(0, h.Me.statPoint);
    }

    [Fact]
    public void Dying_closes_the_cards_and_living_again_with_points_opens_a_fresh_draw()
    {
        using var h = new HudMatch(_lib);
        var panel = h.Hud.randomAttributes!;
        h.Me.statPoint = 3;
        h.Host.Step(5);
        Assert.True(panel.SceneObject.ActiveSelf);
        h.Me.Hp = 0;
        h.Host.Step();
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(h.Hud.isRandomAttributesShown);
        // Coming back to life reopens the panel within one step, without the wait of a second that
        // follows a choice.
        h.Me.Hp = 50;
        h.Host.Step();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(h.Hud.isRandomAttributesShown);
    }
}
