using System.Numerics;
using Clash.Engine.Networking;
using Clash.Engine.Physics;

namespace Clash.Game.Gameplay;

// The server's check of the poses a player's client sends for its fighter: inside the level, not inside solid
// geometry, and no faster than the fighter can run and jump, with room for lag bursts.
public partial class CharacterEntity : IOwnerPoseCheck
{
    /// <summary>How far past the level's outer geometry a pose may be (units).</summary>
    private const float BoundsMargin = 1f;
    /// <summary>Seconds of movement a burst of delayed poses may carry at once.</summary>
    private const float BurstSeconds = 1f;
    /// <summary>Units of slack on top of the speed allowance: contact pushes, rounding on the wire.</summary>
    private const float SlackUnits = 1.5f;
    /// <summary>Headroom over the top speeds, so a fighter at full speed never touches the limit.</summary>
    private const float SpeedHeadroom = 1.25f;
    /// <summary>Height of the body's middle above the feet, and a radius well inside the body.</summary>
    private const float BodyMiddle = 1f, InsideRadius = 0.25f;
    /// <summary>Lava sends a fighter away from this close to a pool.</summary>
    private const float LavaReach = 3f;

    private bool _allowanceSet;
    private double _allowanceTime;
    private float _runAllowance, _climbAllowance;
    // The owner's last pose that passed. Only where the owner stood can it have stepped into lava; a place the server
    // gave (a spawn beside a pool) is not such a pose, so an older pose the owner sent before it heard is no send-back.
    private bool _ownerStoodSet;
    private Vector3 _ownerStood;

    string? IOwnerPoseCheck.CheckOwnerPose(Vector3 from, Vector3 to)
    {
        var physics = PhysicsWorld.For(World);
        var climbTop = jumpHeight * 2f + SlackUnits;
        if (physics.StaticBounds(out var min, out var max))
        {
            if (to.X < min.X - BoundsMargin || to.X > max.X + BoundsMargin || to.Z < min.Z - BoundsMargin || to.Z > max.Z + BoundsMargin)
                return "outside the arena";
            if (to.Y < min.Y) return "under the arena";
            if (to.Y > max.Y + climbTop) return "above the arena";
        }
        if (physics.TouchesStatic(to + new Vector3(0f, BodyMiddle, 0f), InsideRadius)) return "inside solid geometry";

        var run = MathF.Max(GetMoveSpeed(), 0f) * SpeedHeadroom + SlackUnits;
        var climb = GetJumpVelocity() * SpeedHeadroom + SlackUnits;
        var now = World.Clock.RealTime;
        if (!_allowanceSet) ResetPoseAllowance();
        var dt = (float)Math.Clamp(now - _allowanceTime, 0, BurstSeconds);
        _allowanceTime = now;
        _runAllowance = MathF.Min(run * BurstSeconds + SlackUnits, _runAllowance + run * dt);
        _climbAllowance = MathF.Min(climbTop, _climbAllowance + climb * dt);

        var step = Flat(to - from);
        var rise = MathF.Max(0f, to.Y - from.Y);
        // Lava sends the fighter to the middle on its owner's side, whether or not a pose on the lava was sent: from
        // a pose beside a pool the step counts from there. Falling is never limited.
        if (step > _runAllowance && _ownerStoodSet && from == _ownerStood && NearLava(physics, from))
        {
            var fromMiddle = Flat(to - LavaSendBack);
            if (fromMiddle <= _runAllowance)
            {
                step = fromMiddle;
                rise = MathF.Max(0f, to.Y - LavaSendBack.Y);
            }
        }
        if (step > _runAllowance) return $"ran {step:0.##} units where {_runAllowance:0.##} were possible";
        if (rise > _climbAllowance) return $"rose {rise:0.##} units where {_climbAllowance:0.##} were possible";
        _runAllowance -= step;
        _climbAllowance -= rise;
        _ownerStood = to;
        _ownerStoodSet = true;
        return null;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Server: a full allowance from now on (after a spawn, or before the first pose).</summary>
    private void ResetPoseAllowance()
    {
        _allowanceSet = true;
        _allowanceTime = World.Clock.RealTime;
        _runAllowance = (MathF.Max(GetMoveSpeed(), 0f) * SpeedHeadroom + SlackUnits) * BurstSeconds + SlackUnits;
        _climbAllowance = jumpHeight * 2f + SlackUnits;
    }

    private static bool NearLava(PhysicsWorld physics, Vector3 at)
    {
        foreach (var c in physics.OverlapSphere(at, LavaReach))
            if (c.SceneObject.CompareTag(LavaTag)) return true;
        return false;
    }

    /// <summary>Server: this fighter was placed by the server; its owner's older poses are let go quietly.</summary>
    private void ServerPlaced()
    {
        TempSync?.MovedByServer();
        ResetPoseAllowance();
    }
}
