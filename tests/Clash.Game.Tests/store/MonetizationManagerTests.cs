/*
 * Checks the life of the store manager: which instance counts as the singleton, how its currency
 * list is built, and which save it hands out. Tests create managers through StoreSetup or by hand
 * inside an entered world, then look at the static members of MonetizationManager.
 */
using Clash.Engine.Core;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class MonetizationManagerTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Second_manager_destroys_itself_and_adds_no_currency()
    {
        var first = StoreSetup.Manager(100);
        var save = MonetizationManager.Save;
        var second = StoreSetup.Manager(5, new InGameCurrencySetting { id = "gems" });
        // The duplicate is gone after this step. Its gems are never listed, and its start amount
        // of 5 does not replace the 100 for gold.
        _w.Step();
        Assert.Same(first, MonetizationManager.Singleton);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(MonetizationManager.Currencies.ContainsKey("gems"));
        Assert.Equal(100, MonetizationManager.Currencies["gold"].startAmount);
        Assert.Same(save, MonetizationManager.Save);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Later_currency_of_the_same_id_counts()
    {
        // Gold is listed twice, first with 100 and then with 7, and the last entry wins.
        StoreSetup.Manager(100, new InGameCurrencySetting { id = "gold", startAmount = 7 });
        Assert.Equal(7, MonetizationManager.Save!.GetCurrency("gold"));
    }

    [Fact]
    public void Save_adds_a_plain_save_once_or_takes_the_one_on_the_object()
    {
        // Without a manager there is no save. Once one exists, the first read adds a plain save
        // and later reads return that same component.
        Assert.Null(MonetizationManager.Save);
        var m = StoreSetup.Manager();
        var save = MonetizationManager.Save;
        Assert.IsType<VarnholdMonetizationSave>(save);
        Assert.Same(save, MonetizationManager.Save);
        Assert.Single(m.GetComponents<BaseMonetizationSave>());

        // A second world has a manager of its own, so this case does not meet the singleton
        // created above.
        using var other = new World("other");
        using (other.Enter())
        {
            var o = new SceneObject("Store2");
            o.SetActive(false);
            var own = o.AddComponent<VarnholdMonetizationSave>();
            o.AddComponent<MonetizationManager>();
            o.SetActive(true);
            Assert.Same(own, MonetizationManager.Save);
        }
    }

    [Fact]
    public void Destroyed_manager_is_no_longer_live()
    {
        var m = StoreSetup.Manager();
        EngineObject.Destroy(m.SceneObject);
        _w.Step();
        // Both must be null after destruction, so callers can test for a missing store without
        // touching a dead object.
        Assert.Null(MonetizationManager.Singleton);
        Assert.Null(MonetizationManager.Save);
    }
}
