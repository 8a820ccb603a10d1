using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A fighter-like character: its own hp field at bit 0x20 after the base's bits.</summary>
public sealed class TestFighter : BaseNetworkGameCharacter
{
    private int _hp = 1;
    public int hp { get => _hp; set => SetSyncField(ref _hp, value, 0x20); }
    public override bool IsDead => _hp <= 0;

    /// <summary>A network object with a test fighter, as a spawnable builds one.</summary>
    public static SceneObject Build()
    {
        var o = new SceneObject("fighter");
        o.AddComponent<NetworkedObject>();
        o.AddComponent<TestFighter>();
        return o;
    }

    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        var wrote = base.OnSerialize(writer, initialState);
        if (initialState) { writer.WritePackedInt32(_hp); return true; }
        writer.WritePackedUInt32(DirtyMask);
        if ((DirtyMask & 0x20) == 0) return wrote;
        writer.WritePackedInt32(_hp);
        return true;
    }

    public override void OnDeserialize(NetReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (initialState) { _hp = reader.ReadPackedInt32(); return; }
        if ((reader.ReadPackedUInt32() & 0x20) != 0) _hp = reader.ReadPackedInt32();
    }
}
