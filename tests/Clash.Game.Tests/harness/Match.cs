using Clash.Tests.Shared;

namespace Clash.Game.Tests.Harness;

/// <summary>
/// A host and the clients joined to it over loopback, stepped together, host first. Waits are counted in frames
/// and generous (see <see cref="Loopback"/>): when several peers take part, each frame also pauses for loopback, so
/// <see cref="Patience"/> frames are five seconds or more however busy the machine is. The match owns its peers
/// and disposes them, clients first.
/// </summary>
public sealed class Match : IDisposable
{
    /// <summary>How many frames a wait may take before the test fails.</summary>
    public const int Patience = Loopback.Patience;

    private readonly List<Peer> _peers = new();
    private readonly List<Action> _afterFrame = new();

    public Match(params Peer[] peers) => _peers.AddRange(peers);

    public Peer Host => _peers[0];
    /// <summary>The first client.</summary>
    public Peer Client => _peers[1];
    public IReadOnlyList<Peer> Peers => _peers;

    /// <summary>Adds a peer to step with the others; the match disposes it.</summary>
    public Peer Add(Peer peer)
    {
        if (!_peers.Contains(peer)) _peers.Add(peer);
        return peer;
    }

    /// <summary>Starts <paramref name="client"/>'s network manager as a client of the host (or of the loopback
    /// <paramref name="port"/>, when one stands between them) and adds it to the match.</summary>
    public Peer Join(Peer client, int? port = null)
    {
        Add(client);
        var net = client.Net;
        net.networkAddress = "127.0.0.1";
        net.networkPort = port ?? Host.Net.ServerPort;
        using (client.Enter()) Assert.True(net.StartClient(), $"{client.Name} could not start its client");
        return client;
    }

    /// <summary>Runs <paramref name="action"/> after each frame of the match, once every peer has stepped.</summary>
    public void EachFrame(Action action) => _afterFrame.Add(action);

    /// <summary>Steps every peer <paramref name="frames"/> times, by its own frame length unless one is given.</summary>
    public void Step(int frames = 1, float? seconds = null)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in _peers) p.Step(1, seconds ?? p.FrameSeconds);
            foreach (var a in _afterFrame) a();
            // A peer on its own talks to its own client in process; between worlds the traffic crosses sockets.
            if (_peers.Count > 1) Loopback.Pause();
        }
    }

    /// <summary>Whole frames of the host's length until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float? frameSeconds = null)
    {
        var dt = frameSeconds ?? Host.FrameSeconds;
        Step(Peer.FramesIn(seconds, dt), dt);
    }

    /// <summary>Steps the match until the condition holds; after <paramref name="frames"/> frames the test fails
    /// with <paramref name="what"/> and what each peer holds.</summary>
    public void RunUntil(Func<bool> condition, string what, int frames = Patience) => RunUntil(condition, what, frames, null);

    /// <summary>As <see cref="RunUntil(Func{bool},string,int)"/>, with frames of <paramref name="seconds"/> on every peer.</summary>
    public void RunUntil(Func<bool> condition, string what, int frames, float? seconds) =>
        Loopback.Until(() => Step(1, seconds), condition, what, frames, () => string.Join("\n", _peers.Select(p => p.Describe())));

    public void Dispose()
    {
        for (int i = _peers.Count - 1; i >= 0; i--) _peers[i].Dispose();
    }
}
