using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Game.Controls;

/// <summary>
/// Holds the main camera at one fixed view over the whole arena, in place of the follow and behind-the-player
/// modes: a spectator's view, used by "--overview-camera" (screenshots of a whole match, watching bots).
/// </summary>
public sealed class OverviewCamera : Component
{
    public Vector3 position = new(0f, 42f, -34f);
    public Vector3 lookAt = Vector3.Zero;

    private string? _sceneDone;

    protected override void OnLateFrame()
    {
        // The match's own camera drivers come with its scene: switch them off once per scene, not every frame.
        if (_sceneDone != World.CurrentScene)
        {
            foreach (var f in World.FindAll<FollowCamera>()) f.Enabled = false;
            foreach (var s in World.FindAll<CameraSwitcher>()) s.Enabled = false;
            _sceneDone = World.CurrentScene;
        }
        var cam = Camera.Main;
        if (cam is null) return;
        // The behind-the-player mode hangs the camera on the local fighter; take it back.
        if (cam.Transform.Parent is not null) cam.Transform.SetParent(null, true);
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt, Vector3.UnitY);
    }
}
