/*
 * Builds item records in memory; a weapon gets one move per action id, in the order given and with
 * repeats kept, and its caller must still run SetupAnimations to fill the table.
 */
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Harness;

/// <summary>Item records made in code, for catalogues that need no content.</summary>
public static class Items
{
    public static T Make<T>(string name, bool locked = false) where T : ItemData, new()
    {
        var item = new T { isLock = locked };
        item.Name = name;
        return item;
    }

    public static WeaponData Weapon(string name, bool locked = false, params int[] actionIds)
    {
        var w = Make<WeaponData>(name, locked);
        foreach (var id in actionIds) w.attackAnimations.Add(new AttackAnimation { actionId = id, animationDuration = 1f, launchDuration = 0.5f });
        return w;
    }
}
