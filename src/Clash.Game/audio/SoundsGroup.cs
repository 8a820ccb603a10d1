using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;

namespace Clash.Game.Audio;

/// <summary>
/// Plays a random clip of its list on the first of its sources that is free, so copies of a short sound
/// overlap up to the number of sources and further requests are dropped rather than cutting one off.
/// </summary>
public sealed class SoundsGroup : Component
{
    [ContentField] internal AudioClip?[] _soundClips = Array.Empty<AudioClip?>();
    /// <summary>Voices, tried in order.</summary>
    [ContentField] internal AudioSource?[] _audioSource = Array.Empty<AudioSource?>();

    private bool _warnedNoClips;

    public void PlayRandomSound() => Play();

    /// <summary>Plays, then moves the chosen source to <paramref name="position"/> so a positional
    /// source is heard there.</summary>
    public void PlayRandomSound(Vector3 position)
    {
        var source = Play();
        if (source is not null) source.Transform.Position = position;
    }

    /// <summary>Plays, then sets the chosen source's pitch; the pitch stays on that source for whatever
    /// it plays later.</summary>
    public void PlayRandomSound(float pitch)
    {
        var source = Play();
        if (source is not null) source.Pitch = pitch;
    }

    /// <summary>The source that was started, or none when every source is busy.</summary>
    private AudioSource? Play()
    {
        var clips = _soundClips ?? Array.Empty<AudioClip?>();
        // An empty list has nothing to draw from.
        if (clips.Length == 0)
        {
            if (!_warnedNoClips) Log.Warning($"SoundsGroup on '{Name}' has no clips: nothing is played");
            _warnedNoClips = true;
            return null;
        }
        // The world's source draws, so a seeded world repeats its picks.
        var index = GameRandom.Range(0, clips.Length);
        // A source removed from the scene is passed over in every form, not only the pitch form.
        foreach (var source in _audioSource ?? Array.Empty<AudioSource?>())
        {
            if (!source.IsAlive() || source!.IsPlaying) continue;
            source.Clip = clips[index];
            source.Play();
            return source;
        }
        return null;
    }
}
