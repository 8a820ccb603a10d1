using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Audio;

namespace Clash.Game.Tests.Audio;

/// <summary>A world with a window (so levels are heard), the silent audio backend and an audio manager;
/// optionally with its settings in a file of a temporary folder.</summary>
internal sealed class VolumeScene : IDisposable
{
    public readonly Peer Peer;
    public readonly SilentAudioBackend Backend = new();
    public readonly string? SettingsDir;

    public VolumeScene(bool withFile = false, bool withManager = true)
    {
        Peer = Peer.Alone("volumes", frameSeconds: Peer.DisplayFrame);
        World.Headless = false;
        if (withFile)
        {
            SettingsDir = Directory.CreateTempSubdirectory("clash-volumes-").FullName;
            SettingsStore.Open(SettingsDir).Attach(World);
        }
        AudioSystem.Install(World, Backend);
        if (withManager) Manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
    }

    public World World => Peer.World;
    public AudioManager? Manager { get; }
    public SettingsStore Store => World.GetService<SettingsStore>()!;
    public string SettingsFile => Path.Combine(SettingsDir!, SettingsStore.FileName);
    public string FileText => File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";

    /// <summary>A sound source following a channel, with a clip of a second.</summary>
    public AudioSourceSetter Source(AudioChannel channel, bool playOnAwake = true, string other = "", string name = "voice")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<AudioSource>().Clip = AudioScene.Clip(name);
        var setter = o.AddComponent<AudioSourceSetter>();
        setter.type = channel;
        setter.otherSettingId = other;
        setter.playOnAwake = playOnAwake;
        return setter;
    }

    public static void Activate(Component c) => c.SceneObject.SetActive(true);

    public void Dispose()
    {
        Peer.Dispose();
        if (SettingsDir is not null) try { Directory.Delete(SettingsDir, true); } catch (IOException) { }
    }
}
