using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

/// <summary>
/// What a perspective camera sees, for culling and for choosing detail: a bounding sphere is in view unless it
/// lies wholly outside one of the six planes. Spheres are in world space; the test runs in the camera's space
/// (left-handed, looking along +z).
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Matrix4x4 _view;
    private readonly float _near, _far;
    // Tangents of the half angles, and the lengths of the side planes' normals (x - z·t) before normalising.
    private readonly float _tx, _ty, _nx, _ny;

    /// <summary>Pixels one world unit spans at unit distance, for a viewport <see cref="ViewportHeight"/> high.</summary>
    public float PixelsPerUnit { get; }
    public float ViewportHeight { get; }

    public ViewFrustum(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far, float viewportHeightPixels)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out _view);
        _near = near;
        _far = far;
        _ty = MathF.Tan(fieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        _tx = _ty * aspect;
        _nx = MathF.Sqrt(1f + _tx * _tx);
        _ny = MathF.Sqrt(1f + _ty * _ty);
        ViewportHeight = viewportHeightPixels;
        PixelsPerUnit = viewportHeightPixels * 0.5f / _ty;
    }

    /// <summary>The frustum of a camera drawing into a viewport of the given size in pixels, with the clip planes
    /// and field of view the renderer draws it with.</summary>
    public static ViewFrustum Of(Camera cam, int viewportWidth, int viewportHeight)
    {
        var near = MathF.Max(cam.nearClip, 1e-3f);
        var far = MathF.Max(cam.farClip, near * 2f);
        var fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        var aspect = viewportHeight > 0 ? (float)viewportWidth / viewportHeight : 1f;
        return new ViewFrustum(cam.Transform.Position, cam.Transform.Rotation, fov, aspect, near, far, viewportHeight);
    }

    /// <summary>Distance in front of the camera of a world point (negative behind it).</summary>
    public float Depth(Vector3 world) => Vector3.Transform(world, _view).Z;

    /// <summary>False only when the sphere is wholly outside the view.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, _view);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        if ((p.X - p.Z * _tx) / _nx > radius || (-p.X - p.Z * _tx) / _nx > radius) return false;
        if ((p.Y - p.Z * _ty) / _ny > radius || (-p.Y - p.Z * _ty) / _ny > radius) return false;
        return true;
    }

    /// <summary>A rectangle in viewport pixels (origin top-left) that holds the whole picture of a sphere; false when
    /// the sphere reaches behind the near plane, where there is no such bound.</summary>
    public bool ScreenBounds(Vector3 center, float radius, out Rect pixels)
    {
        pixels = default;
        var p = Vector3.Transform(center, _view);
        var zNear = p.Z - radius;
        if (!(zNear >= _near) || !float.IsFinite(p.X + p.Y + p.Z + radius)) return false;
        var zFar = p.Z + radius;
        // x/z over the box around the sphere is largest and smallest at its corners.
        var xMin = MathF.Min((p.X - radius) / zNear, (p.X - radius) / zFar) / _tx;
        var xMax = MathF.Max((p.X + radius) / zNear, (p.X + radius) / zFar) / _tx;
        var yMin = MathF.Min((p.Y - radius) / zNear, (p.Y - radius) / zFar) / _ty;
        var yMax = MathF.Max((p.Y + radius) / zNear, (p.Y + radius) / zFar) / _ty;
        var width = ViewportHeight * _tx / _ty;
        var left = (xMin * 0.5f + 0.5f) * width;
        var top = (0.5f - yMax * 0.5f) * ViewportHeight;
        pixels = new Rect(left, top, (xMax - xMin) * 0.5f * width, (yMax - yMin) * 0.5f * ViewportHeight);
        return true;
    }

    /// <summary>A rectangle in viewport pixels (origin top-left) that holds the whole picture of the box that
    /// <paramref name="cubeToWorld"/> makes of the cube from -0.5 to 0.5 on each axis; false when a corner lies
    /// before the near plane.</summary>
    public bool ScreenBounds(in Matrix4x4 cubeToWorld, out Rect pixels)
    {
        pixels = default;
        var toView = cubeToWorld * _view;
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // A box's picture lies within the hull of its corners' pictures while it is all in front of the camera.
            var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), toView);
            if (!(p.Z >= _near) || !float.IsFinite(p.X + p.Y)) return false;
            var x = p.X / p.Z / _tx;
            var y = p.Y / p.Z / _ty;
            xMin = MathF.Min(xMin, x); xMax = MathF.Max(xMax, x);
            yMin = MathF.Min(yMin, y); yMax = MathF.Max(yMax, y);
        }
        var width = ViewportHeight * _tx / _ty;
        pixels = new Rect((xMin * 0.5f + 0.5f) * width, (0.5f - yMax * 0.5f) * ViewportHeight,
            (xMax - xMin) * 0.5f * width, (yMax - yMin) * 0.5f * ViewportHeight);
        return true;
    }

    /// <summary>Radius in pixels of a sphere on screen (the whole viewport height when the camera is inside it).</summary>
    public float PixelRadius(Vector3 center, float radius)
    {
        var z = Depth(center);
        return z <= radius ? ViewportHeight : radius * PixelsPerUnit / z;
    }
}
