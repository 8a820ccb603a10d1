using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Appearance;

namespace Clash.Game.Tests.Appearance;

/// <summary>
/// A world of its own whose content holds small part templates (a file per name under templates/Parts/), and the
/// builder's pieces made in code: a skeleton with all seventeen bones, a catalogue with one-word prefixes, and a
/// selection controller with a label per slot.
/// </summary>
public sealed class PartKit : IDisposable
{
    public const string Plain = "{ \"components\": [ { \"type\": \"MeshRenderer\" } ] }";

    public readonly Peer Peer;
    public readonly ContentLibrary Content;

    /// <summary>Parts under templates/Parts/&lt;name&gt;.json, or under the path given as "Folder/Name".</summary>
    public PartKit(params string[] templates)
    {
        Content = Templates.Build(templates.ToDictionary(t => $"templates/{(t.Contains('/') ? t : "Parts/" + t)}.json", _ => Plain));
        Peer = Peer.Alone("parts", Content);
    }

    public World World => Peer.World;

    public Template Part(string name) => Content.AllTemplates.Single(t => t.Name == name);

    public CharacterParts Skeleton(bool leftMirrored = false, bool rightMirrored = false)
    {
        var root = new SceneObject("Skeleton");
        var parts = root.AddComponent<CharacterParts>();
        parts.leftSideScaleXMinusOne = leftMirrored;
        parts.rightSideScaleXMinusOne = rightMirrored;
        var bones = new Transform[CharacterParts.BoneSlotCount];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = root.CreateChild(((PartSlot)i).ToString(), new Vector3(i * 0.1f, 1f + i * 0.05f, 0)).Transform;
        bones[(int)PartSlot.Head].LocalEulerAngles = new Vector3(0, 30, 0);
        (parts.head, parts.hair, parts.headAccesories) = (bones[0], bones[1], bones[2]);
        (parts.rightShoulder, parts.rightElbow, parts.rightWeapon) = (bones[3], bones[4], bones[5]);
        (parts.leftShoulder, parts.leftElbow, parts.leftWeapon, parts.leftShield) = (bones[6], bones[7], bones[8], bones[9]);
        (parts.chest, parts.spine, parts.lowerSpine) = (bones[10], bones[11], bones[12]);
        (parts.rightHip, parts.rightKnee, parts.leftHip, parts.leftKnee) = (bones[13], bones[14], bones[15], bones[16]);
        return parts;
    }

    /// <summary>A catalogue with the prefixes "Head", "Hair", "Acc", "Shoulder", "Elbow", "Weapon", "Shield",
    /// "Chest", "Spine", "Lower", "Hip" and "Knee", changed by <paramref name="setup"/>, then created.</summary>
    public PartsCollections Catalogue(Action<PartsCollections>? setup = null)
    {
        var o = new SceneObject("Catalogue");
        o.SetActive(false);
        var c = o.AddComponent<PartsCollections>();
        (c.headKey, c.hairKey, c.headAccesoriesKey) = ("Head", "Hair", "Acc");
        (c.shoulderKey, c.elbowKey, c.weaponKey, c.shieldKey) = ("Shoulder", "Elbow", "Weapon", "Shield");
        (c.chestKey, c.spineKey, c.lowerSpineKey, c.hipKey, c.kneeKey) = ("Chest", "Spine", "Lower", "Hip", "Knee");
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>A controller on a skeleton, with a label per slot, initialised by a catalogue of this content.</summary>
    public (PartSelectionController selection, CharacterParts parts) Builder(bool leftMirrored = false)
    {
        var parts = Skeleton(leftMirrored);
        var selection = Controller(parts);
        Catalogue(c => c.selection = selection);
        return (selection, parts);
    }

    public PartSelectionController Controller(CharacterParts? parts)
    {
        var selection = new SceneObject("Selection").AddComponent<PartSelectionController>();
        selection.characterParts = parts;
        for (var slot = PartSlot.Head; slot <= PartSlot.AllBodyParts; slot++)
            SetLabel(selection, slot, selection.SceneObject.CreateChild(slot + "Label").AddComponent<UiText>());
        return selection;
    }

    private static void SetLabel(PartSelectionController s, PartSlot slot, UiText label)
    {
        switch (slot)
        {
            case PartSlot.Head: s.headIndexText = label; break;
            case PartSlot.Hair: s.hairIndexText = label; break;
            case PartSlot.HeadAccesories: s.headAccesoriesIndexText = label; break;
            case PartSlot.RightShoulder: s.rightShoulderIndexText = label; break;
            case PartSlot.RightElbow: s.rightElbowIndexText = label; break;
            case PartSlot.RightWeapon: s.rightWeaponIndexText = label; break;
            case PartSlot.LeftShoulder: s.leftShoulderIndexText = label; break;
            case PartSlot.LeftElbow: s.leftElbowIndexText = label; break;
            case PartSlot.LeftWeapon: s.leftWeaponIndexText = label; break;
            case PartSlot.LeftShield: s.leftShieldIndexText = label; break;
            case PartSlot.Chest: s.chestIndexText = label; break;
            case PartSlot.Spine: s.spineIndexText = label; break;
            case PartSlot.LowerSpine: s.lowerSpineIndexText = label; break;
            case PartSlot.RightHip: s.rightHipIndexText = label; break;
            case PartSlot.RightKnee: s.rightKneeIndexText = label; break;
            case PartSlot.LeftHip: s.leftHipIndexText = label; break;
            case PartSlot.LeftKnee: s.leftKneeIndexText = label; break;
            case PartSlot.ArmParts: s.armPartsIndexText = label; break;
            case PartSlot.LegParts: s.legPartsIndexText = label; break;
            default: s.allBodyPartsText = label; break;
        }
    }

    /// <summary>The slot's label after the next frame has rewritten it.</summary>
    public string Label(PartSelectionController s, PartSlot slot)
    {
        Peer.Step();
        return s.SceneObject.Transform.Find(slot + "Label")!.SceneObject.GetComponent<UiText>()!.text;
    }

    /// <summary>The template the slot's part was made from, or none.</summary>
    public static string? Shown(CharacterParts parts, PartSlot slot) => Template.SourceOf(parts.Current(slot))?.Name;

    public void Dispose() => Peer.Dispose();
}
