namespace Clash.Engine.Audio;

/// <summary>Where sound sources send their voices: the desktop's audio device, or nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing reaches a speaker (headless, no device).</summary>
    bool IsAudible { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Called once a frame after the sources have pushed their state (a device that loops short
    /// sounds by hand restarts them here); a backend with nothing to do each frame leaves it out.</summary>
    void Update() { }
}
