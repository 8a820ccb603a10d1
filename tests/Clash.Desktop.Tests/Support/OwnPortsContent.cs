namespace Clash.Desktop.Tests.Support;

/// <summary>A copy of the built content whose network manager hosts and broadcasts on free ports, so a program that
/// hosts a LAN game from its lobby never meets another test run's match on the shipped ports.</summary>
public sealed class OwnPortsContent : IDisposable
{
    private const string ManagerTemplate = "templates/Game/NetworkManager.json";

    public string Root { get; }
    public int NetworkPort { get; }
    public int BroadcastPort { get; }

    public OwnPortsContent()
    {
        Root = Directory.CreateTempSubdirectory("arena-clash-content-").FullName;
        var from = Paths.DesktopContent;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(from, file)));
        NetworkPort = Paths.FreePort();
        BroadcastPort = Paths.FreePort();
        var path = Path.Combine(Root, ManagerTemplate);
        var json = File.ReadAllText(path);
        json = Replace(json, "\"networkPort\": 7770", $"\"networkPort\": {NetworkPort}");
        json = Replace(json, "\"broadcastPort\": 47777", $"\"broadcastPort\": {BroadcastPort}");
        File.WriteAllText(path, json);
    }

    private static string Replace(string json, string shipped, string own)
    {
        if (!json.Contains(shipped, StringComparison.Ordinal))
            throw new InvalidOperationException($"{ManagerTemplate} no longer holds {shipped}: update this copy");
        return json.Replace(shipped, own, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
