using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Game.Gameplay;

namespace Clash.Game.Audio;

/// <summary>
/// Keeps the sound source on its object at its channel's level, every frame, so a change on the options panel
/// is heard at once. The level goes to the source's channel multiplier, so the source's own volume (set in
/// content, or faded by the music controller) is kept and scaled. Optionally picks a random clip and starts the
/// source on creation.
/// </summary>
public sealed class AudioSourceSetter : AudioComponent
{
    public bool playOnAwake = true;
    public AudioClip?[] randomClips = Array.Empty<AudioClip?>();

    private AudioSource? _source;
    private bool _warnedNoSource;

    /// <summary>The sound source on the same object, looked up again when the kept one is gone.</summary>
    public AudioSource? TempAudioSource
    {
        get
        {
            if (!_source.IsAlive()) _source = GetComponent<AudioSource>();
            return _source;
        }
    }

    protected override void OnCreate()
    {
        var source = Source();
        if (source is null) return;
        source.Stop();
        Apply(source);
        var clips = randomClips ?? Array.Empty<AudioClip?>();
        if (clips.Length > 0 && clips[GameRandom.Range(0, clips.Length)] is { } clip) source.Clip = clip;
        if (playOnAwake) source.Play();
    }

    protected override void OnFrame()
    {
        if (Source() is { } source) Apply(source);
    }

    private AudioSource? Source()
    {
        var source = TempAudioSource;
        if (source is null && !_warnedNoSource)
        {
            _warnedNoSource = true;
            Log.Warning($"AudioSourceSetter on '{Name}': no sound source on its object");
        }
        return source;
    }

    private void Apply(AudioSource source)
    {
        if (Manager() is not { } m) return;
        CheckRegistered(m);
        source.ChannelVolume = m.GetVolumeLevel(SettingId);
    }
}
