/*
 * Drives three lobby dialogs through their widgets: creating a LAN game, entering an address, and
 * asking before quitting. A test first makes a ScreenFixture, then a helper (Create or Address)
 * lays out widgets under the fixture's root and wires them into the dialog; the quit tests add the
 * component to a bare object instead. Input goes in through typing, clicks, key taps or direct
 * assignment. Results are read back from the widgets, the log, the fake network's Calls list or
 * the fake alert platform. Calls keeps growing during a test, so later checks look at its last
 * entry.
 */
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

public class LanGameCreateTests
{
    private sealed class Create
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the fake network is in place
        /// before the dialog is added.
        /// </summary>
        public readonly FakeLobbyNetwork Net = FakeLobbyNetwork.Add();
        public readonly UILanGameCreate Dialog;
        public readonly UiInputField MaxPlayers, Bots, MatchTime;
        public readonly UiDropdown Maps, Rules;
        public readonly UiButton CreateButton;
        public readonly UiImage Preview;

        /// <summary>
        /// Calling this with no maps gives an empty array, not null, which the test without maps
        /// relies on.
        /// </summary>
        public Create(ScreenFixture f, params UILanGameCreate.MapSelection[] maps)
        {
            var panel = f.Root.CreateChild("Create");
            panel.Rect().Stretch();
            MaxPlayers = f.Field(panel, "MaxPlayers", 0, 200);
            Bots = f.Field(panel, "Bots", 0, 130);
            MatchTime = f.Field(panel, "MatchTime", 0, 60);
            Maps = f.Box(panel, "Maps", -300, -100, 250, 48).AddComponent<UiDropdown>();
            Rules = f.Box(panel, "Rules", 300, -100, 250, 48).AddComponent<UiDropdown>();
            CreateButton = f.Button(panel, "CreateButton", 0, -300);
            Preview = f.Box(panel, "Preview", -450, 200, 200, 120).AddComponent<UiImage>();
            var maxPlayers = MaxPlayers; var bots = Bots; var time = MatchTime; var mapList = Maps; var ruleList = Rules;
            var create = CreateButton; var preview = Preview;
            // The callback hands over locals, so it captures the widgets themselves and not the
            // Create object that is still being built.
            Dialog = panel.Add<UILanGameCreate>(d =>
            {
                d.inputMaxPlayer = maxPlayers; d.inputBotCount = bots; d.inputMatchTime = time;
                d.mapList = mapList; d.gameRuleList = ruleList; d.buttonCreate = create; d.previewImage = preview;
                d.maps = maps;
            });
        }
    }

    /// <summary>
    /// Name is what a recorded StartLanHost call shows, while the title is what the rule dropdown
    /// shows, so tests can tell which of the two was used.
    /// </summary>
    private static IONetworkGameRule Rule(string name, string title)
    {
        var r = new IONetworkGameRule { Name = name };
        // The title is a non-public field, so it is set by reflection on the type that declares
        // it. If the field is renamed, GetField returns null and each test that builds a rule
        // fails here with a null reference.
        typeof(BaseNetworkGameRule).GetField("title", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(r, title);
        return r;
    }

    /// <summary>
    /// The map name fills the dropdown and the scene name goes to the host. Tests give them
    /// different values, such as Arena and ArenaScene, where a mix-up must show.
    /// </summary>
    private static UILanGameCreate.MapSelection Map(string name, string scene, params BaseNetworkGameRule[] rules) =>
        new() { mapName = name, scene = new SceneNameField { sceneName = scene }, previewImage = "maps/" + name + ".png", availableGameRules = rules };

    [Fact]
    public void Showing_fills_the_lists_and_puts_the_defaults_in_the_fields()
    {
        using var f = new ScreenFixture();
        var ffa = Rule("FreeForAll", "Free for all");
        var c = new Create(f, Map("Arena", "Arena", ffa), Map("Dunes", "DunesScene"));
        // Has to be set before Show, which fills the field from it: 12 appears below where the
        // other tests see 32.
        c.Dialog.maxPlayerCustomizable = 12;
        c.Dialog.Show();
        Assert.Equal(new[] { "Arena", "Dunes" }, c.Maps.options);
        // Only the rules of the selected first map are listed; the second map has none to add.
        Assert.Equal(new[] { "Free for all" }, c.Rules.options);
        Assert.Equal(("12", "25", "0"), (c.MaxPlayers.text, c.Bots.text, c.MatchTime.text));
        Assert.Equal(InputContentType.IntegerNumber, c.Bots.contentType);
        Assert.Equal("maps/Arena.png", c.Preview.texture);
        Assert.Same(ffa, c.Dialog.GetSelectedGameRule());

        c.Dialog.Show(); // a second opening attaches nothing twice
        Assert.Equal(1, c.Maps.onValueChanged.ListenerCount);
        Assert.Equal(1, c.Bots.onValueChanged.ListenerCount);
        // Appending to the list instead of refilling it would give four options here.
        Assert.Equal(new[] { "Arena", "Dunes" }, c.Maps.options);
    }

    // An edit raises the field's change event as typing does; the validator answers at once.
    [Theory]
    [InlineData("max", "40", "32")]
    [InlineData("max", "", "32")]
    [InlineData("max", "0", "1")]
    [InlineData("max", "7", "7")]
    [InlineData("max", "-", "32")]
    [InlineData("bots", "", "0")]
    [InlineData("bots", "1001", "1000")]
    [InlineData("bots", "999", "999")]
    [InlineData("bots", "-5", "0")]
    [InlineData("bots", "99999999999", "0")]   // not a 32-bit number
    [InlineData("time", "", "0")]
    [InlineData("time", "-30", "0")]
    [InlineData("time", "300", "300")]
    public void The_number_fields_are_put_back_in_range_on_every_change(string which, string typed, string expected)
    {
        using var f = new ScreenFixture();
        var c = new Create(f, Map("Arena", "Arena", Rule("FreeForAll", "Free for all")));
        c.Dialog.Show();
        // Any key other than max or bots picks the match time field.
        var field = which switch { "max" => c.MaxPlayers, "bots" => c.Bots, _ => c.MatchTime };
        // Setting Text runs the validator, and the corrected value is then read from text. With a
        // limit of 32, "40" becomes 32 and "0" becomes 1, while "-" is no number and falls back to
        // 32. For bots, 1001 is cut to 1000, but a number too big to parse gives 0, not the
        // maximum.
        field.Text = typed;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Typed_through_the_keyboard_a_field_is_never_left_empty_nor_above_its_limit()
    {
        using var f = new ScreenFixture();
        var c = new Create(f, Map("Arena", "Arena", Rule("FreeForAll", "Free for all")));
        c.Dialog.Show();
        f.TypeInto(c.MaxPlayers, "", backspaces: 2);   // "32" -> "3" -> "" -> reset
        Assert.Equal("32", c.MaxPlayers.text);
        f.TypeInto(c.MaxPlayers, "40");                // "3240" is past the limit
        Assert.Equal("32", c.MaxPlayers.text);
        f.TypeInto(c.Bots, "0", backspaces: 1);        // "25" -> "2" -> "20"
        Assert.Equal("20", c.Bots.text);
        // Deleting the only digit empties the field, and the validator puts "0" back at once.
        f.TypeInto(c.MatchTime, "", backspaces: 1);
        Assert.Equal("0", c.MatchTime.text);
    }

    [Fact]
    public void Creating_writes_scene_rule_values_and_player_limit_then_hosts()
    {
        using var f = new ScreenFixture();
        var ffa = Rule("FreeForAll", "Free for all");
        var duel = Rule("Duel", "Duel");
        var c = new Create(f, Map("Arena", "ArenaScene", ffa, duel));
        c.Dialog.Show();
        f.TypeInto(c.Bots, "7", backspaces: 1);        // "25" -> "2" -> "27"
        c.MatchTime.Text = "120";
        c.MaxPlayers.Text = "6";
        // Index 1 is the second rule passed to Map above, so Duel is selected.
        c.Rules.Value = 1;
        f.Click(c.CreateButton);
        // Comparing the whole list also fixes the order: the broadcast data is written before the
        // host starts.
        Assert.Equal(new[] { "WriteBroadcastData", "StartLanHost scene=ArenaScene max=6 rule=Duel" }, c.Net.Calls);
        Assert.Equal((27, 120), (duel.botCount, duel.matchTime));
        // Only the selected rule receives the bot count and match time; the other one keeps its
        // zero.
        Assert.Equal(0, ffa.botCount);

        // The rule asset keeps the last values written to it.
        c.Dialog.Show();
        // Chosen again so that the result does not depend on which rule a reopened dialog starts
        // with.
        c.Rules.Value = 1;
        c.Bots.Text = "3";
        f.Click(c.CreateButton);
        Assert.Equal(3, duel.botCount);
        // The match time was not typed this time, so 0 replacing 120 shows that Show put the field
        // back to its default.
        Assert.Equal(0, duel.matchTime);
    }

    [Fact]
    public void A_map_without_rules_logs_and_hosts_with_the_managers_previous_rule()
    {
        using var f = new ScreenFixture();
        var c = new Create(f, Map("Empty", "EmptyScene"));
        var before = Rule("Old", "Old");
        // With no rule to select, the dialog leaves this one on the network, and the host starts
        // with it.
        c.Net.GameRule = before;
        c.Dialog.Show();
        // The error is logged by Show already, before anything is clicked.
        Assert.Contains("Invalid game rule selection", f.Log.Texts(LogLevel.Error));
        Assert.Empty(c.Rules.options);
        f.Click(c.CreateButton);
        Assert.Same(before, c.Net.GameRule);
        Assert.Equal("StartLanHost scene=EmptyScene max=32 rule=Old", c.Net.Calls.Last());
    }

    /// <summary>
    /// Neither a missing map nor a missing rule stops hosting. The scene set beforehand stays, the
    /// player limit still comes from the field, and the rule part of the record is blank because no
    /// rule was ever set.
    /// </summary>
    [Fact]
    public void Without_maps_the_selection_is_invalid_and_the_host_keeps_its_scene()
    {
        using var f = new ScreenFixture();
        var c = new Create(f);
        c.Net.OnlineScene = "Before";
        c.Dialog.Show();
        Assert.Contains("Invalid map selection", f.Log.Texts(LogLevel.Error));
        f.Click(c.CreateButton);
        Assert.Equal("StartLanHost scene=Before max=32 rule=", c.Net.Calls.Last());
    }

    /// <summary>
    /// The selection is looked up by the shown text, not by index. Picking the second Twin
    /// therefore returns the first map, whose two rules are then searched the same way, so an entry
    /// that shares its name with an earlier one cannot be reached.
    /// </summary>
    [Fact]
    public void Maps_and_rules_of_the_same_name_select_the_first()
    {
        using var f = new ScreenFixture();
        var first = Rule("A", "Same");
        var second = Rule("B", "Same");
        var c = new Create(f, Map("Twin", "One", first, second), Map("Twin", "Two"));
        c.Dialog.Show();
        c.Maps.Value = 1;
        Assert.Equal("One", c.Dialog.GetSelectedMap()!.scene.SceneName);
        c.Rules.Value = 1;
        Assert.Same(first, c.Dialog.GetSelectedGameRule());
    }
}

public class AddressDialogTests
{
    private sealed class Address
    {
        public readonly FakeLobbyNetwork Net = FakeLobbyNetwork.Add();
        public readonly UIEnterNetworkAddress Dialog;
        public readonly UiInputField Host, Port;
        public readonly UiButton Connect;
        public readonly UiText Status;

        public Address(ScreenFixture f)
        {
            var panel = f.Root.CreateChild("Address");
            panel.Rect().Stretch();
            Host = f.Field(panel, "Host", 0, 100);
            Port = f.Field(panel, "Port", 0, 30);
            Connect = f.Button(panel, "Connect", 0, -60);
            Status = f.Label(panel, "Status");
            var host = Host; var port = Port; var connect = Connect; var status = Status;
            Dialog = panel.Add<UIEnterNetworkAddress>(d => { d.inputAddress = host; d.inputPort = port; d.buttonConnect = connect; d.textStatus = status; });
        }
    }

    /// <summary>
    /// The port must parse as an integer and lie in 1 to 65535, so both 65536 and a number too long
    /// for 32 bits are refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("7770", true)]
    [InlineData("65535", true)]
    [InlineData("0", false)]
    [InlineData("65536", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("99999999999", false)]
    public void Only_ports_1_to_65535_start_a_client(string port, bool starts)
    {
        using var f = new ScreenFixture();
        var a = new Address(f);
        f.Step();
        Assert.Equal(InputContentType.IntegerNumber, a.Port.contentType);
        f.TypeInto(a.Host, "server.lan");
        if (port.Length > 0) f.TypeInto(a.Port, port);
        f.Click(a.Connect);
        // Expected for refused ports too: the address is handed to the network whether or not a
        // client starts.
        Assert.Equal("server.lan", a.Net.NetworkAddress);
        Assert.Equal(starts ? new[] { $"StartClient server.lan:{port}" } : Array.Empty<string>(), a.Net.Calls);
        Assert.Equal(starts ? $"Connecting to server.lan:{port}..." : "Enter a port from 1 to 65535", a.Status.text);
    }

    /// <summary>
    /// Only the port is validated; a blank address goes to the network as it is.
    /// </summary>
    [Fact]
    public void An_empty_address_with_a_valid_port_is_handed_on()
    {
        using var f = new ScreenFixture();
        var a = new Address(f);
        f.TypeInto(a.Port, "7000");
        f.Click(a.Connect);
        Assert.Equal(new[] { "StartClient :7000" }, a.Net.Calls);
    }

    /// <summary>
    /// Covers three ways out of a connection attempt: the client stops, the time runs out, or the
    /// dialog is closed. Each must make the button usable again.
    /// </summary>
    [Fact]
    public void A_client_that_stops_or_never_answers_gives_the_button_back_with_the_reason()
    {
        using var f = new ScreenFixture();
        var a = new Address(f);
        f.TypeInto(a.Host, "10.1.1.1");
        f.TypeInto(a.Port, "7770");
        f.Click(a.Connect);
        Assert.False(a.Connect.interactable);
        f.Click(a.Connect); // a second press while connecting starts nothing
        Assert.Single(a.Net.Calls);
        // The dialog notices a stopped client on the next step, which is why f.Step has to come
        // before the checks.
        a.Net.IsClientActive = false; // refused
        f.Step();
        Assert.Equal("Could not connect to 10.1.1.1:7770", a.Status.text);
        Assert.True(a.Connect.interactable);

        f.Click(a.Connect);
        // Half a second past the limit, so the frame that crosses it is included. The dialog then
        // stops the client itself and adds the time-out to the message, unlike the refusal above.
        f.World.Run(a.Dialog.connectTimeout + 0.5f);
        Assert.Equal("Could not connect to 10.1.1.1:7770: no answer (timed out)", a.Status.text);
        Assert.Equal("StopClient", a.Net.Calls.Last());
        Assert.True(a.Connect.interactable);

        f.Click(a.Connect);
        a.Dialog.Hide(); // closed while connecting
        a.Dialog.Show();
        Assert.True(a.Connect.interactable);
    }
}

public class QuitDialogTests
{
    /// <summary>
    /// Records each alert as one string joined with bars, so a single comparison covers title,
    /// message and both buttons.
    /// </summary>
    private sealed class FakeAlert : INativeAlertPlatform
    {
        public bool IsAndroid { get; set; }
        public readonly List<string> Shown = new();
        public void ShowAlert(string title, string message, string positiveButton, string negativeButton) =>
            Shown.Add($"{title}|{message}|{positiveButton}|{negativeButton}");
        public event Action<string>? ButtonClicked;
        /// <summary>
        /// Raises the event at once on the caller's thread; with no subscriber it does nothing.
        /// </summary>
        public void Answer(string button) => ButtonClicked?.Invoke(button);
    }

    [Fact]
    public void On_the_desktop_escape_does_nothing()
    {
        using var f = new ScreenFixture();
        var desktop = new FakeAlert { IsAndroid = false };
        f.World.SetService<INativeAlertPlatform>(desktop);
        new SceneObject("Quit").AddComponent<GameQuitDialog>();
        f.Tap(Key.Escape);
        Assert.Empty(desktop.Shown);
        Assert.False(f.World.QuitRequested);

        // Both fixtures live until the method ends and are disposed in reverse order, this one
        // first.
        using var bare = new ScreenFixture(); // no alert platform at all
        new SceneObject("Quit").AddComponent<GameQuitDialog>();
        bare.Tap(Key.Escape);
        Assert.False(bare.World.QuitRequested);
    }

    /// <summary>
    /// Only the exact text "Cancel" keeps the game running. The comparison is case-sensitive, so
    /// "cancel" quits as well.
    /// </summary>
    [Theory]
    [InlineData("Cancel", false)]
    [InlineData("Ok", true)]
    [InlineData("", true)]
    [InlineData("cancel", true)]
    public void On_android_escape_asks_and_any_answer_but_cancel_quits(string answer, bool quits)
    {
        using var f = new ScreenFixture();
        var android = new FakeAlert { IsAndroid = true };
        f.World.SetService<INativeAlertPlatform>(android);
        var quit = new SceneObject("Quit").AddComponent<GameQuitDialog>();
        f.Tap(Key.Escape);
        Assert.Equal(new[] { "Folvarra|Are you sure you want to quit?|Ok|Cancel" }, android.Shown);
        android.Answer(answer);
        Assert.Equal(quits, f.World.QuitRequested);
        // The rest applies to the Cancel case alone: the dialog must be able to ask again
        // afterwards.
        if (quits) return;
        f.Tap(Key.Escape);
        Assert.Equal(2, android.Shown.Count);

        quit.Enabled = false; // answers count only while enabled
        android.Answer("Ok");
        Assert.False(f.World.QuitRequested);
    }
}
