using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Game.Network;

/// <summary>
/// The networked participant of a match: replicated name and score counts (dirty bits 1 to 16; derived
/// classes number theirs from 0x20), the visible score figures (0 while dead), the score-board order, the
/// local player's character, and the respawn questions forwarded to the game manager.
/// </summary>
public abstract class BaseNetworkGameCharacter : NetworkedComponent, IComparable<BaseNetworkGameCharacter>
{
    public const uint PlayerNameBit = 1, ScoreBit = 2, KillCountBit = 4, AssistCountBit = 8, DieCountBit = 16;

    private static readonly PerWorld<BaseNetworkGameCharacter> LocalSlot = new();

    /// <summary>The local player's character on this peer, or null.</summary>
    public static BaseNetworkGameCharacter? Local
    {
        get => LocalSlot.Value.OrNull();
        private set => LocalSlot.Value = value;
    }

    private string _playerName = "";
    private int _score;
    private int _killCount;
    private int _assistCount;
    private int _dieCount;

    protected BaseNetworkGameManager? networkManager;

    private static readonly SyncFields<BaseNetworkGameCharacter> Synced = new();
    private static readonly SyncField<BaseNetworkGameCharacter, string> PlayerNameField =
        Synced.Add(PlayerNameBit, c => ref c._playerName, SyncCodecs.String);
    private static readonly SyncField<BaseNetworkGameCharacter, int> ScoreField =
        Synced.Add(ScoreBit, c => ref c._score, SyncCodecs.PackedInt32);
    private static readonly SyncField<BaseNetworkGameCharacter, int> KillCountField =
        Synced.Add(KillCountBit, c => ref c._killCount, SyncCodecs.PackedInt32);
    private static readonly SyncField<BaseNetworkGameCharacter, int> AssistCountField =
        Synced.Add(AssistCountBit, c => ref c._assistCount, SyncCodecs.PackedInt32);
    private static readonly SyncField<BaseNetworkGameCharacter, int> DieCountField =
        Synced.Add(DieCountBit, c => ref c._dieCount, SyncCodecs.PackedInt32);

    public string playerName { get => _playerName; set => PlayerNameField.Set(this, value ?? ""); }
    public int score { get => _score; set => ScoreField.Set(this, value); }
    public int killCount { get => _killCount; set => KillCountField.Set(this, value); }
    public int assistCount { get => _assistCount; set => AssistCountField.Set(this, value); }
    public int dieCount { get => _dieCount; set => DieCountField.Set(this, value); }

    /// <summary>True while the character is dead; its visible counts read 0 then.</summary>
    public abstract bool IsDead { get; }

    public int Score => IsDead ? 0 : _score;
    public int KillCount => IsDead ? 0 : _killCount;
    public int AssistCount => IsDead ? 0 : _assistCount;
    public int DieCount => IsDead ? 0 : _dieCount;

    public BaseNetworkGameManager? NetworkManager => networkManager.OrNull();

    /// <summary>Score-board order: higher visible score first, then lower net id.</summary>
    public virtual int CompareTo(BaseNetworkGameCharacter? other)
    {
        if (other is null) return 1;
        var s = Math.Sign(Score.CompareTo(other.Score));
        var n = Math.Sign(NetId.CompareTo(other.NetId));
        return n - 10 * s;
    }

    public void RegisterNetworkGameManager(BaseNetworkGameManager manager) => networkManager = manager;

    public bool CanRespawn(params object[] extraParams) =>
        NetworkManager is not { } m || m.CanCharacterRespawn(this, extraParams);

    public bool Respawn(params object[] extraParams) =>
        NetworkManager is not { } m || m.RespawnCharacter(this, extraParams);

    /// <summary>The first live local character stays <see cref="Local"/>.</summary>
    protected override void OnBecameLocalPlayer()
    {
        base.OnBecameLocalPlayer();
        if (Local is null) Local = this;
    }

    /// <summary>A local character that leaves the network is no one's any more: the next local one takes its place.</summary>
    protected override void OnNetworkRemoved()
    {
        base.OnNetworkRemoved();
        ForgetLocal();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ForgetLocal();
    }

    private void ForgetLocal()
    {
        using var _ = World.Enter(); // a destroy may run while another world is current
        if (LocalSlot.Value == this) Local = null;
    }

    internal static void ReplaceLocal(BaseNetworkGameCharacter? character) => Local = character;
}
