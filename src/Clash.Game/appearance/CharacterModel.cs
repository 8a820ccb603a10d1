using Clash.Engine.Animation;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Appearance;

/// <summary>
/// Root of a body model: the attachment points of the head, hand and shield models, and the models now attached.
/// The animator link comes with the character animation.
/// </summary>
public sealed class CharacterModel : Component
{
    public Transform? rightHandContainer;
    public Transform? leftHandContainer;
    public Transform? shieldContainer;
    public Transform? headContainer;

    private SceneObject? headModel;
    private Animator? tempAnimator;

    /// <summary>The animator on the model's own root object (children are not searched), or none.</summary>
    public Animator? TempAnimator
    {
        get
        {
            if (tempAnimator.IsAlive()) return tempAnimator;
            tempAnimator = GetComponent<Animator>();
            return tempAnimator;
        }
    }
    private readonly List<SceneObject> weaponModels = new();

    /// <summary>The head instance now attached, or none.</summary>
    public SceneObject? HeadModel => headModel.OrNull();
    /// <summary>The hand and shield instances now attached: right hand, left hand, shield, skipping unset ones.</summary>
    public IReadOnlyList<SceneObject> WeaponModels => weaponModels;

    /// <summary>Replaces the head model; none leaves the model headless.</summary>
    public void SetHeadModel(Template? template)
    {
        ModelSeat.Remove(headModel);
        headModel = AttachModel(template, headContainer, null);
    }

    /// <summary>Replaces every hand and shield model at once.</summary>
    public void SetWeaponModel(Template? rightHand, Template? leftHand, Template? shield)
    {
        DestroyModels(weaponModels);
        AttachModel(rightHand, rightHandContainer, weaponModels);
        AttachModel(leftHand, leftHandContainer, weaponModels);
        AttachModel(shield, shieldContainer, weaponModels);
    }

    private static SceneObject? AttachModel(Template? template, Transform? container, List<SceneObject>? list)
    {
        if (template is null) return null;
        var instance = ModelSeat.Attach(template, container);
        instance.SetActive(true);
        list?.Add(instance);
        return instance;
    }

    private static void DestroyModels(List<SceneObject> list)
    {
        foreach (var o in list) ModelSeat.Remove(o);
        list.Clear();
    }
}

internal static class TransformChecks
{
    public static bool IsAliveTransform(this Transform? t) => t is not null && t.SceneObject.IsAlive();
}
