using System.Numerics;
using Clash.Desktop;
using Clash.Engine.Rendering;

namespace Clash.Desktop.Tests;

public class UnitGeometryTests
{
    public static TheoryData<UnitMesh, int> EveryMeshAndLevel()
    {
        var data = new TheoryData<UnitMesh, int>();
        foreach (var mesh in Enum.GetValues<UnitMesh>())
            for (int level = 0; level < UnitGeometry.Levels; level++) data.Add(mesh, level);
        return data;
    }

    /// <summary>Back faces are culled, so a triangle wound the wrong way is a hole; a normal off the surface shades wrong.</summary>
    [Theory]
    [MemberData(nameof(EveryMeshAndLevel))]
    public void Triangles_face_outward_with_unit_normals_inside_the_bounds(UnitMesh mesh, int level)
    {
        var g = UnitGeometry.Build(mesh, level);
        Assert.NotEmpty(g.Indices);
        Assert.Equal(0, g.Indices.Count % 3);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Count - 1));
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(g.Positions, p => Assert.True(p.Length() <= UnitGeometry.BoundingRadius(mesh) + 1e-4f, $"{p} outside the bounds"));
        // The renderer bounds a part on screen by its unit cube as well.
        Assert.All(g.Positions, p => Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) <= 0.5f + 1e-4f, $"{p} outside the unit cube"));
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            var (a, b, c) = (g.Positions[g.Indices[t]], g.Positions[g.Indices[t + 1]], g.Positions[g.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // The plane lies on y = 0 and faces up; every other mesh is convex around the origin.
            var outward = mesh == UnitMesh.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{mesh} level {level}: triangle {t / 3} faces inward");
        }
    }

    /// <summary>A closed shape uses each edge once in each direction: no holes, no flipped triangle. The capsule is
    /// closed only with all three of its parts.</summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 1, 2, 3)]
    [InlineData(PrimitiveShape.Sphere, 1, 1, 1)]
    [InlineData(PrimitiveShape.Cylinder, 1, 2, 1)]
    [InlineData(PrimitiveShape.Capsule, 0.4, 1.5, 0.4)]
    public void Closed_shapes_have_every_edge_once_each_way(PrimitiveShape shape, float sx, float sy, float sz)
    {
        var parts = new ShapePart[ShapeParts.Max];
        var n = ShapeParts.For(shape, Vector3.Zero, new Vector3(sx, sy, sz), parts);
        for (int level = 0; level < UnitGeometry.Levels; level++)
        {
            var edges = new Dictionary<(Vector3, Vector3), int>();
            foreach (var (mesh, local) in parts.Take(n))
            {
                var g = UnitGeometry.Build(mesh, level);
                Vector3 P(int i) => Round(Vector3.Transform(g.Positions[g.Indices[i]], local));
                for (int t = 0; t < g.Indices.Count; t += 3)
                    for (int e = 0; e < 3; e++)
                    {
                        var key = (P(t + e), P(t + (e + 1) % 3));
                        edges[key] = edges.GetValueOrDefault(key) + 1;
                    }
            }
            Assert.All(edges, kv => Assert.True(kv.Value == 1 && edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) == 1,
                $"{shape} level {level}: edge {kv.Key} is used {kv.Value} times, the other way {edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1))}"));
        }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(10f, 1)]
    [InlineData(29f, 1)]
    [InlineData(30f, 2)]
    [InlineData(400f, 2)]
    public void Detail_rises_with_the_size_on_screen(float pixelRadius, int level)
    {
        Assert.Equal(level, RaylibRenderer.DetailLevel(pixelRadius));
    }
}
