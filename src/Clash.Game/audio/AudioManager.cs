using Clash.Engine.Core;

namespace Clash.Game.Audio;

/// <summary>
/// The player's volume settings for the whole run: one <see cref="AudioSetting"/> per channel id, the four fixed
/// ones and any further ones from scene data. The first manager of a world becomes its single instance and
/// survives scene loads; a later one removes its own object.
/// </summary>
public sealed class AudioManager : Component
{
    // One per peer: a host and its clients in one process each keep their own.
    private static readonly PerWorld<AudioManager> SingletonSlot = new();

    public AudioSetting masterVolumeSetting = new("MASTER");
    public AudioSetting bgmVolumeSetting = new("BGM");
    public AudioSetting sfxVolumeSetting = new("SFX");
    public AudioSetting ambientVolumeSetting = new("AMBIENT");
    public AudioSetting?[] otherVolumeSettings = Array.Empty<AudioSetting?>();

    private readonly Dictionary<string, AudioSetting> volumeSettings = new(StringComparer.Ordinal);

    /// <summary>The live manager of the running world, or none.</summary>
    public static AudioManager? Singleton => SingletonSlot.Value.OrNull();

    /// <summary>The channels by id, filled once on creation.</summary>
    public IReadOnlyDictionary<string, AudioSetting> VolumeSettings => volumeSettings;

    protected override void OnCreate()
    {
        if (Singleton is { } live && live != this)
        {
            Destroy(SceneObject);
            return;
        }
        SingletonSlot.Value = this;
        SceneObject.SurviveSceneLoads();
        Put(masterVolumeSetting, nameof(masterVolumeSetting));
        Put(bgmVolumeSetting, nameof(bgmVolumeSetting));
        Put(sfxVolumeSetting, nameof(sfxVolumeSetting));
        Put(ambientVolumeSetting, nameof(ambientVolumeSetting));
        for (int i = 0; i < otherVolumeSettings.Length; i++) Put(otherVolumeSettings[i], $"otherVolumeSettings[{i}]");
    }

    // A later setting with an id already used wins the entry.
    private void Put(AudioSetting? setting, string field)
    {
        if (setting is null || string.IsNullOrEmpty(setting.id))
        {
            Log.Error($"{Name}: {field} has no id; skipped");
            return;
        }
        volumeSettings[setting.id] = setting;
    }

    public void SetVolumeLevel(string id, float level) => SetVolumeLevel(id, level, flush: true);

    /// <summary>Stores the level of a registered channel (held within 0..1); an unknown id does nothing.</summary>
    public void SetVolumeLevel(string id, float level, bool flush)
    {
        if (volumeSettings.TryGetValue(id, out var s)) s.SetLevel(level, flush);
    }

    /// <summary>The level to play a channel at: 0 without a graphics device (a dedicated server hears nothing),
    /// for an unknown id and while the channel is off.</summary>
    public float GetVolumeLevel(string id)
    {
        if (World.Headless) return 0f;
        return volumeSettings.TryGetValue(id, out var s) ? s.Level : 0f;
    }

    public void SetVolumeIsOn(string id, bool isOn)
    {
        if (volumeSettings.TryGetValue(id, out var s)) s.IsOn = isOn;
    }

    /// <summary>The stored switch of a registered channel; false for an unknown id.</summary>
    public bool GetVolumeIsOn(string id) => volumeSettings.TryGetValue(id, out var s) && s.IsOn;

    public bool IsRegistered(string id) => volumeSettings.ContainsKey(id);
}
