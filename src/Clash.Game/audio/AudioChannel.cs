namespace Clash.Game.Audio;

/// <summary>The volume channels a binder can follow: the four fixed ones of the audio manager, or a further one
/// named by its id.</summary>
public enum AudioChannel
{
    MASTER = 0,
    BGM = 1,
    SFX = 2,
    AMBIENT = 3,
    OTHER = 4,
}
