using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Desktop;

/// <summary>The unit meshes a primitive is drawn with and their local placement (row-vector matrices).</summary>
public static class ShapeParts
{
    /// <summary>The most parts a shape has (a capsule: tube and two caps).</summary>
    public const int Max = 3;

    /// <summary>Writes the parts of a shape into <paramref name="into"/> (at least <see cref="Max"/> long) and
    /// returns how many there are.</summary>
    public static int For(PrimitiveShape shape, Vector3 center, Vector3 size, Span<ShapePart> into)
    {
        var at = Matrix4x4.CreateTranslation(center);
        switch (shape)
        {
            case PrimitiveShape.Box:
                into[0] = new(UnitMesh.Box, Matrix4x4.CreateScale(size) * at);
                return 1;
            case PrimitiveShape.Sphere:
                into[0] = new(UnitMesh.Sphere, Matrix4x4.CreateScale(size.X) * at);
                return 1;
            case PrimitiveShape.Plane:
                into[0] = new(UnitMesh.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * at);
                return 1;
            case PrimitiveShape.Cylinder:
                into[0] = new(UnitMesh.Cylinder, Matrix4x4.CreateScale(size.X, size.Y, size.Z) * at);
                return 1;
            case PrimitiveShape.Capsule:
            {
                // An open tube between two half spheres; the height is the whole capsule's, caps included.
                var d = size.X;
                var body = MathF.Max(size.Y - d, 0f);
                var n = 0;
                if (body > 0f) into[n++] = new(UnitMesh.Tube, Matrix4x4.CreateScale(d, body, size.Z) * at);
                var cap = Matrix4x4.CreateScale(d, d, size.Z);
                into[n++] = new(UnitMesh.Hemisphere, cap * Matrix4x4.CreateTranslation(0, body / 2f, 0) * at);
                // The lower cap is the upper one turned over about z, which keeps the winding.
                into[n++] = new(UnitMesh.Hemisphere, cap * Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, -body / 2f, 0) * at);
                return n;
            }
            default:
                return 0;
        }
    }
}
