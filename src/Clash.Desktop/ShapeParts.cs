using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Desktop;

/// <summary>The unit meshes a primitive is drawn with and their local placement (row-vector matrices).</summary>
public static class ShapeParts
{
    public static IEnumerable<(PrimitiveShape mesh, Matrix4x4 local)> For(PrimitiveShape shape, Vector3 center, Vector3 size)
    {
        var at = Matrix4x4.CreateTranslation(center);
        switch (shape)
        {
            case PrimitiveShape.Box:
                yield return (PrimitiveShape.Box, Matrix4x4.CreateScale(size) * at);
                break;
            case PrimitiveShape.Sphere:
                yield return (PrimitiveShape.Sphere, Matrix4x4.CreateScale(size.X) * at);
                break;
            case PrimitiveShape.Plane:
                yield return (PrimitiveShape.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * at);
                break;
            case PrimitiveShape.Cylinder:
                // The unit cylinder mesh stands on y = 0; centre it.
                yield return (PrimitiveShape.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size.X, size.Y, size.Z) * at);
                break;
            case PrimitiveShape.Capsule:
            {
                // A cylinder between two spheres; the height is the whole capsule's, caps included.
                var d = size.X;
                var body = MathF.Max(size.Y - d, 0f);
                if (body > 0f)
                    yield return (PrimitiveShape.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, size.Z) * at);
                var cap = Matrix4x4.CreateScale(d, d, size.Z);
                yield return (PrimitiveShape.Sphere, cap * Matrix4x4.CreateTranslation(0, body / 2f, 0) * at);
                yield return (PrimitiveShape.Sphere, cap * Matrix4x4.CreateTranslation(0, -body / 2f, 0) * at);
                break;
            }
        }
    }
}
