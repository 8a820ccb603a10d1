namespace Clash.Game.Gameplay;

/// <summary>Whether a bot attacks what it hunts.</summary>
public enum BotCharacteristic
{
    Normal = 0,
    NoneAttack = 1,
}
