/*
 * Each test writes through the store attached to the entered world and then reads through a second
 * store opened on the same folder, so a value still held in memory shows up as missing. The
 * constructor attaches the store and enters the world before a test runs.
 */
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

/// <summary>Profile and save writes reach the disk before the setter returns.</summary>
public class FlushTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clash-flush-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new("flush");
    private readonly World.Scope _scope;

    public FlushTests()
    {
        Log.Console = false;
        Directory.CreateDirectory(_dir);
        SettingsStore.Open(_dir).Attach(_world);
        _scope = _world.Enter();
    }

    /// <summary>
    /// The world is left and disposed before its folder is deleted; a folder that is still in use
    /// is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opened anew at each call, so it sees what the files hold at that moment.
    /// </summary>
    private SettingsStore OnDisk() => SettingsStore.Open(_dir);

    [Fact]
    public void Profile_setters_flush_at_once()
    {
        PlayerSave.SetSelectHead(3);
        Assert.Equal(3, OnDisk().GetInt("SaveSelectHead", -1));
        PlayerSave.SetSelectCharacter(1);
        Assert.Equal(1, OnDisk().GetInt("SaveSelectCharacter", -1));
        PlayerSave.SetSelectWeapon(2);
        Assert.Equal(2, OnDisk().GetInt("SaveSelectWeapon", -1));
        // No name is set in this fresh folder, so the getter itself must have stored the name it
        // returned.
        var name = PlayerSave.GetPlayerName();
        Assert.Equal(name, OnDisk().GetString("SavePlayerName"));
    }

    [Fact]
    public void Save_writes_flush_at_once_and_level_does_not()
    {
        StoreSetup.Manager(100);
        var save = MonetizationManager.Save!;
        Assert.True(save.AddCurrency("gold", -10));
        Assert.Equal(90, OnDisk().GetInt("SaveCurrency_gold", -1));
        save.AddPurchasedItem("Blade");
        Assert.Equal("{\"itemNames\":[\"Blade\"]}", OnDisk().GetString("SavePurchasedItems"));
        // The counterexample: assigning the level does not put its key on disk at this point.
        GameGlobals.Level = 5;
        Assert.False(OnDisk().HasKey("LEVEL"));
    }
}
