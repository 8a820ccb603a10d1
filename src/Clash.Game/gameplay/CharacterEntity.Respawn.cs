namespace Clash.Game.Gameplay;

// The owner's respawn and attribute commands, the delayed respawn and the weapon change an attribute brings.
public partial class CharacterEntity
{
    /// <summary>Server: a dead character asks to come back. A live one gets nothing: no screen sends it alive, and
    /// it would otherwise be a free heal, invincibility and teleport.</summary>
    public void CmdRespawn(bool watchedAd)
    {
        if (!IsDead) return;
        ServerRespawn(watchedAd);
    }

    /// <summary>Server: spawns the character once the rule allows a respawn (the delay since its death).</summary>
    public void ServerRespawn(bool watchedAd)
    {
        if (!RequireServer("System.Void CharacterEntity::ServerRespawn(System.Boolean)")) return;
        if (CanRespawn(RespawnArguments(watchedAd))) ServerSpawn(watchedAd);
    }

    // A dead bot asks every physics step until its delay has passed: one argument list each way instead of a new
    // list and a boxed flag per ask. The rule reads them and keeps none.
    private static readonly object[] WatchedAdArguments = { true }, NoAdArguments = { false };

    private static object[] RespawnArguments(bool watchedAd) => watchedAd ? WatchedAdArguments : NoAdArguments;

    /// <summary>Server: spends one stat point on the level-up attribute of that asset name. Without a point, or with
    /// a name the gameplay manager does not list, nothing changes.</summary>
    public void CmdAddAttribute(string? attributeName)
    {
        if (!ServerRunning) return;
        if (_statPoint < 1 || string.IsNullOrEmpty(attributeName)) return;
        if (!Tuning.attributes.TryGetValue(attributeName, out var attribute) || attribute is null) return;
        addStats = CharacterStats.Add(_addStats, attribute.stats);
        if (attribute.changingWeapon is { } weapon) ChangeWeapon(weapon);
        statPoint = _statPoint - 1;
    }

    /// <summary>Selects <paramref name="weapon"/>; on a server the weapon hook runs at once, clients follow the id.</summary>
    public void ChangeWeapon(WeaponData? weapon)
    {
        if (weapon is null) return;
        selectWeapon = weapon.GetId();
    }

    /// <summary>Server: adds hit points to a live character, up to its total.</summary>
    public void Heal(int amount)
    {
        if (!RequireServer("System.Void CharacterEntity::Heal(System.Int32)")) return;
        if (_hp > 0) Hp = _hp + amount;
    }

    /// <summary>The experience setter for callers outside the fighter (the rule's reset, power-ups): levels up on a
    /// server, ignored on a client.</summary>
    public void SetExp(int value) => ServerSetExp(value);

    partial void ReceiveCmdRespawn(bool watchedAd) => CmdRespawn(watchedAd);

    partial void ReceiveCmdAddAttribute(string attributeName) => CmdAddAttribute(attributeName);
}
