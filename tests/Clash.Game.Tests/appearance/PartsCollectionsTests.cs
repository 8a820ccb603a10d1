using Clash.Engine.Core;
using Clash.Game.Appearance;

namespace Clash.Game.Tests.Appearance;

/// <summary>How the catalogue files part templates by name prefix and key, pairs arm and leg sets, and answers
/// lookups.</summary>
public class PartsCollectionsTests
{
    private static string Keys<T>(IReadOnlyDictionary<string, T> map) => string.Join(",", map.Keys);

    [Fact]
    public void Parts_are_filed_by_prefix_under_the_rest_of_their_name_in_the_order_of_their_paths()
    {
        // Paths order the keys, not names: "A/HeadZed" comes before "B/HeadAce".
        using var kit = new PartKit("A/HeadZed", "B/HeadAce", "Parts/Hair", "Parts/ChestIron", "Parts/Gizmo", "Parts/KneeIron");
        var c = kit.Catalogue(c => c.allParts = null!); // content may leave the list out as null
        Assert.Equal("Zed,Ace", Keys(c.headObjects));
        Assert.Equal("", Keys(c.hairObjects)); // a part named exactly like its prefix has the empty key
        Assert.Same(kit.Part("Hair"), c.GetHair(""));
        Assert.Equal("Iron", Keys(c.chestObjects));
        Assert.Equal("Iron", Keys(c.kneeObjects));
        // "Gizmo" starts with no prefix and is filed nowhere.
        var all = new[] { c.headObjects, c.hairObjects, c.headAccesoriesObjects, c.shoulderObjects, c.elbowObjects, c.weaponObjects,
            c.shieldObjects, c.chestObjects, c.spineObjects, c.lowerSpineObjects, c.hipObjects, c.kneeObjects };
        Assert.DoesNotContain(all, m => m.Values.Any(t => t.Name == "Gizmo"));
        Assert.DoesNotContain(kit.Peer.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_prefix_that_begins_another_files_the_longer_ones_parts_twice_and_is_warned_about()
    {
        using var kit = new PartKit("HeadAccesoriesHat", "HeadRound");
        var c = kit.Catalogue(c => (c.headKey, c.headAccesoriesKey) = ("Head", "HeadAccesories"));
        Assert.Same(kit.Part("HeadAccesoriesHat"), c.GetHeadAccesories("Hat"));
        Assert.Equal("AccesoriesHat,Round", Keys(c.headObjects));
        Assert.Same(kit.Part("HeadAccesoriesHat"), c.GetHead("AccesoriesHat"));
        var warning = Assert.Single(kit.Peer.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("Part catalogue 'Catalogue': the head prefix 'Head' begins the head accessory prefix 'HeadAccesories', " +
            "so each head accessory part is also filed as a head part", warning.Text);
    }

    [Theory]
    [InlineData("hair", "Part catalogue 'Catalogue': the hair prefix is empty, so every template is filed as a hair part")]
    [InlineData("same", "Part catalogue 'Catalogue': the spine and lower spine prefixes are both 'Spine', so each such part is filed in both")]
    public void An_empty_or_repeated_prefix_is_warned_about_and_filing_still_follows_the_names(string fault, string expected)
    {
        using var kit = new PartKit("SpineIron", "HeadRound");
        var c = kit.Catalogue(c =>
        {
            if (fault == "hair") c.hairKey = "";
            else c.lowerSpineKey = "Spine";
        });
        if (fault == "hair") Assert.Equal("HeadRound,SpineIron", Keys(c.hairObjects)); // every candidate, under its whole name
        else Assert.Equal("Iron", Keys(c.lowerSpineObjects));
        var warning = Assert.Single(kit.Peer.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(expected, warning.Text);
    }

    [Fact]
    public void A_part_listed_by_hand_wins_its_key_over_a_loaded_one_and_is_filed_once()
    {
        using var kit = new PartKit("ChestIron", "ChestReed");
        // The same name from another content: listed by hand, it comes first and keeps the key.
        using var other = new PartKit("ChestIron");
        var own = other.Part("ChestIron");
        var c = kit.Catalogue(c => c.allParts = [null, own, kit.Part("ChestReed")]);
        Assert.Equal("Iron,Reed", Keys(c.chestObjects));
        Assert.Same(own, c.GetChest("Iron"));
        Assert.Same(kit.Part("ChestReed"), c.GetChest("Reed"));
    }

    [Fact]
    public void Arm_and_leg_sets_pair_by_key_else_take_the_first_elbow_or_knee()
    {
        using var kit = new PartKit("ShoulderA", "ShoulderC", "ElbowB", "ElbowC", "HipA");
        var c = kit.Catalogue();
        Assert.Equal("A,C", Keys(c.armParts));
        Assert.Same(kit.Part("ShoulderA"), c.GetArmParts("A")!.shoulder);
        Assert.Same(kit.Part("ElbowB"), c.GetArmParts("A")!.elbow); // no elbow "A": the first elbow
        Assert.Same(kit.Part("ElbowC"), c.GetArmParts("C")!.elbow);
        // Elbows without a shoulder of their key are in no set; with no knees at all a leg set has none.
        Assert.DoesNotContain("B", c.armParts.Keys);
        Assert.Equal("A", Keys(c.legParts));
        Assert.Same(kit.Part("HipA"), c.GetLegParts("A")!.hip);
        Assert.Null(c.GetLegParts("A")!.knee);
    }

    [Fact]
    public void A_lookup_of_an_unknown_key_gives_the_first_part_and_an_empty_category_gives_none()
    {
        using var kit = new PartKit("ChestIron", "ChestReed", "ShoulderA");
        var c = kit.Catalogue();
        Assert.Same(kit.Part("ChestIron"), c.GetChest("Gold"));
        Assert.Same(kit.Part("ShoulderA"), c.GetArmParts("Gold")!.shoulder);
        Assert.Null(c.GetSpine("Iron"));
        Assert.Null(c.GetHead(""));
        Assert.Null(c.GetLegParts("A"));
        Assert.Empty(c.legParts);
    }

    [Fact]
    public void Without_a_selection_controller_the_filled_catalogue_stays_idle()
    {
        using var kit = new PartKit("HeadRound");
        var c = kit.Catalogue();
        kit.Peer.Step(3);
        Assert.Equal("Round", Keys(c.headObjects));
        Assert.Empty(kit.World.FindAll<Clash.Engine.Rendering.MeshRenderer>());
    }
}
