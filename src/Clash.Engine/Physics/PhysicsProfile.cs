using System.Diagnostics;

namespace Clash.Engine.Physics;

/// <summary>What the physics steps of one world cost and handled, summed over the steps since the last
/// <see cref="Reset"/>; filled only while set on <see cref="PhysicsWorld.Profile"/> (benches read it).</summary>
internal sealed class PhysicsProfile
{
    /// <summary>The parts of a step, in the order they run: ours around the engine's, and the engine's own stages.</summary>
    public enum Part { Forces, EngineBroadPhase, EngineNarrowPhase, EngineSolve, EngineOther, WriteBack, Collisions, Triggers, Events, Dispatch, Count }

    public readonly double[] Milliseconds = new double[(int)Part.Count];
    public int Steps;
    public long Bodies, ActiveBodies, Shapes, Arbiters, TouchingArbiters, PotentialPairs, Islands, Triggers, Pairs, Events;

    public void Reset()
    {
        Array.Clear(Milliseconds);
        Steps = 0;
        Bodies = ActiveBodies = Shapes = Arbiters = TouchingArbiters = PotentialPairs = Islands = Triggers = Pairs = Events = 0;
    }

    public double Total => Milliseconds.Sum();

    public double PerStep(long v) => Steps == 0 ? 0 : (double)v / Steps;
    public double PerStep(Part p) => Steps == 0 ? 0 : Milliseconds[(int)p] / Steps;

    private long _mark;
    internal void Start() => _mark = Stopwatch.GetTimestamp();

    internal void Lap(Part p)
    {
        var now = Stopwatch.GetTimestamp();
        Milliseconds[(int)p] += (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = now;
    }
}
