/*
 * Tests the LAN game list with a fake network that sends broadcasts on demand and records the
 * calls made to it. Lobby builds the dialog, its row template and its buttons in code on top of a
 * ScreenFixture. A test shows the dialog, broadcasts JSON room records, steps a frame and then
 * reads the rows or clicks a button. Results are checked in the rows, in the dialog's entries, in
 * the order of the recorded calls and in the log. The dialog reacts to broadcasts only between
 * Show and Hide.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

public class LanListTests
{
    private sealed class Lobby
    {
        public readonly ScreenFixture F;
        public readonly FakeLobbyNetwork Net;
        public readonly UILanNetworking Dialog;
        public readonly SceneObject Container;
        public readonly UiButton Refresh, StartHost;

        /// <summary>
        /// Only builds the dialog and leaves it hidden. The tests step a frame and then call Show,
        /// and Shown does both for those that do not check the hidden state.
        /// </summary>
        public Lobby(ScreenFixture f)
        {
            F = f;
            Net = FakeLobbyNetwork.Add();
            var panel = f.Root.CreateChild("Lan");
            panel.Rect().Stretch();
            panel.SetActive(false);
            var viewport = UiBuild.Child(panel, "List", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 500));
            var list = viewport.AddComponent<UiScrollList>();
            Container = viewport.CreateChild("Content");
            Container.Rect();
            // The scroll list and the dialog share this container, so rows added by the dialog
            // become the content that scrolls.
            list.content = Container;
            Refresh = f.Button(panel, "Refresh", -200, -320);
            StartHost = f.Button(panel, "Host", 200, -320);

            var template = UiBuild.Child(panel, "RowTemplate", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60));
            // The template stays inactive and sits under the panel, outside the container, so it
            // is not counted among the rows.
            template.SetActive(false);
            var labels = new UiText[4];
            for (int i = 0; i < 4; i++) labels[i] = f.Label(template, "T" + i);
            var join = f.Button(template, "Join", 300, 0);
            var entry = template.Add<UILanNetworkingEntry>(e =>
            {
                e.textPlayerName = labels[0]; e.textSceneName = labels[1];
                e.textNetworkAddress = labels[2]; e.textPlayerCount = labels[3]; e.buttonJoin = join;
            });
            Dialog = panel.Add<UILanNetworking>(d =>
            {
                d.entryTemplate = entry; d.gameListContainer = Container;
                d.buttonRefresh = Refresh; d.buttonStartHost = StartHost; d.hideOnAwake = true;
            });
        }

        /// <summary>The dialog laid out for a frame, then shown: it listens and has asked the network to look.</summary>
        public static Lobby Shown(ScreenFixture f)
        {
            var lobby = new Lobby(f);
            f.Step();
            lobby.Dialog.Show();
            return lobby;
        }

        /// <summary>
        /// Destroyed or inactive children are left out, so a row removed by a refresh stops
        /// counting even if the container still holds it.
        /// </summary>
        public List<UILanNetworkingEntry> Rows => Container.Transform.Children
            .Select(t => t.SceneObject).Where(o => o.IsAlive() && o.ActiveSelf)
            .Select(o => o.GetComponent<UILanNetworkingEntry>()!).ToList();
    }

    /// <summary>
    /// The default address in the record differs from the senders the tests use, so a row that took
    /// its address from the record would show the wrong text.
    /// </summary>
    private static string Record(string player = "Host", int port = 7770, int num = 1, int max = 8, string scene = "Arena", string address = "10.0.0.9") =>
        new NetworkDiscoveryData { roomName = "Room", playerName = player, sceneName = scene, networkAddress = address, networkPort = port, numPlayers = num, maxPlayers = max }.ToJson();

    /// <summary>
    /// The order matches the expected arrays: player, scene, address with port, then players over
    /// maximum.
    /// </summary>
    private static string[] Texts(UILanNetworkingEntry e) =>
        new[] { e.textPlayerName!.text, e.textSceneName!.text, e.textNetworkAddress!.text, e.textPlayerCount!.text };

    [Fact]
    public void Showing_clears_the_list_and_listens_and_each_new_host_and_port_adds_one_row()
    {
        using var f = new ScreenFixture();
        var lobby = new Lobby(f);
        f.Step();
        Assert.Equal(0, lobby.Net.BroadcastListeners);
        lobby.Dialog.Show();
        Assert.Equal(new[] { "FindLanHosts" }, lobby.Net.Calls);
        Assert.Equal(1, lobby.Net.BroadcastListeners);

        lobby.Net.Broadcast("192.168.1.5", Record("Ann", 7770, 1, 8));
        lobby.Net.Broadcast("192.168.1.5", Record("Ann", 7770, 3, 8));   // repeated: keeps its first data
        lobby.Net.Broadcast("192.168.1.5", Record("Bo", 7771, 2, 4));    // same address, other port
        lobby.Net.Broadcast("192.168.1.6", Record("Cy", 7770, 0, 1, "Dunes"));
        f.Step();
        var rows = lobby.Rows;
        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { "Ann", "Arena", "192.168.1.5:7770", "1/8" }, Texts(rows[0]));
        Assert.Equal(new[] { "Bo", "Arena", "192.168.1.5:7771", "2/4" }, Texts(rows[1]));
        Assert.Equal(new[] { "Cy", "Dunes", "192.168.1.6:7770", "0/1" }, Texts(rows[2]));
        Assert.Equal(new[] { "192.168.1.5-7770", "192.168.1.5-7771", "192.168.1.6-7770" }, lobby.Dialog.entries.Keys);
        Assert.True(f.Log.Contains("fromAddress 192.168.1.5 data " + Record("Ann", 7770, 1, 8)));

        // Refresh empties the rows and the entries together and starts a new search, which makes
        // the second "FindLanHosts" call.
        f.Click(lobby.Refresh);
        Assert.Empty(lobby.Rows);
        Assert.Empty(lobby.Dialog.entries);
        Assert.Equal(2, lobby.Net.Calls.Count(c => c == "FindLanHosts"));
        // Hiding has to remove the listener. Otherwise the next broadcast would add an entry to a
        // closed dialog, and showing it again would leave two listeners.
        lobby.Dialog.Hide();
        Assert.Equal(0, lobby.Net.BroadcastListeners);
        lobby.Net.Broadcast("192.168.1.7", Record());
        Assert.Empty(lobby.Dialog.entries);
        lobby.Dialog.Show();
        Assert.Equal(1, lobby.Net.BroadcastListeners);
    }

    public enum Press { Join, StartHost }

    [Theory]
    // A row's join connects to the sender's address and the record's port, then stops the search.
    [InlineData(Press.Join, new[] { "FindLanHosts", "StartClient 192.168.1.20:9000", "StopDiscovery" })]
    // Hosting writes the room record first.
    [InlineData(Press.StartHost, new[] { "FindLanHosts", "WriteBroadcastData", "StartLanHost scene= max=4 rule=" })]
    public void The_buttons_ask_the_network_in_order(Press press, string[] calls)
    {
        using var f = new ScreenFixture();
        var lobby = Lobby.Shown(f);
        lobby.Net.Broadcast("192.168.1.20", Record(port: 9000, address: "10.9.9.9"));
        f.Step();
        f.Click(press == Press.Join ? lobby.Rows[0].buttonJoin! : lobby.StartHost);
        Assert.Equal(calls, lobby.Net.Calls);
    }

    /// <summary>
    /// Some payloads are not a JSON object at all. Others carry a port that is text or lies outside
    /// 1 to 65535, such as 0 and 70000.
    /// </summary>
    public static TheoryData<string> Unusable => new()
    {
        "not json at all", "", "[1,2,3]", "{\"networkPort\":\"7770\"}", "{\"networkPort\":0}", "{\"networkPort\":70000}",
        // Huge and on several lines, with a forged second log line inside.
        "garbage\nfromAddress 6.6.6.6 data {}" + new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_broadcast_that_is_not_a_usable_room_record_is_logged_in_one_short_line_and_adds_no_row(string payload)
    {
        using var f = new ScreenFixture();
        var lobby = Lobby.Shown(f);
        lobby.Net.Broadcast("192.168.1.5", payload);
        // Single fails if the payload's line break splits the entry or if it is logged twice. The
        // limit of 300 characters below also forces the payload of more than 5,000 to be cut.
        var line = Assert.Single(f.Log.Texts(), t => t.StartsWith("fromAddress 192.168.1.5"));
        Assert.DoesNotContain('\n', line);
        Assert.True(line.Length < 300, $"{line.Length} characters");
        f.Step();
        Assert.Empty(lobby.Rows);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Ignored a LAN broadcast from 192.168.1.5"));
    }

    [Fact]
    public void The_list_stops_at_64_rows_and_a_long_host_name_shows_its_first_32_characters()
    {
        using var f = new ScreenFixture();
        var lobby = Lobby.Shown(f);
        // The cut after 32 characters falls just behind the "O": 31 times "N" plus one more
        // letter.
        var longName = new string('N', 31) + "OVERFLOWING-NAME";
        // Each of the 100 broadcasts has its own port, 1000 to 1099, so none is dropped as a
        // repeat. The first 64 fill the list and the other 36 are refused, yet the warning is
        // logged only once.
        for (int i = 0; i < 100; i++) lobby.Net.Broadcast("10.0.0." + (i % 250), Record(longName, 1000 + i));
        f.Step();
        Assert.Equal(UILanNetworking.MaxEntries, lobby.Rows.Count);
        Assert.Equal(64, lobby.Dialog.entries.Count);
        Assert.Equal(new string('N', 31) + "O", lobby.Rows[0].textPlayerName!.text);
        Assert.Single(f.Log.Texts(LogLevel.Warning), t => t.Contains("list is full"));
    }

    [Fact]
    public void Without_a_network_refresh_empties_the_list_and_the_buttons_do_nothing()
    {
        using var f = new ScreenFixture();
        var lobby = Lobby.Shown(f);
        lobby.Net.Broadcast("192.168.1.5", Record());
        // The network is gone at once, while the row it brought stays in the list with a Join
        // button that can still be clicked.
        EngineObject.DestroyImmediate(lobby.Net.SceneObject);
        f.Step();
        f.Click(lobby.Rows[0].buttonJoin!);
        f.Click(lobby.StartHost);
        // Refresh comes last because it empties the list even without a network, and the Join
        // click above needs a row.
        f.Click(lobby.Refresh);
        Assert.Empty(lobby.Rows);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
