using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

/// <summary>
/// The lighting model the front end draws with: ambient plus one Lambert directional light, per channel,
/// clamped to [0, 1]; alpha kept. The window's shader computes the same per pixel.
/// </summary>
public static class Lighting
{
    /// <summary>Colour of a surface with world normal <paramref name="normal"/>; without a light, ambient only
    /// is the default ambient of a new light (the scene stays readable).</summary>
    public static Color Shade(Color surface, Vector3 normal, DirectionalLight? light)
    {
        var (dir, lightColor, ambient) = Parameters(light);
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var diffuse = MathF.Max(0f, Vector3.Dot(n, -dir));
        return new Color(
            MathUtil.Clamp01(surface.R * (ambient.R + lightColor.R * diffuse)),
            MathUtil.Clamp01(surface.G * (ambient.G + lightColor.G * diffuse)),
            MathUtil.Clamp01(surface.B * (ambient.B + lightColor.B * diffuse)),
            surface.A);
    }

    /// <summary>World direction the light travels, its colour times intensity, and the ambient colour.</summary>
    public static (Vector3 direction, Color color, Color ambient) Parameters(DirectionalLight? light)
    {
        if (light is null || !light.IsActiveAndEnabled)
            return (Vector3.Zero, Color.Black, DefaultAmbient);
        var f = light.Transform.Forward;
        var dir = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : -Vector3.UnitY;
        var i = MathF.Max(0f, light.intensity);
        return (dir, new Color(light.color.R * i, light.color.G * i, light.color.B * i), light.ambient);
    }

    public static readonly Color DefaultAmbient = new(0.6f, 0.6f, 0.6f);

    /// <summary>The light a scene is drawn with: the first enabled directional light on an active object.</summary>
    public static DirectionalLight? SceneLight(World world) =>
        world.FindAll<DirectionalLight>().FirstOrDefault(l => l.IsActiveAndEnabled);
}
