using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Game.Audio;

/// <summary>
/// One volume channel: a level from 0 to 1 and an on/off switch, read and written straight through the stored
/// settings under keys ending in <see cref="id"/>. Switching off keeps the stored level, so it is heard again
/// after switching on.
/// </summary>
public sealed class AudioSetting
{
    public const string KeyVolumeLevelPrefix = "SETTING_VOLUME_LEVEL_";
    public const string KeyVolumeOnPrefix = "SETTING_VOLUME_ON_";

    /// <summary>The channel id, also the suffix of both stored keys.</summary>
    public string id = "";

    // A bad stored value is reported once per setting, not on every frame it is read.
    private bool _warnedStored;
    private bool _warnedNaN;

    public AudioSetting() { }
    public AudioSetting(string id) { this.id = id; }

    // The level is read for every sound source on every frame: the keys are built once per id, not on each read.
    private string? _keysFor;
    private string _levelKey = "", _isOnKey = "";

    public string LevelKey { get { MakeKeys(); return _levelKey; } }
    public string IsOnKey { get { MakeKeys(); return _isOnKey; } }

    // Content sets the id after construction and may change it; the keys follow it.
    private void MakeKeys()
    {
        if (_keysFor is not null && ReferenceEquals(_keysFor, id)) return;
        _keysFor = id;
        _levelKey = KeyVolumeLevelPrefix + id;
        _isOnKey = KeyVolumeOnPrefix + id;
    }

    /// <summary>0 while the channel is off, else the stored level (1 when none is stored). Writing stores the
    /// level (also while off) and flushes the settings file.</summary>
    public float Level
    {
        get => IsOn ? StoredLevel : 0f;
        set => SetLevel(value, flush: true);
    }

    /// <summary>The stored level whatever the switch says. A stored value that is not a number in 0..1 (a
    /// hand-edited or damaged file) reads as 1.</summary>
    public float StoredLevel
    {
        get
        {
            var level = StoredSettings.GetFloat(LevelKey, 1f);
            if (float.IsFinite(level) && level is >= 0f and <= 1f) return level;
            WarnOnce(ref _warnedStored, $"Stored volume '{LevelKey}' is {level}, not a level from 0 to 1: playing at 1");
            return 1f;
        }
    }

    /// <summary>True unless the stored switch is 0 (on when none is stored). Writing flushes the settings file.</summary>
    public bool IsOn
    {
        get => StoredSettings.GetInt(IsOnKey, 1) != 0;
        set
        {
            StoredSettings.SetInt(IsOnKey, value ? 1 : 0);
            StoredSettings.Save();
        }
    }

    /// <summary>Stores a level held within 0..1; a slider being dragged stores without a flush and saves when
    /// it is let go, so the file is not rewritten on every frame of a drag.</summary>
    public void SetLevel(float level, bool flush)
    {
        if (float.IsNaN(level))
        {
            WarnOnce(ref _warnedNaN, $"Volume '{id}': ignoring a level that is not a number");
            return;
        }
        StoredSettings.SetFloat(LevelKey, Math.Clamp(level, 0f, 1f));
        if (flush) StoredSettings.Save();
    }

    private static void WarnOnce(ref bool warned, string text)
    {
        if (warned) return;
        warned = true;
        Log.Warning(text);
    }
}
