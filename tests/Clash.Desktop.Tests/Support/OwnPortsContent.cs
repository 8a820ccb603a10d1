namespace Clash.Desktop.Tests.Support;

/// <summary>A copy of the built content whose network manager hosts and broadcasts on free ports, so a program that
/// hosts a LAN game from its lobby never meets another test run's match on the shipped ports.</summary>
public sealed class OwnPortsContent : IDisposable
{
    private const string ManagerTemplate = "templates/Game/NetworkManager.json";

    private readonly ContentCopy _copy = new();

    public string Root => _copy.Root;
    public int NetworkPort { get; }
    public int BroadcastPort { get; }

    public OwnPortsContent()
    {
        NetworkPort = Paths.FreePort();
        BroadcastPort = Paths.FreePort();
        _copy.Replace(ManagerTemplate, "\"networkPort\": 7770", $"\"networkPort\": {NetworkPort}")
            .Replace(ManagerTemplate, "\"broadcastPort\": 47777", $"\"broadcastPort\": {BroadcastPort}");
    }

    public void Dispose() => _copy.Dispose();
}
