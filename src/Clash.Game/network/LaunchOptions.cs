using System.Globalization;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Controls;
using Clash.Game.Store;

namespace Clash.Game.Network;

/// <summary>
/// Starting a match straight from the command line, without the lobby: "--host" hosts a local-network game (on "--port" when given),
/// "--connect host[:port]" joins one, "--name" sets the stored player name first. The game instance and the
/// network manager are brought in from their templates when the start-up scene has none.
/// </summary>
public static class LaunchOptions
{
    public const string HostSwitch = "--host";
    public const string ConnectSwitch = "--connect";
    public const string NameSwitch = "--name";
    public const string PortSwitch = "--port";
    public const string OverviewSwitch = "--overview-camera";
    public const string GameInstanceTemplate = "Game/GameInstance";
    public const string NetworkManagerTemplate = "Game/NetworkManager";

    public sealed record Parsed(bool Host, string? Address, int? Port, string? Name, List<string> Problems);

    public static Parsed Parse(IReadOnlyList<string> args)
    {
        bool host = false; string? address = null; int? port = null; string? name = null;
        var problems = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case HostSwitch: host = true; break;
                case PortSwitch:
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var hp) && hp is >= 1 and <= 65535)
                    { port = hp; i++; }
                    else problems.Add($"{PortSwitch} needs a port (1-65535)");
                    break;
                case NameSwitch:
                    if (i + 1 < args.Count) name = args[++i];
                    else problems.Add($"{NameSwitch} needs a name");
                    break;
                case ConnectSwitch:
                    if (i + 1 >= args.Count) { problems.Add($"{ConnectSwitch} needs host[:port]"); break; }
                    var target = args[++i];
                    var colon = target.LastIndexOf(':');
                    if (colon > 0)
                    {
                        if (int.TryParse(target.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535)
                            port = p;
                        else { problems.Add($"{ConnectSwitch}: '{target[(colon + 1)..]}' is not a port (1-65535)"); break; }
                        target = target[..colon];
                    }
                    if (target.Length == 0) problems.Add($"{ConnectSwitch} needs a host name or address");
                    else address = target;
                    break;
            }
        }
        if (host && address is not null) { problems.Add($"{HostSwitch} and {ConnectSwitch} together: hosting"); address = null; }
        return new Parsed(host, address, port, name, problems);
    }

    /// <summary>Applies the switches to the current world after its start-up scene is loaded; true when a
    /// network start was asked for and begun.</summary>
    public static bool Apply(World world, IReadOnlyList<string> args)
    {
        var o = Parse(args);
        using var _ = world.Enter();
        foreach (var p in o.Problems) Log.Warning(p);
        if (o.Name is { } name)
        {
            if (name.Length > 32) name = name[..32];
            PlayerSave.SetPlayerName(name);
        }
        if (args.Contains(OverviewSwitch))
        {
            var aid = new SceneObject("Overview Camera", world);
            aid.AddComponent<OverviewCamera>();
            aid.SurviveSceneLoads();
        }
        if (!o.Host && o.Address is null) return false;
        if (GameInstance.Singleton is null && !Bring(world, GameInstanceTemplate)) return false;
        if (SimpleLanNetworkManager.Singleton is not { } manager)
        {
            if (!Bring(world, NetworkManagerTemplate) || SimpleLanNetworkManager.Singleton is not { } made) return false;
            manager = made;
        }
        if (o.Host)
        {
            if (o.Port is { } hostPort) manager.networkPort = hostPort;
            Log.Info($"Hosting a local-network game on port {manager.networkPort}");
            manager.StartLanHost();
            return true;
        }
        manager.networkAddress = o.Address!;
        if (o.Port is { } port) manager.networkPort = port;
        Log.Info($"Joining {manager.networkAddress}:{manager.networkPort}");
        return manager.StartClient();
    }

    private static bool Bring(World world, string path)
    {
        var t = world.GetService<ContentLibrary>()?.GetTemplate(path);
        if (t is null) { Log.Error($"Cannot start the match: no template '{path}' in the content"); return false; }
        t.Instantiate();
        return true;
    }
}
