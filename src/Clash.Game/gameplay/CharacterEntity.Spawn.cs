using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

// The spawn step that a ready command brings about, with the hit-point setter, invincibility, revive and the two
// calls to the owner that it needs.
public partial class CharacterEntity
{
    /// <summary>Overridable; bots prepare themselves here when they spawn.</summary>
    public virtual void OnSpawn() { }

    /// <summary>Server: asks the rule, then places, tells the owner, revives and shows the character.</summary>
    public void ServerSpawn(bool watchedAd)
    {
        if (!RequireServer("System.Void CharacterEntity::ServerSpawn(System.Boolean)")) return;
        if (!Respawn(RespawnArguments(watchedAd))) return;
        ServerInvincible();
        OnSpawn();
        var position = GameplayManager.Singleton?.GetCharacterSpawnPosition() ?? Vector3.Zero;
        NoteFighterChange();
        TempTransform.Position = position;
        if (Owner is not null)
        {
            ServerPlaced();
            CallTargetSpawn(position);
        }
        ServerRevive();
        SceneObject.SetActive(true);
    }

    public void ServerInvincible()
    {
        if (!RequireServer("System.Void CharacterEntity::ServerInvincible()")) return;
        invincibleTime = World.Clock.UnscaledTime;
        isInvincible = true;
    }

    public void ServerRevive()
    {
        if (!RequireServer("System.Void CharacterEntity::ServerRevive()")) return;
        isDead = false;
        isPlayingAttackAnim = false;
        Hp = TotalHp;
    }

    // Books a death once per life and keeps the value within [0, TotalHp]; a client ignores it.
    private void ServerSetHp(int value)
    {
        if (!ServerRunning) return;
        if (value <= 0)
        {
            if (!isDead)
            {
                if (Owner is not null) CallTargetDead();
                deathTime = World.Clock.UnscaledTime;
                dieCount += 1;
                isDead = true;
            }
            value = 0;
        }
        var total = TotalHp;
        if (value > total) value = total;
        hp = value;
    }

    /// <summary>Owner: the server booked this character's death; the respawn delay counts from now.</summary>
    public void TargetDead() => deathTime = World.Clock.UnscaledTime;

    /// <summary>Owner: the server placed this character.</summary>
    public void TargetSpawn(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) { Log.Warning($"Spawn point {position} for '{Name}' is not finite: ignored"); return; }
        NoteFighterChange();
        TempTransform.Position = position;
    }
}
