using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A fighter shaped like the game's template: feet at the origin, a capsule standing on them.</summary>
internal static class FighterRig
{
    public static SceneObject Build(string name = "fighter")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<NetworkedObject>();
        o.AddComponent<TransformSync>();
        o.AddComponent<RigidBody>();
        o.CreateChild("Body", new Vector3(0, 1, 0)).AddComponent<CapsuleCollider>();
        o.AddComponent<CharacterEntity>();
        o.SetActive(true);
        return o;
    }
}
