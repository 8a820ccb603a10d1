/*
 * Tests the controller that steps each slot through the catalogue's parts, checking both the
 * position label and the template shown on the skeleton. Labels read as position plus one over the
 * count, so "0/3" means that nothing is chosen from three. PartKit.Label steps the world one frame
 * before it reads, which also completes the destruction of replaced parts. Arm sets, leg sets and
 * the whole body keep positions of their own, apart from those of the single limb slots they
 * dress.
 */
using Clash.Engine.Core;
using Clash.Game.Appearance;

namespace Clash.Game.Tests.Appearance;

/// <summary>Stepping the builder's slots with wrap-around, the whole-body step and the position labels.</summary>
public class PartSelectionControllerTests
{
    // Three outfits; outfit "Gold" has a chest only.
    private static readonly string[] Outfits =
    [
        "HeadBlock", "HeadRound", "HeadTall", "HairCrop", "HairCrest", "AccBand",
        "ChestEmber", "ChestGold", "ChestIron", "SpineEmber", "SpineIron", "LowerEmber", "LowerIron",
        "ShoulderEmber", "ShoulderIron", "ElbowEmber", "ElbowIron", "HipEmber", "HipIron", "KneeEmber", "KneeIron",
        "WeaponAxe", "WeaponMace", "WeaponSword", "ShieldBuckler", "ShieldTower",
    ];

    [Fact]
    public void Three_heads_step_round_forward_and_back()
    {
        using var kit = new PartKit(Outfits);
        var (s, parts) = kit.Builder();
        // The label is read first, and its frame step runs before the shown part is looked up.
        // This first entry records the state that initialisation left.
        var seen = new List<string> { kit.Label(s, PartSlot.Head) + " " + PartKit.Shown(parts, PartSlot.Head) };
        for (int i = 0; i < 3; i++)
        {
            s.ChangeHeadPart(false);
            seen.Add(kit.Label(s, PartSlot.Head) + " " + PartKit.Shown(parts, PartSlot.Head));
        }
        // Three forward steps went through positions 1, 2 and back to 0; one step back from 0
        // wraps to 2, shown as "3/3".
        s.ChangeHeadPart(true);
        seen.Add(kit.Label(s, PartSlot.Head) + " " + PartKit.Shown(parts, PartSlot.Head));
        Assert.Equal(["1/3 HeadBlock", "2/3 HeadRound", "3/3 HeadTall", "1/3 HeadBlock", "3/3 HeadTall"], seen);
    }

    [Fact]
    public void After_init_only_the_head_trunk_and_sets_are_chosen_and_a_first_step_back_takes_the_last()
    {
        using var kit = new PartKit(Outfits);
        var (s, parts) = kit.Builder();
        // Goes over every slot of the enum, so a new slot needs an entry in the expected table as
        // well.
        var labels = Enum.GetValues<PartSlot>().ToDictionary(slot => slot, slot => kit.Label(s, slot));
        var expected = new Dictionary<PartSlot, string>
        {
            [PartSlot.Head] = "1/3", [PartSlot.Hair] = "1/2", [PartSlot.HeadAccesories] = "1/1",
            [PartSlot.Chest] = "1/3", [PartSlot.Spine] = "1/2", [PartSlot.LowerSpine] = "1/2",
            [PartSlot.ArmParts] = "1/2", [PartSlot.LegParts] = "1/2", [PartSlot.AllBodyParts] = "0/3",
            [PartSlot.RightWeapon] = "0/3", [PartSlot.LeftWeapon] = "0/3", [PartSlot.LeftShield] = "0/2",
            [PartSlot.RightShoulder] = "0/2", [PartSlot.LeftShoulder] = "0/2", [PartSlot.RightElbow] = "0/2",
            [PartSlot.LeftElbow] = "0/2", [PartSlot.RightHip] = "0/2", [PartSlot.LeftHip] = "0/2",
            [PartSlot.RightKnee] = "0/2", [PartSlot.LeftKnee] = "0/2",
        };
        Assert.Equal(expected, labels);
        // The limbs wear the first arm and leg sets; weapons and the shield are empty.
        Assert.Equal("ShoulderEmber", PartKit.Shown(parts, PartSlot.LeftShoulder));
        Assert.Equal("KneeEmber", PartKit.Shown(parts, PartSlot.RightKnee));
        Assert.Null(parts.Current(PartSlot.RightWeapon));
        Assert.Null(parts.Current(PartSlot.LeftShield));

        // Both weapons start with nothing chosen, position -1. Forward leads to 0, the axe; back
        // leads to the last, position 2, the sword.
        s.ChangeRightWeaponPart(false);
        s.ChangeLeftWeaponPart(true);
        Assert.Equal(("1/3", "WeaponAxe"), (kit.Label(s, PartSlot.RightWeapon), PartKit.Shown(parts, PartSlot.RightWeapon)));
        Assert.Equal(("3/3", "WeaponSword"), (kit.Label(s, PartSlot.LeftWeapon), PartKit.Shown(parts, PartSlot.LeftWeapon)));
    }

    [Fact]
    public void The_left_and_right_slots_of_one_category_step_apart()
    {
        using var kit = new PartKit(Outfits);
        var (s, parts) = kit.Builder(leftMirrored: true);
        // Left goes from -1 to 0 to 1 and shows "2/2"; right goes from -1 to 0 and shows "1/2". A
        // position shared by the two sides would give other numbers.
        s.ChangeLeftShoulderPart(false);
        s.ChangeLeftShoulderPart(false);
        s.ChangeRightShoulderPart(false);
        Assert.Equal(("2/2", "1/2"), (kit.Label(s, PartSlot.LeftShoulder), kit.Label(s, PartSlot.RightShoulder)));
        Assert.Equal(("ShoulderIron", "ShoulderEmber"), (PartKit.Shown(parts, PartSlot.LeftShoulder), PartKit.Shown(parts, PartSlot.RightShoulder)));
        // Only the left side is flagged as mirrored, so the X scales differ although both
        // shoulders come from the same category.
        Assert.Equal(-1, parts.Current(PartSlot.LeftShoulder)!.Transform.LocalScale.X);
        Assert.Equal(1, parts.Current(PartSlot.RightShoulder)!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_whole_body_takes_the_outfits_trunk_and_sets_and_keeps_what_the_outfit_lacks()
    {
        using var kit = new PartKit(Outfits);
        var (s, parts) = kit.Builder();
        // The shoulder had no position of its own, so one step back takes the last of two,
        // position 1.
        s.ChangeLeftShoulderPart(true); // the left shoulder alone wears "Iron"
        s.ChangeSpinePart(false);       // the spine too
        s.ChangeAllBodyParts(false);    // outfit "Ember"
        s.ChangeAllBodyParts(false);    // outfit "Gold": a chest only
        // Held so that the step to "Iron" can be shown to replace both instances.
        var spine = parts.Current(PartSlot.Spine)!;
        var arm = parts.Current(PartSlot.RightShoulder)!;
        Assert.Equal(("2/3", "ChestGold"), (kit.Label(s, PartSlot.AllBodyParts), PartKit.Shown(parts, PartSlot.Chest)));
        // "Ember" had moved the spine back from position 1 to 0, and "Gold", which has no spine,
        // left it there.
        Assert.Equal(("1/2", "SpineEmber"), (kit.Label(s, PartSlot.Spine), PartKit.Shown(parts, PartSlot.Spine)));

        s.ChangeAllBodyParts(false);    // outfit "Iron"
        Assert.Equal("3/3", kit.Label(s, PartSlot.AllBodyParts));
        foreach (var slot in new[] { PartSlot.Chest, PartSlot.Spine, PartSlot.LowerSpine, PartSlot.LeftShoulder, PartSlot.RightKnee })
            Assert.EndsWith("Iron", PartKit.Shown(parts, slot));
        Assert.Equal(("2/2", "2/2"), (kit.Label(s, PartSlot.ArmParts), kit.Label(s, PartSlot.LegParts)));
        // The single limb positions stay where they were, though the sets replaced their parts.
        Assert.Equal(("2/2", "0/2"), (kit.Label(s, PartSlot.LeftShoulder), kit.Label(s, PartSlot.RightShoulder)));
        // Already true without an explicit step, because the labels read above have advanced the
        // world.
        Assert.True(spine.IsDestroyed && arm.IsDestroyed);

        // An outfit without a spine of its key keeps the spine's position, and the spine is still placed afresh.
        s.ChangeAllBodyParts(true);     // back to "Gold"
        var ironSpine = parts.Current(PartSlot.Spine)!;
        // Goes from "Gold" to "Iron" and back again, positions 1, 2, 1. The spine stays at "2/2"
        // throughout, yet its instance is a new one.
        s.ChangeAllBodyParts(false);
        s.ChangeAllBodyParts(true);
        Assert.Equal(("2/3", "2/2"), (kit.Label(s, PartSlot.AllBodyParts), kit.Label(s, PartSlot.Spine)));
        Assert.Equal("SpineIron", PartKit.Shown(parts, PartSlot.Spine));
        Assert.NotSame(ironSpine, parts.Current(PartSlot.Spine));
        Assert.Equal("ChestGold", PartKit.Shown(parts, PartSlot.Chest));
    }

    [Fact]
    public void An_empty_category_is_skipped_and_the_rest_are_still_placed()
    {
        // Leaves the hair category without templates while the others keep theirs.
        using var kit = new PartKit(Outfits.Where(n => !n.StartsWith("Hair")).ToArray());
        var (s, parts) = kit.Builder();
        // Stepping an empty category must neither throw nor place anything; the label stays "0/0".
        s.ChangeHairPart(false);
        Assert.Equal("0/0", kit.Label(s, PartSlot.Hair));
        Assert.Null(parts.Current(PartSlot.Hair));
        foreach (var slot in new[] { PartSlot.Head, PartSlot.HeadAccesories, PartSlot.Chest, PartSlot.Spine, PartSlot.LowerSpine,
                     PartSlot.LeftShoulder, PartSlot.RightElbow, PartSlot.LeftHip, PartSlot.RightKnee })
            Assert.NotNull(parts.Current(slot));
    }

    [Fact]
    public void Without_a_catalogue_every_step_does_nothing_and_every_label_reads_nought_of_nought()
    {
        using var kit = new PartKit(Outfits);
        var parts = kit.Skeleton();
        // Two ways to lack a catalogue: this controller is never initialised, the next one is
        // initialised with null.
        var never = kit.Controller(parts);
        var none = kit.Controller(parts);
        none.Init(null);
        foreach (var s in new[] { never, none })
            foreach (var slot in Enum.GetValues<PartSlot>())
            {
                s.Step(slot, false);
                s.Step(slot, true);
                Assert.Equal("0/0", kit.Label(s, slot));
            }
        // The skeleton has no renderers of its own, so finding none shows that no step placed a
        // part.
        Assert.Empty(kit.World.FindAll<Clash.Engine.Rendering.MeshRenderer>());
    }

    /// <summary>
    /// Position -1 stands for nothing chosen: forward then gives 0 and back gives the last, 2 of
    /// three. Forward from 2 wraps to 0 and back from 0 wraps to 2. An empty list gives -1 whatever
    /// the old position was, even 4.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 3, 0)]
    [InlineData(true, -1, 3, 2)]
    [InlineData(false, 2, 3, 0)]
    [InlineData(true, 0, 3, 2)]
    [InlineData(false, 0, 3, 1)]
    [InlineData(true, 2, 3, 1)]
    [InlineData(false, -1, 0, -1)]
    [InlineData(true, 4, 0, -1)]
    public void A_position_steps_with_wrap_around(bool isPrevious, int current, int count, int expected)
    {
        var keys = Enumerable.Range(0, count).Select(i => i.ToString()).ToList();
        Assert.Equal(expected, PartSelectionController.GetPartKeyIndex(isPrevious, current, keys));
    }

    [Fact]
    public void Saving_changes_nothing()
    {
        using var kit = new PartKit(Outfits);
        var (s, parts) = kit.Builder();
        var save = new SceneObject("Save").AddComponent<SavePrefab>();
        save.saveObject = parts.SceneObject;
        // Taken as a copy after the Save object is made, so that object is in both lists. The
        // comparison would notice an object added, removed or moved in the order.
        var before = kit.World.Objects.ToList();
        save.Save();
        kit.Peer.Step();
        Assert.Equal(before, kit.World.Objects.ToList());
        Assert.Equal("1/3", kit.Label(s, PartSlot.Head));
    }
}
