namespace Clash.Game.Gameplay;

/// <summary>Marks objects that damage objects fly through without ending (power-ups).</summary>
public interface IPassedByDamage { }
