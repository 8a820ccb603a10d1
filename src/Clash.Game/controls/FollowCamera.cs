using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Game.Controls;

/// <summary>Glides its object toward a pose at a fixed pitch, yaw and distance from a target and looks at it.</summary>
public sealed class FollowCamera : Component
{
    public SceneObject? target;
    public Vector3 targetOffset;
    public float damping = 2f;
    public float xRotation;
    public float yRotation;
    public bool useTargetYRotation;
    public float zoomDistance = 10f;
    public bool zoomByAspectRatio;
    public float zoomByAspectRatioWidth;
    public float zoomByAspectRatioHeight;
    public float zoomByAspectRatioMin;

    protected override void OnPhysicsStep() => FollowStep(World.Clock.FixedDeltaTime);

    internal void FollowStep(float dt)
    {
        var t = target.OrNull();
        var p = t?.Transform.Position ?? Vector3.Zero;
        var yaw = t is not null ? t.Transform.EulerAngles.Y : 0f;
        var focus = p + targetOffset;
        if (!useTargetYRotation) yaw = yRotation;
        var rot = MathUtil.FromEuler(xRotation, yaw, 0f);
        var wanted = focus - Vector3.Transform(Vector3.UnitZ, rot) * zoomDistance;
        var factor = Math.Clamp(damping * dt, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, factor);
        Transform.LookAt(focus, Vector3.UnitY);
        if (zoomByAspectRatio)
        {
            var input = World.Input;
            var r = ((float)input.ScreenWidth / input.ScreenHeight) / (zoomByAspectRatioWidth / zoomByAspectRatioHeight);
            var z = 1f - r;
            if (z < zoomByAspectRatioMin) z = zoomByAspectRatioMin;
            zoomDistance = z * 20f;
        }
    }
}

/// <summary>Turns and zooms a follow camera from the pointer axes and the wheel.</summary>
public sealed class FollowCameraControls : Component
{
    public Camera? targetCamera;
    public bool updateRotation = true;
    public bool updateZoom = true;
    public SceneObject? target;
    public Vector3 targetOffset;
    public float damping;
    public bool limitXRotation;
    public float minXRotation;
    public float maxXRotation;
    public bool limitYRotation;
    public float minYRotation;
    public float maxYRotation;
    public float startXRotation;
    public float startYRotation;
    public float rotationSpeed;
    public bool limitZoomDistance;
    public float minZoomDistance;
    public float maxZoomDistance;
    public float startZoomDistance;
    public float zoomSpeed;
    private FollowCamera? targetFollowCamera;

    public FollowCamera TargetFollowCamera
    {
        get
        {
            if (targetFollowCamera.IsAlive()) return targetFollowCamera!;
            var obj = targetCamera!.SceneObject;
            targetFollowCamera = obj.GetComponent<FollowCamera>() ?? obj.AddComponent<FollowCamera>();
            return targetFollowCamera;
        }
    }

    protected override void OnCreate()
    {
        if (EngineObject.IsNone(targetCamera)) targetCamera = Camera.Main;
        var fc = TargetFollowCamera;
        fc.xRotation = startXRotation;
        fc.yRotation = startYRotation;
        fc.zoomDistance = startZoomDistance;
    }

    protected override void OnLateFrame()
    {
        var fc = TargetFollowCamera;
        fc.target = target;
        fc.targetOffset = targetOffset;
        fc.damping = damping;
        if (updateRotation)
        {
            var mx = VirtualInput.GetAxis("Mouse X", false);
            var my = VirtualInput.GetAxis("Mouse Y", false);
            fc.xRotation -= my * rotationSpeed;
            if (limitXRotation) fc.xRotation = ClampBounds(fc.xRotation, minXRotation, maxXRotation);
            fc.yRotation += mx * rotationSpeed;
            if (limitYRotation) fc.yRotation = ClampBounds(fc.yRotation, minYRotation, maxYRotation);
        }
        if (updateZoom)
        {
            var s = VirtualInput.GetAxis("Mouse ScrollWheel", false);
            fc.zoomDistance += s * zoomSpeed;
            if (limitZoomDistance) fc.zoomDistance = ClampBounds(fc.zoomDistance, minZoomDistance, maxZoomDistance);
        }
    }

    // Lower bound first, so a reversed range never throws.
    private static float ClampBounds(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
