/*
 * Checks the saved player name, the saved selections and the saved level through their accessors,
 * then reads the same values from StoredSettings by key, so the returned value and the stored one
 * are both pinned. xUnit builds a new instance for each case, so a case gets its own Peer and
 * Dispose ends it. The name tests script GameRandom.Source first, because a guest name is drawn
 * when the name is read.
 */
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class PlayerSaveTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(7, "Guest-0007")]
    [InlineData(42, "Guest-0042")]
    [InlineData(9998, "Guest-9998")]
    public void First_read_stores_a_padded_guest_name_once(int drawn, string expected)
    {
        var random = new ScriptedRandom().Ints(drawn, 1);
        GameRandom.Source = random;
        Assert.Equal(expected, PlayerSave.GetPlayerName());
        // The tuple is the range asked for. A draw of 7 is padded to four digits and gives
        // Guest-0007.
        Assert.Equal((1, 9999), random.IntCalls.Single());
        Assert.Equal(expected, StoredSettings.GetString("SavePlayerName"));
        // This read has to come from the stored name, since a second draw would add another entry
        // to IntCalls.
        Assert.Equal(expected, PlayerSave.GetPlayerName());
        Assert.Single(random.IntCalls);
    }

    [Theory]
    [InlineData("", "", "Guest-0012")]
    [InlineData("\u200B \u202E\n", "", "Guest-0012")]          // nothing printable: a guest name on the next read
    [InlineData("  Ann\u0000\u001B[0m  Lee ", "Ann[0m Lee", "Ann[0m Lee")]
    public void Names_are_stored_cleaned_and_one_without_anything_printable_becomes_a_guest(string typed, string stored, string read)
    {
        GameRandom.Source = new ScriptedRandom().Ints(12, 1);
        PlayerSave.SetPlayerName(typed);
        // A name with nothing printable is stored as empty text here; the getter below makes the
        // guest name and writes it back.
        Assert.Equal(stored, StoredSettings.GetString("SavePlayerName"));
        Assert.Equal(read, PlayerSave.GetPlayerName());
        Assert.Equal(read, StoredSettings.GetString("SavePlayerName"));
    }

    [Fact]
    public void Selections_default_to_zero_without_writing_and_store_any_value()
    {
        Assert.Equal(0, PlayerSave.GetSelectHead());
        Assert.Equal(0, PlayerSave.GetSelectCharacter());
        Assert.Equal(0, PlayerSave.GetSelectWeapon());
        Assert.False(StoredSettings.HasKey("SaveSelectHead"));
        // A negative index goes in and comes back unchanged, so the setter does no clamping.
        PlayerSave.SetSelectHead(-3);
        PlayerSave.SetSelectCharacter(4);
        PlayerSave.SetSelectWeapon(2);
        Assert.Equal(-3, StoredSettings.GetInt("SaveSelectHead"));
        Assert.Equal(4, StoredSettings.GetInt("SaveSelectCharacter"));
        Assert.Equal(2, StoredSettings.GetInt("SaveSelectWeapon"));
        Assert.Equal(-3, PlayerSave.GetSelectHead());
    }

    [Fact]
    public void Level_defaults_to_one()
    {
        Assert.Equal(1, GameGlobals.Level);
        GameGlobals.Level = 4;
        Assert.Equal(4, StoredSettings.GetInt("LEVEL"));
    }
}
