/*
 * Checks the bytes a damage object writes for its network state and what a second object reads
 * back from them. The initial state holds both fields without a mask, while a delta starts with a
 * mask byte and carries only the changed ones. Expected bytes are spelled out in hex, so a change
 * to field order or encoding fails here even if writer and reader still agree.
 */
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class DamageStateTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public void Dispose() => _w.Dispose();

    private static DamageEntity Make(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<NetworkedObject>();
        return o.AddComponent<DamageEntity>();
    }

    private static string Hex(NetWriter w) => Convert.ToHexString(w.ToArray());

    [Fact]
    public void The_initial_state_is_the_attacker_id_then_the_yaw_offset()
    {
        var d = Make("damage");
        d.attackerNetId = 300; d.addRotationY = 90f;
        var w = new NetWriter();
        Assert.True(d.OnSerialize(w, true));
        // 300 takes two bytes in the packed form: F1 3C is 240 + 60. The float 90 is 42B40000,
        // written low byte first.
        Assert.Equal("F13C" + "0000B442", Hex(w));

        var copy = Make("copy");
        copy.OnDeserialize(new NetReader(w.ToArray()), true);
        Assert.Equal((300u, 90f), (copy.attackerNetId, copy.addRotationY));
    }

    [Theory]
    [InlineData(false, false, "00", false)]
    [InlineData(true, false, "01" + "05", true)]
    [InlineData(false, true, "02" + "000034C2", true)]
    [InlineData(true, true, "03" + "05" + "000034C2", true)]
    public void A_delta_is_the_mask_then_the_dirty_fields(bool id, bool yaw, string hex, bool wrote)
    {
        var d = Make("damage");
        // Starts from a clean mask, so only the assignments below can set bits: 1 for the attacker
        // id, 2 for the yaw offset.
        d.ClearAllDirtyBits();
        if (id) d.attackerNetId = 5;
        if (yaw) d.addRotationY = -45f;
        var w = new NetWriter();
        // With nothing changed the zero mask is still written, and the result is false.
        Assert.Equal(wrote, d.OnSerialize(w, false));
        Assert.Equal(hex, Hex(w));

        var copy = Make("copy");
        copy.OnDeserialize(new NetReader(w.ToArray()), false);
        Assert.Equal((d.attackerNetId, d.addRotationY), (copy.attackerNetId, copy.addRotationY));
    }

    [Theory]
    [InlineData(true, "05" + "0000C07F")]       // NaN in the initial state
    [InlineData(false, "02" + "000080FF")]      // minus infinity in a delta
    public void A_yaw_offset_that_is_not_a_number_is_logged_and_read_as_zero(bool initial, string hex)
    {
        var copy = Make("copy");
        copy.OnDeserialize(new NetReader(Convert.FromHexString(hex)), initial);
        Assert.Equal(0f, copy.addRotationY);
        // The warning names the scene object, so the text depends on the name given to Make.
        Assert.True(_w.Log.Contains("Damage object 'copy' got a yaw offset that is not a number: 0 used"));
    }
}
