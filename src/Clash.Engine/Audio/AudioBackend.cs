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

/// <summary>Where sound sources send their voices: the desktop's audio device, or nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing reaches a speaker (headless, no device).</summary>
    bool IsAudible { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Called once a frame after the sources have pushed their state.</summary>
    void Update();
}

/// <summary>A backend that plays nothing but keeps every voice's state, for headless runs and tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsAudible => false;
    /// <summary>Voices not yet disposed.</summary>
    public IReadOnlyList<SilentVoice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new SilentVoice(clip, this);
        _voices.Add(v);
        return v;
    }

    internal void Remove(SilentVoice v) => _voices.Remove(v);

    public void Update() { }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Dispose();
    }
}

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
        if (IsDisposed) return;
        IsDisposed = true;
        IsPlaying = false;
        _owner?.Remove(this);
    }
}
