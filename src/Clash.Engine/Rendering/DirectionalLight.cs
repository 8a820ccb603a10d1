using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

/// <summary>A directional light; its forward is the light direction.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.35f, 0.4f);
}
