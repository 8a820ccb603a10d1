namespace Clash.Engine.Hosting;

/// <summary>A world service that tells a headless host when nothing needs simulating (a server with nobody
/// connected): the host then runs the world's frames at a low rate with time held still, only so that the world
/// keeps listening, until the signal says it is needed again.</summary>
public interface IIdleSignal
{
    bool Idle { get; }

    /// <summary>What a frame of a world at rest still does: look for what would end the rest (the network's receive).</summary>
    void PollWhileIdle() { }
}
