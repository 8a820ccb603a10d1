using Clash.Engine.Audio;
using Clash.Engine.Core;
using Raylib_cs;

namespace Clash.Desktop.Audio;

/// <summary>
/// Plays voices on the default audio device. Each clip is uploaded once; every voice is an alias of it,
/// so many sources can play the same clip at once without copying samples. Without a device it stays
/// silent and hands out silent voices.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> _voices = new();
    private bool _disposed;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        IsAudible = Raylib.IsAudioDeviceReady();
        if (!IsAudible) Log.Warning("No audio device: sounds are silent");
    }

    public bool IsAudible { get; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!IsAudible || _disposed) return new SilentVoice(clip);
        if (!_uploaded.TryGetValue(clip, out var sound))
        {
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount, // raylib counts frames here
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                // The device copies the samples, so the pinned array is free again after this call.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"Audio clip '{clip.Name}' could not be sent to the device");
                return new SilentVoice(clip);
            }
            _uploaded[clip] = sound;
        }
        var voice = new RaylibVoice(this, clip, Raylib.LoadSoundAlias(sound));
        _voices.Add(voice);
        return voice;
    }

    internal void Release(RaylibVoice v)
    {
        if (_voices.Remove(v) && !_disposed) Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Update()
    {
        // Short sounds have no device-side looping: start a looping voice again once it ran out.
        foreach (var v in _voices)
            if (v.WantsPlaying && v.Looping && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        _disposed = true;
        if (!IsAudible) return;
        foreach (var s in _uploaded.Values) Raylib.UnloadSound(s);
        _uploaded.Clear();
        Raylib.CloseAudioDevice();
    }
}

internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioBackend _owner;
    private bool _disposed;
    private float _volume = -1f, _pitch = -1f, _pan = float.NaN;

    public RaylibVoice(RaylibAudioBackend owner, AudioClip clip, Sound sound)
    {
        _owner = owner;
        Clip = clip;
        Sound = sound;
    }

    public AudioClip Clip { get; }
    public Sound Sound { get; }
    public bool WantsPlaying { get; private set; }
    public bool Looping { get; private set; }

    public void Play()
    {
        if (_disposed) return;
        WantsPlaying = true;
        Raylib.StopSound(Sound);
        Raylib.PlaySound(Sound);
    }

    public void Stop()
    {
        if (_disposed) return;
        WantsPlaying = false;
        Raylib.StopSound(Sound);
    }

    public void SetLoop(bool loop) => Looping = loop;

    // The mixer calls these every frame; only changes go to the device.
    public void SetVolume(float volume)
    {
        if (_disposed || volume == _volume) return;
        _volume = volume;
        Raylib.SetSoundVolume(Sound, volume);
    }

    public void SetPitch(float pitch)
    {
        if (_disposed || pitch == _pitch) return;
        _pitch = pitch;
        Raylib.SetSoundPitch(Sound, pitch);
    }

    public void SetPan(float pan)
    {
        if (_disposed || pan == _pan) return;
        _pan = pan;
        // The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(Sound, 0.5f - 0.5f * pan);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _owner.Release(this);
    }
}
