/*
 * Feeds a FollowCamera from pointer input. OnCreate writes the starting angles and distance once;
 * after that each late frame copies the target settings over and adds the input to the angles and
 * distance stored on the FollowCamera itself. The movement happens separately, in that component's
 * physics step.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Game.Controls;

/// <summary>Turns and zooms a follow camera from the pointer axes and the wheel.</summary>
public sealed class FollowCameraControls : Component
{
    public Camera? targetCamera;
    public bool updateRotation = true;
    public bool updateZoom = true;
    public SceneObject? target;
    public Vector3 targetOffset;
    /// <summary>
    /// Copied to the camera each late frame, so change it here. At 0 the camera turns towards its
    /// focus but does not move, because FollowStep's blend factor is then 0.
    /// </summary>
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

    /// <summary>
    /// Looks the component up again once the cached one is no longer alive, and adds one if the
    /// camera's object has none. It needs targetCamera to be set.
    /// </summary>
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
        // Must come before the property is read, since the getter dereferences targetCamera.
        if (EngineObject.IsNone(targetCamera)) targetCamera = Camera.Main;
        var fc = TargetFollowCamera;
        // Starting values are not clamped here; the first late frame brings them into range where
        // a limit is switched on.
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
            // Subtracted, so with a speed of 5 an axis value of 2 takes a pitch of 40 to 30.
            // Clamping the stored sum keeps input beyond a limit from piling up and having to be
            // undone.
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
