using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Appearance;

/// <summary>
/// The builder screen's logic: for every slot the position of the chosen part in its category's key list, stepped
/// forward or back with wrap-around, the part under the new key placed on the skeleton, and a position label per
/// slot ("2/3"; "0/3" while nothing is chosen). The catalogue initialises it once it is filled.
/// </summary>
public sealed class PartSelectionController : Component
{
    public CharacterParts? characterParts;
    public UiText? headIndexText;
    public UiText? hairIndexText;
    public UiText? headAccesoriesIndexText;
    public UiText? leftShoulderIndexText;
    public UiText? leftElbowIndexText;
    public UiText? leftWeaponIndexText;
    public UiText? leftShieldIndexText;
    public UiText? rightShoulderIndexText;
    public UiText? rightElbowIndexText;
    public UiText? rightWeaponIndexText;
    public UiText? chestIndexText;
    public UiText? spineIndexText;
    public UiText? lowerSpineIndexText;
    public UiText? leftHipIndexText;
    public UiText? leftKneeIndexText;
    public UiText? rightHipIndexText;
    public UiText? rightKneeIndexText;
    public UiText? armPartsIndexText;
    public UiText? legPartsIndexText;
    public UiText? allBodyPartsText;

    // The key lists of the categories; the left and right slots of a category share one.
    private enum Keys { Head, Hair, HeadAccesories, Shoulder, Elbow, Weapon, Shield, Chest, Spine, LowerSpine, Hip, Knee, ArmParts, LegParts }

    private PartsCollections? partsCollections;
    // -1: nothing chosen yet.
    private readonly int[] _positions = Enumerable.Repeat(-1, (int)PartSlot.AllBodyParts + 1).ToArray();
    private readonly (UiText? label, int index, int count)[] _shown = new (UiText?, int, int)[(int)PartSlot.AllBodyParts + 1];
    private readonly List<string>[] _keys = Enumerable.Range(0, (int)Keys.LegParts + 1).Select(_ => new List<string>()).ToArray();

    public PartsCollections? PartsCollections => partsCollections;

    /// <summary>Position of the slot's choice in its key list; -1 while nothing is chosen.</summary>
    public int GetIndex(PartSlot slot) => slot >= PartSlot.Head && slot <= PartSlot.AllBodyParts ? _positions[(int)slot] : -1;
    /// <summary>How many parts the slot can step through.</summary>
    public int GetCount(PartSlot slot) => KeysOf(slot).Count;

    /// <summary>Takes the catalogue's keys and dresses the skeleton in the first head, hair, head accessory, trunk,
    /// arm set and leg set. Weapons, the shield and the single limbs stay unchosen.</summary>
    public void Init(PartsCollections? catalogue)
    {
        partsCollections = catalogue;
        if (catalogue is null) return;
        if (!characterParts.IsAlive()) Log.Warning($"{Name}: no part skeleton is set, so no part can be shown");
        Append(Keys.Head, catalogue.headObjects.Keys);
        Append(Keys.Hair, catalogue.hairObjects.Keys);
        Append(Keys.HeadAccesories, catalogue.headAccesoriesObjects.Keys);
        Append(Keys.Shoulder, catalogue.shoulderObjects.Keys);
        Append(Keys.Elbow, catalogue.elbowObjects.Keys);
        Append(Keys.Weapon, catalogue.weaponObjects.Keys);
        Append(Keys.Shield, catalogue.shieldObjects.Keys);
        Append(Keys.Chest, catalogue.chestObjects.Keys);
        Append(Keys.Spine, catalogue.spineObjects.Keys);
        Append(Keys.LowerSpine, catalogue.lowerSpineObjects.Keys);
        Append(Keys.Hip, catalogue.hipObjects.Keys);
        Append(Keys.Knee, catalogue.kneeObjects.Keys);
        Append(Keys.ArmParts, catalogue.armParts.Keys);
        Append(Keys.LegParts, catalogue.legParts.Keys);
        foreach (var slot in new[] { PartSlot.Head, PartSlot.Hair, PartSlot.HeadAccesories, PartSlot.Chest, PartSlot.Spine,
                     PartSlot.LowerSpine, PartSlot.ArmParts, PartSlot.LegParts })
            Step(slot, false);
    }

    private void Append(Keys list, IEnumerable<string> keys) => _keys[(int)list].AddRange(keys);

    /// <summary>The position one step back or forward with wrap-around (from -1 forward is the first, back the
    /// last); -1 for no keys.</summary>
    public static int GetPartKeyIndex(bool isPrevious, int current, IReadOnlyList<string>? keys)
    {
        if (keys is null || keys.Count == 0) return -1;
        if (isPrevious) return current - 1 < 0 ? keys.Count - 1 : current - 1;
        return current + 1 >= keys.Count ? 0 : current + 1;
    }

    /// <summary>One step of a slot (true: back, false: forward), then the part of the new key placed; the whole
    /// body steps the trunk, arms and legs together.</summary>
    public void Step(PartSlot slot, bool isPrevious)
    {
        if (slot < PartSlot.Head || slot > PartSlot.AllBodyParts) return;
        if (slot == PartSlot.AllBodyParts) { ChangeAllBodyParts(isPrevious); return; }
        var keys = KeysOf(slot);
        var at = GetPartKeyIndex(isPrevious, _positions[(int)slot], keys);
        _positions[(int)slot] = at;
        if (at >= 0) Place(slot, keys[at]);
    }

    public void ChangeHeadPart(bool isPrevious) => Step(PartSlot.Head, isPrevious);
    public void ChangeHairPart(bool isPrevious) => Step(PartSlot.Hair, isPrevious);
    public void ChangeHeadAccesoriesPart(bool isPrevious) => Step(PartSlot.HeadAccesories, isPrevious);
    public void ChangeLeftShoulderPart(bool isPrevious) => Step(PartSlot.LeftShoulder, isPrevious);
    public void ChangeLeftElbowPart(bool isPrevious) => Step(PartSlot.LeftElbow, isPrevious);
    public void ChangeLeftWeaponPart(bool isPrevious) => Step(PartSlot.LeftWeapon, isPrevious);
    public void ChangeLeftShieldPart(bool isPrevious) => Step(PartSlot.LeftShield, isPrevious);
    public void ChangeRightShoulderPart(bool isPrevious) => Step(PartSlot.RightShoulder, isPrevious);
    public void ChangeRightElbowPart(bool isPrevious) => Step(PartSlot.RightElbow, isPrevious);
    public void ChangeRightWeaponPart(bool isPrevious) => Step(PartSlot.RightWeapon, isPrevious);
    public void ChangeChestPart(bool isPrevious) => Step(PartSlot.Chest, isPrevious);
    public void ChangeSpinePart(bool isPrevious) => Step(PartSlot.Spine, isPrevious);
    public void ChangeLowerSpinePart(bool isPrevious) => Step(PartSlot.LowerSpine, isPrevious);
    public void ChangeLeftHipPart(bool isPrevious) => Step(PartSlot.LeftHip, isPrevious);
    public void ChangeLeftKneePart(bool isPrevious) => Step(PartSlot.LeftKnee, isPrevious);
    public void ChangeRightHipPart(bool isPrevious) => Step(PartSlot.RightHip, isPrevious);
    public void ChangeRightKneePart(bool isPrevious) => Step(PartSlot.RightKnee, isPrevious);
    public void ChangeArmParts(bool isPrevious) => Step(PartSlot.ArmParts, isPrevious);
    public void ChangeLegParts(bool isPrevious) => Step(PartSlot.LegParts, isPrevious);

    /// <summary>Steps the outfit (over the chest keys) and moves the trunk, arm set and leg set to the outfit's
    /// key where they have one; every one of them is placed afresh, moved or not.</summary>
    public void ChangeAllBodyParts(bool isPrevious)
    {
        var outfits = _keys[(int)Keys.Chest];
        var at = GetPartKeyIndex(isPrevious, _positions[(int)PartSlot.AllBodyParts], outfits);
        _positions[(int)PartSlot.AllBodyParts] = at;
        if (at < 0) return;
        var outfit = outfits[at];
        PartSlot[] trunk = [PartSlot.Chest, PartSlot.Spine, PartSlot.LowerSpine, PartSlot.ArmParts, PartSlot.LegParts];
        foreach (var slot in trunk)
        {
            var found = KeysOf(slot).IndexOf(outfit);
            if (found >= 0) _positions[(int)slot] = found;
        }
        foreach (var slot in trunk)
        {
            var position = _positions[(int)slot];
            if (position >= 0) Place(slot, KeysOf(slot)[position]);
        }
    }

    private List<string> KeysOf(PartSlot slot) => _keys[(int)(slot switch
    {
        PartSlot.Head => Keys.Head,
        PartSlot.Hair => Keys.Hair,
        PartSlot.HeadAccesories => Keys.HeadAccesories,
        PartSlot.LeftShoulder or PartSlot.RightShoulder => Keys.Shoulder,
        PartSlot.LeftElbow or PartSlot.RightElbow => Keys.Elbow,
        PartSlot.LeftWeapon or PartSlot.RightWeapon => Keys.Weapon,
        PartSlot.LeftShield => Keys.Shield,
        PartSlot.Spine => Keys.Spine,
        PartSlot.LowerSpine => Keys.LowerSpine,
        PartSlot.LeftHip or PartSlot.RightHip => Keys.Hip,
        PartSlot.LeftKnee or PartSlot.RightKnee => Keys.Knee,
        PartSlot.ArmParts => Keys.ArmParts,
        PartSlot.LegParts => Keys.LegParts,
        _ => Keys.Chest, // the chest, and the whole body that steps over the chest keys
    })];

    private void Place(PartSlot slot, string key)
    {
        var catalogue = partsCollections;
        var parts = characterParts.OrNull();
        if (catalogue is null || parts is null) return;
        switch (slot)
        {
            case PartSlot.ArmParts: parts.ChangeArmParts(catalogue.GetArmParts(key)); break;
            case PartSlot.LegParts: parts.ChangeLegParts(catalogue.GetLegParts(key)); break;
            default: parts.Change(slot, Lookup(catalogue, slot, key)); break;
        }
    }

    private static Template? Lookup(PartsCollections c, PartSlot slot, string key) => slot switch
    {
        PartSlot.Head => c.GetHead(key),
        PartSlot.Hair => c.GetHair(key),
        PartSlot.HeadAccesories => c.GetHeadAccesories(key),
        PartSlot.LeftShoulder or PartSlot.RightShoulder => c.GetShoulder(key),
        PartSlot.LeftElbow or PartSlot.RightElbow => c.GetElbow(key),
        PartSlot.LeftWeapon or PartSlot.RightWeapon => c.GetWeapon(key),
        PartSlot.LeftShield => c.GetShield(key),
        PartSlot.Chest => c.GetChest(key),
        PartSlot.Spine => c.GetSpine(key),
        PartSlot.LowerSpine => c.GetLowerSpine(key),
        PartSlot.LeftHip or PartSlot.RightHip => c.GetHip(key),
        PartSlot.LeftKnee or PartSlot.RightKnee => c.GetKnee(key),
        _ => null,
    };

    protected override void OnFrame()
    {
        for (var slot = PartSlot.Head; slot <= PartSlot.AllBodyParts; slot++)
        {
            var label = LabelOf(slot);
            if (!label.IsAlive()) continue;
            // Formatted again only when the position, the count or the label changed, not every frame.
            var shown = (label, index: GetIndex(slot), count: GetCount(slot));
            if (_shown[(int)slot] == shown) continue;
            _shown[(int)slot] = shown;
            label!.Text = $"{shown.index + 1}/{shown.count}";
        }
    }

    private UiText? LabelOf(PartSlot slot) => slot switch
    {
        PartSlot.Head => headIndexText,
        PartSlot.Hair => hairIndexText,
        PartSlot.HeadAccesories => headAccesoriesIndexText,
        PartSlot.RightShoulder => rightShoulderIndexText,
        PartSlot.RightElbow => rightElbowIndexText,
        PartSlot.RightWeapon => rightWeaponIndexText,
        PartSlot.LeftShoulder => leftShoulderIndexText,
        PartSlot.LeftElbow => leftElbowIndexText,
        PartSlot.LeftWeapon => leftWeaponIndexText,
        PartSlot.LeftShield => leftShieldIndexText,
        PartSlot.Chest => chestIndexText,
        PartSlot.Spine => spineIndexText,
        PartSlot.LowerSpine => lowerSpineIndexText,
        PartSlot.RightHip => rightHipIndexText,
        PartSlot.RightKnee => rightKneeIndexText,
        PartSlot.LeftHip => leftHipIndexText,
        PartSlot.LeftKnee => leftKneeIndexText,
        PartSlot.ArmParts => armPartsIndexText,
        PartSlot.LegParts => legPartsIndexText,
        _ => allBodyPartsText,
    };
}
