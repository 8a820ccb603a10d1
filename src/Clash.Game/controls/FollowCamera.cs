using System.Numerics;
using Clash.Engine.Core;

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
        var input = World.Input;
        // A minimised window reports no size: keep the last distance rather than make it NaN for good.
        if (zoomByAspectRatio && input.ScreenWidth > 0 && input.ScreenHeight > 0)
        {
            var r = ((float)input.ScreenWidth / input.ScreenHeight) / (zoomByAspectRatioWidth / zoomByAspectRatioHeight);
            var z = 1f - r;
            if (z < zoomByAspectRatioMin) z = zoomByAspectRatioMin;
            zoomDistance = z * 20f;
        }
    }
}
