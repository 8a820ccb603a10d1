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
    private const uint OwnBits = PlayerNameBit | ScoreBit | KillCountBit | AssistCountBit | DieCountBit;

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

    public string playerName { get => _playerName; set => SetSyncField(ref _playerName, value ?? "", PlayerNameBit); }
    public int score { get => _score; set => SetSyncField(ref _score, value, ScoreBit); }
    public int killCount { get => _killCount; set => SetSyncField(ref _killCount, value, KillCountBit); }
    public int assistCount { get => _assistCount; set => SetSyncField(ref _assistCount, value, AssistCountBit); }
    public int dieCount { get => _dieCount; set => SetSyncField(ref _dieCount, value, DieCountBit); }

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

    /// <summary>Initial state: the five fields. Delta: the whole dirty mask before the first dirty field of
    /// this class (or alone when none is dirty), then the dirty fields in bit order.</summary>
    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(_playerName);
            writer.WritePackedInt32(_score);
            writer.WritePackedInt32(_killCount);
            writer.WritePackedInt32(_assistCount);
            writer.WritePackedInt32(_dieCount);
            return true;
        }
        var mask = DirtyMask;
        writer.WritePackedUInt32(mask);
        if ((mask & OwnBits) == 0) return false;
        if ((mask & PlayerNameBit) != 0) writer.WriteString(_playerName);
        if ((mask & ScoreBit) != 0) writer.WritePackedInt32(_score);
        if ((mask & KillCountBit) != 0) writer.WritePackedInt32(_killCount);
        if ((mask & AssistCountBit) != 0) writer.WritePackedInt32(_assistCount);
        if ((mask & DieCountBit) != 0) writer.WritePackedInt32(_dieCount);
        return true;
    }

    public override void OnDeserialize(NetReader reader, bool initialState)
    {
        if (initialState)
        {
            _playerName = reader.ReadString();
            _score = reader.ReadPackedInt32();
            _killCount = reader.ReadPackedInt32();
            _assistCount = reader.ReadPackedInt32();
            _dieCount = reader.ReadPackedInt32();
            return;
        }
        var mask = reader.ReadPackedUInt32();
        if ((mask & PlayerNameBit) != 0) _playerName = reader.ReadString();
        if ((mask & ScoreBit) != 0) _score = reader.ReadPackedInt32();
        if ((mask & KillCountBit) != 0) _killCount = reader.ReadPackedInt32();
        if ((mask & AssistCountBit) != 0) _assistCount = reader.ReadPackedInt32();
        if ((mask & DieCountBit) != 0) _dieCount = reader.ReadPackedInt32();
    }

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
