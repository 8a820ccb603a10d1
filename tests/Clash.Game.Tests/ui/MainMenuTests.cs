/*
 * Tests the main menu's pickers, bonus totals, name field, network buttons and character preview
 * by clicking and typing on a menu built in code. The usual order is a ScreenFixture, then
 * Instance to fill the game's item lists, then any stored settings, then Menu, and one step before
 * the first check. StoredSettings is the state that ties it together: the menu takes its starting
 * selection and name from there, and writes them back when the player edits the name or goes on. A
 * FakeLobbyNetwork is added only where a test needs one, and its Calls list shows what was
 * started. Real items from the content library are used only by the preview test.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

public class MainMenuTests : IClassFixture<GameContentFixture>
{
    /// <summary>
    /// xUnit builds one content fixture for the class and passes it to the new instance made for
    /// each test, so loaded content is shared between tests.
    /// </summary>
    private readonly GameContentFixture _content;
    public MainMenuTests(GameContentFixture content) { _content = content; }

    private sealed class Menu
    {
        public readonly UIMainMenu Screen;
        public readonly UiButton BackCharacter, NextCharacter, BackHead, NextHead, BackWeapon, NextWeapon, Lan, Online;
        public readonly UiInputField Name;
        public readonly SceneObject Loading, Anchor;
        public readonly UiText Status;

        /// <summary>
        /// The setup callback runs last, after the widgets are assigned, so a test can add dialogs
        /// and addresses or override what was set here.
        /// </summary>
        public Menu(ScreenFixture f, Action<UIMainMenu>? setup = null)
        {
            var panel = f.Root.CreateChild("Menu");
            panel.Rect().Stretch();
            BackCharacter = f.Button(panel, "BackCharacter", -400, 200);
            NextCharacter = f.Button(panel, "NextCharacter", -150, 200);
            BackHead = f.Button(panel, "BackHead", -400, 130);
            NextHead = f.Button(panel, "NextHead", -150, 130);
            BackWeapon = f.Button(panel, "BackWeapon", -400, 60);
            NextWeapon = f.Button(panel, "NextWeapon", -150, 60);
            Lan = f.Button(panel, "Lan", 300, -200);
            Online = f.Button(panel, "Online", 300, -270);
            Name = f.Field(panel, "Name", 300, 250);
            Loading = panel.CreateChild("Loading");
            Status = f.Label(panel, "Status");
            // Stands outside the UI root; the menu puts the preview model under this transform.
            Anchor = new SceneObject("PreviewAnchor");
            Anchor.Transform.Position = new Vector3(0, 0, 5);
            var self = this;
            Screen = panel.Add<UIMainMenu>(m =>
            {
                m.buttonBackCharacter = self.BackCharacter; m.buttonNextCharacter = self.NextCharacter;
                m.buttonBackHead = self.BackHead; m.buttonNextHead = self.NextHead;
                m.buttonBackWeapon = self.BackWeapon; m.buttonNextWeapon = self.NextWeapon;
                m.buttonLan = self.Lan; m.ButtonMultiplayer = self.Online; m.inputName = self.Name;
                m.LoadingUI = self.Loading; m.textOnlineStatus = self.Status;
                m.characterModelTransform = self.Anchor.Transform;
                foreach (var (name, set) in Labels) set(m, f.Label(panel, name));
                setup?.Invoke(m);
            });
        }

        /// <summary>
        /// Pairs a label name with the setter for its menu field, so one loop creates and assigns
        /// all twelve. The table is static but holds only names and setters, so menus share no
        /// widgets through it. A further text on the menu needs a row here, or it stays unassigned
        /// in these tests.
        /// </summary>
        public static readonly (string, Action<UIMainMenu, UiText>)[] Labels =
        {
            ("Character", (m, t) => m.textSelectCharacter = t), ("Head", (m, t) => m.textSelectHead = t),
            ("Weapon", (m, t) => m.textSelectWeapon = t), ("Hp", (m, t) => m.textHp = t),
            ("Attack", (m, t) => m.textAttack = t), ("Defend", (m, t) => m.textDefend = t),
            ("MoveSpeed", (m, t) => m.textMoveSpeed = t), ("ExpRate", (m, t) => m.textExpRate = t),
            ("ScoreRate", (m, t) => m.textScoreRate = t), ("HpRecovery", (m, t) => m.textHpRecoveryRate = t),
            ("Leech", (m, t) => m.textDamageRateLeechHp = t), ("Spread", (m, t) => m.textSpreadDamages = t),
        };

        /// <summary>
        /// Reads character, head and weapon in that order, each as a one-based position over the
        /// total: index 4 of five characters reads "5/5".
        /// </summary>
        public string Counters => $"{Screen.textSelectCharacter!.text} {Screen.textSelectHead!.text} {Screen.textSelectWeapon!.text}";
    }

    /// <summary>
    /// Fills the game's lists with the given number of items. A missing callback, or one that
    /// returns null for an index, gives a plain item named by letter and index, such as B0 or W1.
    /// </summary>
    private static void Instance(int bodies, int heads, int weapons, Func<int, CharacterData>? body = null,
        Func<int, HeadData>? head = null, Func<int, WeaponData>? weapon = null)
    {
        var o = new SceneObject("GameInstance");
        // The object stays inactive while the lists are filled, so they are complete at the moment
        // it is activated.
        o.SetActive(false);
        var gi = o.AddComponent<GameInstance>();
        gi.characters = Enumerable.Range(0, bodies).Select(i => body?.Invoke(i) ?? Items.Make<CharacterData>("B" + i)).ToArray<CharacterData?>();
        gi.heads = Enumerable.Range(0, heads).Select(i => head?.Invoke(i) ?? Items.Make<HeadData>("H" + i)).ToArray<HeadData?>();
        gi.weapons = Enumerable.Range(0, weapons).Select(i => weapon?.Invoke(i) ?? Items.Make<WeaponData>("W" + i)).ToArray<WeaponData?>();
        o.SetActive(true);
    }

    [Fact]
    public void Pickers_wrap_around_from_last_to_first_and_back()
    {
        using var f = new ScreenFixture();
        Instance(5, 3, 2);
        // The stored index counts from zero, so 4 is the last of five. It has to be written before
        // the menu is built, which reads its starting selection from here.
        StoredSettings.SetInt(PlayerSave.KeySelectCharacter, 4);
        var menu = new Menu(f);
        f.Step();
        Assert.Equal("5/5 1/3 1/2", menu.Counters);
        f.Click(menu.NextCharacter);
        Assert.Equal(0, menu.Screen.SelectCharacter);
        Assert.Equal("1/5 1/3 1/2", menu.Counters);
        f.Click(menu.BackCharacter);
        Assert.Equal("5/5 1/3 1/2", menu.Counters);
        // The head starts at index 0, so one step back wraps to the last, shown as 3/3.
        f.Click(menu.BackHead);
        f.Click(menu.NextWeapon);
        Assert.Equal("5/5 3/3 2/2", menu.Counters);
        f.Click(menu.NextWeapon);
        Assert.Equal("5/5 3/3 1/2", menu.Counters);
        Assert.Equal("W0", menu.Screen.weaponData!.Name);
    }

    [Fact]
    public void After_the_available_lists_grow_the_counters_show_the_new_totals_and_the_selection_stays()
    {
        using var f = new ScreenFixture();
        // A locked item is left out of the available list, so the menu first counts one head
        // although two exist.
        var locked = Items.Make<HeadData>("HLocked", locked: true);
        Instance(2, 2, 1, head: i => i == 0 ? Items.Make<HeadData>("H0") : locked);
        var menu = new Menu(f);
        f.Step();
        f.Click(menu.NextCharacter);
        Assert.Equal("2/2 1/1 1/1", menu.Counters);
        locked.isLock = false;
        menu.Screen.UpdateAvailableItems();
        // Refreshing the lists does not touch the labels; they are rewritten on the next step, so
        // the old total still shows here.
        Assert.Equal("2/2 1/1 1/1", menu.Counters);
        f.Step();
        Assert.Equal("2/2 1/2 1/1", menu.Counters);
        // The index is still 0 and the unlocked head comes after it, so the player's choice does
        // not change.
        Assert.Equal("H0", menu.Screen.headData!.Name);
        f.Click(menu.NextHead);
        Assert.Equal("HLocked", menu.Screen.headData!.Name);
    }

    /// <summary>
    /// With three heads the last index is 2. Out-of-range values jump to an end of the list and do
    /// not wrap by remainder: -3 would give 0 that way, but is stored as 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 2)]
    [InlineData(3, 0)]
    [InlineData(99, 0)]
    [InlineData(int.MinValue, 2)]
    public void Any_value_past_the_last_becomes_the_first_and_any_negative_the_last(int written, int stored)
    {
        using var f = new ScreenFixture();
        Instance(3, 3, 3);
        var menu = new Menu(f);
        f.Step();
        menu.Screen.SelectHead = written;
        Assert.Equal(stored, menu.Screen.SelectHead);
    }

    [Fact]
    public void A_stored_head_past_the_list_starts_at_the_first()
    {
        using var f = new ScreenFixture();
        // Created before the 7 is stored, so its own reset cannot remove the bad value and the
        // menu has to deal with it.
        Instance(1, 3, 1);
        // The game instance resets out-of-range selections on creation; the menu copes on its own too.
        StoredSettings.SetInt(PlayerSave.KeySelectHead, 7);
        var menu = new Menu(f);
        f.Step();
        Assert.Equal("1/1 1/3 1/1", menu.Counters);
    }

    /// <summary>
    /// With an empty list the last index is -1. Back yields a negative index, which becomes that
    /// last one and is shown as 0/0. Next goes to 0, which is past the last and so becomes the
    /// first, shown as 1/0. Callers must therefore expect an index with no item behind it.
    /// </summary>
    [Fact]
    public void With_no_weapon_back_gives_minus_one_and_next_gives_zero_and_nothing_is_added()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 0);
        var menu = new Menu(f);
        f.Step();
        f.Click(menu.BackWeapon);
        Assert.Equal(-1, menu.Screen.SelectWeapon);
        Assert.EndsWith("0/0", menu.Counters);
        f.Click(menu.NextWeapon);
        Assert.Equal(0, menu.Screen.SelectWeapon);
        Assert.EndsWith("1/0", menu.Counters);
        Assert.Null(menu.Screen.weaponData);
        // The missing weapon is skipped in the sum, and the plain body and head carry no bonus, so
        // the total equals a default one.
        Assert.Equal(new CharacterStats(), menu.Screen.GetTotalStats());
    }

    /// <summary>
    /// Each number is the sum over body, head and weapon: 1000 + 234 hit points show as 1,234.
    /// Rates are multiplied by 100 and rounded, so a score rate of 0.004 shows as 0%, and spread
    /// damages of 1 + 2 show as 300%. Move speed is a plain grouped number, not a percentage.
    /// </summary>
    [Fact]
    public void The_bonuses_are_summed_and_shown_grouped_and_as_whole_percents()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1,
            body: _ => Stats(Items.Make<CharacterData>("B"), new CharacterStats { addHp = 1000, addExpRate = 0.15f, addScoreRate = 0.004f }),
            head: _ => Stats(Items.Make<HeadData>("H"), new CharacterStats { addHp = 234, addAttack = 5, addHpRecoveryRate = 0.5f, addSpreadDamages = 1 }),
            weapon: _ => Stats(Items.Make<WeaponData>("W"), new CharacterStats { addDefend = -3, addMoveSpeed = 12345, addDamageRateLeechHp = 0.25f, addSpreadDamages = 2 }));
        var menu = new Menu(f);
        f.Step();
        var m = menu.Screen;
        Assert.Equal(
            new[] { "1,234", "5", "-3", "12,345", "15%", "0%", "50%", "25%", "300%" },
            new[] { m.textHp, m.textAttack, m.textDefend, m.textMoveSpeed, m.textExpRate, m.textScoreRate, m.textHpRecoveryRate, m.textDamageRateLeechHp, m.textSpreadDamages }
                .Select(t => t!.text));
    }

    /// <summary>
    /// Changes the given item and returns that same object in its own type, so it can be used
    /// inside the callbacks passed to Instance.
    /// </summary>
    private static T Stats<T>(T item, CharacterStats stats) where T : ItemData { item.stats = stats; return item; }

    [Fact]
    public void The_name_field_starts_with_the_profile_name_keeps_32_characters_and_stores_each_change()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1);
        StoredSettings.SetString(PlayerSave.KeyPlayerName, "Ann");
        var menu = new Menu(f);
        f.Step();
        Assert.Equal("Ann", menu.Name.text);
        Assert.Equal(32, menu.Name.characterLimit);
        f.TypeInto(menu.Name, "ie");
        Assert.Equal("Annie", PlayerSave.GetPlayerName());
        // "Annie" takes five characters, so only 27 of the 40 typed fit under the limit of 32.
        f.TypeInto(menu.Name, new string('x', 40));
        Assert.Equal(32, menu.Name.text.Length);
        Assert.Equal(menu.Name.text, PlayerSave.GetPlayerName());
    }

    [Fact]
    public void A_name_typed_down_to_blanks_is_stored_clean_and_becomes_a_guest_name_when_the_player_goes_on()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1);
        // Clicking Lan opens the lobby, which searches for hosts at once, so this test needs a
        // network and a lobby dialog too.
        FakeLobbyNetwork.Add();
        var lobby = f.Root.CreateChild("Lobby").Add<UILanNetworking>(l => l.hideOnAwake = true);
        StoredSettings.SetString(PlayerSave.KeyPlayerName, "Ann");
        var menu = new Menu(f, m => m.lanNetworkingDialog = lobby);
        f.Step();
        // The three letters are deleted before the blanks are typed. The field then holds only
        // blanks, but they are stripped before the name is stored.
        f.TypeInto(menu.Name, "   ", backspaces: 3);
        Assert.Equal("", StoredSettings.GetString(PlayerSave.KeyPlayerName));
        f.Click(menu.Lan);
        // The number differs from one guest to another, so only its form is checked. The click
        // also has to store the name it put in the field.
        Assert.Matches("^Guest-[0-9]{4}$", menu.Name.text);
        Assert.Equal(menu.Name.text, StoredSettings.GetString(PlayerSave.KeyPlayerName));
    }

    [Fact]
    public void A_fresh_profile_shows_a_guest_name()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1);
        var menu = new Menu(f);
        f.Step();
        Assert.Matches("^Guest-[0-9]{4}$", menu.Name.text);
    }

    [Fact]
    public void Lan_writes_the_profile_and_opens_the_lobby_which_starts_searching()
    {
        using var f = new ScreenFixture();
        Instance(3, 3, 3);
        var net = FakeLobbyNetwork.Add();
        var lobbyObj = f.Root.CreateChild("Lobby");
        // Hidden at the start, so that its becoming visible can only come from the Lan click.
        var lobby = lobbyObj.Add<UILanNetworking>(l => l.hideOnAwake = true);
        var menu = new Menu(f, m => m.lanNetworkingDialog = lobby);
        f.Step();
        Assert.False(lobby.IsVisible());
        f.Click(menu.NextCharacter);
        f.Click(menu.BackHead);
        f.Click(menu.NextWeapon);
        f.Click(menu.NextWeapon);
        Assert.Equal(0, StoredSettings.GetInt(PlayerSave.KeySelectCharacter)); // pickers alone store nothing
        f.Click(menu.Lan);
        // From index 0 in all three: the character moved on one, the head went back and wrapped to
        // 2, and the weapon moved on two.
        Assert.Equal((1, 2, 2), (PlayerSave.GetSelectCharacter(), PlayerSave.GetSelectHead(), PlayerSave.GetSelectWeapon()));
        Assert.True(lobby.IsVisible());
        Assert.Equal(new[] { "FindLanHosts" }, net.Calls);
    }

    /// <summary>
    /// Port 0 is accepted here, unlike in the address dialog, where ports start at 1; only a
    /// negative port blocks the connection.
    /// </summary>
    [Theory]
    [InlineData("", 7770, false)]
    [InlineData("play.example", -1, false)]
    [InlineData("play.example", 0, true)]
    [InlineData("play.example", 7770, true)]
    public void Online_needs_an_address_and_a_port_not_below_zero(string address, int port, bool starts)
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1);
        var net = FakeLobbyNetwork.Add();
        var menu = new Menu(f, m => { m.onlineNetworkAddress = address; m.onlineNetworkPort = port; });
        f.Step();
        f.TypeInto(menu.Name, "Z");
        // Typing has already stored the name. Removing it makes sure that the value found after
        // the click was written by the click.
        StoredSettings.DeleteKey(PlayerSave.KeyPlayerName);
        f.Click(menu.Online);
        Assert.EndsWith("Z", StoredSettings.GetString(PlayerSave.KeyPlayerName)); // written either way
        Assert.Equal(starts ? new[] { $"StartClient {address}:{port}" } : Array.Empty<string>(), net.Calls);
        Assert.Equal(starts, menu.Loading.ActiveSelf);
        // The button is hidden while the loading object shows, and stays visible when nothing was
        // started.
        Assert.Equal(!starts, menu.Online.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_online_connect_gives_the_menu_back_after_the_time_out_with_the_reason()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1);
        var net = FakeLobbyNetwork.Add();
        // The time-out of 3 seconds lies between the two checks below: still loading after 2.5
        // seconds, given up by 3.5.
        var menu = new Menu(f, m => { m.onlineNetworkAddress = "play.example"; m.onlineNetworkPort = 7770; m.onlineConnectTimeout = 3; });
        f.Step();
        f.Click(menu.Online);
        Assert.True(menu.Loading.ActiveSelf);
        Assert.False(menu.Online.interactable);
        f.World.Run(2.5f);
        Assert.True(menu.Loading.ActiveSelf);
        f.World.Run(1f);
        Assert.False(menu.Loading.ActiveSelf);
        Assert.True(menu.Online.SceneObject.ActiveSelf && menu.Online.interactable);
        Assert.Equal("Could not connect to play.example:7770: no answer (timed out)", menu.Status.text);
        // On a time-out the menu stops the client itself, so no attempt is left running behind the
        // restored menu.
        Assert.Equal("StopClient", net.Calls.Last());

        f.Click(menu.Online); // usable again; this time the server refuses at once
        net.IsClientActive = false;
        f.Step();
        Assert.Equal("Could not connect to play.example:7770", menu.Status.text);
        Assert.False(menu.Loading.ActiveSelf);

        // Here the client cannot even be started. No step follows the click, so the menu must
        // report the failure and come back within the click itself.
        net.ClientStartSucceeds = false;
        f.Click(menu.Online);
        Assert.False(menu.Loading.ActiveSelf);
        Assert.Equal("Could not connect to play.example:7770", menu.Status.text);
    }

    /// <summary>
    /// No fake network is added, so the menu finds none. The profile must still be written, and the
    /// button must not vanish behind a loading screen that would never end.
    /// </summary>
    [Fact]
    public void Without_a_network_online_writes_the_profile_and_starts_nothing()
    {
        using var f = new ScreenFixture();
        Instance(1, 1, 1);
        var menu = new Menu(f, m => { m.onlineNetworkAddress = "play.example"; m.onlineNetworkPort = 7770; });
        f.Step();
        // Removed first, so its presence afterwards proves that the click wrote it.
        StoredSettings.DeleteKey(PlayerSave.KeySelectWeapon);
        f.Click(menu.Online);
        Assert.True(StoredSettings.HasKey(PlayerSave.KeySelectWeapon));
        Assert.False(menu.Loading.ActiveSelf);
        Assert.True(menu.Online.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_preview_shows_the_selected_body_with_its_head_and_weapon_and_follows_the_pickers()
    {
        using var f = new ScreenFixture();
        // Connects the shared content library to this test's world before its assets are looked up
        // and used for the preview.
        _content.Library.Attach(f.World);
        var lib = _content.Library;
        var bodies = new[] { "Brickback", "Reedling" }.Select(n => lib.GetAsset<CharacterData>(n)!).ToArray();
        var heads = new[] { "Roundcap", "Boxjaw" }.Select(n => lib.GetAsset<HeadData>(n)!).ToArray();
        var weapons = new[] { "Longfang", "Thornmace" }.Select(n => lib.GetAsset<WeaponData>(n)!).ToArray();
        // The lookups above silence the null warning, so a missing asset is caught here and not
        // later as an obscure failure in the preview.
        Assert.All(bodies.Concat<ItemData>(heads).Concat(weapons), i => Assert.NotNull(i));
        Instance(3, 2, 2, body: i => i < 2 ? bodies[i] : Items.Make<CharacterData>("NoModel"), head: i => heads[i], weapon: i => weapons[i]);
        // Starting on the second head shows that the preview follows the stored selection and not
        // just the first item of each list.
        StoredSettings.SetInt(PlayerSave.KeySelectHead, 1);
        var menu = new Menu(f);
        f.Step();

        var model = menu.Screen.characterModel!;
        Assert.Same(menu.Anchor.Transform, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        // SourceOf leads from an instance back to the template it was made from, which allows an
        // exact check of what is shown.
        Assert.Same(heads[1].modelObject, Template.SourceOf(model.HeadModel));
        Assert.Same(weapons[0].rightHandObject, Template.SourceOf(model.WeaponModels[0]));

        f.Click(menu.NextWeapon);
        // A new weapon is swapped on the existing model, and the old one must be gone, hence the
        // single entry below. A new character instead destroys the model and builds another, which
        // has to take over the current head and weapon.
        Assert.Same(model, menu.Screen.characterModel);
        Assert.Same(weapons[1].rightHandObject, Template.SourceOf(Assert.Single(model.WeaponModels)));
        f.Click(menu.NextCharacter);
        var second = menu.Screen.characterModel!;
        Assert.NotSame(model, second);
        Assert.True(model.IsDestroyed);
        Assert.Same(bodies[1].modelObject, Template.SourceOf(second.SceneObject));
        Assert.Same(heads[1].modelObject, Template.SourceOf(second.HeadModel));
        Assert.Same(weapons[1].rightHandObject, Template.SourceOf(Assert.Single(second.WeaponModels)));
        // The destroyed model must also have left the anchor, or two bodies would stand in the
        // same place.
        Assert.Single(menu.Anchor.Transform.Children);

        f.Click(menu.NextCharacter); // a body without a model: no preview, its bonus still counts
        Assert.Null(menu.Screen.characterModel);
        Assert.Empty(menu.Anchor.Transform.Children);
        Assert.Equal("NoModel", menu.Screen.characterData!.Name);
    }
}
