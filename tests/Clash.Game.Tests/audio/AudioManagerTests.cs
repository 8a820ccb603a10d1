/*
 * Checks how volume channels are switched, set, stored and read back through the audio manager.
 * xUnit builds a new instance of the class for each test case, so a case starts with its own
 * scene, manager and settings store and disposes of the scene at the end. Tests change a channel
 * through the manager, then compare what the manager answers with what the store holds under the
 * level and switch keys, because the two may differ, as they do while a channel is off.
 */
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Audio;

namespace Clash.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly VolumeScene _scene = new();
    private AudioManager M => _scene.Manager!;
    public void Dispose() => _scene.Dispose();

    [Fact]
    public void On_a_fresh_store_every_channel_is_on_at_full_level()
    {
        foreach (var id in new[] { "MASTER", "BGM", "SFX", "AMBIENT" })
            Assert.Equal((true, 1f), (M.GetVolumeIsOn(id), M.GetVolumeLevel(id)));
    }

    [Fact]
    public void Switching_off_reads_0_keeps_the_stored_level_and_a_level_set_while_off_is_heard_after_switching_on()
    {
        M.SetVolumeLevel("BGM", 0.4f);
        M.SetVolumeIsOn("BGM", false);
        Assert.Equal(0f, M.GetVolumeLevel("BGM"));
        // The switch only masks the reading. The 0.4 stays under the level key, which is what lets
        // a channel come back at its old level.
        Assert.Equal(0.4f, _scene.Store.GetFloat("SETTING_VOLUME_LEVEL_BGM"));
        // A write while the channel is off goes to the store, but the manager still answers 0
        // until the switch is on again; then the same call gives 0.7.
        M.SetVolumeLevel("BGM", 0.7f);
        Assert.Equal(0f, M.GetVolumeLevel("BGM"));
        Assert.False(M.GetVolumeIsOn("BGM"));
        M.SetVolumeIsOn("BGM", true);
        Assert.Equal(0.7f, M.GetVolumeLevel("BGM"));
        Assert.Equal(1f, M.GetVolumeLevel("SFX"));
    }

    [Fact]
    public void The_stored_keys_are_a_float_level_and_an_int_switch_per_id()
    {
        M.SetVolumeLevel("SFX", 0.25f);
        M.SetVolumeIsOn("SFX", false);
        // The fallback of -1 can't be confused with a stored level or switch, so a key that was
        // never written fails here.
        Assert.Equal(0.25f, _scene.Store.GetFloat(AudioSetting.KeyVolumeLevelPrefix + "SFX", -1f));
        Assert.Equal(0, _scene.Store.GetInt(AudioSetting.KeyVolumeOnPrefix + "SFX", -1));
        M.SetVolumeIsOn("SFX", true);
        Assert.Equal(1, _scene.Store.GetInt("SETTING_VOLUME_ON_SFX", -1));
        Assert.Equal(("SETTING_VOLUME_LEVEL_", "SETTING_VOLUME_ON_"), (AudioSetting.KeyVolumeLevelPrefix, AudioSetting.KeyVolumeOnPrefix));
    }

    [Fact]
    public void A_setting_whose_id_changes_after_a_read_reads_and_writes_under_the_new_id()
    {
        var s = new AudioSetting("VOICE");
        s.Level = 0.2f;
        // The id changes after a write, so keys remembered from the first use would send the next
        // write to VOICE. Both keys must follow the current id.
        s.id = "CHAT";
        Assert.Equal(("SETTING_VOLUME_LEVEL_CHAT", "SETTING_VOLUME_ON_CHAT"), (s.LevelKey, s.IsOnKey));
        // CHAT has nothing stored yet and gives the default of 1, not the 0.2 kept under VOICE.
        Assert.Equal(1f, s.Level);
        s.Level = 0.6f;
        Assert.Equal((0.2f, 0.6f), (_scene.Store.GetFloat("SETTING_VOLUME_LEVEL_VOICE"), _scene.Store.GetFloat("SETTING_VOLUME_LEVEL_CHAT")));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Levels_are_held_within_0_and_1_on_write(float written, float stored)
    {
        M.SetVolumeLevel("SFX", written);
        // Looks in the store, not at the manager: a raw 1.5 would also read as 1 through the
        // manager, which would hide a missing clamp on write.
        Assert.Equal(stored, _scene.Store.GetFloat("SETTING_VOLUME_LEVEL_SFX"));
    }

    [Fact]
    public void A_level_that_is_not_a_number_is_not_stored()
    {
        M.SetVolumeLevel("SFX", 0.6f);
        // NaN compares false with both bounds, so a plain range check lets it through. The write
        // has to be dropped, leaving the earlier 0.6.
        M.SetVolumeLevel("SFX", float.NaN);
        Assert.Equal(0.6f, M.GetVolumeLevel("SFX"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.25f)]
    [InlineData(7f)]
    [InlineData(float.NegativeInfinity)]
    public void A_stored_level_outside_0_to_1_reads_as_1_with_one_warning(float stored)
    {
        // Writes straight to the store, since the manager would clamp or drop these values before
        // they got there.
        _scene.Store.SetFloat("SETTING_VOLUME_LEVEL_AMBIENT", stored);
        Assert.Equal(1f, M.GetVolumeLevel("AMBIENT"));
        // The second read shows that the warning isn't repeated each time the level is asked for.
        Assert.Equal(1f, M.GetVolumeLevel("AMBIENT"));
        Assert.Single(_scene.Peer.Log.Texts(LogLevel.Warning), t => t.Contains("SETTING_VOLUME_LEVEL_AMBIENT"));
        Assert.Equal(stored, _scene.Store.GetFloat("SETTING_VOLUME_LEVEL_AMBIENT")); // left for the player to set again
    }

    [Fact]
    public void Without_a_graphics_device_every_level_reads_0_while_the_switch_still_reads_as_stored()
    {
        M.SetVolumeIsOn("SFX", false);
        _scene.World.Headless = true;
        // BGM is switched on and SFX off, yet both levels read 0; only the switches still tell
        // them apart.
        Assert.Equal((0f, 0f), (M.GetVolumeLevel("BGM"), M.GetVolumeLevel("SFX")));
        Assert.Equal((true, false), (M.GetVolumeIsOn("BGM"), M.GetVolumeIsOn("SFX")));
    }

    [Fact]
    public void An_unknown_id_reads_0_and_off_and_changes_to_it_are_dropped()
    {
        M.SetVolumeLevel("VOICE", 0.5f);
        M.SetVolumeIsOn("VOICE", true);
        Assert.Equal((0f, false), (M.GetVolumeLevel("VOICE"), M.GetVolumeIsOn("VOICE")));
        Assert.False(_scene.Store.HasKey("SETTING_VOLUME_LEVEL_VOICE"));
    }

    [Fact]
    public void Further_channels_come_from_scene_data_and_a_later_setting_with_a_used_id_wins_the_entry()
    {
        var first = new AudioSetting("VOICE");
        var second = new AudioSetting("VOICE");
        // The world must not be headless, or the level read at the end would be 0 whatever was
        // stored.
        using var other = new World("other") { Headless = false };
        SettingsStore.InMemory().Attach(other);
        using (other.Enter())
        {
            var go = new SceneObject("AudioManager");
            // Kept inactive while the list is filled in, so that the manager wakes with both
            // settings already in place.
            go.SetActive(false);
            var m = go.AddComponent<AudioManager>();
            m.otherVolumeSettings = new AudioSetting?[] { first, second };
            go.SetActive(true);
            Assert.Same(second, m.VolumeSettings["VOICE"]);
            first.Level = 0.2f;
            Assert.Equal(0.2f, m.GetVolumeLevel("VOICE")); // both share one pair of keys
        }
    }

    [Fact]
    public void A_later_manager_removes_its_own_object_and_the_first_keeps_serving_and_survives_scene_loads()
    {
        var later = new SceneObject("Later");
        later.AddComponent<AudioManager>();
        _scene.World.Step(0.01f);
        Assert.True(later.IsDestroyed);
        Assert.Same(M, AudioManager.Singleton);
        Assert.True(M.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void A_change_is_written_to_the_settings_file_and_read_back_after_a_restart()
    {
        using var scene = new VolumeScene(withFile: true);
        scene.Manager!.SetVolumeLevel("BGM", 0.35f);
        scene.Manager.SetVolumeIsOn("SFX", false);
        // Nothing is left to save although the test made no save call: each change has already
        // gone to the file.
        Assert.False(scene.Store.IsDirty);

        // A second store opened on the same folder knows only what reached the disk, which makes
        // it a fair restart.
        var restarted = SettingsStore.Open(scene.SettingsDir!);
        Assert.Equal(0.35f, restarted.GetFloat("SETTING_VOLUME_LEVEL_BGM"));
        Assert.Equal(0, restarted.GetInt("SETTING_VOLUME_ON_SFX", 1));
    }
}
