/*
 * Drives audio sources in a world whose backend is silent but records its voices, so each test can
 * compare what a source reports with what its voice was told. The constructor enters the world and
 * installs the backend before any source exists, and tests then advance time by stepping the
 * world. Clips have 1000 frames a second, which keeps the expected times easy to work out. The
 * tests cover playback and its end, one-shots, distance and pan, value limits, and replacement of
 * the backend.
 */
using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly World _world = new("audio");
    private readonly World.Scope _scope;
    private readonly SilentAudioBackend _backend = new();

    public AudioSourceTests()
    {
        // The helpers create scene objects without naming a world, so this one has to be entered
        // first.
        _scope = _world.Enter();
        AudioSystem.Install(_world, _backend);
    }

    public void Dispose()
    {
        // The world is disposed while its scope is still entered, so whatever its teardown runs
        // still finds it current.
        _world.Dispose();
        _scope.Dispose();
    }

    /// <summary>A clip of exactly <paramref name="seconds"/> at 1000 frames a second.</summary>
    private static AudioClip Clip(float seconds, string name = "tone") =>
        AudioClip.Create(name, new short[(int)MathF.Round(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Assigns the clip field after the component is added to an active object, so nothing has
    /// started by the time the source is returned.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, Vector3 position = default)
    {
        var o = new SceneObject("speaker");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Fails on no voice as well as on two, so each use also checks that the clip has exactly one
    /// voice.
    /// </summary>
    private SilentVoice VoiceOf(AudioClip clip) => Assert.Single(_backend.Voices, v => v.Clip == clip);

    [Fact]
    public void Play_and_stop_drive_the_source_and_its_voice()
    {
        var clip = Clip(1f);
        var s = Source(clip);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.True(VoiceOf(clip).IsPlaying);
        _world.Step(0.25f);
        Assert.Equal(0.25f, s.Time, 4);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.False(VoiceOf(clip).IsPlaying);
    }

    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2.0f)]
    public void A_clip_ends_after_its_length_divided_by_the_pitch(float pitch, float heardSeconds)
    {
        var clip = Clip(1f);
        var s = Source(clip);
        s.Pitch = pitch;
        s.Play();
        // Stops one 0.05 s step before the end. At pitch 2 that is 0.45 s of real time, which puts
        // the clip at 0.9 s, or 1 - 0.05 * 2.
        _world.Run(heardSeconds - 0.05f, 0.05f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f - 0.05f * pitch, s.Time, 3);
        // This step reaches the end exactly, and the source, its voice and the system's count must
        // all agree that it is over.
        _world.Step(0.05f);
        Assert.False(s.IsPlaying);
        Assert.False(VoiceOf(clip).IsPlaying);
        Assert.Equal(0, _world.GetSystem<AudioSystem>()!.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_time()
    {
        var s = Source(Clip(0.5f));
        s.Loop = true;
        s.Play();
        // 1.2 s over a 0.5 s clip is two full passes and 0.2 s of the third.
        _world.Run(1.2f, 0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        // Looping is switched off in mid-pass: the current pass plays out from 0.2 s, and 0.3 s
        // more brings it to its end.
        s.Loop = false;
        _world.Run(0.3f, 0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Time_runs_on_real_time_even_when_the_game_is_paused()
    {
        var s = Source(Clip(1f));
        s.Play();
        // Zero would freeze anything that runs on scaled time, yet the source must still advance
        // by the full 0.5 s.
        _world.Clock.TimeScale = 0f;
        _world.Run(0.5f, 0.1f);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_a_new_clip_gets_a_new_voice()
    {
        var a = Clip(1f, "a");
        var b = Clip(1f, "b");
        var s = Source(a);
        s.Play();
        _world.Step(0.4f);
        s.Play();
        Assert.Equal(0f, s.Time);
        // Two starts on a single voice: playing the same clip again restarts its voice and does
        // not add another.
        Assert.Equal(2, VoiceOf(a).Starts);

        // With a different clip the old voice must leave the backend, not just fall silent.
        s.Clip = b;
        s.Play();
        Assert.DoesNotContain(_backend.Voices, v => v.Clip == a);
        Assert.True(VoiceOf(b).IsPlaying);
    }

    [Fact]
    public void Without_a_clip_or_while_disabled_nothing_plays()
    {
        var s = Source();
        s.Play();
        Assert.False(s.IsPlaying);

        s.Clip = Clip(1f);
        s.Play();
        // Deactivating the object stops a clip in mid-play, and a later Play on the inactive
        // object is ignored.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_the_clip_each_time_the_source_is_enabled()
    {
        var o = new SceneObject("auto");
        // The object is inactive while the component is set up, so the clip and the flag are in
        // place when it is first enabled.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        s.playOnAwake = true;
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_end_on_their_own()
    {
        var shot = Clip(0.2f, "shot");
        var s = Source(Clip(1f));
        // A one-shot alone makes the source count as playing, while Time follows only the main
        // clip and stays at 0.
        s.PlayOneShot(shot, 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time); // the clip itself is not playing
        s.Play();
        s.PlayOneShot(shot);
        Assert.Equal(2, _backend.Voices.Count(v => v.Clip == shot));
        // 0.3 s outlasts both 0.2 s shots but not the 1 s clip, so only the shots' voices may be
        // gone.
        _world.Step(0.3f);
        Assert.DoesNotContain(_backend.Voices, v => v.Clip == shot);
        Assert.True(s.IsPlaying);
        // Stop ends the main clip here, and the second Stop shows that it also cuts off a one-shot
        // that has only just begun.
        s.Stop();
        s.PlayOneShot(shot);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(_backend.Voices, v => v.Clip == shot);
    }

    [Fact]
    public void Destroying_a_source_releases_its_voices()
    {
        var s = Source(Clip(1f));
        s.Play();
        s.PlayOneShot(Clip(1f, "shot"));
        EngineObject.Destroy(s.SceneObject);
        // A step runs before the count, so the voices need not be gone the moment Destroy returns.
        _world.Step(0.01f);
        Assert.Empty(_backend.Voices);
        Assert.Equal(0, _world.GetSystem<AudioSystem>()!.PlayingCount);
    }

    [Theory]
    [InlineData(0f, 10f, 1f)]     // flat sound: distance does not matter
    [InlineData(1f, 0.5f, 1f)]    // inside the near distance
    [InlineData(1f, 25.5f, 0.5f)] // half way from 1 to 50
    [InlineData(1f, 60f, 0f)]     // beyond the far distance
    [InlineData(0.5f, 60f, 0.5f)] // half positional: half of the fall
    public void Loudness_falls_with_distance_to_the_main_camera(float blend, float distance, float expected)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        // The camera is not moved, so the source's z is its distance from the listener.
        var s = Source(Clip(5f), new Vector3(0, 0, distance));
        s.SpatialBlend = blend;
        s.Volume = 0.8f;
        s.Play();
        _world.Step(0.01f);
        // Volume multiplies the distance factor. Half way through the fall gives (50 - 25.5) / 49
        // = 0.5, so the gain is 0.8 * 0.5 = 0.4.
        Assert.Equal(0.8f * expected, s.Gain, 4);
        // The gain must reach the voice too, as the source's own number says nothing about what is
        // heard.
        Assert.Equal(0.8f * expected, _backend.Voices[0].Volume, 4);
    }

    [Fact]
    public void Pan_follows_the_listener_right_hand_and_the_channel_scales_the_gain()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var s = Source(Clip(5f), new Vector3(5, 0, 0));
        s.SpatialBlend = 1f;
        s.ChannelVolume = 0.5f;
        s.Play();
        _world.Step(0.01f);
        Assert.Equal(1f, s.Pan, 3);
        // Volume is left at its default of 1, so only the channel's 0.5 and the rolloff at 5 units
        // are in the product.
        Assert.Equal(0.5f * s.Rolloff(5f), s.Gain, 4);

        cam.Transform.EulerAngles = new Vector3(0, 180, 0); // turned round: the sound is now on the left
        _world.Step(0.01f);
        Assert.Equal(-1f, _backend.Voices[0].Pan, 3);

        // The source is now on the camera's forward axis with no sideways offset, so it sits in
        // the centre whichever way the camera faces along z.
        s.Transform.Position = new Vector3(0, 0, 30);
        _world.Step(0.01f);
        Assert.Equal(0f, s.Pan, 3);
    }

    [Fact]
    public void Without_a_camera_positional_sounds_are_heard_in_full()
    {
        // 1000 units is far past the distance of 50 where the sound would fade to nothing, so a
        // full gain shows that no rolloff was applied.
        var s = Source(Clip(5f), new Vector3(0, 0, 1000));
        s.SpatialBlend = 1f;
        s.Play();
        _world.Step(0.01f);
        Assert.Equal(1f, s.Gain);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.NaN, 0.6f)]
    public void Volume_is_held_within_0_and_1(float set, float expected)
    {
        var s = Source();
        // Starting from 0.6 tells the two outcomes apart: numbers out of range are clamped, while
        // NaN leaves the earlier value in place.
        s.Volume = 0.6f;
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(-2f, 1.5f)]
    [InlineData(float.NaN, 1.5f)]
    [InlineData(100f, AudioSource.MaxPitch)]
    [InlineData(0.001f, AudioSource.MinPitch)]
    public void A_pitch_that_is_not_a_positive_number_is_refused(float set, float expected)
    {
        var s = Source();
        // Zero, negative and NaN leave this 1.5 unchanged, while a positive pitch outside the
        // limits is moved to the nearest one.
        s.Pitch = 1.5f;
        s.Pitch = set;
        Assert.Equal(expected, s.Pitch);
    }

    [Fact]
    public void A_content_pitch_of_zero_is_reported_and_plays_at_normal_speed_instead_of_never_ending()
    {
        var log = _world.CaptureLog();
        var o = new SceneObject("bad pitch");
        // Kept inactive until the raw pitch field is set, because the value is checked and
        // reported when the source is enabled.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.clip = Clip(0.5f);
        s.pitch = 0f;
        o.SetActive(true);
        Assert.True(log.ContainsPart("pitch 0 is not a positive number"));
        s.Play();
        // 0.6 s is enough for the 0.5 s clip at normal speed, whereas a pitch of 0 would never
        // advance it.
        _world.Run(0.6f, 0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Without_a_backend_service_a_world_plays_silently_with_the_same_state()
    {
        using var other = new World("headless");
        // Entered on top of the fixture's world, so the new object belongs to this one, where no
        // backend was installed.
        using var _ = other.Enter();
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(0.5f);
        s.Play();
        var system = other.GetSystem<AudioSystem>();
        Assert.IsType<SilentAudioBackend>(system!.Backend);
        Assert.False(system.Backend.IsAudible);
        // The clip lasts 0.5 s: still playing after 0.4 s, over after 0.6 s, just as with an
        // installed backend.
        other.Run(0.4f, 0.1f);
        Assert.True(s.IsPlaying);
        other.Run(0.2f, 0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Replacing_the_backend_stops_what_played_and_later_plays_go_to_the_new_one()
    {
        var clip = Clip(1f);
        var s = Source(clip);
        s.Play();
        var next = new SilentAudioBackend();
        // Installing a second backend on the same world must stop the source and empty the old
        // backend, or voices would be left there with nobody to end them.
        AudioSystem.Install(_world, next);
        Assert.False(s.IsPlaying);
        Assert.Empty(_backend.Voices);
        s.Play();
        Assert.True(Assert.Single(next.Voices).IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_shares_its_clip_and_settings_but_starts_silent()
    {
        var clip = Clip(1f);
        var s = Source(clip);
        s.Volume = 0.4f;
        s.Loop = true;
        s.Play();
        var copy = ObjectCloner.Clone(s);
        Assert.Same(clip, copy.Clip);
        Assert.Equal((0.4f, true), (copy.Volume, copy.Loop));
        Assert.False(copy.IsPlaying);
        copy.Play();
        // The clip object is shared but the voices are not: source and copy each play through
        // their own.
        Assert.Equal(2, _backend.Voices.Count(v => v.IsPlaying));
    }
}
