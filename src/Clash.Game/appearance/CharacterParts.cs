using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Appearance;

/// <summary>
/// The part builder's skeleton: one live part per bone slot. Placing a part replaces the slot's part and seats the
/// new one exactly on the bone; a limb slot can show its part's mirror image, so that one template serves both
/// sides.
/// </summary>
public sealed class CharacterParts : Component
{
    public Transform? head;
    public Transform? hair;
    public Transform? headAccesories;
    public Transform? rightShoulder;
    public Transform? rightElbow;
    public Transform? rightWeapon;
    public Transform? leftShoulder;
    public Transform? leftElbow;
    public Transform? leftWeapon;
    public Transform? leftShield;
    public Transform? chest;
    public Transform? spine;
    public Transform? lowerSpine;
    public Transform? rightHip;
    public Transform? rightKnee;
    public Transform? leftHip;
    public Transform? leftKnee;
    /// <summary>Mirror the parts of the right shoulder, elbow, hip and knee (read at each placement).</summary>
    public bool rightSideScaleXMinusOne;
    /// <summary>Mirror the parts of the left shoulder, elbow, hip and knee (read at each placement).</summary>
    public bool leftSideScaleXMinusOne;

    /// <summary>Slots with a bone: every <see cref="PartSlot"/> before the sets.</summary>
    public const int BoneSlotCount = (int)PartSlot.ArmParts;

    private readonly SceneObject?[] _current = new SceneObject?[BoneSlotCount];

    /// <summary>The part now placed in a bone slot, or none.</summary>
    public SceneObject? Current(PartSlot slot) => IsBoneSlot(slot) ? _current[(int)slot].OrNull() : null;

    /// <summary>The bone of a slot, or none (also for the set slots, which have no bone of their own).</summary>
    public Transform? Bone(PartSlot slot) => slot switch
    {
        PartSlot.Head => head, PartSlot.Hair => hair, PartSlot.HeadAccesories => headAccesories,
        PartSlot.RightShoulder => rightShoulder, PartSlot.RightElbow => rightElbow, PartSlot.RightWeapon => rightWeapon,
        PartSlot.LeftShoulder => leftShoulder, PartSlot.LeftElbow => leftElbow, PartSlot.LeftWeapon => leftWeapon,
        PartSlot.LeftShield => leftShield, PartSlot.Chest => chest, PartSlot.Spine => spine, PartSlot.LowerSpine => lowerSpine,
        PartSlot.RightHip => rightHip, PartSlot.RightKnee => rightKnee, PartSlot.LeftHip => leftHip, PartSlot.LeftKnee => leftKnee,
        _ => null,
    };

    /// <summary>A fresh instance of the template seated on the bone, the current one destroyed; with no template
    /// or no bone, none, and the current instance is left as it is.</summary>
    public static SceneObject? ChangeObject(SceneObject? current, Template? template, Transform? bone)
    {
        if (template is null || !bone.IsAliveTransform()) return null;
        ModelSeat.Remove(current);
        return ModelSeat.Attach(template, bone);
    }

    /// <summary>Places a part in a bone slot. Without a template or a bone nothing changes: the slot keeps its
    /// part, which stays its own to replace or remove later.</summary>
    public void Change(PartSlot slot, Template? template)
    {
        if (!IsBoneSlot(slot)) return;
        var placed = ChangeObject(_current[(int)slot], template, Bone(slot));
        if (placed is null) return;
        _current[(int)slot] = placed;
        if (IsMirrored(slot))
        {
            var s = placed.Transform.LocalScale;
            placed.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
    }

    /// <summary>Empties a bone slot; an empty slot stays empty.</summary>
    public void Remove(PartSlot slot)
    {
        if (!IsBoneSlot(slot)) return;
        ModelSeat.Remove(_current[(int)slot]);
        _current[(int)slot] = null;
    }

    private static bool IsBoneSlot(PartSlot slot) => slot >= 0 && (int)slot < BoneSlotCount;

    // Only the limbs mirror; weapons, the shield, the head's slots and the trunk never do.
    private bool IsMirrored(PartSlot slot) => slot switch
    {
        PartSlot.RightShoulder or PartSlot.RightElbow or PartSlot.RightHip or PartSlot.RightKnee => rightSideScaleXMinusOne,
        PartSlot.LeftShoulder or PartSlot.LeftElbow or PartSlot.LeftHip or PartSlot.LeftKnee => leftSideScaleXMinusOne,
        _ => false,
    };

    public void ChangeHead(Template? template) => Change(PartSlot.Head, template);
    public void ChangeHair(Template? template) => Change(PartSlot.Hair, template);
    public void ChangeHeadAccesories(Template? template) => Change(PartSlot.HeadAccesories, template);
    public void ChangeRightShoulder(Template? template) => Change(PartSlot.RightShoulder, template);
    public void ChangeRightElbow(Template? template) => Change(PartSlot.RightElbow, template);
    public void ChangeRightWeapon(Template? template) => Change(PartSlot.RightWeapon, template);
    public void ChangeLeftShoulder(Template? template) => Change(PartSlot.LeftShoulder, template);
    public void ChangeLeftElbow(Template? template) => Change(PartSlot.LeftElbow, template);
    public void ChangeLeftWeapon(Template? template) => Change(PartSlot.LeftWeapon, template);
    public void ChangeLeftShield(Template? template) => Change(PartSlot.LeftShield, template);
    public void ChangeChest(Template? template) => Change(PartSlot.Chest, template);
    public void ChangeSpine(Template? template) => Change(PartSlot.Spine, template);
    public void ChangeLowerSpine(Template? template) => Change(PartSlot.LowerSpine, template);
    public void ChangeRightHip(Template? template) => Change(PartSlot.RightHip, template);
    public void ChangeRightKnee(Template? template) => Change(PartSlot.RightKnee, template);
    public void ChangeLeftHip(Template? template) => Change(PartSlot.LeftHip, template);
    public void ChangeLeftKnee(Template? template) => Change(PartSlot.LeftKnee, template);

    /// <summary>Both arms wear the set's shoulder and elbow: left pair first, then right.</summary>
    public void ChangeArmParts(ArmPartSet? set)
    {
        if (set is null) return;
        ChangeLeftShoulder(set.shoulder);
        ChangeLeftElbow(set.elbow);
        ChangeRightShoulder(set.shoulder);
        ChangeRightElbow(set.elbow);
    }

    /// <summary>Both legs wear the set's hip and knee: left pair first, then right.</summary>
    public void ChangeLegParts(LegPartSet? set)
    {
        if (set is null) return;
        ChangeLeftHip(set.hip);
        ChangeLeftKnee(set.knee);
        ChangeRightHip(set.hip);
        ChangeRightKnee(set.knee);
    }

    public void RemoveHead() => Remove(PartSlot.Head);
    public void RemoveHair() => Remove(PartSlot.Hair);
    public void RemoveHeadAccesories() => Remove(PartSlot.HeadAccesories);
    public void RemoveRightShoulder() => Remove(PartSlot.RightShoulder);
    public void RemoveRightElbow() => Remove(PartSlot.RightElbow);
    public void RemoveRightWeapon() => Remove(PartSlot.RightWeapon);
    public void RemoveLeftShoulder() => Remove(PartSlot.LeftShoulder);
    public void RemoveLeftElbow() => Remove(PartSlot.LeftElbow);
    public void RemoveLeftWeapon() => Remove(PartSlot.LeftWeapon);
    public void RemoveLeftShield() => Remove(PartSlot.LeftShield);
    public void RemoveChest() => Remove(PartSlot.Chest);
    public void RemoveSpine() => Remove(PartSlot.Spine);
    public void RemoveLowerSpine() => Remove(PartSlot.LowerSpine);
    public void RemoveRightHip() => Remove(PartSlot.RightHip);
    public void RemoveRightKnee() => Remove(PartSlot.RightKnee);
    public void RemoveLeftHip() => Remove(PartSlot.LeftHip);
    public void RemoveLeftKnee() => Remove(PartSlot.LeftKnee);

    public void RemoveArmParts()
    {
        RemoveRightShoulder();
        RemoveRightElbow();
        RemoveLeftShoulder();
        RemoveLeftElbow();
    }

    public void RemoveLegParts()
    {
        RemoveRightHip();
        RemoveRightKnee();
        RemoveLeftHip();
        RemoveLeftKnee();
    }
}
