/*
 * Gives sound tests a world that plays into a silent backend, with builders for clips, sources and
 * sound groups. The constructor installs the backend before a test can build a source, and
 * disposing the scene disposes the peer that holds the world.
 */
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Game.Audio;

namespace Clash.Game.Tests.Audio;

/// <summary>A world of its own with the silent audio backend installed.</summary>
internal sealed class AudioScene : IDisposable
{
    private readonly Peer _peer = Peer.Alone("sounds");
    public readonly SilentAudioBackend Backend = new();

    public AudioScene() => AudioSystem.Install(World, Backend);

    public World World => _peer.World;
    public LogCapture Log => _peer.Log;

    /// <summary>
    /// One channel of zero samples at 1000 Hz, so 0.5 seconds makes 500 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f) =>
        AudioClip.Create(name, new short[(int)(seconds * 1000)], 1, 1000);

    public AudioSource Source(string name = "voice")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        return s;
    }

    public SoundsGroup Group(AudioClip[] clips, int sources)
    {
        var g = new SceneObject("group").AddComponent<SoundsGroup>();
        g._soundClips = clips;
        // Each source gets an object of its own, so voices can stand at different positions.
        g._audioSource = Enumerable.Range(0, sources).Select(i => (AudioSource?)Source($"voice{i}")).ToArray();
        return g;
    }

    public void Dispose() => _peer.Dispose();
}
