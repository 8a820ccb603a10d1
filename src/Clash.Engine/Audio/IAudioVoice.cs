namespace Clash.Engine.Audio;

/// <summary>One playing channel of a clip on the output device. Owned by one sound source.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    /// <summary>Starts the clip from its beginning (also when it is already playing).</summary>
    void Play();
    void Stop();
    /// <summary>Whether the device should start the clip again when it reaches its end.</summary>
    void SetLoop(bool loop);
    /// <summary>Final gain in 0..1, after volume, channel and distance.</summary>
    void SetVolume(float volume);
    /// <summary>Playback rate: 2 plays twice as fast and an octave higher.</summary>
    void SetPitch(float pitch);
    /// <summary>-1 fully left, 0 centre, 1 fully right.</summary>
    void SetPan(float pan);
}
