namespace Clash.Game.Audio;

/// <summary>The music tracks; each value is the index of its sound source in the music controller.</summary>
public enum MusicName
{
    None = 0,
    Battle = 1,
    HomeBase = 2,
    FarLandsA = 3,
    Tension = 4,
}
