/*
 * Checks the components that tie sliders, toggles and sound sources to the audio manager's
 * channels. A VolumeScene supplies the world, the silent backend, the manager and a settings file,
 * and the two helpers here build widgets with their binder on a canvas. Tests set levels or
 * switches through the manager or the widget, step the peer so that the sources pick up the
 * change, and then compare the widget, the store, the file and the source gain. Binders read their
 * channel when they are activated, so it must be set before that.
 */
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Audio;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Audio;

public sealed class VolumeBinderTests : IDisposable
{
    private readonly VolumeScene _scene = new(withFile: true);
    private readonly UiCanvas _canvas;
    /// <summary>
    /// Not null here, because this scene is built with its default of having a manager.
    /// </summary>
    private AudioManager M => _scene.Manager!;

    public VolumeBinderTests() => _canvas = UiBuild.Canvas("Options");

    public void Dispose() => _scene.Dispose();

    private (UiSlider slider, AudioSlider binder) Slider(AudioChannel channel)
    {
        var o = UiBuild.Child(_canvas.SceneObject, "slider", new(0.5f, 0.5f), new(0, 0), new(400, 40));
        // Adding the components to an inactive object lets the channel be set before the binder
        // first runs; activating it afterwards makes the binder show the right channel.
        o.SetActive(false);
        var slider = o.AddComponent<UiSlider>();
        var binder = o.AddComponent<AudioSlider>();
        binder.type = channel;
        o.SetActive(true);
        return (slider, binder);
    }

    private (UiToggle toggle, AudioToggle binder) Toggle(AudioChannel channel)
    {
        var o = UiBuild.Child(_canvas.SceneObject, "toggle", new(0.5f, 0.5f), new(0, -100), new(40, 40));
        o.SetActive(false);
        var toggle = o.AddComponent<UiToggle>();
        var binder = o.AddComponent<AudioToggle>();
        binder.type = channel;
        o.SetActive(true);
        return (toggle, binder);
    }

    [Fact]
    public void A_slider_shows_the_stored_level_when_shown_and_a_move_applies_at_once_and_is_written_when_let_go()
    {
        M.SetVolumeLevel("BGM", 0.6f);
        var (slider, _) = Slider(AudioChannel.BGM);
        Assert.Equal((0f, 1f, 0.6f), (slider.minValue, slider.maxValue, slider.Value));

        // Drag to the left end: applied while held, not yet written.
        _scene.Peer.Step();
        var r = slider.ScreenRect;
        var input = _scene.Peer.Input;
        input.MousePosition = new(r.X + r.Width / 2, r.Y + r.Height / 2);
        input.MouseHeld.Add(Clash.Engine.Input.MouseButton.Left);
        _scene.Peer.Step();
        // The slider is created 400 wide and the pointer goes ten times 40 to the left of its
        // centre, well beyond the left end, so the value stops at 0.
        for (int i = 1; i <= 10; i++)
        {
            input.MousePosition = new(r.X + r.Width / 2 - i * 40, r.Y + r.Height / 2);
            _scene.Peer.Step();
        }
        Assert.Equal(0f, M.GetVolumeLevel("BGM"));
        // The manager already answers 0 while the file still holds 0.6, and the dirty store marks
        // the write as pending until the button is released.
        Assert.Contains("0.6", _scene.FileText);
        Assert.True(_scene.Store.IsDirty);

        input.MouseHeld.Remove(Clash.Engine.Input.MouseButton.Left);
        _scene.Peer.Step();
        Assert.False(_scene.Store.IsDirty);
        // A second store opened on the same folder reads what is really on disk; the fallback of
        // -1 tells a missing key from a stored 0.
        Assert.Equal(0f, Clash.Engine.Settings.SettingsStore.Open(_scene.SettingsDir!).GetFloat("SETTING_VOLUME_LEVEL_BGM", -1f));
    }

    [Fact]
    public void Moving_a_slider_to_0_3_stores_0_3_at_once()
    {
        var (slider, _) = Slider(AudioChannel.SFX);
        // The value is set without a pointer or a step, so the store must already hold it on the
        // next line.
        slider.Value = 0.3f;
        Assert.Equal(0.3f, _scene.Store.GetFloat("SETTING_VOLUME_LEVEL_SFX"), 4);
    }

    [Fact]
    public void Showing_a_slider_while_its_channel_is_off_shows_0_and_keeps_the_stored_level()
    {
        M.SetVolumeLevel("BGM", 0.8f);
        M.SetVolumeIsOn("BGM", false);
        var (slider, binder) = Slider(AudioChannel.BGM);
        // Hiding and showing the slider runs the display path again. The 0 it shows for a channel
        // that is off must not be written back as the level, or 0.8 would be lost when the channel
        // is switched on.
        binder.SceneObject.SetActive(false);
        binder.SceneObject.SetActive(true);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0.8f, _scene.Store.GetFloat("SETTING_VOLUME_LEVEL_BGM"));
        M.SetVolumeIsOn("BGM", true);
        Assert.Equal(0.8f, M.GetVolumeLevel("BGM"));
    }

    [Fact]
    public void A_toggle_shows_the_stored_switch_and_clicking_it_off_silences_that_channel_from_the_next_frame()
    {
        M.SetVolumeIsOn("SFX", false);
        var (offShown, _) = Toggle(AudioChannel.SFX);
        Assert.False(offShown.IsOn);
        // Both toggles are built at the same place, so the first is removed before the second is
        // made and clicked.
        EngineObject.DestroyImmediate(offShown.SceneObject);
        M.SetVolumeIsOn("SFX", true);

        var effect = _scene.Source(AudioChannel.SFX, name: "hit");
        var music = _scene.Source(AudioChannel.BGM, name: "tune");
        VolumeScene.Activate(effect);
        VolumeScene.Activate(music);
        var (toggle, _) = Toggle(AudioChannel.SFX);
        Assert.True(toggle.IsOn);
        _scene.Peer.Step();
        // Both gains start at 1, so the 0 found after the click can only come from the switch.
        Assert.Equal((1f, 1f), (effect.TempAudioSource!.Gain, music.TempAudioSource!.Gain));

        _scene.Peer.Click(toggle);
        Assert.False(M.GetVolumeIsOn("SFX"));
        // The switch is stored as an integer and is in the file right after the click. Carriage
        // returns are stripped so that the match holds with either line ending.
        Assert.Contains("\"SETTING_VOLUME_ON_SFX\": {\n      \"int\": 0", _scene.FileText.Replace("\r", ""));
        Assert.Equal((0f, 1f), (effect.TempAudioSource.Gain, music.TempAudioSource.Gain));
        Assert.Equal(0f, _scene.Backend.Voices.Single(v => v.Clip.Name == "hit").Volume);
    }

    [Fact]
    public void A_source_follows_its_channel_level_every_frame_and_keeps_its_own_volume()
    {
        var setter = _scene.Source(AudioChannel.BGM);
        VolumeScene.Activate(setter);
        var source = setter.TempAudioSource!;
        source.Volume = 0.5f;
        M.SetVolumeLevel("BGM", 0.4f);
        _scene.Peer.Step();
        // Gain is the source's own volume times the channel level: 0.5 × 0.4 = 0.2. At level 1 it
        // returns to 0.5, which shows that the level never overwrote the source's own volume.
        Assert.Equal(0.2f, source.Gain, 4);
        M.SetVolumeLevel("BGM", 1f);
        _scene.Peer.Step();
        Assert.Equal(0.5f, source.Gain, 4);
    }

    [Fact]
    public void The_setter_picks_one_of_its_clips_and_starts_only_when_asked_to()
    {
        var a = AudioScene.Clip("a");
        var b = AudioScene.Clip("b");
        // The scripted draw of 1 selects index 1 of the two clips, which is b.
        GameRandom.Source = new ScriptedRandom().Ints(1);
        var two = _scene.Source(AudioChannel.SFX, playOnAwake: true, name: "two");
        two.randomClips = new[] { a, b };
        VolumeScene.Activate(two);
        Assert.Equal((b, true), (two.TempAudioSource!.Clip, two.TempAudioSource.IsPlaying));

        var one = _scene.Source(AudioChannel.SFX, playOnAwake: false, name: "one");
        one.randomClips = new[] { a };
        VolumeScene.Activate(one);
        Assert.Equal((a, false), (one.TempAudioSource!.Clip, one.TempAudioSource.IsPlaying));
        // The channel level reaches the source even when it was not asked to start.
        Assert.Equal(1f, one.TempAudioSource.ChannelVolume);

        // With no clips to choose from, the setter leaves the clip that the source already had,
        // which the scene helper names after the object.
        var none = _scene.Source(AudioChannel.SFX, name: "none");
        VolumeScene.Activate(none);
        Assert.Equal("none", none.TempAudioSource!.Clip!.Name);
    }

    [Fact]
    public void With_one_clip_that_clip_is_always_chosen()
    {
        var only = AudioScene.Clip("only");
        for (int i = 0; i < 5; i++)
        {
            var s = _scene.Source(AudioChannel.SFX, playOnAwake: false, name: "s" + i);
            s.randomClips = new[] { only };
            VolumeScene.Activate(s);
            Assert.Same(only, s.TempAudioSource!.Clip);
        }
    }

    [Fact]
    public void A_setter_whose_other_channel_is_not_registered_keeps_its_source_silent_and_says_so_once()
    {
        // The OTHER channel takes its id from otherSettingId, and no setting named VOICE is
        // registered. The channel volume then becomes 0, unlike the case without a manager, where
        // it stays 1.
        var setter = _scene.Source(AudioChannel.OTHER, other: "VOICE");
        VolumeScene.Activate(setter);
        // Several frames, to show that the warning is not repeated on each of them.
        _scene.Peer.Step(3);
        Assert.Equal((0f, 0f), (setter.TempAudioSource!.ChannelVolume, setter.TempAudioSource.Gain));
        Assert.Single(_scene.Peer.Log.Texts(LogLevel.Warning), t => t.Contains("'VOICE' is not registered"));
    }

    [Fact]
    public void Binders_without_an_audio_manager_say_so_once_and_leave_their_widget_and_source_alone()
    {
        using var bare = new VolumeScene(withManager: false);
        var setter = bare.Source(AudioChannel.SFX);
        VolumeScene.Activate(setter);
        var o = UiBuild.Child(UiBuild.Canvas("c").SceneObject, "slider", new(0.5f, 0.5f), new(0, 0), new(400, 40));
        var slider = o.AddComponent<UiSlider>();
        slider.value = 0.9f;
        o.AddComponent<AudioSlider>();
        bare.Peer.Step(3);
        // Moving the slider with no manager to receive the level must not throw.
        slider.Value = 0.1f;
        Assert.True(setter.TempAudioSource!.IsPlaying);
        Assert.Equal(1f, setter.TempAudioSource.ChannelVolume);
        // One warning comes from the source setter and one from the slider's binder, even after
        // three frames.
        Assert.Equal(2, bare.Peer.Log.Texts(LogLevel.Warning).Count(t => t.Contains("there is no audio manager")));
    }

    /// <summary>
    /// The value 9 is not named by the enum and falls back to the other id, just as OTHER does. The
    /// setter is never activated, so the id must be available on an inactive object.
    /// </summary>
    [Theory]
    [InlineData(AudioChannel.MASTER, "MASTER")]
    [InlineData(AudioChannel.BGM, "BGM")]
    [InlineData(AudioChannel.SFX, "SFX")]
    [InlineData(AudioChannel.AMBIENT, "AMBIENT")]
    [InlineData(AudioChannel.OTHER, "VOICE")]
    [InlineData((AudioChannel)9, "VOICE")]
    public void The_channel_id_is_the_managers_fixed_setting_or_the_other_id(AudioChannel channel, string id)
    {
        var setter = _scene.Source(channel, other: "VOICE");
        Assert.Equal(id, setter.SettingId);
    }
}
