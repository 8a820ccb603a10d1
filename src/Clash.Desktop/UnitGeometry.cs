using System.Numerics;

namespace Clash.Desktop;

/// <summary>
/// Indexed vertex data of a unit mesh at a level of detail: positions, unit normals and triangles facing outward
/// (counter-clockwise seen from outside, as OpenGL culls). Round meshes come in <see cref="Levels"/> levels, from
/// coarse for parts a few pixels across to fine for large ones; boxes and planes have one.
/// </summary>
public sealed class UnitGeometry
{
    public const int Levels = 3;

    // Rings from pole to pole and slices around y, per level.
    private static readonly int[] SphereRings = [6, 8, 16];
    private static readonly int[] Slices = [8, 12, 24];

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    /// <summary>Three per triangle.</summary>
    public IReadOnlyList<ushort> Indices => _indices;

    /// <summary>Half the diagonal of the mesh's bounds around the origin: the radius of a sphere that holds it.</summary>
    public static float BoundingRadius(UnitMesh mesh) => mesh switch
    {
        UnitMesh.Box => 0.8660254f,
        UnitMesh.Plane => 0.70710677f,
        UnitMesh.Cylinder or UnitMesh.Tube => 0.70710677f,
        _ => 0.5f,
    };

    /// <summary>Whether the mesh has more than one level of detail.</summary>
    public static bool IsRound(UnitMesh mesh) => mesh is not (UnitMesh.Box or UnitMesh.Plane);

    public static UnitGeometry Build(UnitMesh mesh, int level)
    {
        level = Math.Clamp(level, 0, Levels - 1);
        var g = new UnitGeometry();
        var slices = Slices[level];
        switch (mesh)
        {
            case UnitMesh.Box: g.AddBox(); break;
            case UnitMesh.Plane: g.AddQuad(new Vector3(0, 0, 0), Vector3.UnitX * 0.5f, Vector3.UnitZ * 0.5f, Vector3.UnitY); break;
            case UnitMesh.Sphere: g.AddSphereBand(SphereRings[level], slices, 0, SphereRings[level]); break;
            case UnitMesh.Hemisphere: g.AddSphereBand(SphereRings[level], slices, 0, SphereRings[level] / 2); break;
            case UnitMesh.Tube: g.AddTube(slices); break;
            case UnitMesh.Cylinder:
                g.AddTube(slices);
                g.AddDisc(slices, 0.5f);
                g.AddDisc(slices, -0.5f);
                break;
        }
        return g;
    }

    private int Vertex(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        _normals.Add(n);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle turned so it faces along its vertices' normals; one without area is left out
    /// (a sphere's pole).</summary>
    private void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (face.LengthSquared() < 1e-12f) return;
        var outward = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        _indices.Add((ushort)a); _indices.Add((ushort)b); _indices.Add((ushort)c);
    }

    private void AddQuad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
    {
        var a = Vertex(centre - u - v, normal);
        var b = Vertex(centre + u - v, normal);
        var c = Vertex(centre + u + v, normal);
        var d = Vertex(centre - u + v, normal);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void AddBox()
    {
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            AddQuad(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }
    }

    /// <summary>Rings <paramref name="from"/>..<paramref name="to"/> of a sphere of diameter 1 cut in
    /// <paramref name="rings"/> rings from the top pole down.</summary>
    private void AddSphereBand(int rings, int slices, int from, int to)
    {
        var first = _positions.Count;
        for (int i = from; i <= to; i++)
        {
            var theta = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                Vertex(n * 0.5f, n);
            }
        }
        for (int i = 0; i < to - from; i++)
            for (int j = 0; j < slices; j++)
            {
                var a = first + i * (slices + 1) + j;
                var b = a + slices + 1;
                Triangle(a, b, a + 1);
                Triangle(a + 1, b, b + 1);
            }
    }

    private void AddTube(int slices)
    {
        var first = _positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            var phi = 2f * MathF.PI * j / slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            Vertex(new Vector3(n.X * 0.5f, 0.5f, n.Z * 0.5f), n);
            Vertex(new Vector3(n.X * 0.5f, -0.5f, n.Z * 0.5f), n);
        }
        for (int j = 0; j < slices; j++)
        {
            var a = first + 2 * j;
            Triangle(a, a + 1, a + 2);
            Triangle(a + 2, a + 1, a + 3);
        }
    }

    private void AddDisc(int slices, float y)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        var centre = Vertex(new Vector3(0, y, 0), n);
        for (int j = 0; j <= slices; j++)
        {
            var phi = 2f * MathF.PI * j / slices;
            Vertex(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f), n);
        }
        for (int j = 0; j < slices; j++) Triangle(centre, centre + 1 + j, centre + 2 + j);
    }
}
