/*
 * Names five basic shapes; a default-initialised value is Box.
 */
namespace Clash.Engine.Rendering;

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane }
