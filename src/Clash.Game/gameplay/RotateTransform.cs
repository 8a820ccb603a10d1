using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>Spins its object at a constant rate about its own axes, in game time.</summary>
public sealed class RotateTransform : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    [ContentField] private Vector3 _direction;

    public Vector3 Direction { get => _direction; set => _direction = value; }

    protected override void OnFrame()
    {
        var step = _direction * World.Clock.FrameDeltaTime;
        if (step != Vector3.Zero) Transform.Rotate(step);
    }
}
