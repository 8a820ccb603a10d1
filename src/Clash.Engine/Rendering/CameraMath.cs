using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

public static class CameraMath
{
    /// <summary>View matrix (world to camera, row-vector) of a camera pose in the left-handed world.</summary>
    public static Matrix4x4 View(Transform t)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out var v);
        return v;
    }

    /// <summary>Screen point of a world position: x, y in pixels with origin bottom-left, z the distance in front
    /// of the camera (negative behind it).</summary>
    public static Vector3 WorldToScreenPoint(Camera cam, Vector3 world, int screenW, int screenH)
    {
        var local = Vector3.Transform(world, View(cam.Transform));
        var vp = cam.viewport;
        if (local.Z <= 1e-5f) return new Vector3(float.NaN, float.NaN, local.Z);
        var aspect = cam.Aspect(screenW, screenH);
        var tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var ndcX = local.X / (local.Z * tanHalf * aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        var px = (vp.X + (ndcX * 0.5f + 0.5f) * vp.Width) * screenW;
        var py = (vp.Y + (ndcY * 0.5f + 0.5f) * vp.Height) * screenH;
        return new Vector3(px, py, local.Z);
    }
}
