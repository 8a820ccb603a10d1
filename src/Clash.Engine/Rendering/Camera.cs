using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

/// <summary>A perspective camera drawing into a normalised viewport rectangle.</summary>
public sealed class Camera : Component
{
    private static readonly PerWorld<Camera> MainSlot = new();

    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public Rect viewport = Rect.Unit;
    public Color clearColor = new(0.35f, 0.55f, 0.8f);
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null) return null;
            var cached = MainSlot.Value;
            if (cached.IsAlive() && cached!.IsActiveAndEnabled) return cached;
            var all = w.FindAll<Camera>();
            var main = all.FirstOrDefault(c => c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") ?? all.FirstOrDefault(c => c.IsActiveAndEnabled);
            MainSlot.Value = main;
            return main;
        }
    }

    public float Aspect(int screenW, int screenH) =>
        screenH <= 0 || viewport.Height <= 0 ? 1f : screenW * viewport.Width / (screenH * viewport.Height);
}
