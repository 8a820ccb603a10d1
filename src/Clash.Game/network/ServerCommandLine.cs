using System.Globalization;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Network;

/// <summary>
/// The dedicated start: a run without a graphics device, or with "-gameServerStart", sets the network manager up
/// from the command line and starts a server without a local player.
/// </summary>
public static class ServerCommandLine
{
    public const int ServerFrameRate = 30;
    public const int MaxPort = 65535;
    public const int MaxCount = 1000;
    public const string BatchModeLine = "Running as server in batch mode";
    public const string NetworkManagerTemplate = "Game/NetworkManager";
    public const string GameInstanceTemplate = "Game/GameInstance";
    public const string PlainHeadlessSwitch = "--headless";

    private static readonly PerWorldValue<bool> HeadlessRunsServerSlot = new();

    /// <summary>Whether a run of this world without a graphics device is a dedicated server. The program sets it
    /// for the world it runs; worlds made by tests and tools have no device either but are no server run.</summary>
    public static bool HeadlessRunsServer
    {
        get => HeadlessRunsServerSlot.Value;
        set => HeadlessRunsServerSlot.Value = value;
    }

    /// <summary>
    /// For the program's own world, after its start-up scene has loaded: a run without a graphics device counts as a
    /// server run (unless "--headless" asks for a plain windowless run), and a server run whose scene has no game
    /// instance gets the game's own, whose start then starts the server. True when a server run was asked for.
    /// </summary>
    public static bool PrepareWorld(World world)
    {
        using var _ = world.Enter();
        HeadlessRunsServer = !IsArgsProvided(world.CommandLine, PlainHeadlessSwitch);
        if (!IsServerRun(world.CommandLine, !world.Headless || !HeadlessRunsServer)) return false;
        if (GameInstance.Singleton is null)
        {
            var template = world.GetService<ContentLibrary>()?.GetTemplate(GameInstanceTemplate);
            if (template is null)
            {
                Log.Error($"Cannot run as a server: no template '{GameInstanceTemplate}' in the content");
                return false;
            }
            template.Instantiate();
        }
        return true;
    }

    /// <summary>True when some argument equals <paramref name="key"/> exactly.</summary>
    public static bool IsArgsProvided(IReadOnlyList<string?>? args, string key)
    {
        if (args is null) return false;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == key) return true;
        return false;
    }

    /// <summary>The argument right after the first <paramref name="key"/>, whatever it looks like; the default when
    /// the key is absent or last.</summary>
    public static string? ReadArgs(IReadOnlyList<string?>? args, string key, string? defaultValue)
    {
        if (args is null) return defaultValue;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != key) continue;
            return i + 1 < args.Count ? args[i + 1] ?? defaultValue : defaultValue;
        }
        return defaultValue;
    }

    /// <summary>The value after <paramref name="key"/> as a 32-bit decimal integer; the default when it is absent
    /// or no such number.</summary>
    public static int ReadArgsInt(IReadOnlyList<string?>? args, string key, int defaultValue)
    {
        var text = ReadArgs(args, key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return TryParse(text, out var v) ? v : defaultValue;
    }

    private static bool TryParse(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Whether the process is a dedicated server: the switch, or no graphics device.</summary>
    public static bool IsServerRun(IReadOnlyList<string?>? args, bool hasGraphicsDevice) =>
        !hasGraphicsDevice || IsArgsProvided(args, BaseNetworkGameInstance.ARG_SERVER_START);

    /// <summary>The start step of the surviving game instance: true when this is a server run and the server start
    /// was asked of the manager (whether it can listen is the manager's to report).</summary>
    public static bool Start(BaseNetworkGameInstance instance)
    {
        var world = instance.SceneObject.World;
        var args = world.CommandLine;
        var hasGraphicsDevice = !world.Headless || !HeadlessRunsServerIn(world);
        if (!IsServerRun(args, hasGraphicsDevice)) return false;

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
        manager.networkPort = ReadChecked(args, BaseNetworkGameInstance.ARG_SERVER_PORT, manager.networkPort, 1, MaxPort);
        manager.maxConnections = ReadChecked(args, BaseNetworkGameInstance.ARG_SERVER_MAX_CONNECTIONS, manager.maxConnections, 0, MaxCount);
        manager.onlineScene = ReadText(args, BaseNetworkGameInstance.ARG_SERVER_GAME_ONLINE_SCENE, manager.onlineScene) ?? manager.onlineScene;

        var rules = BaseNetworkGameInstance.GameRules;
        if (rules.Count > 0)
        {
            var chosen = rules.GetAt(0).Value;
            var name = ReadText(args, BaseNetworkGameInstance.ARG_SERVER_GAME_RULE, null);
            if (!string.IsNullOrEmpty(name))
            {
                if (rules.TryGetValue(name, out var named)) chosen = named;
                else Log.Warning($"{BaseNetworkGameInstance.ARG_SERVER_GAME_RULE}: there is no rule '{name}'; the first rule, '{chosen.Name}', is used");
            }
            chosen.botCount = ReadChecked(args, BaseNetworkGameInstance.ARG_SERVER_BOT_COUNT, 0, 0, MaxCount);
            manager.gameRule = chosen;
        }

        manager.StartDedicateServer();
        return true;
    }

    private static bool HeadlessRunsServerIn(World world)
    {
        using var _ = world.Enter();
        return HeadlessRunsServer;
    }

    // A switch that is present with an unusable value is named in the log, so a typo does not pass unnoticed.
    private static int ReadChecked(IReadOnlyList<string?> args, string key, int defaultValue, int min, int max)
    {
        if (!IsArgsProvided(args, key)) return defaultValue;
        var text = ReadArgs(args, key, null);
        if (text is null)
        {
            Log.Warning($"{key} has no value; {defaultValue} is kept");
            return defaultValue;
        }
        if (!TryParse(text, out var v) || v < min || v > max)
        {
            Log.Warning($"{key}: '{text}' is not a number from {min} to {max}; {defaultValue} is kept");
            return defaultValue;
        }
        return v;
    }

    private static string? ReadText(IReadOnlyList<string?> args, string key, string? defaultValue)
    {
        if (IsArgsProvided(args, key) && ReadArgs(args, key, null) is null)
            Log.Warning($"{key} has no value; it is ignored");
        return ReadArgs(args, key, defaultValue);
    }
}
