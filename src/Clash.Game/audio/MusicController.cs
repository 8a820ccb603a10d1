using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Game.Network;

namespace Clash.Game.Audio;

/// <summary>
/// Picks the background music every few seconds: the track of the named zone nearest to the local player, or
/// the battle track when the player lost hit points since the previous look, and cross-fades to it (the new
/// track rises to half volume while the one before it falls silent). Its sources follow the music channel
/// through their binders, so the channel scales what the fade sets.
/// </summary>
public sealed class MusicController : Component
{
    public const float LookInterval = 3.33f;
    public const float FadeSpeed = 0.1f;
    public const float FadeInVolume = 0.5f;

    /// <summary>One source per track, at the index of the track's value.</summary>
    public AudioSource?[] MusicSources = Array.Empty<AudioSource?>();

    private int currentTrack;
    private int previousTrack;
    private int lastHp;
    private float nearestSqrDistance;
    private readonly HashSet<string> _warned = new();

    /// <summary>The track fading in.</summary>
    public MusicName CurrentTrack => (MusicName)currentTrack;
    /// <summary>The track fading out.</summary>
    public MusicName PreviousTrack => (MusicName)previousTrack;

    protected override void OnStart() => InvokeRepeating(UpdateMusic, 0f, LookInterval);

    /// <summary>The periodic look: zone track, or battle when hurt since the last look.</summary>
    public void UpdateMusic()
    {
        var zone = FindNearestChunk();
        // Without a zone the music that plays goes on.
        var track = zone is null ? currentTrack : (int)zone.Music;
        var player = GameGlobals.localPlayer.OrNull();
        if (player is not null)
        {
            var hp = player.Hp;
            if (hp < lastHp) track = (int)MusicName.Battle;
            lastHp = hp;
        }
        PlayTrack(track);
    }

    /// <summary>The named zone nearest to the local player on the ground plane (the player's height is ignored,
    /// a zone's counts); before there is a local player, the first zone whatever its name.</summary>
    public LocationChunk? FindNearestChunk()
    {
        var manager = LocationChunkManager.Instance;
        if (manager is null) { WarnOnce("manager", "there is no location zone manager; the music stays as it is"); return null; }
        var zones = manager._chunks ?? Array.Empty<LocationChunk?>();
        var player = GameGlobals.localPlayer.OrNull();
        if (player is null)
        {
            if (zones.Length == 0 || !zones[0].IsAlive()) { WarnOnce("first", "the zone list has no first zone"); return null; }
            return zones[0];
        }
        nearestSqrDistance = float.PositiveInfinity;
        LocationChunk? result = null;
        var p = player.Transform.Position with { Y = 0f };
        foreach (var zone in zones)
        {
            if (!zone.IsAlive() || zone!.Name == "") continue;
            var d = Vector3.DistanceSquared(zone.Transform.Position, p);
            if (d < nearestSqrDistance)
            {
                nearestSqrDistance = d;
                result = zone;
            }
        }
        if (result is null) WarnOnce("named", "no zone has a name; the music stays as it is");
        return result;
    }

    /// <summary>Switches to a track: the one from two switches back stops, the current one starts fading out,
    /// the new one starts from the beginning at whatever volume it has.</summary>
    public void PlayTrack(int track)
    {
        if (track == currentTrack) return;
        if (SourceAt(track) is not { } next) return;
        SourceAt(previousTrack)?.Stop();
        previousTrack = currentTrack;
        currentTrack = track;
        next.Play();
    }

    public void PlayTrack(MusicName track) => PlayTrack((int)track);

    protected override void OnFrame()
    {
        var step = FadeSpeed * World.Clock.DeltaTime;
        if (SourceAt(currentTrack) is { } rising && rising.Volume < FadeInVolume) rising.Volume += step;
        if (SourceAt(previousTrack) is { } falling && falling.Volume > 0f) falling.Volume -= step;
    }

    private AudioSource? SourceAt(int track)
    {
        var sources = MusicSources ?? Array.Empty<AudioSource?>();
        if (track >= 0 && track < sources.Length && sources[track].IsAlive()) return sources[track];
        WarnOnce("track" + track, $"there is no sound source for the track {(MusicName)track}; it is not played");
        return null;
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning($"MusicController on '{Name}': {text}");
    }
}
