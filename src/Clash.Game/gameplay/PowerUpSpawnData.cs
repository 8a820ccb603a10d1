using Clash.Engine.Content;

namespace Clash.Game.Gameplay;

/// <summary>A power-up kind of the arena and how many pickups of it the server keeps.</summary>
public sealed class PowerUpSpawnData
{
    public Template? powerUpPrefab;
    public int amount;
}
