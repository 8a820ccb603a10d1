using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>A flat world-axis rectangle centred on its object, from which spawn points are drawn.</summary>
public sealed class SpawnArea : Component
{
    public float areaSizeX;
    public float areaSizeZ;

    /// <summary>A point of the rectangle at the object's own height; rotation and scale play no part.</summary>
    public Vector3 GetSpawnPosition()
    {
        var p = Transform.Position;
        var dx = GameRandom.Range(-areaSizeX * 0.5f, areaSizeX * 0.5f);
        var dz = GameRandom.Range(-areaSizeZ * 0.5f, areaSizeZ * 0.5f);
        return new Vector3(p.X + dx, p.Y, p.Z + dz);
    }
}
