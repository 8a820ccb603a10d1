using System.Numerics;
using Clash.Engine.Core;
using Clash.Game.Network;

namespace Clash.Game.Appearance;

/// <summary>
/// Shows every body of the catalogue in a row, each wearing the head and weapon of the same position in their
/// catalogues, so all models and their attachment points can be seen at once.
/// </summary>
public sealed class CharacterGallery : Component
{
    public float spacing = 2.6f;
    /// <summary>Yaw of every model; 180 faces a camera standing on -z.</summary>
    public float facingYaw = 180f;
    /// <summary>Shifts which head and weapon each body wears (body i wears head and weapon i + offset).</summary>
    public int itemOffset;

    private readonly List<CharacterModel> _shown = new();
    public IReadOnlyList<CharacterModel> Shown => _shown;

    protected override void OnStart() => Build();

    public void Build()
    {
        foreach (var m in _shown) if (m.IsAlive()) Destroy(m.SceneObject);
        _shown.Clear();
        var bodies = GameInstance.Characters.Values.ToList();
        var heads = GameInstance.Heads.Values.ToList();
        var weapons = GameInstance.Weapons.Values.ToList();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.modelObject is null) continue;
            var obj = body.modelObject.Instantiate(Transform, false);
            obj.Transform.LocalPosition = new Vector3((i - (bodies.Count - 1) * 0.5f) * spacing, 0f, 0f);
            obj.Transform.LocalEulerAngles = new Vector3(0f, facingYaw, 0f);
            var model = obj.GetComponent<CharacterModel>();
            if (model is null) { Log.Warning($"Body '{body.Name}' has no character model on its root"); continue; }
            if (heads.Count > 0) model.SetHeadModel(heads[(i + itemOffset) % heads.Count].modelObject);
            if (weapons.Count > 0)
            {
                var w = weapons[(i + itemOffset) % weapons.Count];
                model.SetWeaponModel(w.rightHandObject, w.leftHandObject, w.shieldObject);
            }
            _shown.Add(model);
        }
    }
}
