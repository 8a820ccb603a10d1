using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Audio;

/// <summary>
/// Plays clips from its object's position. Its state (playing, time) runs on the world's real-time clock
/// whatever the device does, so headless peers see the same state as a desktop.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    // Set by content files; code goes through the properties, which keep the values in range.
    [ContentField] internal AudioClip? clip;
    [ContentField] internal float volume = 1f;
    [ContentField] internal float pitch = 1f;
    [ContentField] internal bool loop;
    [ContentField] internal float spatialBlend;
    [ContentField] internal bool playOnAwake;
    [ContentField] internal float minDistance = 1f;
    [ContentField] internal float maxDistance = 50f;

    private IAudioVoice? _voice;
    private IAudioBackend? _voiceBackend;
    private AudioClip? _playingClip;
    private bool _playing;
    private double _time;
    private readonly List<Shot> _shots = new();
    private AudioSystem? _system;
    private float _channelVolume = 1f;

    private sealed class Shot
    {
        public required IAudioVoice Voice;
        public double Time;
        public float Scale;
    }

    public AudioClip? Clip { get => clip; set => clip = value; }

    /// <summary>Held within 0 to 1.</summary>
    public float Volume
    {
        get => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        set => volume = float.IsNaN(value) ? volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, held within <see cref="MinPitch"/> to <see cref="MaxPitch"/>; a value that is
    /// not a positive number is refused with a warning.</summary>
    public float Pitch
    {
        get => SanePitch(pitch);
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"AudioSource on '{Name}': ignoring pitch {value}"); return; }
            pitch = Math.Clamp(value, MinPitch, MaxPitch);
        }
    }

    public bool Loop { get => loop; set => loop = value; }

    /// <summary>0: heard the same everywhere; 1: fully positional (distance and pan).</summary>
    public float SpatialBlend { get => Sane01(spatialBlend); set => spatialBlend = Sane01(value); }

    /// <summary>Start playing each time the source is enabled.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>Full loudness up to this distance from the listener.</summary>
    public float MinDistance { get => minDistance; set => minDistance = value; }

    /// <summary>Silent from this distance on; loudness falls linearly between the two.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = value; }

    /// <summary>Multiplier of a volume channel the source follows (1 when it follows none); kept apart from
    /// <see cref="Volume"/> so fades and channel levels do not overwrite each other.</summary>
    public float ChannelVolume
    {
        get => _channelVolume;
        set => _channelVolume = float.IsNaN(value) ? _channelVolume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True from <see cref="Play"/> or <see cref="PlayOneShot"/> until stopped or until the clip
    /// (and every one-shot) has run out; a looping clip plays until stopped.</summary>
    public bool IsPlaying => _playing || _shots.Count > 0;

    /// <summary>Seconds into the clip started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float Time => _playing ? (float)_time : 0f;

    /// <summary>Gain last sent to the device, after volume, channel and distance.</summary>
    public float Gain { get; private set; }
    /// <summary>Pan last sent to the device (-1 left to 1 right).</summary>
    public float Pan { get; private set; }

    /// <summary>Starts <see cref="Clip"/> from its beginning, cutting off what this source played before
    /// (one-shots go on). Without a clip, or on a disabled source, nothing plays.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null || !IsActiveAndEnabled) return;
        var system = System();
        if (_voice is null || _voice.Clip != clip || _voiceBackend != system.Backend)
        {
            _voice?.Dispose();
            _voice = system.Backend.CreateVoice(clip);
            _voiceBackend = system.Backend;
        }
        _playingClip = clip;
        _time = 0;
        _playing = true;
        Register(system);
        Mix(system.Listener);
        _voice.Play();
    }

    /// <summary>Plays a clip over whatever the source is playing, at its volume times
    /// <paramref name="volumeScale"/>; it cannot be stopped on its own.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        var system = System();
        var shot = new Shot
        {
            Voice = system.Backend.CreateVoice(oneShot),
            Scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f,
        };
        _shots.Add(shot);
        Register(system);
        Mix(system.Listener);
        shot.Voice.Play();
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots) s.Voice.Dispose();
        _shots.Clear();
    }

    private void StopMain()
    {
        if (_playing) _voice?.Stop();
        _playing = false;
        _time = 0;
        _playingClip = null;
    }

    protected override void OnCreate()
    {
        if (!float.IsFinite(pitch) || pitch <= 0f)
        {
            Log.Warning($"AudioSource on '{Name}': pitch {pitch} is not a positive number; playing at 1");
            pitch = 1f;
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
        _system?.Unregister(this);
    }

    private AudioSystem System() => _system ??= AudioSystem.For(World);

    private void Register(AudioSystem system) => system.Register(this);

    /// <summary>Moves the play state on by real seconds; false once nothing is left playing.</summary>
    internal bool Advance(double seconds)
    {
        var rate = Pitch;
        if (_playing && _playingClip is { } c)
        {
            _time += seconds * rate;
            var len = (double)c.FrameCount / c.Frequency;
            if (_time >= len)
            {
                if (loop) _time %= len;
                else StopMain();
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            s.Time += seconds * rate;
            if (s.Time >= (double)s.Voice.Clip.FrameCount / s.Voice.Clip.Frequency)
            {
                s.Voice.Dispose();
                _shots.RemoveAt(i);
            }
        }
        return IsPlaying;
    }

    /// <summary>Sends gain, pan, pitch and looping to the voices for the listener's pose.</summary>
    internal void Mix(AudioListenerPose? listener)
    {
        float attenuation = 1f, pan = 0f;
        var blend = SpatialBlend;
        if (blend > 0f && listener is { } l)
        {
            var offset = Transform.Position - l.Position;
            var distance = offset.Length();
            attenuation = MathUtil.Lerp(1f, Rolloff(distance), blend);
            if (distance > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / distance, l.Right), -1f, 1f) * blend;
        }
        Gain = Volume * ChannelVolume * attenuation;
        Pan = pan;
        var rate = Pitch;
        if (_playing && _voice is not null)
        {
            _voice.SetVolume(Gain);
            _voice.SetPan(pan);
            _voice.SetPitch(rate);
            _voice.SetLoop(loop);
        }
        foreach (var s in _shots)
        {
            s.Voice.SetVolume(Gain * s.Scale);
            s.Voice.SetPan(pan);
            s.Voice.SetPitch(rate);
        }
    }

    /// <summary>Loudness at a distance: 1 up to the near distance, falling linearly to 0 at the far one.</summary>
    public float Rolloff(float distance)
    {
        var near = float.IsFinite(minDistance) ? Math.Max(0f, minDistance) : 1f;
        var far = float.IsFinite(maxDistance) ? maxDistance : 50f;
        if (distance <= near) return 1f;
        if (far <= near || distance >= far) return 0f;
        return 1f - (distance - near) / (far - near);
    }

    private static float SanePitch(float p) => float.IsFinite(p) && p > 0f ? Math.Clamp(p, MinPitch, MaxPitch) : 1f;
    private static float Sane01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
