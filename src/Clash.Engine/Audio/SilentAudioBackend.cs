namespace Clash.Engine.Audio;

/// <summary>A backend that plays nothing but keeps every voice's state, for headless runs and tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsAudible => false;
    /// <summary>Voices not yet disposed.</summary>
    public IReadOnlyList<SilentVoice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new SilentVoice(clip, this);
        _voices.Add(v);
        return v;
    }

    internal void Remove(SilentVoice v) => _voices.Remove(v);

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Dispose();
    }
}
