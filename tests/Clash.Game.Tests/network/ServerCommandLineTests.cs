/*
 * Checks how command-line switches turn a run of the game into a dedicated server, at three
 * depths. The first class calls the argument readers on plain arrays. The second builds a Rig, a
 * world holding a GameInstance and a GameNetworkManager, and steps it so that the instance's start
 * applies the switches to the manager and the chosen rule. The third attaches the game's content
 * to a bare world and lets PrepareWorld decide whether to bring the instance in. In both
 * world-based classes the command line is set when the world is made, before the step or call that
 * reads it.
 */
using System.Net;
using System.Net.Sockets;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

public class ServerCommandLineArgsTests
{
    /// <summary>
    /// The key must equal one whole argument, with the same case and nothing attached:
    /// "-gameServerStart=1" is not split at the equals sign, so it does not count. Position in the
    /// list is irrelevant.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-gameServerStart" }, "-gameServerStart", true)]
    [InlineData(new[] { "x", "-gameServerStart", "y" }, "-gameServerStart", true)]
    [InlineData(new[] { "-GameServerStart" }, "-gameServerStart", false)]
    [InlineData(new[] { "-gameServerStart=1" }, "-gameServerStart", false)]
    [InlineData(new string[0], "-gameServerStart", false)]
    public void A_switch_counts_only_as_a_whole_argument(string[] args, string key, bool provided)
    {
        Assert.Equal(provided, ServerCommandLine.IsArgsProvided(args, key));
    }

    [Fact]
    public void No_argument_list_provides_nothing()
    {
        // A null list behaves like an empty one: the switch is absent and both readers hand back
        // the caller's default instead of throwing.
        Assert.False(ServerCommandLine.IsArgsProvided(null, "-gameServerStart"));
        Assert.Equal("d", ServerCommandLine.ReadArgs(null, "-gameRule", "d"));
        Assert.Equal(7, ServerCommandLine.ReadArgsInt(null, "-gameBotCount", 7));
    }

    /// <summary>
    /// The argument after the first matching switch is parsed as an int, and spaces around it and a
    /// sign are accepted. A missing value, a word, or 2147483648 (one above int.MaxValue) gives the
    /// default 7770. The row with -12 shows that the reader applies no port range; the start step
    /// refuses unusable ports itself, with a warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-gameServerPort", "9000" }, 9000)]
    [InlineData(new[] { "-gameServerPort", " +9000 " }, 9000)]
    [InlineData(new[] { "-gameServerPort", "-12" }, -12)]
    [InlineData(new[] { "-gameServerPort" }, 7770)]
    [InlineData(new[] { "-gameServerPort", "abc" }, 7770)]
    [InlineData(new[] { "-gameServerPort", "2147483648" }, 7770)]
    [InlineData(new[] { "-gameServerPort", "-gameBotCount", "5" }, 7770)]
    [InlineData(new[] { "-gameServerPort", "1", "-gameServerPort", "2" }, 1)]
    [InlineData(new[] { "9000" }, 7770)]
    public void A_number_is_read_after_the_first_occurrence_of_its_switch(string[] args, int expected)
    {
        Assert.Equal(expected, ServerCommandLine.ReadArgsInt(args, "-gameServerPort", 7770));
    }

    [Fact]
    public void The_value_after_a_switch_is_taken_whatever_it_looks_like()
    {
        // One list serves both reads: "-gameRule" is the value of "-gameServerPort" here, and in
        // the next assertion a switch with its own value "X". Reading a value therefore does not
        // consume it or hide it from later lookups.
        Assert.Equal("-gameRule", ServerCommandLine.ReadArgs(new[] { "-gameServerPort", "-gameRule", "X" }, "-gameServerPort", null));
        Assert.Equal("X", ServerCommandLine.ReadArgs(new[] { "-gameServerPort", "-gameRule", "X" }, "-gameRule", null));
        // A switch in last place has nothing after it, so the default comes back, here null.
        Assert.Null(ServerCommandLine.ReadArgs(new[] { "-gameRule" }, "-gameRule", null));
    }

    [Theory]
    [InlineData(true, new string[0], false)]
    [InlineData(true, new[] { "-gameServerStart" }, true)]
    [InlineData(false, new string[0], true)]
    public void A_server_run_is_a_run_without_graphics_or_with_the_switch(bool graphics, string[] args, bool server)
    {
        // Either condition is enough: a run without graphics needs no switch, and a run with
        // graphics needs "-gameServerStart".
        Assert.Equal(server, ServerCommandLine.IsServerRun(args, graphics));
    }
}

/// <summary>The start step of the game instance on its first frame, with a game manager on a free loopback port.</summary>
public class ServerCommandLineStartTests
{
    /// <summary>
    /// Builds the world for one test and owns it, so a test must dispose the rig to end the world
    /// and its server. The constructor only prepares; nothing is started until the first Step.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly LogCapture Log;
        public readonly GameNetworkManager Manager;
        /// <summary>
        /// First and Second form the catalogue in this order, which matters because the first entry
        /// is the fallback. Kept stays outside the catalogue, so finding it on the manager after a
        /// step proves that no rule was chosen.
        /// </summary>
        public readonly IONetworkGameRule First = new() { Name = "FreeForAll" };
        public readonly IONetworkGameRule Second = new() { Name = "Duel" };
        public readonly IONetworkGameRule Kept = new() { Name = "Kept" };
        public readonly int Port = FreeUdpPort();

        public Rig(string[] args, bool headless, bool rules = true)
        {
            Clash.Engine.Core.Log.Console = false;
            World = new World("dedicated") { Headless = headless, CommandLine = args };
            // The world stays entered until the constructor returns, so the scene objects made
            // below belong to it. Tests that create objects later have to enter it again.
            using var _ = World.Enter();
            SettingsStore.InMemory().Attach(World);
            Log = World.CaptureLog();
            ServerCommandLine.HeadlessRunsServer = true;
            // Starting both rules at 4 bots makes three outcomes distinguishable: 4 means
            // untouched, 0 means the server default was applied, and another number came from
            // "-gameBotCount".
            First.botCount = 4;
            Second.botCount = 4;

            var gi = new SceneObject("game");
            // The object is inactive while the component is added, so gameRules is filled in
            // before activation lets the instance come to life.
            gi.SetActive(false);
            var instance = gi.AddComponent<GameInstance>();
            instance.gameRules = rules ? new BaseNetworkGameRule?[] { First, Second } : Array.Empty<BaseNetworkGameRule?>();
            gi.SetActive(true);

            var net = new SceneObject("net");
            Manager = net.AddComponent<GameNetworkManager>();
            Manager.networkAddress = "127.0.0.1";
            Manager.networkPort = Port;
            Manager.maxConnections = 6;
            Manager.onlineScene = "";
            Manager.gameRule = Kept;
        }

        public void Step() { World.Step(0.02f); }

        /// <summary>
        /// Looks for a part of a warning, so tests need only the switch and the refused value, not
        /// the whole sentence.
        /// </summary>
        public bool Logged(string part) => Log.Texts(LogLevel.Warning).Any(t => t.Contains(part, StringComparison.Ordinal));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket is closed on return,
    /// which leaves the number free for the manager to listen on.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void With_graphics_and_without_the_switch_nothing_changes()
    {
        using var r = new Rig(new[] { "-gameBotCount", "3", "-gameServerPort", "9" }, headless: false);
        r.Step();
        Assert.False(r.Manager.IsServerActive);
        // The switches for 3 bots and port 9 are present but have no effect, because the run is
        // not a server run: port, rule, bot count and frame rate keep the values from before the
        // step.
        Assert.Equal((r.Port, r.Kept, 4, 0), (r.Manager.networkPort, r.Manager.gameRule, r.First.botCount, r.World.Clock.TargetFrameRate));
        Assert.DoesNotContain(ServerCommandLine.BatchModeLine, r.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_headless_run_without_switches_serves_the_first_rule_with_no_bots()
    {
        using var r = new Rig(Array.Empty<string>(), headless: true);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        Assert.False(r.Manager.IsClientActive);
        Assert.Equal(r.Port, r.Manager.ServerPort);
        // The rule changes from Kept to First, and its bots drop from 4 to 0: a server run without
        // "-gameBotCount" overwrites the rule's own count.
        Assert.Equal((6, "", r.First, 0), (r.Manager.maxConnections, r.Manager.onlineScene, r.Manager.gameRule, r.First.botCount));
        Assert.Equal(30, r.World.Clock.TargetFrameRate);
        Assert.Contains(ServerCommandLine.BatchModeLine, r.Log.Texts(LogLevel.Info));
        Assert.Empty(r.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_second_game_instance_destroys_itself_and_starts_nothing()
    {
        using var r = new Rig(new[] { "-gameServerStart" }, headless: false);
        // The copy is added after the rig's instance, so it is the one that has to go. Two steps
        // give it time to run a start of its own; the batch mode line appearing just once shows
        // that it did not.
        using (r.World.Enter()) new SceneObject("copy").AddComponent<GameInstance>();
        r.Step();
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        Assert.Single(r.Log.Texts(LogLevel.Info), t => t == ServerCommandLine.BatchModeLine);
        Assert.Null(r.World.FindObject("copy"));
    }

    [Fact]
    public void A_headless_world_that_is_no_server_run_stays_a_plain_world()
    {
        using var r = new Rig(Array.Empty<string>(), headless: true);
        // The rig's constructor turns this on, so it has to be turned off afterwards and before
        // the first step, when the start reads it. Being headless alone then no longer starts a
        // server.
        using (r.World.Enter()) ServerCommandLine.HeadlessRunsServer = false;
        r.Step();
        Assert.False(r.Manager.IsServerActive);
    }

    [Fact]
    public void The_switch_starts_a_server_with_graphics_and_the_values_that_follow_it()
    {
        using var r = new Rig(new[] { "-gameServerStart", "-gameBotCount", "3", "-gameRule", "Duel", "-gameMaxConnections", "12",
            "-gameOnlineScene", "Arena2" }, headless: false);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        // Bots go to the chosen rule alone: Second gets the 3 asked for, while First keeps its 4.
        Assert.Equal((r.Second, 3, 4), (r.Manager.gameRule, r.Second.botCount, r.First.botCount));
        Assert.Equal((12, "Arena2"), (r.Manager.maxConnections, r.Manager.onlineScene));
    }

    [Fact]
    public void The_port_switch_sets_the_listening_port()
    {
        var port = FreeUdpPort();
        // The second "-gameServerPort" with the value 1 is a decoy: the first occurrence wins.
        using var r = new Rig(new[] { "-gameServerStart", "-gameServerPort", port.ToString(), "-gameServerPort", "1" }, headless: false);
        r.Step();
        Assert.Equal(port, r.Manager.ServerPort);
    }

    [Theory]
    // arguments -> warning naming the switch; port, connections and bots stay at their defaults
    [InlineData(new[] { "-gameServerPort" }, "-gameServerPort has no value")]
    [InlineData(new[] { "-gameServerPort", "abc" }, "-gameServerPort: 'abc'")]
    [InlineData(new[] { "-gameServerPort", "0" }, "-gameServerPort: '0'")]
    [InlineData(new[] { "-gameServerPort", "65536" }, "-gameServerPort: '65536'")]
    [InlineData(new[] { "-gameMaxConnections", "-1" }, "-gameMaxConnections: '-1'")]
    [InlineData(new[] { "-gameMaxConnections", "1001" }, "-gameMaxConnections: '1001'")]
    [InlineData(new[] { "-gameBotCount", "-1" }, "-gameBotCount: '-1'")]
    [InlineData(new[] { "-gameBotCount", "1001" }, "-gameBotCount: '1001'")]
    [InlineData(new[] { "-gameBotCount", "lots" }, "-gameBotCount: 'lots'")]
    public void An_unusable_value_keeps_the_default_and_names_its_switch(string[] values, string warning)
    {
        // Each row follows the start switch, so the server must come up in spite of the bad value.
        // The refused numbers lie just outside the limits: 0 and 65536 for the port, -1 and 1001
        // for connections and bots.
        using var r = new Rig(new[] { "-gameServerStart" }.Concat(values).ToArray(), headless: false);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        // The default for bots is the server's 0, not the 4 the rig gave the rule; port and
        // connections fall back to what the manager already had.
        Assert.Equal((r.Port, 6, 0), (r.Manager.ServerPort, r.Manager.maxConnections, r.First.botCount));
        Assert.True(r.Logged(warning), string.Join(" | ", r.Log.Texts(LogLevel.Warning)));
    }

    [Fact]
    public void A_port_switch_followed_by_another_switch_keeps_the_port_and_the_other_switch_still_counts()
    {
        // "-gameBotCount" is read as the port's value, fails as a number and is quoted in the
        // warning. The bot lookup searches the full list again, so it still finds its 5.
        using var r = new Rig(new[] { "-gameServerStart", "-gameServerPort", "-gameBotCount", "5" }, headless: false);
        r.Step();
        Assert.Equal((r.Port, 5), (r.Manager.ServerPort, r.First.botCount));
        Assert.True(r.Logged("-gameServerPort: '-gameBotCount'"));
    }

    [Theory]
    [InlineData("duel")]
    [InlineData("Nobody")]
    public void A_rule_name_that_is_not_in_the_catalogue_takes_the_first_rule(string name)
    {
        using var r = new Rig(new[] { "-gameServerStart", "-gameRule", name, "-gameBotCount", "2" }, headless: false);
        r.Step();
        // "duel" differs from "Duel" only in case and is still unknown. The fallback is a full
        // choice: First also receives the 2 bots, and Second keeps its 4.
        Assert.Equal((r.First, 2, 4), (r.Manager.gameRule, r.First.botCount, r.Second.botCount));
        Assert.True(r.Logged($"-gameRule: there is no rule '{name}'"));
    }

    [Fact]
    public void With_an_empty_catalogue_the_rule_and_its_bots_are_left_alone()
    {
        // Without a catalogue there is no rule to fall back on, so the manager keeps its own and
        // the 2 bots are not applied to it. The server starts all the same.
        using var r = new Rig(new[] { "-gameServerStart", "-gameRule", "Duel", "-gameBotCount", "2" }, headless: false, rules: false);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        Assert.Equal((r.Kept, 0), (r.Manager.gameRule, r.Kept.botCount));
    }
}

/// <summary>The program's world: the game's own instance and manager come from the content when the scene lacks them.</summary>
public class ServerCommandLineContentTests : IClassFixture<Clash.Game.Tests.Content.GameContentFixture>
{
    /// <summary>
    /// Comes from the class fixture, which xUnit creates once for the whole class, so these tests
    /// share one content library while each makes its own world.
    /// </summary>
    private readonly ContentLibrary _lib;
    public ServerCommandLineContentTests(Clash.Game.Tests.Content.GameContentFixture content) { _lib = content.Library; }

    /// <summary>
    /// The world is left again when this returns, so a caller must enter it before using Singleton
    /// or PrepareWorld.
    /// </summary>
    private World MakeWorld(bool headless, params string[] args)
    {
        Clash.Engine.Core.Log.Console = false;
        var world = new World("program") { Headless = headless, CommandLine = args };
        using var _ = world.Enter();
        SettingsStore.InMemory().Attach(world);
        _lib.Attach(world);
        return world;
    }

    private static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_server_run_brings_the_game_and_its_manager_and_fills_the_match_with_the_bots_asked_for()
    {
        var port = FreeUdpPort();
        using var world = MakeWorld(false, "-gameServerStart", "-gameServerPort", port.ToString(), "-gameBotCount", "2");
        using var _ = world.Enter();
        Assert.True(ServerCommandLine.PrepareWorld(world));
        Assert.NotNull(GameInstance.Singleton);
        // The property pattern is false while Singleton is null, so the wait also covers the
        // frames before a manager exists. It ends once the server is active, its scene is loaded
        // and both bots have joined.
        world.RunUntil(() => GameNetworkManager.Singleton is { IsServerActive: true, isServerSceneLoaded: true } m && m.characters.Count == 2, 5f, 0.05f);
        var manager = GameNetworkManager.Singleton!;
        Assert.Equal(port, manager.ServerPort);
        Assert.False(manager.IsClientActive);
        Assert.Equal(2, manager.gameRule!.botCount);
        Assert.All(manager.characters, c => Assert.IsType<BotEntity>(c));
        Assert.Equal(ServerCommandLine.ServerFrameRate, world.Clock.TargetFrameRate);
    }

    /// <summary>
    /// The first row has no graphics but passes "--headless", which makes it a plain headless
    /// world. The same world without that argument is a server run, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "--headless" }, false)]
    [InlineData(false, new string[0], false)]
    public void A_plain_run_brings_nothing(bool headless, string[] args, bool server)
    {
        using var world = MakeWorld(headless, args);
        using var _ = world.Enter();
        Assert.Equal(server, ServerCommandLine.PrepareWorld(world));
        Assert.Null(GameInstance.Singleton);
    }

    [Fact]
    public void A_run_without_graphics_is_a_server_run()
    {
        using var world = MakeWorld(true);
        using var _ = world.Enter();
        Assert.True(ServerCommandLine.PrepareWorld(world));
        Assert.NotNull(GameInstance.Singleton);
        Assert.True(ServerCommandLine.HeadlessRunsServer);
    }
}
