using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Audio;

/// <summary>
/// Runs a world's sound: moves every playing source on by the real time that passed, and once a frame
/// sends their gains (volume, channel, distance to the listener) to the backend. The listener is the
/// main camera; with no camera, positional sources are heard at full loudness.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    private readonly World _world;
    private readonly List<AudioSource> _active = new();
    private readonly List<AudioSource> _snapshot = new();

    private AudioSystem(World world, IAudioBackend backend)
    {
        _world = world;
        Backend = backend;
    }

    /// <summary>Runs before other systems, so a sound started during a frame's network receive is not
    /// moved on by that same frame.</summary>
    public int Order => -1000;

    public IAudioBackend Backend { get; private set; }

    /// <summary>Pose sounds were last mixed for; none without a camera.</summary>
    public AudioListenerPose? Listener { get; private set; }

    /// <summary>Sources that are playing something.</summary>
    public int PlayingCount => _active.Count;

    /// <summary>The world's audio, created on first use with the world's <see cref="IAudioBackend"/> service,
    /// or a silent backend when it has none.</summary>
    public static AudioSystem For(World world)
    {
        var existing = world.GetSystem<AudioSystem>();
        if (existing is not null) return existing;
        var system = new AudioSystem(world, world.GetService<IAudioBackend>() ?? new SilentAudioBackend());
        system.Listener = system.FindListener();
        world.AddSystem(system);
        return system;
    }

    /// <summary>Makes <paramref name="backend"/> the world's output. Call before anything plays: sounds
    /// already playing stay on the old backend, which is released.</summary>
    public static AudioSystem Install(World world, IAudioBackend backend)
    {
        world.SetService(backend);
        var existing = world.GetSystem<AudioSystem>();
        if (existing is null) return For(world);
        if (existing.Backend == backend) return existing;
        if (existing._active.Count > 0) Log.Warning("Audio backend replaced while sounds were playing; they stop");
        foreach (var s in existing._active.ToArray()) s.Stop();
        existing._active.Clear();
        existing.Backend.Dispose();
        existing.Backend = backend;
        return existing;
    }

    internal void Register(AudioSource s)
    {
        if (!_active.Contains(s)) _active.Add(s);
    }
    internal void Unregister(AudioSource s) => _active.Remove(s);

    public void BeforeSteps()
    {
        if (_active.Count == 0) return;
        var dt = (double)_world.Clock.UnscaledDeltaTime;
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        foreach (var s in _snapshot)
            if (!s.Advance(dt)) _active.Remove(s);
    }

    public void AfterLateFrame()
    {
        Listener = FindListener();
        foreach (var s in _active) s.Mix(Listener);
        Backend.Update();
    }

    private AudioListenerPose? FindListener()
    {
        using var _ = _world.Enter();
        var cam = Camera.Main;
        if (cam is null) return null;
        var t = cam.Transform;
        return new AudioListenerPose(t.Position, Vector3.Transform(Vector3.UnitX, t.Rotation));
    }

    public void Dispose()
    {
        _active.Clear();
        Backend.Dispose();
    }
}
