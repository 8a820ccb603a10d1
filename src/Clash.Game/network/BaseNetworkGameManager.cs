using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.UI;

namespace Clash.Game.Network;

/// <summary>
/// The network manager of a match. On the server: the characters taking part, the rule's frame step, the
/// sorted score list to every client each <see cref="updateScoreDuration"/> and to each client that becomes
/// ready (followed by the rule's name), and a character for each add-player request. On a client: the score
/// list and rule messages.
/// </summary>
public abstract class BaseNetworkGameManager : SimpleLanNetworkManager, ILobbyNetwork
{
    /// <summary>The rule in force; on a client, replaced by the one a rule message names.</summary>
    public BaseNetworkGameRule? gameRule;
    /// <summary>Seconds between score broadcasts.</summary>
    public float updateScoreDuration = 1f;
    /// <summary>Unscaled time of the last score broadcast; survives a server restart.</summary>
    private float lastUpdateScoreTime;
    /// <summary>Characters taking part, players and bots, in registration order until the next sort. The manager
    /// does not own their objects: the networking layer destroys them.</summary>
    public List<BaseNetworkGameCharacter> characters { get; } = new();
    /// <summary>The server's match scene is in place, so the rule may run.</summary>
    public bool isServerSceneLoaded { get; private set; }

    /// <summary>The world's network manager when it is a game manager, else null.</summary>
    public static new BaseNetworkGameManager? Singleton => NetworkManager.Singleton as BaseNetworkGameManager;

    private float UnscaledNow => World.Clock.UnscaledTime;

    // ---- engine callbacks ----

    public override void OnServerDisconnected(NetLink conn) => DestroyPlayersForConnection(conn);

    public override void OnServerClientReady(NetLink conn)
    {
        base.OnServerClientReady(conn);
        conn.Send(UpdateScoreMessage.Type, new UpdateScoreMessage { scores = GetSortedScores() });
        if (gameRule is { } rule)
            conn.Send(UpdateGameRuleMessage.Type, new UpdateGameRuleMessage { gameRuleName = rule.Name });
    }

    public override void OnServerAddPlayerRequest(NetLink conn, short playerControllerId, NetReader? extraMessage)
    {
        // A bad request costs the sender its player, never the server its callback.
        try
        {
            if (HasLivePlayer(conn))
            {
                Misuse(conn, $"Add-player request from connection {conn.ConnectionId} refused: it already has a character");
                return;
            }
            var character = NewCharacter(extraMessage);
            if (character is null)
            {
                // Most often a bad join message: the sender's fault, and it may try again and again.
                Misuse(conn, "Cannot create new character for player " + conn.ConnectionId, LogLevel.Error);
                return;
            }
            if (!AddPlayerObject(conn, character.SceneObject, playerControllerId))
            {
                Log.Error("Cannot create new character for player " + conn.ConnectionId);
                Destroy(character.SceneObject);
                return;
            }
            RegisterCharacter(character);
            LogFromPeer(conn, LogLevel.Info, $"'{LogText.Escape(character.playerName)}' joined from connection {conn.ConnectionId} ({conn.Address})");
        }
        catch (Exception e)
        {
            Log.Error($"Add-player request from connection {conn.ConnectionId} failed: {e.Message}");
        }
    }

    public override void OnServerSceneLoaded(string sceneName)
    {
        base.OnServerSceneLoaded(sceneName);
        isServerSceneLoaded = true;
        if (gameRule is { } rule && IsHost) rule.SetUpClient(this);
    }

    public override void OnServerStarted()
    {
        base.OnServerStarted();
        GameInstance.Singleton?.RegisterSpawnables(this);
        gameRule?.BeginMatch(this);
        isServerSceneLoaded = string.IsNullOrEmpty(onlineScene) || offlineScene == onlineScene;
    }

    public override void OnClientStarted()
    {
        base.OnClientStarted();
        GameInstance.Singleton?.RegisterSpawnables(this);
        RegisterClientHandler(UpdateScoreMessage.Type, ReadMsgUpdateScore);
        RegisterClientHandler(UpdateGameRuleMessage.Type, ReadMsgUpdateGameRule);
        gameRule?.SetUpClient(this);
    }

    public override void OnServerStopped()
    {
        base.OnServerStopped();
        characters.Clear();
    }

    // ---- frame ----

    protected override void OnFrame()
    {
        base.OnFrame();
        if (IsServerActive) ServerUpdate();
        if (IsClientActive) ClientUpdate();
    }

    protected virtual void ServerUpdate()
    {
        if (gameRule is { } rule && isServerSceneLoaded) rule.OnUpdate();
        if (UnscaledNow - lastUpdateScoreTime >= updateScoreDuration)
        {
            SendToAll(UpdateScoreMessage.Type, new UpdateScoreMessage { scores = GetSortedScores() });
            lastUpdateScoreTime = UnscaledNow;
        }
    }

    protected virtual void ClientUpdate() { }

    /// <summary>Creates the character of a joining player from the add-player request's extra message; null
    /// when none can be made (the request is then refused).</summary>
    protected virtual BaseNetworkGameCharacter? NewCharacter(NetReader? extraMessage) => null;

    /// <summary>Shows a received score list.</summary>
    protected virtual void UpdateScores(NetworkGameScore[] scores) { }

    // ---- messages ----

    private void ReadMsgUpdateScore(NetMessageEvent e) => UpdateScores(e.ReadMessage<UpdateScoreMessage>().scores);

    private void ReadMsgUpdateGameRule(NetMessageEvent e)
    {
        var name = e.ReadMessage<UpdateGameRuleMessage>().gameRuleName;
        if (!BaseNetworkGameInstance.GameRules.TryGetValue(name, out var rule)) return;
        gameRule = rule;
        rule.SetUpClient(this);
    }

    // ---- characters and scores ----

    /// <summary>Adds a character once and points it at this manager.</summary>
    public void RegisterCharacter(BaseNetworkGameCharacter? character)
    {
        if (character is null || characters.Contains(character)) return;
        character.RegisterNetworkGameManager(this);
        characters.Add(character);
    }

    /// <summary>Sorts the characters by the score-board order and returns one row each. A character whose
    /// object has gone without passing through the manager is dropped first.</summary>
    public NetworkGameScore[] GetSortedScores()
    {
        characters.RemoveAll(c => !c.IsAlive());
        characters.Sort();
        var rows = new NetworkGameScore[characters.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            var c = characters[i];
            rows[i] = new NetworkGameScore
            {
                netId = c.NetId,
                playerName = c.playerName,
                score = c.Score,
                killCount = c.KillCount,
                assistCount = c.AssistCount,
                dieCount = c.DieCount,
            };
        }
        return rows;
    }

    /// <summary>The rule's answer; true without a rule.</summary>
    public virtual bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams) =>
        gameRule is not { } rule || rule.CanCharacterRespawn(character, extraParams);

    /// <summary>The rule's respawn preparation; true without a rule.</summary>
    public virtual bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams) =>
        gameRule is not { } rule || rule.RespawnCharacter(character, extraParams);

    /// <summary>Drops the connection's characters from the list, then destroys its player objects on every peer,
    /// so the next score list no longer shows them.</summary>
    public void DestroyPlayersForConnection(NetLink conn)
    {
        foreach (var p in conn.Players)
            if (p.Identity.IsAlive() && p.Identity.GetComponent<BaseNetworkGameCharacter>() is { } c)
                characters.Remove(c);
        base.DestroyPlayerObjects(conn);
    }

    // ---- what the menu and lobby screens set and call ----

    string IClientNetwork.NetworkAddress { get => networkAddress; set => networkAddress = value ?? ""; }
    int IClientNetwork.NetworkPort { get => networkPort; set => networkPort = value; }
    string ILobbyNetwork.OnlineScene { get => onlineScene; set => onlineScene = value ?? ""; }
    int ILobbyNetwork.MaxConnections { get => maxConnections; set => maxConnections = value; }

    BaseNetworkGameRule? ILobbyNetwork.GameRule { get => gameRule; set => gameRule = value; }

    event Action<string, string>? ILobbyNetwork.ReceivedBroadcast
    {
        add => SimpleLanNetworkDiscovery.onReceivedBroadcast += value;
        remove => SimpleLanNetworkDiscovery.onReceivedBroadcast -= value;
    }
}
