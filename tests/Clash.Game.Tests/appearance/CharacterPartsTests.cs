/*
 * Tests the component that puts part instances on a skeleton's bones, with PartKit supplying the
 * world, the templates and a skeleton. A change replaces the slot's instance, hiding the old one
 * at once and destroying it at the next step, while a change without a template or bone leaves the
 * slot as it was. Only the Remove methods empty a slot. Limbs on a flagged side get a negative X
 * scale; weapons, shields, head and chest do not.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Appearance;

namespace Clash.Game.Tests.Appearance;

/// <summary>Placing, replacing, mirroring and removing parts on the skeleton's bone slots.</summary>
public class CharacterPartsTests
{
    private static readonly Vector3 Mirrored = new(-1, 1, 1);

    [Fact]
    public void A_placed_part_sits_exactly_on_its_bone_and_placing_again_leaves_one_fresh_instance()
    {
        using var kit = new PartKit("HeadRound");
        var parts = kit.Skeleton();
        parts.ChangeHead(kit.Part("HeadRound"));
        var first = parts.Current(PartSlot.Head)!;
        Assert.Same(parts.head, first.Transform.Parent);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, first.Transform.LocalRotation);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        // The kit offsets the head bone and turns it by 30 degrees, so equal world positions and
        // rotations show that the part really follows the bone.
        Assert.Equal(parts.head!.Position, first.Transform.Position);
        Assert.Equal(parts.head.Rotation, first.Transform.Rotation);

        parts.ChangeHead(kit.Part("HeadRound"));
        Assert.False(first.ActiveSelf); // hidden at once, gone at the end of the frame
        kit.Peer.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, parts.Current(PartSlot.Head));
        Assert.Single(parts.head.Children);
    }

    [Fact]
    public void A_part_keeps_the_active_state_of_its_template()
    {
        using var kit = new PartKit();
        var parts = kit.Skeleton();
        // Unlike CharacterModel, which activates the instances it places, this component leaves an
        // inactive template's instance inactive.
        parts.ChangeLeftShield(Templates.Get("Test/Shield")); // stored inactive
        Assert.False(parts.Current(PartSlot.LeftShield)!.ActiveSelf);
    }

    /// <summary>
    /// All four combinations, so that a flag which leaked to the other side would show.
    /// </summary>
    public static TheoryData<bool, bool> Flags => new() { { true, false }, { false, true }, { true, true }, { false, false } };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Only_the_limbs_of_a_flagged_side_are_mirrored_and_placing_again_keeps_them_mirrored(bool left, bool right)
    {
        using var kit = new PartKit("ShoulderA", "ElbowA", "HipA", "KneeA", "WeaponA", "ShieldA", "HeadA", "ChestA");
        var parts = kit.Skeleton(leftMirrored: left, rightMirrored: right);
        // The second pass replaces every part. Mirroring has to be set on each fresh instance, not
        // flipped: flipping twice would bring -1 back to 1.
        for (int i = 0; i < 2; i++)
        {
            parts.ChangeArmParts(new ArmPartSet { shoulder = kit.Part("ShoulderA"), elbow = kit.Part("ElbowA") });
            parts.ChangeLegParts(new LegPartSet { hip = kit.Part("HipA"), knee = kit.Part("KneeA") });
            foreach (var slot in new[] { PartSlot.LeftWeapon, PartSlot.RightWeapon }) parts.Change(slot, kit.Part("WeaponA"));
            parts.ChangeLeftShield(kit.Part("ShieldA"));
            parts.ChangeHead(kit.Part("HeadA"));
            parts.ChangeChest(kit.Part("ChestA"));
        }
        foreach (var slot in new[] { PartSlot.LeftShoulder, PartSlot.LeftElbow, PartSlot.LeftHip, PartSlot.LeftKnee })
            Assert.Equal(left ? Mirrored : Vector3.One, parts.Current(slot)!.Transform.LocalScale);
        foreach (var slot in new[] { PartSlot.RightShoulder, PartSlot.RightElbow, PartSlot.RightHip, PartSlot.RightKnee })
            Assert.Equal(right ? Mirrored : Vector3.One, parts.Current(slot)!.Transform.LocalScale);
        // These slots keep scale one whatever the flags say, even the weapons and the shield,
        // which belong to a side.
        foreach (var slot in new[] { PartSlot.LeftWeapon, PartSlot.RightWeapon, PartSlot.LeftShield, PartSlot.Head, PartSlot.Chest })
            Assert.Equal(Vector3.One, parts.Current(slot)!.Transform.LocalScale);
        // Both sides wear the set's own two templates.
        Assert.Equal("ShoulderA", PartKit.Shown(parts, PartSlot.RightShoulder));
        Assert.Equal("KneeA", PartKit.Shown(parts, PartSlot.LeftKnee));
    }

    [Fact]
    public void Placing_no_template_or_on_no_bone_keeps_the_slots_part_which_can_still_be_removed()
    {
        using var kit = new PartKit("HeadRound", "HairCrop");
        var parts = kit.Skeleton();
        parts.ChangeHead(kit.Part("HeadRound"));
        var head = parts.Current(PartSlot.Head)!;
        // A null template means "no change" here, whereas CharacterModel.SetHeadModel(null) takes
        // the head off.
        parts.ChangeHead(null);
        kit.Peer.Step();
        Assert.Same(head, parts.Current(PartSlot.Head));
        Assert.True(head.IsAlive() && head.ActiveSelf);

        parts.ChangeHair(kit.Part("HairCrop"));
        var hair = parts.Current(PartSlot.Hair)!;
        // Only the bone reference is cleared; the slot still remembers the hair it placed.
        parts.hair = null;
        parts.ChangeHair(kit.Part("HairCrop"));
        kit.Peer.Step();
        Assert.Same(hair, parts.Current(PartSlot.Hair));
        // Counts over the whole world, because an instance made without a bone would not show up
        // under the skeleton.
        Assert.Single(kit.World.Objects, o => Template.SourceOf(o)?.Name == "HairCrop");

        parts.RemoveHead();
        // Works although the hair bone is still null, since removal goes by the remembered
        // instance and not by the bone.
        parts.RemoveHair();
        kit.Peer.Step();
        Assert.True(head.IsDestroyed && hair.IsDestroyed);
        Assert.Null(parts.Current(PartSlot.Head));
        // With no bone and no earlier part there is nothing to place or keep, so the result is
        // null.
        Assert.Null(CharacterParts.ChangeObject(null, kit.Part("HeadRound"), null));
    }

    [Fact]
    public void Removing_empties_the_slots_and_an_empty_slot_stays_empty()
    {
        using var kit = new PartKit("ShoulderA", "ElbowA", "HipA", "KneeA");
        var parts = kit.Skeleton();
        // Nothing has been placed yet, so both removals run on empty slots and must not throw.
        parts.RemoveHead();
        parts.RemoveLegParts();
        parts.ChangeArmParts(new ArmPartSet { shoulder = kit.Part("ShoulderA"), elbow = kit.Part("ElbowA") });
        parts.ChangeLegParts(new LegPartSet { hip = kit.Part("HipA"), knee = kit.Part("KneeA") });
        parts.RemoveArmParts();
        kit.Peer.Step();
        foreach (var slot in new[] { PartSlot.LeftShoulder, PartSlot.LeftElbow, PartSlot.RightShoulder, PartSlot.RightElbow })
        {
            Assert.Null(parts.Current(slot));
            Assert.Empty(parts.Bone(slot)!.Children);
        }
        // Removing the arm parts must leave the legs dressed.
        Assert.NotNull(parts.Current(PartSlot.LeftKnee));
        parts.RemoveLegParts();
        kit.Peer.Step();
        Assert.Null(parts.Current(PartSlot.LeftKnee));
        // Each part template of the kit carries a MeshRenderer and the skeleton has none, so no
        // renderer left means no part left anywhere, not even off its bone.
        Assert.Empty(kit.World.FindAll<Clash.Engine.Rendering.MeshRenderer>());
    }
}
