using System.Numerics;

namespace Clash.Desktop;

/// <summary>One unit mesh of a shape and its placement in the shape's local space (row-vector matrix).</summary>
public readonly record struct ShapePart(UnitMesh Mesh, Matrix4x4 Local);
