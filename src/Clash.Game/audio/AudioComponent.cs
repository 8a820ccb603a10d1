using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Audio;

/// <summary>
/// Base of the volume binders: ties its object to one volume channel of the <see cref="AudioManager"/>.
/// </summary>
public abstract class AudioComponent : Component
{
    // Content cannot set a field named "type", so the channel is stored under "channel".
    [ContentField] internal AudioChannel channel;
    /// <summary>The channel id used when the channel is <see cref="AudioChannel.OTHER"/>.</summary>
    public string otherSettingId = "";

    private bool _warnedNoManager;
    private bool _warnedUnknownId;

    /// <summary>Which channel the binder follows.</summary>
    public AudioChannel type
    {
        get => channel;
        set => channel = value;
    }

    /// <summary>The channel id, worked out on every read: the manager's fixed setting of the channel, else
    /// <see cref="otherSettingId"/>. Without a manager the fixed channels give their default ids.</summary>
    public string SettingId
    {
        get
        {
            var m = AudioManager.Singleton;
            return channel switch
            {
                AudioChannel.MASTER => m?.masterVolumeSetting.id ?? "MASTER",
                AudioChannel.BGM => m?.bgmVolumeSetting.id ?? "BGM",
                AudioChannel.SFX => m?.sfxVolumeSetting.id ?? "SFX",
                AudioChannel.AMBIENT => m?.ambientVolumeSetting.id ?? "AMBIENT",
                _ => otherSettingId ?? "",
            };
        }
    }

    /// <summary>The manager, or none with one warning for this binder.</summary>
    protected AudioManager? Manager()
    {
        var m = AudioManager.Singleton;
        if (m is null && !_warnedNoManager)
        {
            _warnedNoManager = true;
            Log.Warning($"{GetType().Name} on '{Name}': there is no audio manager; its channel '{SettingId}' is not followed");
        }
        return m;
    }

    /// <summary>Warns once when the channel id is not one the manager knows (it then reads as 0 and off).</summary>
    protected void CheckRegistered(AudioManager m)
    {
        if (_warnedUnknownId || m.IsRegistered(SettingId)) return;
        _warnedUnknownId = true;
        Log.Warning($"{GetType().Name} on '{Name}': volume channel '{SettingId}' is not registered with the audio manager");
    }
}
