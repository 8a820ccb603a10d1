/*
 * Checks how BotData turns an index into an item key, using a GameInstance filled before
 * activation and a scripted random source for the fallback.
 */
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Gameplay;

public class BotDataTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(1, 0, "Hb")]
    [InlineData(2, 0, "Hc")]
    [InlineData(3, 1, "Hb")]
    [InlineData(-1, 2, "Hc")]
    public void Key_is_the_indexed_one_or_a_random_one_when_out_of_range(int index, int drawn, string expected)
    {
        var o = new SceneObject("GameInstance");
        o.SetActive(false);
        o.AddComponent<GameInstance>().heads = new HeadData?[] { Items.Make<HeadData>("Ha"), Items.Make<HeadData>("Hb"), Items.Make<HeadData>("Hc", locked: true) };
        o.SetActive(true);
        // The first two cases script a draw of 0, which would give Ha, so their results show that
        // a valid index is used directly. The locked Hc can be returned either way.
        GameRandom.Source = new ScriptedRandom().Ints(drawn);
        Assert.Equal(expected, new BotData { headDataIndex = index }.GetHeadKey());
    }

    [Fact]
    public void Empty_map_gives_an_empty_key()
    {
        Assert.Equal("", new BotData { weaponDataIndex = 3 }.GetWeaponKey());
        Assert.Null(GameInstance.GetWeapon(new BotData().GetWeaponKey()));
    }
}
