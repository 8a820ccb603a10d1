using Clash.Engine.Core;

namespace Clash.Game.UI;

/// <summary>
/// Follows one client start from a screen: it fails when the client stops by itself (refused or lost) or when
/// no scene change took the screen away within the time-out. Success needs no report: the screen is gone.
/// </summary>
public sealed class ClientConnectWatch
{
    private IClientNetwork? _network;
    private double _deadline;
    private string _target = "";

    public bool IsPending => _network is not null;

    /// <summary>Starts the client; returns the failure text when it cannot even begin, else null.</summary>
    public string? Begin(IClientNetwork network, float timeoutSeconds, double now)
    {
        _target = network.NetworkAddress + ":" + UiFormat.Plain(network.NetworkPort);
        if (!network.StartClient())
        {
            _network = null;
            return $"Could not connect to {_target}";
        }
        _network = network;
        _deadline = now + Math.Max(0.1f, timeoutSeconds);
        return null;
    }

    /// <summary>Null while waiting (or when nothing is watched); the failure text once, when the attempt failed.</summary>
    public string? Poll(double now)
    {
        var network = _network;
        if (network is null) return null;
        if (network is EngineObject eo && !eo.IsAlive())
        {
            _network = null;
            return $"Could not connect to {_target}: the network stopped";
        }
        if (!network.IsClientActive)
        {
            _network = null;
            return $"Could not connect to {_target}";
        }
        if (now < _deadline) return null;
        _network = null;
        network.StopClient();
        return $"Could not connect to {_target}: no answer (timed out)";
    }

    /// <summary>Stops watching without touching the client.</summary>
    public void Cancel() => _network = null;
}
