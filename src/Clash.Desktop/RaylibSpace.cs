using System.Numerics;

namespace Clash.Desktop;

/// <summary>
/// The one place where the game's left-handed world (x right, y up, +z forward) becomes Raylib's right-handed
/// space. The conversion mirrors z: S = diag(1, 1, -1). A point p becomes S·p; a world matrix M (row-vector,
/// v·M as System.Numerics uses it) becomes S·M·S, which carries mirrored local points to mirrored world points.
/// The primitive meshes are symmetric in z, so a mirrored local mesh is the same mesh. Conjugating by S keeps the
/// determinant, so only a negative scale flips winding.
///
/// Raylib's matrices are column-vector matrices stored in the System.Numerics fields as Mrow,col (translation in
/// M14, M24, M34); ours keep translation in M41..M43. Every matrix handed to Raylib goes through <see cref="ToRaylib"/>.
/// </summary>
public static class RaylibSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Row-vector matrix in the mirrored space for a world matrix.</summary>
    public static Matrix4x4 Mirrored(Matrix4x4 worldRowVector) => Mirror * worldRowVector * Mirror;

    /// <summary>A row-vector matrix in Raylib's column-vector layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Model matrix for Raylib from a world matrix of the left-handed world.</summary>
    public static Matrix4x4 Model(Matrix4x4 worldRowVector) => ToRaylib(Mirrored(worldRowVector));

    /// <summary>True when the matrix mirrors (negative determinant): front faces then wind the other way.</summary>
    public static bool FlipsWinding(Matrix4x4 worldRowVector) => worldRowVector.GetDeterminant() < 0f;

    /// <summary>View matrix for Raylib of a camera at a world pose. The camera looks along its +z in the game world,
    /// which is -z after mirroring: the OpenGL view convention.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(Mirrored(pose), out var view);
        return ToRaylib(view);
    }

    /// <summary>OpenGL perspective projection (clip z in [-w, w]) in Raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    /// <summary>Applies a matrix in Raylib's layout to a point (column vector), with the perspective divide skipped.</summary>
    public static Vector4 Apply(Matrix4x4 raylib, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(raylib));
}
