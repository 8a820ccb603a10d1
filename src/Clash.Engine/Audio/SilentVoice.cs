/*
 * Records what a sound source asks of a voice so that the state can be read back, without playing
 * anything. A voice made by a SilentAudioBackend stays in that backend's list until Dispose takes
 * it out.
 */
namespace Clash.Engine.Audio;

public sealed class SilentVoice : IAudioVoice
{
    private readonly SilentAudioBackend? _owner;

    public SilentVoice(AudioClip clip) : this(clip, null) { }
    internal SilentVoice(AudioClip clip, SilentAudioBackend? owner) { Clip = clip; _owner = owner; }

    public AudioClip Clip { get; }
    public bool IsPlaying { get; private set; }
    public bool Loop { get; private set; }
    public float Volume { get; private set; } = 1f;
    public float Pitch { get; private set; } = 1f;
    public float Pan { get; private set; }
    public int Starts { get; private set; }
    public bool IsDisposed { get; private set; }

    public void Play() { if (IsDisposed) return; IsPlaying = true; Starts++; }
    public void Stop() => IsPlaying = false;
    public void SetLoop(bool loop) => Loop = loop;
    public void SetVolume(float volume) => Volume = volume;
    public void SetPitch(float pitch) => Pitch = pitch;
    public void SetPan(float pan) => Pan = pan;

    public void Dispose()
    {
        // The flag is set before Remove runs and a second call returns here, so the owner is told
        // once.
        if (IsDisposed) return;
        IsDisposed = true;
        IsPlaying = false;
        _owner?.Remove(this);
    }
}
