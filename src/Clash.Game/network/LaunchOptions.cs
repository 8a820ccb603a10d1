using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Controls;
using Clash.Game.Store;
using Clash.Engine.Hosting;

namespace Clash.Game.Network;

/// <summary>
/// The game's start-up switches and the starts they ask for. The dedicated server: a run with "-gameServerStart",
/// or without a graphics device (unless it hosts, joins or is "--headless"), sets the network manager up from the
/// server switches and starts a server without a local player. A match without the lobby: "--host" hosts a
/// local-network game (on "--port" when given), "--connect host[:port]" joins one; "--name" stores the player name
/// first. The program parses its command line once, with these switches among its own, and hands them to its world.
/// </summary>
public sealed class LaunchOptions
{
    public const int ServerFrameRate = 30;
    /// <summary>The program's exit code when the dedicated server cannot listen on its port.</summary>
    public const int CannotListenExit = 3;
    public const int MaxPort = 65535;
    public const int MaxCount = 1000;
    public const int MaxNameLength = PlayerNames.MaxLength;
    public const string BatchModeLine = "Running as server in batch mode";
    public const string HostSwitch = "--host";
    public const string ConnectSwitch = "--connect";
    public const string NameSwitch = "--name";
    public const string PortSwitch = "--port";
    public const string OverviewSwitch = "--overview-camera";
    public const string PlainHeadlessSwitch = "--headless";
    public const string GameInstanceTemplate = "Game/GameInstance";
    public const string NetworkManagerTemplate = "Game/NetworkManager";

    public LaunchOptions()
    {
        Switches =
        [
            // The server switches take the argument after them whatever it looks like, and a switch used as a value
            // still counts: "-gameServerPort -gameBotCount 5" is a bad port and five bots.
            CommandLineSwitch.Flag(BaseNetworkGameInstance.ARG_SERVER_START,
                $"Run as a dedicated server: no window, even with a display; logs \"{BatchModeLine}\".", () => ServerStart = true),
            CommandLineSwitch.Number(BaseNetworkGameInstance.ARG_SERVER_PORT, "port",
                "Dedicated server port (1-65535; default the network manager's, 7770).", 1, MaxPort, v => ServerPort = v, valueMayBeSwitch: true),
            CommandLineSwitch.Number(BaseNetworkGameInstance.ARG_SERVER_MAX_CONNECTIONS, "n",
                $"Dedicated server connection limit (0-{MaxCount}).", 0, MaxCount, v => MaxConnections = v, valueMayBeSwitch: true),
            CommandLineSwitch.Text(BaseNetworkGameInstance.ARG_SERVER_GAME_ONLINE_SCENE, "scene",
                "Scene the dedicated server runs (default Arena).", v => OnlineScene = v, valueMayBeSwitch: true),
            CommandLineSwitch.Text(BaseNetworkGameInstance.ARG_SERVER_GAME_RULE, "name",
                "Rule asset to run (default the first, FreeForAll).", v => RuleName = v, valueMayBeSwitch: true),
            CommandLineSwitch.Number(BaseNetworkGameInstance.ARG_SERVER_BOT_COUNT, "n",
                $"Bots the rule adds to the match (0-{MaxCount}, default 0).", 0, MaxCount, v => BotCount = v, valueMayBeSwitch: true),
            CommandLineSwitch.CheckedFlag(HostSwitch, "Host a local-network match at once (skipping the lobby), with the -gameRule rule and -gameBotCount bots.", TakeHost),
            CommandLineSwitch.Number(PortSwitch, "port", "Port to host on, or to join when --connect names none (1-65535).",
                1, MaxPort, v => Port = v),
            CommandLineSwitch.CheckedText(ConnectSwitch, "host[:port]", "Join a match at once (skipping the lobby).", TakeConnect),
            CommandLineSwitch.Text(NameSwitch, "name",
                $"Store this player name first (cleaned like a typed name: up to {MaxNameLength} characters, no control or invisible ones).",
                TakeName),
            CommandLineSwitch.Flag(OverviewSwitch, "Watch the whole arena from one fixed camera instead of following your fighter.",
                () => OverviewCamera = true),
            CommandLineSwitch.Flag(PlainHeadlessSwitch, "No window even with a display, without starting a server.", () => PlainHeadless = true),
        ];
    }

    /// <summary>The switches above, each setting its property of this instance when the command line is parsed.</summary>
    public IReadOnlyList<CommandLineSwitch> Switches { get; }

    /// <summary>"-gameServerStart": a dedicated server even with a graphics device.</summary>
    public bool ServerStart { get; private set; }
    /// <summary>"-gameServerPort"; null keeps the network manager's port.</summary>
    public int? ServerPort { get; private set; }
    /// <summary>"-gameMaxConnections"; null keeps the network manager's limit.</summary>
    public int? MaxConnections { get; private set; }
    /// <summary>"-gameOnlineScene"; null keeps the network manager's scene.</summary>
    public string? OnlineScene { get; private set; }
    /// <summary>"-gameRule"; null or empty runs the first rule.</summary>
    public string? RuleName { get; private set; }
    /// <summary>"-gameBotCount": the bots the served rule fills.</summary>
    public int BotCount { get; private set; }
    /// <summary>"--headless": a run without a window that is no server.</summary>
    public bool PlainHeadless { get; private set; }

    public bool Host { get; private set; }
    /// <summary>"--connect": the host to join.</summary>
    public string? Address { get; private set; }
    /// <summary>The port "--connect host:port" names.</summary>
    public int? ConnectPort { get; private set; }
    /// <summary>"--port".</summary>
    public int? Port { get; private set; }
    public string? Name { get; private set; }
    public bool OverviewCamera { get; private set; }

    /// <summary>The game's switches alone, for tools and tests; the program parses them with its own.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, out IReadOnlyList<string> problems)
    {
        var options = new LaunchOptions();
        problems = CommandLine.Parse(args, options.Switches).Problems;
        return options;
    }

    /// <summary>The options of the program's world; none for worlds made by tests and tools.</summary>
    public static LaunchOptions? Of(World world) => world.GetService<LaunchOptions>();

    /// <summary>Whether the process is a dedicated server: the switch, or no graphics device on a run that neither
    /// hosts nor joins a match and is not plainly headless.</summary>
    public bool IsServerRun(bool hasGraphicsDevice) =>
        ServerStart || (!hasGraphicsDevice && !PlainHeadless && !Host && Address is null);

    private string? TakeHost()
    {
        Host = true;
        if (Address is null) return null;
        Address = null;
        ConnectPort = null;
        return $"{HostSwitch} and {ConnectSwitch} together: hosting";
    }

    private string? TakeConnect(string target)
    {
        if (Host) return $"{HostSwitch} and {ConnectSwitch} together: hosting";
        int? port = null;
        var colon = target.LastIndexOf(':');
        if (colon > 0)
        {
            var text = target[(colon + 1)..];
            if (!CommandLineSwitch.TryNumber(text, 1, MaxPort, out var p)) return $"{ConnectSwitch}: '{text}' is not a port (1-{MaxPort})";
            port = p;
            target = target[..colon];
        }
        if (target.Length == 0) return $"{ConnectSwitch} needs a host name or address";
        Address = target;
        ConnectPort = port;
        return null;
    }

    // Cleaned like a name typed in the menu (a blank one becomes a guest name when it is stored).
    private void TakeName(string name) => Name = PlayerNames.Clean(name);

    /// <summary>
    /// Hands the options to the program's world once its start-up scene has loaded. A server run gets the game
    /// instance when the scene has none (its start then starts the server); "--name" is stored; "--overview-camera"
    /// adds its camera; "--host" or "--connect" starts the match. True when a server run or a match start was begun.
    /// </summary>
    public bool Apply(World world)
    {
        using var _ = world.Enter();
        world.SetService(this);
        var server = IsServerRun(hasGraphicsDevice: !world.Headless);
        if (server && GameInstance.Singleton is null && !BringIn(world, GameInstanceTemplate, "run as a server")) server = false;
        if (Name is { } name) PlayerSave.SetPlayerName(name);
        if (OverviewCamera)
        {
            var aid = new SceneObject("Overview Camera", world);
            aid.AddComponent<OverviewCamera>();
            aid.SurviveSceneLoads();
        }
        return StartMatch(world) || server;
    }

    private bool StartMatch(World world)
    {
        if (!Host && Address is null) return false;
        if (GameInstance.Singleton is null && !BringIn(world, GameInstanceTemplate, "start the match")) return false;
        if (SimpleLanNetworkManager.Singleton is not { } manager)
        {
            if (!BringIn(world, NetworkManagerTemplate, "start the match") || SimpleLanNetworkManager.Singleton is not { } made) return false;
            manager = made;
        }
        if (Host)
        {
            if (Port is { } hostPort) manager.networkPort = hostPort;
            // Hosting straight from the command line skips the lobby that picks the rule; without one the match
            // would have no HUD. It runs the rule as a dedicated server would, with the "-gameBotCount" bots.
            if (manager is BaseNetworkGameManager { gameRule: null } game) RunChosenRule(game);
            Log.Info($"Hosting a local-network game on port {manager.networkPort}");
            manager.StartLanHost();
            return true;
        }
        manager.networkAddress = Address!;
        if ((ConnectPort ?? Port) is { } port) manager.networkPort = port;
        Log.Info($"Joining {manager.networkAddress}:{manager.networkPort}");
        return manager.StartClient();
    }

    /// <summary>The start step of the surviving game instance: true when this is a server run and the server start
    /// was asked of the manager (whether it can listen is the manager's to report).</summary>
    public static bool StartServer(BaseNetworkGameInstance instance)
    {
        var world = instance.SceneObject.World;
        if (Of(world) is not { } options || !options.IsServerRun(hasGraphicsDevice: !world.Headless)) return false;

        world.Clock.TargetFrameRate = ServerFrameRate;
        Log.Info(BatchModeLine);

        using var _ = world.Enter();
        if (BaseNetworkGameManager.Singleton is not { } manager)
        {
            // A start-up scene without a manager gets the game's own.
            world.GetService<ContentLibrary>()?.GetTemplate(NetworkManagerTemplate)?.Instantiate();
            if (BaseNetworkGameManager.Singleton is not { } made)
            {
                Log.Error("The scene has no game network manager: the dedicated server cannot start");
                return false;
            }
            manager = made;
        }
        manager.networkPort = options.ServerPort ?? manager.networkPort;
        manager.maxConnections = options.MaxConnections ?? manager.maxConnections;
        manager.onlineScene = options.OnlineScene ?? manager.onlineScene;

        options.RunChosenRule(manager);

        manager.StartDedicateServer();
        return true;
    }

    /// <summary>Gives the manager the "-gameRule" rule (the first when none or an unknown one is named) with the
    /// "-gameBotCount" bots; nothing when the game has no rules.</summary>
    private void RunChosenRule(BaseNetworkGameManager manager)
    {
        var rules = BaseNetworkGameInstance.GameRules;
        if (rules.Count == 0) return;
        var chosen = rules.GetAt(0).Value;
        if (!string.IsNullOrEmpty(RuleName))
        {
            if (rules.TryGetValue(RuleName, out var named)) chosen = named;
            else Log.Warning($"{BaseNetworkGameInstance.ARG_SERVER_GAME_RULE}: there is no rule '{RuleName}'; the first rule, '{chosen.Name}', is used");
        }
        chosen.botCount = BotCount;
        manager.gameRule = chosen;
    }

    private static bool BringIn(World world, string path, string purpose)
    {
        var template = world.GetService<ContentLibrary>()?.GetTemplate(path);
        if (template is null) { Log.Error($"Cannot {purpose}: no template '{path}' in the content"); return false; }
        template.Instantiate();
        return true;
    }
}
