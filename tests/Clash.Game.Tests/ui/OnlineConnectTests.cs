using System.Net;
using System.Net.Sockets;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The menu's online button and the address dialog over the engine's own network manager, with real peers on loopback.</summary>
public class OnlineConnectTests
{
    private static Peer Server()
    {
        var server = new Peer("server", frameSeconds: Peer.DisplayFrame);
        server.Network<NetworkManager>();
        server.StartServer();
        return server;
    }

    private static (UIMainMenu menu, UiButton online, SceneObject loading, UiText status) Menu(ScreenFixture f, int port, float timeout)
    {
        var o = new SceneObject("GameInstance");
        o.SetActive(false);
        var gi = o.AddComponent<GameInstance>();
        gi.characters = new CharacterData?[] { Items.Make<CharacterData>("B") };
        o.SetActive(true);
        new SceneObject("net").AddComponent<NetworkManager>();
        var panel = f.Root.CreateChild("Menu");
        panel.Rect().Stretch();
        var online = f.Button(panel, "Online", 0, 0);
        var name = f.Field(panel, "Name", 0, 100);
        var loading = panel.CreateChild("Loading");
        var status = f.Label(panel, "Status");
        var menu = panel.Add<UIMainMenu>(m =>
        {
            m.ButtonMultiplayer = online; m.inputName = name; m.LoadingUI = loading; m.textOnlineStatus = status;
            m.onlineNetworkAddress = "127.0.0.1"; m.onlineNetworkPort = port; m.onlineConnectTimeout = timeout;
        });
        return (menu, online, loading, status);
    }

    [Fact]
    public void Online_connects_to_the_configured_server()
    {
        using var server = Server();
        using var f = new ScreenFixture();
        using var match = new Match(f.Peer, server);
        // The handshake takes real time, the menu's patience is counted in frames: a patience far longer than the
        // wait below, so a slow machine does not give up on a server that is there.
        var (_, online, loading, status) = Menu(f, server.Net.ServerPort, timeout: 120);
        f.Step();
        f.Click(online);
        Assert.True(loading.ActiveSelf);
        match.RunUntil(() => server.Net.Connections.Count == 1, "the server saw the connection");
        Assert.True(NetworkManager.Singleton!.IsClientActive);
        Assert.True(loading.ActiveSelf);
        Assert.Equal("", status.text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_the_menu_is_usable_again()
    {
        // A bound UDP socket that reads nothing: the connect request is never answered.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)silent.LocalEndPoint!).Port;
        using var f = new ScreenFixture();
        var (_, online, loading, status) = Menu(f, port, timeout: 0.5f);
        f.Step();
        f.Click(online);
        Assert.True(loading.ActiveSelf);
        f.World.Run(0.6f);
        Assert.False(loading.ActiveSelf);
        Assert.True(online.SceneObject.ActiveSelf && online.interactable);
        Assert.Equal($"Could not connect to 127.0.0.1:{port}: no answer (timed out)", status.text);
        Assert.False(NetworkManager.Singleton!.IsClientActive);
    }
}
