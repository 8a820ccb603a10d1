using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Controls;

/// <summary>
/// Owns the match camera's mode: 0 a top-down follow view, 1 the camera riding behind the local player. Picks a
/// mode at random shortly after the scene starts, toggles it from a button, and tells everyone after each change.
/// Mode 1 waits for a live local fighter: the camera is never hung under none or under a destroyed fighter.
/// </summary>
public sealed class CameraSwitcher : Component
{
    public const int TopDown = 0;
    public const int BehindPlayer = 1;
    public const float InitDelay = 0.24f;

    public static readonly Vector3 BehindLocalEuler = new(12.703f, 3f, 0f);
    public static readonly Vector3 BehindLocalPosition = new(-0.319999f, 2.76f, -5.960001f);
    public static readonly Vector3 TopDownOffset = new(0f, 7.6f, -5.46f);
    public const float TopDownDamping = 65f;
    public const float TopDownXRotation = 50.5f;
    public const float TopDownYRotation = 0f;
    public const float TopDownZoomDistance = 10f;

    // Game-wide per peer: several worlds (a host and its clients) can share one process.
    private static readonly PerWorldValue<int> ModeSlot = new();
    private static readonly PerWorld<HandlerList> HandlersSlot = new();

    [ContentField] private FollowCamera? _followCamera;
    [ContentField] private SceneObject? _lavaTopDown;
    [ContentField] private SceneObject? _lavaFPS;

    private bool _behindPending;

    private sealed class HandlerList { public CameraSwitchedHandler? handlers; }

    /// <summary>The current mode: 0 top-down follow, 1 behind the local player.</summary>
    public static int Mode => ModeSlot.Value;

    /// <summary>Raised after every applied mode change, handlers in subscription order.</summary>
    public static event CameraSwitchedHandler? OnCameraActionSwitched
    {
        add => Handlers.handlers += value;
        remove => Handlers.handlers -= value;
    }

    private static HandlerList Handlers
    {
        get
        {
            var h = HandlersSlot.Value;
            if (h is null) HandlersSlot.Value = h = new HandlerList();
            return h;
        }
    }

    /// <summary>True while mode 1 was asked for and no live local fighter exists yet.</summary>
    public bool IsWaitingForLocalPlayer => _behindPending;

    /// <summary>Sets the three references of a rig built in code (content files set them by name).</summary>
    public void Setup(FollowCamera followCamera, SceneObject lavaTopDown, SceneObject lavaFPS)
    {
        _followCamera = followCamera;
        _lavaTopDown = lavaTopDown;
        _lavaFPS = lavaFPS;
    }

    public static void OnCameraActionSwitchedInvoke()
    {
        var h = HandlersSlot.Value?.handlers;
        h?.Invoke();
    }

    protected override void OnStart() => Invoke(Init, InitDelay);

    private void Init()
    {
        ModeSlot.Value = GameRandom.Range(0, 2);
        SetMode(ModeSlot.Value);
    }

    /// <summary>Bound to the switch button: 0 becomes 1, 1 becomes 0, anything else 0.</summary>
    public void OnButtonSwitchMode()
    {
        var m = ModeSlot.Value + 1;
        if (m >= 2) m = 0;
        ModeSlot.Value = m;
        SetMode(m);
    }

    /// <summary>Arranges the camera for <paramref name="mode"/> and raises the event; it does not store the mode.
    /// Mode 1 without a live local fighter waits, and is arranged and announced once one exists.</summary>
    public void SetMode(int mode)
    {
        _behindPending = false;
        _lavaTopDown.OrNull()?.SetActive(false);
        _lavaFPS.OrNull()?.SetActive(false);
        if (mode == BehindPlayer)
        {
            if (!TryAttachBehindLocalPlayer())
            {
                _behindPending = true;
                return;
            }
        }
        else if (mode == TopDown)
        {
            if (_followCamera.OrNull() is { } fc)
            {
                fc.targetOffset = TopDownOffset;
                fc.damping = TopDownDamping;
                fc.xRotation = TopDownXRotation;
                fc.yRotation = TopDownYRotation;
                fc.zoomDistance = TopDownZoomDistance;
                fc.Enabled = true;
                fc.Transform.SetParent(null, true);
            }
            _lavaTopDown.OrNull()?.SetActive(true);
        }
        OnCameraActionSwitchedInvoke();
    }

    protected override void OnFrame()
    {
        if (!_behindPending) return;
        if (!TryAttachBehindLocalPlayer()) return;
        _behindPending = false;
        OnCameraActionSwitchedInvoke();
    }

    private bool TryAttachBehindLocalPlayer()
    {
        var player = GameGlobals.localPlayer.OrNull();
        var fc = _followCamera.OrNull();
        // Under a hidden fighter the camera would go dark with it.
        if (player is null || fc is null || !player.SceneObject.ActiveInHierarchy) return false;
        fc.Enabled = false;
        var cam = fc.Transform;
        cam.SetParent(player.Transform, true);
        cam.LocalRotation = MathUtil.FromEuler(BehindLocalEuler);
        cam.LocalPosition = BehindLocalPosition;
        _lavaFPS.OrNull()?.SetActive(true);
        return true;
    }
}
