using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Appearance;

namespace Clash.Game.Gameplay;

/// <summary>The server-side launch of a weapon's damage objects.</summary>
public static class WeaponLaunch
{
    /// <summary>Yaw offset of the object at <paramref name="index"/> of <paramref name="count"/>: a fan of
    /// 30-degree steps centred ahead for up to 16, a full ring from straight ahead above.</summary>
    public static float YawOffset(int index, int count) =>
        count <= CharacterEntity.MaxFanCount
            ? (1 - count) * (CharacterEntity.FanStepDegrees / 2f) + index * CharacterEntity.FanStepDegrees
            : index * (360f / count);

    /// <summary>Server: creates and spawns <paramref name="count"/> damage objects at the attacker's launch point,
    /// then sends the launch effect.</summary>
    public static void Launch(this WeaponData weapon, CharacterEntity? attacker, int count)
    {
        if (attacker.OrNull() is not { } a) return;
        var manager = a.GetComponent<NetworkedObject>()?.Manager.OrNull() ?? NetworkManager.Singleton;
        if (!NetworkManager.RequireServer(manager, "System.Void WeaponData::Launch(CharacterEntity,System.Int32)")) return;
        if (weapon.damagePrefab is { } template)
        {
            var launch = a.damageLaunchTransform.IsAliveTransform() ? a.damageLaunchTransform! : a.Transform;
            for (int i = 0; i < count; i++)
            {
                // Placed as InitAttacker places it before it becomes live, so it enters the physics once, there.
                var obj = template.Instantiate(a.World, launch.Position, launch.Rotation, (a, YawOffset(i, count)),
                    static (o, s) => o.GetComponent<DamageEntity>()?.PlaceForLaunch(s.Item1, s.Item2));
                if (obj.GetComponent<DamageEntity>() is not { } damage)
                {
                    Log.Error($"Weapon '{weapon.Name}': its damage template '{template.Path}' has no DamageEntity on its root; nothing launched.");
                    EngineObject.DestroyImmediate(obj);
                    break;
                }
                damage.InitAttacker(a, YawOffset(i, count));
                if (!manager!.Spawn(obj)) EngineObject.Destroy(obj);
            }
        }
        a.CallRpcEffect(a.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_SPAWN);
    }
}
