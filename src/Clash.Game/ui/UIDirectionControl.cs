using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Game.UI;

/// <summary>Keeps a world-space label facing the main camera.</summary>
public sealed class UIDirectionControl : Component
{
    protected override void OnStart()
    {
        // Looking at the camera turns the label's front away from it; the mirror makes its text read right.
        var s = Transform.LocalScale;
        Transform.LocalScale = new System.Numerics.Vector3(-s.X, s.Y, s.Z);
    }

    protected override void OnFrame()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var target = cam.Transform.Position;
        if (System.Numerics.Vector3.DistanceSquared(target, Transform.Position) < 1e-10f) return;
        Transform.LookAt(target, System.Numerics.Vector3.UnitY);
    }
}
