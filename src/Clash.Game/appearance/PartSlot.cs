namespace Clash.Game.Appearance;

/// <summary>What a builder control steps: the seventeen bone slots of the part skeleton in their order, then the
/// arm set, the leg set and the whole body.</summary>
public enum PartSlot
{
    Head, Hair, HeadAccesories,
    RightShoulder, RightElbow, RightWeapon,
    LeftShoulder, LeftElbow, LeftWeapon, LeftShield,
    Chest, Spine, LowerSpine,
    RightHip, RightKnee, LeftHip, LeftKnee,
    ArmParts, LegParts, AllBodyParts,
}
