namespace Clash.Engine.Core;

/// <summary>Frame and physics time of one world. Hosts advance it with real elapsed seconds; tests drive it by hand.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame; inside a physics step, the fixed step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    /// <summary>Real seconds since the world started, advanced by the host (never scaled).</summary>
    public double RealTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest scaled frame time fed to the physics steps, so a stall does not cause a burst of steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Frame rate cap the host honours (0 = display rate / unlimited).</summary>
    public int TargetFrameRate { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"Ignoring time scale {value}"); return; }
            _timeScale = value;
        }
    }

    internal float fixedAccumulator;
}
