/*
 * Loads the real scenes and templates and checks that their sounds are wired up and reach the
 * audio device. Scene prepares a peer with a silent backend, loads one scene and steps it, so
 * tests can compare the sources in the world with the voices the backend recorded. One test reads
 * template prototypes without a world, and the last works the options panel by clicks and follows
 * the result into the settings store and the gains.
 */
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Audio;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Game.Tests.Audio;

/// <summary>The shipped scenes and templates make sound: a hub, music with its zones and an audio manager in
/// each scene the program starts in, every sound source following one channel, and the options panel reachable.</summary>
public class ShippedSoundsTests
{
    private static Peer Scene(string scene, out SilentAudioBackend backend)
    {
        var peer = new Peer(scene, ShippedContent.Load(), Peer.DisplayFrame);
        // In a headless world the audio manager reads each level as 0, so nothing could be heard.
        peer.World.Headless = false;
        backend = new SilentAudioBackend();
        // Installed before the scene loads, so that sounds started by the load already go to this
        // backend.
        AudioSystem.Install(peer.World, backend);
        // A player who accepted the privacy policy on an earlier start: no start panel over the menu.
        peer.In(() => PrivacyPolicy.AgreedStartPolicy = 1);
        Assert.True(peer.In(() => peer.World.LoadSceneNow(scene)), $"{scene} did not load");
        peer.Step(2);
        return peer;
    }

    private static void AssertEverySourceFollowsOneChannel(IEnumerable<AudioSource> sources, string where)
    {
        var list = sources.ToList();
        // Without this, an empty list would pass the loop below unchecked.
        Assert.NotEmpty(list);
        foreach (var s in list)
            Assert.True(s.SceneObject.GetComponents<AudioSourceSetter>().Count == 1,
                $"{where}: the sound source on '{s.SceneObject.Name}' does not follow exactly one channel");
    }

    [Theory]
    [InlineData("Menu", MusicName.HomeBase)]
    [InlineData("Arena", MusicName.FarLandsA)]
    [InlineData("Builder", MusicName.HomeBase)]
    public void Each_start_scene_holds_a_sound_hub_music_with_zones_and_an_audio_manager(string scene, MusicName firstTrack)
    {
        // The backend isn't needed here, because the sources' own state and gain answer the
        // question.
        using var peer = Scene(scene, out _);
        peer.In(() =>
        {
            var hub = GameSounds.Instance;
            Assert.NotNull(hub);
            Assert.NotNull(hub!._buttonSound!.Clip);
            Assert.True(hub._lazerSword!._soundClips.Length >= 2 && hub._lazerSword._soundClips.All(c => c is not null));
            Assert.True(hub._lazerSword._audioSource.Length >= 2);
            Assert.NotNull(AudioManager.Singleton);
            Assert.NotEmpty(LocationChunkManager.Instance!._chunks);
            Assert.All(LocationChunkManager.Instance._chunks, z => Assert.False(string.IsNullOrEmpty(z!.Name)));
            var music = peer.World.FindFirst<MusicController>()!;
            Assert.Equal(firstTrack, music.CurrentTrack);
            // The controller's list is indexed by the track's number, so a missing or destroyed
            // entry shows up here by name.
            foreach (var track in Enum.GetValues<MusicName>())
                Assert.True(music.MusicSources[(int)track].IsAlive(), $"no source for {track}");
            AssertEverySourceFollowsOneChannel(peer.World.FindAll<AudioSource>(includeInactive: true), scene);
            Assert.All(music.MusicSources, s => Assert.Equal(AudioChannel.BGM, s!.GetComponent<AudioSourceSetter>()!.type));
        });
        // A track takes 5 seconds to rise from silence to half volume, so after 6 its gain should
        // be near 0.5; the 0.45 leaves some slack.
        peer.Run(6f);
        var playing = peer.In(() => peer.World.FindFirst<MusicController>()!.MusicSources[(int)firstTrack]!);
        Assert.True(playing.IsPlaying && playing.Gain > 0.45f, $"{firstTrack} is not heard: gain {playing.Gain}");
        Assert.DoesNotContain(peer.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("Audio", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Every_sound_source_in_a_shipped_template_follows_one_channel_and_the_match_sounds_are_placed()
    {
        var lib = ShippedContent.Load();
        foreach (var t in lib.AllTemplates)
        {
            var sources = t.Prototype.GetComponentsInChildren<AudioSource>(includeInactive: true);
            // Templates without sound are passed over, since the helper fails on an empty list.
            if (sources.Count > 0) AssertEverySourceFollowsOneChannel(sources, t.Path);
        }
        // Single makes this fail when a template has no source or more than one, so the clip name
        // can't come from an arbitrary one.
        string Clip(string template) =>
            lib.GetTemplate(template)!.Prototype.GetComponentsInChildren<AudioSource>(includeInactive: true).Single().Clip!.Name;
        Assert.Equal("audio/laser_hit", Clip("Game/Effects/Hit"));
        Assert.Equal("audio/explosion", Clip("Game/Effects/Explosion"));
        Assert.Equal("audio/pickup", Clip("Game/HealthFx"));
        var fighter = lib.GetTemplate("Game/Character")!.Prototype.GetComponent<Clash.Game.Gameplay.CharacterEntity>()!;
        Assert.Equal("audio/jump", fighter.jumpSound!.Clip!.Name);
    }

    [Theory]
    [InlineData("Game/Effects/Hit", "audio/laser_hit")]
    [InlineData("Game/Effects/Explosion", "audio/explosion")]
    [InlineData("Game/HealthFx", "audio/pickup")]
    public void An_effect_is_started_once_at_its_channels_level_so_with_effects_off_nothing_reaches_the_device(string template, string clip)
    {
        using var peer = Scene("Arena", out var backend);
        var manager = peer.In(() => AudioManager.Singleton!);
        // Half level gives the upper bound of 0.5 below its meaning: at full level a louder voice
        // could be correct.
        peer.In(() => manager.SetVolumeLevel("SFX", 0.5f));
        // The second round makes a new instance with the channel off; its voice still starts, but
        // at volume 0.
        foreach (var on in new[] { true, false })
        {
            peer.In(() => manager.SetVolumeIsOn("SFX", on));
            peer.In(() => peer.Content!.GetTemplate(template)!.Instantiate(peer.World, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
            // Each round adds a voice with the same clip name, so the last match belongs to the
            // instance just made.
            var voice = backend.Voices.Last(v => v.Clip.Name == clip);
            // A sound started twice, say by the source and again by its setter, would show 2
            // starts.
            Assert.Equal((1, true), (voice.Starts, voice.IsPlaying));
            if (on) Assert.InRange(voice.Volume, 0.01f, 0.5f);
            else Assert.Equal(0f, voice.Volume);
        }
    }

    [Fact]
    public void The_menus_options_button_clicks_and_opens_the_panel_whose_toggles_switch_music_and_effects()
    {
        using var peer = Scene("Menu", out var backend);
        peer.Run(1.5f); // the fade clears
        var button = peer.In(() => peer.World.FindAll<UiButton>().Single(b => b.SceneObject.Name == "OptionsButton"));
        // The panel is hidden at first, so a search of active objects alone could miss it.
        var panel = peer.In(() => peer.World.FindAll<UIOptions>(includeInactive: true).Single());
        Assert.False(panel.IsVisible());
        Assert.Equal("OPTIONS", button.SceneObject.GetComponentInChildren<UiText>()!.text);

        peer.Click(button);
        Assert.True(panel.IsVisible());
        Assert.Contains(backend.Voices, v => v.Clip.Name == "audio/ui_click" && v.IsPlaying);
        var toggles = panel.SceneObject.GetComponentsInChildren<AudioToggle>();
        var sliders = panel.SceneObject.GetComponentsInChildren<AudioSlider>();
        Assert.Equal(new[] { AudioChannel.BGM, AudioChannel.SFX }, toggles.Select(t => t.type));
        Assert.Equal(new[] { AudioChannel.BGM, AudioChannel.SFX }, sliders.Select(s => s.type));
        Assert.All(sliders, s => Assert.Equal(1f, s.GetComponent<UiSlider>()!.Value));

        // Both channels begin switched on, so one click on each toggle turns it off.
        foreach (var t in toggles) peer.Click(t.GetComponent<UiToggle>()!);
        var store = peer.World.GetService<Clash.Engine.Settings.SettingsStore>()!;
        // The fallback is 1, so a click that stored nothing can't pass for an off switch.
        Assert.Equal((0, 0), (store.GetInt("SETTING_VOLUME_ON_BGM", 1), store.GetInt("SETTING_VOLUME_ON_SFX", 1)));
        // Gains follow the switches only when the world steps, so they are read after this.
        peer.Step();
        var heard = peer.In(() => peer.World.FindAll<AudioSource>(includeInactive: true)).Where(s => s.IsPlaying).ToList();
        Assert.NotEmpty(heard); // the menu music goes on playing, unheard
        Assert.All(heard, s => Assert.Equal(0f, s.Gain));

        peer.Click(panel.buttonClose!);
        Assert.False(panel.IsVisible());
    }
}
