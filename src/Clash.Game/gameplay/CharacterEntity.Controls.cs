using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Physics;
using Clash.Game.Controls;

namespace Clash.Game.Gameplay;

// Steering of the local player's fighter: the control routine of the camera mode, moving, turning, jumping, the
// ground flag and the lava contact, and the animator parameters every peer writes.
public partial class CharacterEntity : ICollisionStay
{
    public const float KeyboardTurnRate = 200f;
    public const float KeyboardForwardRate = 100f;
    public const float JoystickTurnRate = 130f;
    public const float JoystickForwardRate = 100f;
    public const string LavaTag = "Lava";
    /// <summary>Where lava sends a fighter that touches it.</summary>
    private static readonly Vector3 LavaSendBack = Vector3.Zero;

    /// <summary>Played at each take-off of the local player's fighter.</summary>
    public AudioSource? jumpSound;

    /// <summary>The control routine of the current camera mode, run every physics step for the live local player.</summary>
    public Action? controlAction { get; private set; }

    /// <summary>Length of the last move, at most 1.</summary>
    public float lastMoveAmount { get; private set; }

    // Physics time of the last take-off: the contact being left in that step is no ground to jump from again.
    private float _takeOffTime = float.NegativeInfinity;

    protected override void OnPhysicsStep() => UpdateMovements();

    public virtual void UpdateMovements()
    {
        if (!IsLocalPlayer || _hp < 1 || controlAction is null) return;
        controlAction();
    }

    /// <summary>Mode 1 steers from behind the player, mode 0 top-down; any other mode keeps the routine.</summary>
    public void ApplyCameraMode(int mode)
    {
        if (mode == 1) controlAction = UpdateThirdPersonControl;
        else if (mode == 0) controlAction = UpdateTopDownControl;
    }

    public virtual float GetMoveSpeed() => TotalMoveSpeed * GameplayManager.REAL_MOVE_SPEED_RATE;

    public float GetJumpVelocity() => MathF.Sqrt(-2f * jumpHeight * Physics.Gravity.Y);

    public void UpdateTopDownControl()
    {
        var input = World.Input;
        // The touch joystick steers while it is deflected; at rest (or while keys are used) the axes do, so a
        // joystick on screen never freezes the keys.
        var stick = TouchStick();
        var move = !KeyboardInputListener.IsKeyboardKeyDown && stick.Length() > 0.01f
            ? new Vector3(stick.X, 0f, stick.Y)
            : new Vector3(VirtualInput.GetAxis("Horizontal", false), 0f, VirtualInput.GetAxis("Vertical", false));
        Move(move);

        if (!KeyboardInputListener.IsKeyboardKeyDown && move.Length() > 0.01f)
            RotateToDirection(new Vector2(move.X, move.Z));
        else
        {
            var yaw = TempTransform.EulerAngles.Y;
            if (KeyYaw(input) is { } picked) yaw = picked;
            TempTransform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        }

        VirtualInput.useMobileInput = input.IsMobilePlatform;
        bool attack;
        if (!input.IsMobilePlatform || KeyboardInputListener.IsKeyboardKeyDown)
            attack = AttackButton.IsPressed || input.GetMouseButton(MouseButton.Left);
        else
        {
            RotateToDirection(new Vector2(VirtualInput.GetAxis("Mouse X", false), VirtualInput.GetAxis("Mouse Y", false)));
            attack = AttackButton.IsPressed;
        }
        AttackOrStop(attack);
        TryJump();
    }

    public void UpdateThirdPersonControl()
    {
        var input = World.Input;
        var dt = World.Clock.DeltaTime;
        var stick = TouchStick();
        if (KeyboardInputListener.IsKeyboardKeyDown || stick.Length() <= 0.01f)
        {
            var turn = Held(input, Key.Right, Key.D) ? KeyboardTurnRate : Held(input, Key.Left, Key.A) ? -KeyboardTurnRate : 0f;
            TempTransform.Rotate(new Vector3(0f, turn * dt, 0f));
            var forward = Held(input, Key.Up, Key.W) ? KeyboardForwardRate : Held(input, Key.Down, Key.S) ? -KeyboardForwardRate : 0f;
            Move(TempTransform.Forward * forward * dt);
        }
        else
        {
            TempTransform.Rotate(new Vector3(0f, stick.X * JoystickTurnRate * dt, 0f));
            Move(TempTransform.Forward * stick.Y * JoystickForwardRate * dt);
        }

        VirtualInput.useMobileInput = input.IsMobilePlatform;
        var attack = !input.IsMobilePlatform || KeyboardInputListener.IsKeyboardKeyDown
            ? AttackButton.IsPressed || input.GetMouseButton(MouseButton.Left)
            : AttackButton.IsPressed;
        AttackOrStop(attack);
        TryJump();
    }

    /// <summary>The touch joystick's deflection, zero when the scene has none.</summary>
    private static Vector2 TouchStick() => MobileJoystick.Instance?.Stick ?? Vector2.Zero;

    private static bool Held(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b);

    /// <summary>The yaw the held keys pick, first matching rule winning; none when no rule matches.
    /// The left diagonals are 325 and 230 degrees.</summary>
    public static float? KeyYaw(InputState input)
    {
        bool right = input.GetKey(Key.Right), left = input.GetKey(Key.Left), up = input.GetKey(Key.Up), down = input.GetKey(Key.Down);
        bool d = input.GetKey(Key.D), a = input.GetKey(Key.A), w = input.GetKey(Key.W), s = input.GetKey(Key.S);
        if ((right && up) || (d && w)) return 45f;
        if ((left && up) || (a && w)) return 325f;
        if ((left && down) || (a && s)) return 230f;
        if ((right && down) || (d && s)) return 135f;
        if (right || d) return 90f;
        if (left || a) return 270f;
        if (up || w) return 0f;
        if (down || s) return 180f;
        return null;
    }

    private void AttackOrStop(bool attackHeld)
    {
        var input = World.Input;
        if (attackHeld || input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.E) ||
            input.GetKeyDown(Key.LeftControl) || input.GetKeyDown(Key.RightControl))
            Attack();
        else
            StopAttack();
    }

    // The attack sequence fills these: ask the server to start or stop the attack.
    partial void Attack();
    partial void StopAttack();

    private void TryJump()
    {
        if (!isGround) return;
        if (!VirtualInput.GetButton("Jump") && !World.Input.GetKeyDown(Key.Space)) return;
        if (TempRigidbody is not { } body) return;
        var v = body.Velocity;
        body.Velocity = new Vector3(v.X, GetJumpVelocity(), v.Z);
        isGround = false;
        _takeOffTime = World.Clock.FixedTime;
        jumpSound.OrNull()?.Play();
    }

    /// <summary>Faces a direction given relative to the aiming camera; a zero vector keeps the facing.</summary>
    public void RotateToDirection(Vector2 direction)
    {
        if (direction.X == 0f && direction.Y == 0f) return;
        var heading = MathUtil.Wrap360(MathF.Atan2(direction.X, direction.Y) * MathUtil.Rad2Deg);
        var cameraYaw = targetCamera.IsAlive() ? targetCamera!.Transform.EulerAngles.Y : 0f;
        var yaw = MathF.Truncate(heading + cameraYaw);
        TempTransform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
    }

    /// <summary>Changes the body's velocity toward the direction at move speed, leaving the vertical speed alone.</summary>
    public virtual void Move(Vector3 direction)
    {
        var length = direction.Length();
        if (length == 0f || !float.IsFinite(length)) return;
        if (length > 1f) direction /= length;
        lastMoveAmount = Math.Min(length, 1f);
        if (TempRigidbody is not { } body) return;
        var s = GetMoveSpeed();
        var change = direction * s - body.Velocity;
        // By hand: a negative move speed would make a library clamp throw.
        var limit = MathF.Abs(s);
        change.X = change.X < -limit ? -limit : change.X > limit ? limit : change.X;
        change.Z = change.Z < -limit ? -limit : change.Z > limit ? limit : change.Z;
        change.Y = 0f;
        body.AddForce(change, ForceMode.VelocityChange);
    }

    public void OnCollisionStay(Collision collision) => OnTouching(collision);

    /// <summary>Any contact counts as ground, walls included; lava sends the character to the origin.</summary>
    protected virtual void OnTouching(Collision collision)
    {
        if (World.Clock.FixedTime != _takeOffTime) isGround = true;
        if (!collision.SceneObject.CompareTag(LavaTag)) return;
        NoteFighterChange();
        TempTransform.Position = LavaSendBack;
    }

    // Set on every fighter every frame: each animator looks their indices up once.
    private static readonly AnimatorParameter ParamIsDead = new("IsDead"), ParamJumpSpeed = new("JumpSpeed"),
        ParamMoveSpeed = new("MoveSpeed"), ParamIsGround = new("IsGround");

    public virtual void UpdateAnimation()
    {
        var animator = characterModel.OrNull()?.TempAnimator;
        if (animator is null) return;
        if (_hp <= 0)
        {
            animator.SetBool(ParamIsDead, true);
            animator.SetFloat(ParamJumpSpeed, 0f);
            animator.SetFloat(ParamMoveSpeed, 0f);
        }
        else
        {
            var v = CurrentVelocity();
            var h = new Vector2(v.X, v.Z).Length();
            animator.SetBool(ParamIsDead, false);
            animator.SetFloat(ParamJumpSpeed, v.Y);
            animator.SetFloat(ParamMoveSpeed, IsLocalPlayer ? 2f * h : NetMoving ? 5f : h);
        }
        animator.SetBool(ParamIsGround, true);
        if (_attackingActionId >= 0 && !isPlayingAttackAnim) PlayAttackAnimation(_attackingActionId);
    }

    // A copy this peer does not steer has a kinematic body; its velocity is the one its owner reported.
    private Vector3 CurrentVelocity()
    {
        if (!SteeredHere && TempSync is { } sync) return sync.Velocity;
        return TempRigidbody?.Velocity ?? Vector3.Zero;
    }

    // The attack sequence fills this: start the timed attack move of that action id.
    partial void PlayAttackAnimation(int actionId);
}
