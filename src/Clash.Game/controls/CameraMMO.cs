using System.Globalization;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Physics;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>
/// Orbits a target at a fixed distance. Dragging turns it: a held mouse button on desktop, one finger outside the
/// lower-left joystick zone (and off the UI) on touch screens. After every frame it sits on the orbit, pulled in
/// front of anything on the blocking layers.
/// </summary>
public sealed class CameraMMO : Component
{
    public const float JoystickZoneWidth = 0.3f;
    public const float JoystickZoneHeight = 0.5f;
    public const float BlockedPullIn = 0.1f;

    private static readonly PerWorld<CameraMMO> InstanceSlot = new();

    public SceneObject? target;
    public int mouseButton = 1;
    public float distance = 10f;
    public float minDistance = 3f;
    public float maxDistance = 20f;
    public float zoomSpeedMouse = 1f;
    public float zoomSpeedTouch = 0.2f;
    public float xMinAngle;
    public float xMaxAngle = 80f;
    public Vector3 offset;
    public int viewBlockingLayers;

    private Vector3 rotation;
    private float rotationFactor;

    /// <summary>The last created orbit camera of this peer.</summary>
    public static CameraMMO? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>Pitch (x) and yaw (y) in degrees.</summary>
    public Vector3 Rotation => rotation;
    public float RotationFactor => rotationFactor;

    protected override void OnCreate()
    {
        Instance = this;
        rotation = Transform.EulerAngles;
        var dpi = World.Input.ScreenDpi;
        rotationFactor = dpi / 20f;
        Log.Info("Screen.dpi = " + dpi.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnLateFrame()
    {
        var t = target.OrNull();
        if (t is null) return;
        var pivot = t.Transform.Position + offset;
        ChooseInput();
        var dir = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var pos = pivot - dir * distance;
        Transform.Position = pos;
        // An empty mask blocks nothing; skipping the cast keeps a scene without physics free of it.
        if (viewBlockingLayers != 0 && Physics.Linecast(pivot, pos, viewBlockingLayers, out var hit))
        {
            var d = Vector3.Distance(pivot, hit.Point);
            Transform.Position = pivot - dir * (d - BlockedPullIn);
        }
    }

    private void ChooseInput()
    {
        var input = World.Input;
        var z0 = IsTouchInJoystickArea(0);
        var z1 = IsTouchInJoystickArea(1);
        var count = input.TouchCount;
        if (count < 1) { RotateByMouse(); return; }
        // No joystick on screen counts as not being moved.
        var moving = JoystickUI.Instance?.IsPlayerMovingJoystick ?? false;
        if (count == 2 && moving)
        {
            if (!z0 && !IsTouchOverUi(0)) RotateByTouch(0);
            else if (!z1 && !IsTouchOverUi(1)) RotateByTouch(1);
        }
        else if (count == 1 && !z0 && !moving && !IsTouchOverUi(0))
        {
            RotateByTouch(0);
        }
    }

    private bool IsTouchInJoystickArea(int n)
    {
        var input = World.Input;
        if (n >= input.TouchCount) return false;
        return InJoystickZone(input.GetTouch(n).Position);
    }

    private bool IsMouseOverUiOrJoystickArea() =>
        UiSystem.IsPointerOverUi || InJoystickZone(World.Input.MousePosition);

    private bool InJoystickZone(Vector2 p)
    {
        var input = World.Input;
        return p.X / input.ScreenWidth <= JoystickZoneWidth && p.Y / input.ScreenHeight <= JoystickZoneHeight;
    }

    private bool IsTouchOverUi(int n) =>
        World.GetSystem<UiSystem>()?.HitTest(World.Input.GetTouch(n).Position) is not null;

    private void RotateByMouse()
    {
        var input = World.Input;
        if (!input.GetMouseButton((MouseButton)mouseButton) || IsMouseOverUiOrJoystickArea()) return;
        rotation.Y += input.GetAxis("Mouse X") * rotationFactor;
        rotation.X += input.GetAxis("Mouse Y") * rotationFactor * -0.5f;
        ApplyRotation();
    }

    private void RotateByTouch(int n)
    {
        var d = World.Input.GetTouch(n).DeltaPosition;
        rotation.Y += d.X * rotationFactor * 0.005f;
        rotation.X += d.Y * rotationFactor * -0.01f;
        ApplyRotation();
    }

    private void ApplyRotation()
    {
        rotation.X = ClampBounds(rotation.X, xMinAngle, xMaxAngle);
        Transform.Rotation = MathUtil.FromEuler(rotation.X, rotation.Y, 0f);
    }

    // Lower bound first, so a reversed range never throws.
    private static float ClampBounds(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
