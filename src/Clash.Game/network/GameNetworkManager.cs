using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.Network;

/// <summary>
/// The game's network manager: a client joins with its name and item selections, the server creates the
/// joining player's fighter from them, and received score lists go to the in-match HUD.
/// </summary>
public class GameNetworkManager : BaseNetworkGameManager
{
    /// <summary>Longest player name the server accepts; longer names are cut.</summary>
    public const int MaxPlayerNameLength = PlayerNames.MaxLength;

    /// <summary>The player's name and the ids of the selected head, body and weapon, sent with the add-player request.</summary>
    public sealed class JoinMessage : NetMessage
    {
        public string playerName = "";
        public string selectHead = "";
        public string selectCharacter = "";
        public string selectWeapon = "";

        public override void Serialize(NetWriter writer)
        {
            writer.WriteString(playerName);
            writer.WriteString(selectHead);
            writer.WriteString(selectCharacter);
            writer.WriteString(selectWeapon);
        }

        public override void Deserialize(NetReader reader)
        {
            playerName = reader.ReadString();
            selectHead = reader.ReadString();
            selectCharacter = reader.ReadString();
            selectWeapon = reader.ReadString();
        }
    }

    /// <summary>The world's network manager when it is the game's manager, else null.</summary>
    public static new GameNetworkManager? Singleton => NetworkManager.Singleton as GameNetworkManager;

    /// <summary>The last score list this client received (empty before the first).</summary>
    public NetworkGameScore[] LastScores { get; private set; } = Array.Empty<NetworkGameScore>();

    /// <summary>Raised with every score list this client receives.</summary>
    public event Action<NetworkGameScore[]>? ScoresUpdated;

    public override void OnClientConnected(NetLink conn)
    {
        if (ClientSceneChangePending) return;
        SendReady();
        RequestPlayer(0, MakeJoinMessage());
    }

    public override void OnClientSceneLoaded(NetLink conn)
    {
        SendReady();
        if (HasLivePlayer(conn)) return;
        RequestPlayer(0, MakeJoinMessage());
    }

    private JoinMessage MakeJoinMessage() => new()
    {
        playerName = PlayerSave.GetPlayerName(),
        selectHead = GameInstance.GetAvailableHead(PlayerSave.GetSelectHead())?.GetId() ?? "",
        selectCharacter = GameInstance.GetAvailableCharacter(PlayerSave.GetSelectCharacter())?.GetId() ?? "",
        selectWeapon = GameInstance.GetAvailableWeapon(PlayerSave.GetSelectWeapon())?.GetId() ?? "",
    };

    /// <summary>Reads and checks a join message: null (with a log line) when it is missing or short; the name is
    /// cleaned (a guest name when nothing is left) and an unknown item id is replaced by the first available item of
    /// its kind.</summary>
    public static JoinMessage? ReadJoinMessage(NetReader? extraMessage)
    {
        if (extraMessage is null) { Log.Warning("Add-player request without a join message"); return null; }
        var join = new JoinMessage();
        try { join.Deserialize(extraMessage); }
        catch (NetReadException e)
        {
            Log.Warning($"Add-player request with a short join message: {e.Message}");
            return null;
        }
        join.playerName = PlayerNames.CleanOrGuest(join.playerName);
        join.selectHead = Known(join.selectHead, "head", GameInstance.GetHead(join.selectHead), GameInstance.GetAvailableHead(0));
        join.selectCharacter = Known(join.selectCharacter, "body", GameInstance.GetCharacter(join.selectCharacter), GameInstance.GetAvailableCharacter(0));
        join.selectWeapon = Known(join.selectWeapon, "weapon", GameInstance.GetWeapon(join.selectWeapon), GameInstance.GetAvailableWeapon(0));
        return join;
    }

    private static string Known(string id, string kind, ItemData? found, ItemData? first)
    {
        if (found is not null) return id;
        var replacement = first?.GetId() ?? "";
        Log.Warning($"Join message names unknown {kind} '{LogText.Escape(id, MaxPlayerNameLength)}'; using '{replacement}'");
        return replacement;
    }

    protected override BaseNetworkGameCharacter? NewCharacter(NetReader? extraMessage)
    {
        if (ReadJoinMessage(extraMessage) is not { } join) return null;
        var prefab = GameInstance.Singleton?.characterPrefab;
        if (prefab is null) { Log.Error("No character template to create a joining player from"); return null; }
        if (!ContainsSpawnable(prefab.Path)) GameInstance.Singleton!.RegisterSpawnables(this);
        var obj = InstantiateSpawnable(prefab.Path);
        if (obj is null) return null;
        var character = obj.GetComponent<BaseNetworkGameCharacter>();
        if (character is null)
        {
            Log.Error($"Character template '{prefab.Path}' has no networked character");
            Destroy(obj);
            return null;
        }
        ApplyJoin(character, join);
        return character;
    }

    /// <summary>Puts the joining player's name and selections on the new character; the spawn point is chosen
    /// when its ready command arrives.</summary>
    protected virtual void ApplyJoin(BaseNetworkGameCharacter character, JoinMessage join)
    {
        var fighter = character as CharacterEntity;
        if (fighter is not null) fighter.Hp = fighter.TotalHp;
        character.playerName = join.playerName;
        if (fighter is null) return;
        fighter.selectHead = join.selectHead;
        fighter.selectCharacter = join.selectCharacter;
        fighter.selectWeapon = join.selectWeapon;
    }

    protected override void UpdateScores(NetworkGameScore[] scores)
    {
        LastScores = scores;
        ScoresUpdated?.Invoke(scores);
    }
}
