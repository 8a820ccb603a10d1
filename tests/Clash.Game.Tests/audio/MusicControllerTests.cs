/*
 * Checks how the music controller picks a track and fades between tracks. The constructor builds a
 * zone manager and an inactive controller with one silent, looping source per track; a test adds
 * zones and perhaps a local player, then calls Start, which activates the controller and steps the
 * world so that it takes its first look. Later looks come once per LookInterval, so tests run the
 * world for that long before they expect a change. PlayTrack drives the same fades directly.
 */
using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Game.Audio;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Controls;

namespace Clash.Game.Tests.Audio;

public sealed class MusicControllerTests : IDisposable
{
    private readonly VolumeScene _scene = new();
    private readonly LocationChunkManager _zones;
    private readonly MusicController _music;

    public MusicControllerTests()
    {
        _zones = new SceneObject("Zones").AddComponent<LocationChunkManager>();
        var o = new SceneObject("Music");
        // Stays inactive until Start, so that sources, zones and player are in place before the
        // controller first looks at them.
        o.SetActive(false);
        _music = o.AddComponent<MusicController>();
        // Enum.GetValues returns the tracks in order of their numbers, and Source uses that number
        // as the index. The two agree as long as the numbers run from 0 without gaps.
        _music.MusicSources = Enum.GetValues<MusicName>().Select(track =>
        {
            var s = o.CreateChild(track.ToString());
            var source = s.AddComponent<AudioSource>();
            source.Clip = AudioScene.Clip(track.ToString(), 30f);
            source.Loop = true;
            source.Volume = 0f;
            s.AddComponent<AudioSourceSetter>().type = AudioChannel.BGM;
            // The setter must not start the source itself, or IsPlaying would no longer show what
            // the controller chose.
            s.GetComponent<AudioSourceSetter>()!.playOnAwake = false;
            return (AudioSource?)source;
        }).ToArray();
    }

    public void Dispose() => _scene.Dispose();

    private LocationChunk Zone(string name, MusicName music, Vector3 at)
    {
        var z = new SceneObject("zone " + name).AddComponent<LocationChunk>();
        z.Name = name;
        z.Music = music;
        z.Transform.Position = at;
        // Zones are appended because their order counts: the first one serves when there is no
        // player, and the earlier one wins a tie.
        _zones._chunks = _zones._chunks.Append(z).ToArray();
        return z;
    }

    private AudioSource Source(MusicName track) => _music.MusicSources[(int)track]!;

    private void Start()
    {
        _music.SceneObject.SetActive(true);
        _scene.Peer.Step();
    }

    private CharacterEntity Player(Vector3 at, int hp = 100)
    {
        var p = LocalFighter.Make(position: at);
        p.hp = hp;
        GameGlobals.localPlayer = p;
        return p;
    }

    [Fact]
    public void Before_there_is_a_local_player_the_first_zones_track_plays_even_without_a_name()
    {
        // With no player to measure from, neither distance nor name matters: this zone wins by
        // being first, although it is 50 away from the origin and nameless.
        Zone("", MusicName.HomeBase, new Vector3(50, 0, 0));
        Zone("Centre", MusicName.FarLandsA, Vector3.Zero);
        Start();
        Assert.Equal(MusicName.HomeBase, _music.CurrentTrack);
        Assert.True(Source(MusicName.HomeBase).IsPlaying);
    }

    [Fact]
    public void The_players_height_is_ignored_and_a_zones_height_counts()
    {
        Zone("Sky", MusicName.Tension, new Vector3(0, 100, 0));
        Zone("Side", MusicName.FarLandsA, new Vector3(50, 0, 0));
        // The player is measured from (0, 0, 0), so Sky is 100 away and Side 50. If the player's
        // height counted, Sky would be only 10 away; if the zone's height were ignored too, it
        // would be 0 away. Either mistake picks Sky.
        Player(new Vector3(0, 90, 0));
        Start();
        Assert.Equal("Side", _music.FindNearestChunk()!.Name);
    }

    [Fact]
    public void Of_two_zones_at_the_same_distance_the_earlier_wins_and_unnamed_zones_are_passed_over()
    {
        // At distance 1 this zone would beat the two at distance 10 if nameless zones were
        // considered.
        Zone("", MusicName.Battle, new Vector3(1, 0, 0));
        Zone("West", MusicName.Tension, new Vector3(-10, 0, 0));
        Zone("East", MusicName.FarLandsA, new Vector3(10, 0, 0));
        Player(Vector3.Zero);
        Start();
        Assert.Equal("West", _music.FindNearestChunk()!.Name);
    }

    [Fact]
    public void Losing_hit_points_between_two_looks_gives_the_battle_track_and_healing_does_not()
    {
        Zone("Centre", MusicName.FarLandsA, Vector3.Zero);
        var player = Player(Vector3.Zero, hp: 100);
        Start();
        Assert.Equal(MusicName.FarLandsA, _music.CurrentTrack); // the first look never picks battle

        player.hp = 60;
        // One interval brings one more look, which compares 60 with the 100 seen before. The next
        // look sees a rise from 60 to 100 and goes back to the zone's track.
        _scene.Peer.Run(MusicController.LookInterval);
        Assert.Equal(MusicName.Battle, _music.CurrentTrack);
        Assert.Equal(MusicName.FarLandsA, _music.PreviousTrack);

        player.hp = 100;
        _scene.Peer.Run(MusicController.LookInterval);
        Assert.Equal(MusicName.FarLandsA, _music.CurrentTrack);
    }

    [Fact]
    public void From_silence_a_new_track_reaches_half_volume_after_5_seconds_while_the_old_one_falls_silent()
    {
        var centre = Zone("Centre", MusicName.FarLandsA, Vector3.Zero);
        Start();
        _scene.Peer.Run(4.9f);
        // The volume rises by 0.1 a second, so 4.9 seconds give about 0.49 and 5 seconds give 0.5.
        // The ranges leave room for the frame steps.
        Assert.InRange(Source(MusicName.FarLandsA).Volume, 0.47f, 0.495f);
        _scene.Peer.Run(0.2f);
        Assert.InRange(Source(MusicName.FarLandsA).Volume, 0.5f, 0.502f);
        _scene.Peer.Run(1f);
        Assert.InRange(Source(MusicName.FarLandsA).Volume, 0.5f, 0.502f); // the rise stops at half

        centre.Music = MusicName.Tension; // heard at the next look, within one interval
        // Up to one interval passes before the change is noticed, and then the whole 5-second fade
        // has to fit.
        _scene.Peer.Run(MusicController.LookInterval + 5.1f);
        Assert.Equal(0f, Source(MusicName.FarLandsA).Volume);
        Assert.InRange(Source(MusicName.Tension).Volume, 0.5f, 0.502f);
    }

    [Fact]
    public void A_track_coming_back_while_it_fades_out_starts_again_from_its_beginning_at_the_volume_it_had()
    {
        // With no zones the looks choose nothing, so the PlayTrack calls alone decide what is
        // heard.
        Start();
        _music.PlayTrack(MusicName.HomeBase);
        _scene.Peer.Run(2f);
        _music.PlayTrack(MusicName.Tension);
        _scene.Peer.Run(1f);
        var home = Source(MusicName.HomeBase);
        var left = home.Volume;
        Assert.True(home.IsPlaying && home.Time > 2.5f);

        _music.PlayTrack(MusicName.HomeBase);
        // The clip goes back to 0 but the volume stays where the fade had brought it, so the level
        // doesn't jump.
        Assert.Equal((true, 0f, left), (home.IsPlaying, home.Time, home.Volume));
        Assert.Equal(MusicName.Tension, _music.PreviousTrack);
        // Only the current and the previous track are kept sounding. HomeBase becomes the previous
        // one here, which pushes Tension out before its fade has ended.
        _music.PlayTrack(MusicName.FarLandsA);
        Assert.False(Source(MusicName.Tension).IsPlaying); // two switches back: stopped at once
    }

    [Fact]
    public void A_zone_with_the_track_already_playing_causes_no_restart()
    {
        Zone("Centre", MusicName.FarLandsA, Vector3.Zero);
        Start();
        // Long enough for a second look. A restart at that look would leave the time near 0.5,
        // well below the interval.
        _scene.Peer.Run(MusicController.LookInterval + 0.5f);
        Assert.True(Source(MusicName.FarLandsA).Time > MusicController.LookInterval);
    }

    [Fact]
    public void The_music_channel_scales_what_the_fade_sets_and_switching_it_off_silences_the_music()
    {
        Zone("Centre", MusicName.FarLandsA, Vector3.Zero);
        Start();
        // Runs past the 5-second rise, so the fade rests at 0.5 and the channel level of 0.5 makes
        // the gain 0.5 × 0.5 = 0.25.
        _scene.Peer.Run(6f);
        var tune = Source(MusicName.FarLandsA);
        _scene.Manager!.SetVolumeLevel("BGM", 0.5f);
        _scene.Peer.Step();
        Assert.Equal(0.25f, tune.Gain, 2);
        _scene.Manager.SetVolumeIsOn("BGM", false);
        _scene.Peer.Step();
        Assert.Equal(0f, tune.Gain);
        Assert.Equal(0f, _scene.Backend.Voices.Single(v => v.Clip.Name == "FarLandsA").Volume);
    }

    [Fact]
    public void Missing_zones_and_track_sources_are_reported_once_and_the_music_goes_on()
    {
        Start(); // no zone at all
        // Two intervals give the controller several chances to repeat the warning, and just one
        // may be logged.
        _scene.Peer.Run(2 * MusicController.LookInterval);
        Assert.Equal(MusicName.None, _music.CurrentTrack);
        Assert.Single(_scene.Peer.Log.Texts(LogLevel.Warning), t => t.Contains("the zone list has no first zone"));

        var zone = Zone("Centre", MusicName.HomeBase, Vector3.Zero);
        _scene.Peer.Run(MusicController.LookInterval);
        Assert.Equal(MusicName.HomeBase, _music.CurrentTrack);
        // A number with no source in the list: the controller warns and keeps the track it has.
        zone.Music = (MusicName)7;
        _scene.Peer.Run(2 * MusicController.LookInterval);
        Assert.Equal(MusicName.HomeBase, _music.CurrentTrack);
        Assert.Single(_scene.Peer.Log.Texts(LogLevel.Warning), t => t.Contains("no sound source for the track 7"));

        EngineObject.DestroyImmediate(_zones.SceneObject);
        Player(Vector3.Zero);
        _scene.Peer.Run(2 * MusicController.LookInterval);
        Assert.Single(_scene.Peer.Log.Texts(LogLevel.Warning), t => t.Contains("no location zone manager"));
        Assert.Equal(MusicName.HomeBase, _music.CurrentTrack);
    }
}
