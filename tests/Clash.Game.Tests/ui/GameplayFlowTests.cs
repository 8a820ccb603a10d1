/*
 * Walks one headless world from the startup scene into a hosted LAN match and back to the menu,
 * with each stage starting from the state the one before it left. ScreenFixture supplies the
 * world, the clicks and the key taps, while the class fixture supplies the loaded content. The
 * test steps a fixed number of frames where a delay must pass, and runs until a condition holds
 * where a scene has to change. The rule asset and the network manager outlive the scenes, so the
 * finally block puts both back.
 */
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The shipped scenes end to end, headless: menu, LAN lobby, hosting a match with bots, the HUD, leaving.</summary>
public class GameplayFlowTests : IClassFixture<GameContentFixture>
{
    private readonly GameContentFixture _content;
    public GameplayFlowTests(GameContentFixture content) { _content = content; }

    [Fact]
    public void The_program_starts_in_the_menu_and_a_hosted_lan_match_returns_to_it_when_left()
    {
        Assert.Equal("Menu", _content.Real.Manifest.StartupScene);
        using var f = new ScreenFixture();
        f.Canvas.SceneObject.SetActive(false);
        _content.Library.Attach(f.World);
        // A player who accepted the privacy policy on an earlier start: no start panel over the menu.
        PrivacyPolicy.AgreedStartPolicy = 1;
        Assert.True(f.World.LoadSceneNow("Menu"));
        f.Step();

        var manager = GameNetworkManager.Singleton!;
        Assert.NotNull(manager);
        manager.networkAddress = "127.0.0.1";
        manager.networkPort = 0;
        var discovery = manager.NetworkDiscovery!;
        // This is the broadcast address of the loopback network, so discovery packets stay on this
        // machine, and the port is picked free for the run.
        discovery.broadcastAddress = "127.255.255.255";
        discovery.broadcastPort = Peer.FreePort();
        var rule = _content.Library.GetAsset<IONetworkGameRule>("FreeForAll")!;
        // The rule asset belongs to the content shared through the class fixture, and the Create
        // click below writes the typed bot count into it, so the old value is kept for the finally
        // block.
        var bots = rule.botCount;
        try
        {
            f.Step(60);
            var menu = f.World.FindFirst<UIMainMenu>()!;
            f.Click(menu.buttonLan!);
            var lobby = menu.lanNetworkingDialog!;
            Assert.True(lobby.IsVisible());
            f.Step(40); // the discovery rests before it listens
            Assert.True(discovery.IsRunning);
            f.Click(lobby.SceneObject.GetComponent<UIOpenOnClick>()!.button!);
            var create = f.World.FindFirst<UILanGameCreate>()!;
            Assert.True(create.IsVisible());
            create.inputBotCount!.Text = "2";
            Assert.Equal("2", create.inputBotCount!.Text);
            f.Click(create.buttonCreate!);
            Assert.Equal(2, rule.botCount);
            f.Peer.RunUntil(() => f.World.FindFirst<UIGameplay>() is not null, "the match and its HUD", 120);
            // The HUD exists before it is complete. These frames let the fade end and the score
            // list arrive, which the assertions below rely on.
            f.Step(120);

            Assert.True(manager.IsHost);
            Assert.Null(f.World.FindFirst<UIMainMenu>());
            var hud = f.World.FindFirst<UIGameplay>()!;
            Assert.NotNull(hud);
            Assert.Single(f.World.FindAll<UIGameplay>());
            var me = Assert.IsType<CharacterEntity>(BaseNetworkGameCharacter.Local);
            Assert.True(me.Hp > 0);
            Assert.Equal("LV1", hud.textLevel!.text);
            Assert.Equal(FadeState.FadeOutDone, hud.blackFade!.CurrentFadeState);
            // Three fighters on the board: the player and two bots.
            Assert.Equal(3, hud.userRankings.Count(r => r!.textRank!.text != ""));
            Assert.Equal(me.playerName, hud.localRanking!.textName!.text);

            // The second Escape arrives after leaving has been asked for. It must not stop the
            // host again, which the single "Server stopped" line further down checks.
            f.Tap(Key.Escape);
            f.Tap(Key.Escape);
            f.Peer.RunUntil(() => f.World.FindFirst<UIMainMenu>() is not null, "the menu again", 120);
            f.Step(30);
            Assert.False(manager.IsServerActive || manager.IsClientActive);
            // The manager is carried through both scene changes; loading the menu again must not
            // put a second one in its place.
            Assert.Same(manager, GameNetworkManager.Singleton);
            Assert.NotNull(f.World.FindFirst<UIMainMenu>());
            Assert.Null(f.World.FindFirst<UIGameplay>());
            Assert.Equal(1, f.Log.Lines.Count(l => l.Text == "Server stopped"));
            Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // Runs after a failed assertion too, so neither the bot count of 2 nor a running host
            // leaks into another test.
            rule.botCount = bots;
            manager.StopHost();
        }
    }
}
