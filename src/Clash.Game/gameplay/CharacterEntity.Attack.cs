using System.Collections;
using Clash.Engine.Animation;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Audio;

namespace Clash.Game.Gameplay;

// The attack: the owner asks, the server picks the weapon moves and alone launches the damage objects, and every
// peer plays the move whose id it holds.
public partial class CharacterEntity
{
    /// <summary>Up to this many damage objects form a fan; more form a full ring.</summary>
    public const int MaxFanCount = 16;
    public const float FanStepDegrees = 30f;

    private Routine? _attackRoutine;
    private static readonly AnimatorParameter ParamDoAction = new("DoAction"), ParamActionId = new("ActionID");

    partial void Attack()
    {
        if (_attackingActionId < 0 && IsLocalPlayer) CallCmdAttack();
    }

    partial void StopAttack()
    {
        if (_attackingActionId >= 0 && IsLocalPlayer) CallCmdStopAttack();
    }

    partial void ReceiveCmdAttack()
    {
        if (!ServerRunning) { Log.Error("Command CmdAttack called on client."); return; }
        CmdAttack();
    }

    partial void ReceiveCmdStopAttack()
    {
        if (!ServerRunning) { Log.Error("Command CmdStopAttack called on client."); return; }
        CmdStopAttack();
    }

    /// <summary>Server: starts the attack with a move of the weapon, or ends it without a weapon.</summary>
    public void CmdAttack() => attackingActionId = weaponData?.GetRandomAttackAnimation()?.actionId ?? -1;

    public void CmdStopAttack() => attackingActionId = -1;

    partial void PlayAttackAnimation(int actionId)
    {
        // The action id means something only once the server has started the object (it starts at -1 there).
        if (NetId == 0) return;
        // A routine cut off by a deactivation never reaches its end; it must not block every later move.
        if (isPlayingAttackAnim && _attackRoutine is { IsDone: true }) isPlayingAttackAnim = false;
        _attackRoutine = StartRoutine(PlayAttackAnimationRoutine(actionId));
    }

    private IEnumerator PlayAttackAnimationRoutine(int actionId)
    {
        if (isPlayingAttackAnim || _hp < 1 || !characterModel.IsAlive()) yield break;
        var animator = characterModel!.TempAnimator;
        if (animator is null) yield break;
        isPlayingAttackAnim = true;

        if (weaponData is { } weapon && weapon.AttackAnimations.TryGetValue(actionId, out var move))
        {
            animator.SetBool(ParamDoAction, false);
            yield return Wait.EndOfFrame;
            animator.SetBool(ParamDoAction, true);
            animator.SetInt(ParamActionId, move.actionId);
            // Content checks refuse a speed that is not positive; should one get through, it plays at 1.
            var speed = move.speed > 0f && float.IsFinite(move.speed) ? move.speed : 1f;
            var launch = MathF.Min(move.launchDuration, move.animationDuration);
            yield return Wait.Seconds(launch / speed);
            if (IsServer && weaponData is { } current) current.Launch(this, TotalSpreadDamages);
            yield return Wait.Seconds((move.animationDuration - launch) / speed);
        }

        if (IsServer && _attackingActionId >= 0 && weaponData is { } w)
            attackingActionId = w.GetRandomAttackAnimation()?.actionId ?? -1;
        yield return Wait.EndOfFrame;
        animator.SetBool(ParamDoAction, false);
        isPlayingAttackAnim = false;
    }

    partial void ReceiveRpcEffect(uint triggerNetId, byte code) => RpcEffect(triggerNetId, code);

    /// <summary>Every client: the sound of a launch or a hit, or a trap's hit effect.</summary>
    public void RpcEffect(uint triggerNetId, byte code)
    {
        var manager = TempIdentity?.Manager.OrNull() ?? Clash.Engine.Networking.NetworkManager.Singleton;
        var trigger = manager?.FindNetworkObject(triggerNetId);
        if (trigger is null) return;
        if (code == RPC_EFFECT_DAMAGE_HIT) trigger.GetComponent<CharacterEntity>()?.NoteHit(this);
        switch (code)
        {
            case RPC_EFFECT_DAMAGE_SPAWN:
            case RPC_EFFECT_DAMAGE_HIT:
                if (trigger.GetComponent<CharacterEntity>() is { weaponData.damagePrefab: not null })
                    GameSounds.Instance?.PlayLazerSwordSound(TempTransform.Position);
                break;
            case RPC_EFFECT_TRAP_HIT:
                PlayTrapHitEffect(trigger);
                break;
        }
    }

    // The traps fill this: play the touching trap's hit effect at this character's effect point.
    partial void PlayTrapHitEffect(NetworkedObject trigger);

    /// <summary>How far this character's weapon reaches; 0 without a weapon or damage template.</summary>
    public float GetAttackRange()
    {
        if (weaponData?.damagePrefab is not { } template) return 0f;
        return template.Prototype.GetComponent<DamageEntity>()?.GetAttackRange() ?? 0f;
    }
}
