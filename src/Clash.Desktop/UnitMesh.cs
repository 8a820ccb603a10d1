namespace Clash.Desktop;

/// <summary>The unit meshes shapes are drawn with. Each is centred on the origin and fits in a unit cube, except the
/// hemisphere, the upper half of a unit sphere (y 0..0.5); the tube is a cylinder without its end caps.</summary>
public enum UnitMesh { Box, Plane, Sphere, Cylinder, Hemisphere, Tube }
