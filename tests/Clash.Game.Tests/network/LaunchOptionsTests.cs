/*
 * Checks the command-line switches in three stages: parsing them into options and problem texts,
 * starting a server in a small game built by hand, and applying them to a world whose game comes
 * from the content library. The parsing tests need no world and compare plain text. The server
 * tests go through a rig that parses, builds the game and applies the options; the start itself
 * happens in the world's first step, so a test steps before it looks at the manager. The content
 * tests apply the options to a world with no game in it, check the returned flag and, where a
 * match is expected, run the world until it is up.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.Network;

public class LaunchOptionsParseTests
{
    /// <summary>
    /// Flattens the options into one line and leaves out what is null, false or a bot count of 0,
    /// so an expected text also proves that nothing else was set. The order is the one written
    /// here, not that of the arguments: "--overview-camera --headless" gives "headless overview".
    /// Null and empty differ: an empty name prints "name=", a missing one prints nothing.
    /// </summary>
    private static string Describe(LaunchOptions o) => string.Join(" ", new[]
    {
        o.ServerStart ? "start" : null, o.ServerPort is { } sp ? $"serverPort={sp}" : null,
        o.MaxConnections is { } mc ? $"connections={mc}" : null, o.OnlineScene is { } os ? $"scene={os}" : null,
        o.RuleName is { } r ? $"rule={r}" : null, o.BotCount != 0 ? $"bots={o.BotCount}" : null,
        o.PlainHeadless ? "headless" : null, o.Host ? "host" : null, o.Address is { } a ? $"connect={a}" : null,
        o.ConnectPort is { } cp ? $"connectPort={cp}" : null, o.Port is { } p ? $"port={p}" : null,
        o.Name is { } n ? $"name={n}" : null, o.OverviewCamera ? "overview" : null,
    }.Where(t => t is not null));

    /// <summary>
    /// The end of the message for a refused -gameServerPort value; a case puts the switch and the
    /// quoted value in front of it.
    /// </summary>
    private const string NotAPort = "is not a number from 1 to 65535; the default is kept";

    /// <summary>
    /// Each row must match in full, with the problems in the order they are reported. In
    /// "-gameServerPort -gameBotCount 5" the port takes "-gameBotCount" as its value and refuses
    /// it, then the same argument is read again as a switch and takes the 5. --name differs: a
    /// switch after it leaves it without a value. --port does take "-1", and reports it as out of
    /// range. The name limit counts whole characters: 31 letters and one emoji are 33 UTF-16 units
    /// but 32 characters, so they stay.
    /// </summary>
    public static TheoryData<string[], string, string[]> Cases => new()
    {
        // arguments, what they set, the problems reported
        { [], "", [] },
        // A switch counts only as a whole argument, in its exact letter case.
        { ["-gameServerStart"], "start", [] },
        { ["x", "-gameServerStart", "y"], "start", ["'x' belongs to no switch; ignored", "'y' belongs to no switch; ignored"] },
        { ["-GameServerStart"], "", ["-GameServerStart: unknown switch; ignored (--help lists the switches)"] },
        { ["-gameServerStart=1"], "", ["-gameServerStart=1: unknown switch; ignored (--help lists the switches)"] },
        { ["-gameServerPort", "9000", "-gameMaxConnections", "12", "-gameOnlineScene", "Arena2", "-gameRule", "Duel", "-gameBotCount", "3"],
            "serverPort=9000 connections=12 scene=Arena2 rule=Duel bots=3", [] },
        // Numbers: a sign and surrounding white space are fine, the range is checked.
        { ["-gameServerPort", " +9000 "], "serverPort=9000", [] },
        { ["-gameServerPort", "-12"], "", [$"-gameServerPort: '-12' {NotAPort}"] },
        { ["-gameServerPort", "2147483648"], "", [$"-gameServerPort: '2147483648' {NotAPort}"] },
        { ["-gameServerPort"], "", ["-gameServerPort has no value; it is ignored"] },
        { ["9000"], "", ["'9000' belongs to no switch; ignored"] },
        // The value after a switch is taken whatever it looks like, and a switch taken as a value still counts.
        { ["-gameServerPort", "-gameBotCount", "5"], "bots=5", [$"-gameServerPort: '-gameBotCount' {NotAPort}"] },
        { ["-gameServerPort", "-gameRule", "X"], "rule=X", [$"-gameServerPort: '-gameRule' {NotAPort}"] },
        { ["-gameRule", "-gameServerStart"], "start rule=-gameServerStart", [] },
        { ["-gameRule"], "", ["-gameRule has no value; it is ignored"] },
        { ["-gameOnlineScene", ""], "scene=", [] },
        // The first use of a switch counts.
        { ["-gameServerPort", "1", "-gameServerPort", "2"], "serverPort=1", ["-gameServerPort is given more than once; the first is used"] },
        { ["-gameBotCount", "1001"], "", ["-gameBotCount: '1001' is not a number from 0 to 1000; the default is kept"] },
        // The match start.
        { ["--host", "--port", "7777", "--name", "Hosta"], "host port=7777 name=Hosta", [] },
        { ["--host", "--port=7777", "--name=Hosta"], "host port=7777 name=Hosta", [] },
        { ["--connect", "127.0.0.1:7000"], "connect=127.0.0.1 connectPort=7000", [] },
        { ["--connect=localhost", "--port", "7001"], "connect=localhost port=7001", [] },
        { ["--connect", "127.0.0.1:x"], "", ["--connect: 'x' is not a port (1-65535)"] },
        { ["--connect", "127.0.0.1:0"], "", ["--connect: '0' is not a port (1-65535)"] },
        { ["--connect", ""], "", ["--connect needs a host name or address"] },
        { ["--connect", "127.0.0.1:"], "", ["--connect: '' is not a port (1-65535)"] },
        { ["--host", "--connect", "127.0.0.1:7000"], "host", ["--host and --connect together: hosting"] },
        { ["--connect", "127.0.0.1:7000", "--host"], "host", ["--host and --connect together: hosting"] },
        { ["--port", "0"], "", ["--port: '0' is not a number from 1 to 65535; the default is kept"] },
        { ["--port", "-1"], "", ["--port: '-1' is not a number from 1 to 65535; the default is kept"] },
        { ["--name", "-gameServerStart"], "start", ["--name has no value; it is ignored"] },
        { ["--name", ""], "name=", [] },
        { ["--name", new string('n', 40)], "name=" + new string('n', 32), [] },
        { ["--name", "  Ann\u0007\u202E  Lee\n"], "name=Ann Lee", [] },
        // 32 characters, one of them outside the basic plane, are kept whole; a 33rd goes without splitting anything.
        { ["--name", new string('n', 31) + "\U0001F600"], "name=" + new string('n', 31) + "\U0001F600", [] },
        { ["--name", new string('n', 32) + "\U0001F600"], "name=" + new string('n', 32), [] },
        { ["--overview-camera", "--headless"], "headless overview", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_switches_set_the_options_and_report_what_they_cannot_use(string[] args, string set, string[] problems)
    {
        var options = LaunchOptions.Parse(args, out var reported);
        Assert.Equal(set, Describe(options));
        // Compares the two lists item by item, so a missing, extra or reordered problem fails the
        // case.
        Assert.Equal(problems, reported);
    }

    /// <summary>
    /// With graphics only -gameServerStart makes a server run. Without graphics a server run is the
    /// default, and --headless, --host or --connect turns it off; -gameServerStart still wins when
    /// it stands beside --host.
    /// </summary>
    [Theory]
    [InlineData(true, new string[0], false)]
    [InlineData(true, new[] { "-gameServerStart" }, true)]
    [InlineData(false, new string[0], true)]
    [InlineData(false, new[] { "--headless" }, false)]
    [InlineData(false, new[] { "--host" }, false)]
    [InlineData(false, new[] { "--connect", "127.0.0.1" }, false)]
    [InlineData(false, new[] { "--host", "-gameServerStart" }, true)]
    public void A_server_run_is_a_run_without_graphics_or_with_the_switch(bool graphics, string[] args, bool server)
    {
        Assert.Equal(server, ShippedContent.Launch(args).IsServerRun(graphics));
    }
}

/// <summary>The start step of the game instance on its first frame, with a game manager on a free loopback port.</summary>
public class LaunchOptionsServerStartTests
{
    /// <summary>
    /// A game with two rules and a manager that has not started yet. A test changes only the
    /// arguments and the flags, steps the world, then compares the manager with the values set
    /// here.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Peer Peer;
        public readonly GameNetworkManager Manager;
        /// <summary>
        /// Both catalogue rules begin with 4 bots, a count that tells the outcomes apart: 4 means
        /// the rule was not touched, 0 means it was chosen without a usable bot switch, and another
        /// number came from the switch.
        /// </summary>
        public readonly IONetworkGameRule First = new() { Name = "FreeForAll", botCount = 4 };
        public readonly IONetworkGameRule Second = new() { Name = "Duel", botCount = 4 };
        /// <summary>
        /// The manager's rule before the start. It is not in the catalogue, so finding it on the
        /// manager afterwards proves that no rule was chosen.
        /// </summary>
        public readonly IONetworkGameRule Kept = new() { Name = "Kept" };
        /// <summary>
        /// The manager's own port, which stays in force unless a usable -gameServerPort replaces
        /// it.
        /// </summary>
        public readonly int Port = Peer.FreePort();
        /// <summary>
        /// What the parser reported. It is held here because parsing hands its problems back to the
        /// caller and runs before the peer and its log exist.
        /// </summary>
        public readonly IReadOnlyList<string> Problems;

        /// <param name="program">The world is the program's: it has the parsed options.</param>
        public Rig(string[] args, bool headless, bool rules = true, bool program = true)
        {
            var options = LaunchOptions.Parse(args, out Problems);
            Peer = new Peer("dedicated");
            Peer.World.Headless = headless;
            Peer.Game(g => g.gameRules = rules ? new BaseNetworkGameRule?[] { First, Second } : Array.Empty<BaseNetworkGameRule?>());
            Manager = Peer.Network<GameNetworkManager>(m =>
            {
                // Starting values that a switch may replace: -gameMaxConnections 12 turns the 6
                // into 12, while a refused value leaves 6.
                m.networkPort = Port;
                m.maxConnections = 6;
                m.onlineScene = "";
                m.gameRule = Kept;
            });
            // Applied last, when the world already holds its instance and manager. Without this
            // call the world carries no parsed options, and even a headless world starts no
            // server.
            if (program) options.Apply(Peer.World);
        }

        public World World => Peer.World;
        public LogCapture Log => Peer.Log;
        public void Step() => Peer.Step();

        /// <summary>
        /// Joins two sources, because a bad number is found while parsing but an unknown rule name
        /// only during the start, when the catalogue is at hand.
        /// </summary>
        public IEnumerable<string> Warnings => Problems.Concat(Log.Texts(LogLevel.Warning));

        /// <summary>
        /// Looks for a part of the text, so a test can give just the switch and the value, such as
        /// "-gameServerPort: 'abc'".
        /// </summary>
        public bool Logged(string part) => Warnings.Any(t => t.Contains(part, StringComparison.Ordinal));

        public void Dispose() => Peer.Dispose();
    }

    [Fact]
    public void With_graphics_and_without_the_switch_nothing_changes()
    {
        using var r = new Rig(new[] { "-gameBotCount", "3", "-gameServerPort", "9" }, headless: false);
        r.Step();
        Assert.False(r.Manager.IsServerActive);
        // The switches asked for port 9 and 3 bots, yet the port, the rule, the 4 bots and the
        // unset frame rate all remain: these values count only in a run that starts something.
        Assert.Equal((r.Port, r.Kept, 4, 0), (r.Manager.networkPort, r.Manager.gameRule, r.First.botCount, r.World.Clock.TargetFrameRate));
        Assert.DoesNotContain(LaunchOptions.BatchModeLine, r.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_headless_run_without_switches_serves_the_first_rule_with_no_bots()
    {
        using var r = new Rig(Array.Empty<string>(), headless: true);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        Assert.False(r.Manager.IsClientActive);
        Assert.Equal(r.Port, r.Manager.ServerPort);
        // The first catalogue rule replaces the kept one, and its bots drop from 4 to 0 because no
        // bot switch was given. The connections and the scene have no switch either, but they keep
        // the manager's values.
        Assert.Equal((6, "", r.First, 0), (r.Manager.maxConnections, r.Manager.onlineScene, r.Manager.gameRule, r.First.botCount));
        // The server start sets this target; a run that starts nothing leaves it at 0.
        Assert.Equal(30, r.World.Clock.TargetFrameRate);
        Assert.Contains(LaunchOptions.BatchModeLine, r.Log.Texts(LogLevel.Info));
        Assert.Empty(r.Warnings);
    }

    [Fact]
    public void A_second_game_instance_destroys_itself_and_starts_nothing()
    {
        using var r = new Rig(new[] { "-gameServerStart" }, headless: false);
        // The copy is made inside the world's scope and before the first step, so both instances
        // are present when the start step runs.
        using (r.World.Enter()) new SceneObject("copy").AddComponent<GameInstance>();
        r.Step();
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        // The line is logged once per start, so a single entry after two frames shows that neither
        // the copy nor the second frame started the server again.
        Assert.Single(r.Log.Texts(LogLevel.Info), t => t == LaunchOptions.BatchModeLine);
        Assert.Null(r.World.FindObject("copy"));
    }

    [Fact]
    public void A_headless_world_that_is_no_server_run_stays_a_plain_world()
    {
        using var r = new Rig(Array.Empty<string>(), headless: true, program: false);
        r.Step();
        // Being headless is not enough by itself: the same rig with the options applied does start
        // a server.
        Assert.False(r.Manager.IsServerActive);
    }

    [Fact]
    public void The_switch_starts_a_server_with_graphics_and_the_values_that_follow_it()
    {
        using var r = new Rig(new[] { "-gameServerStart", "-gameBotCount", "3", "-gameRule", "Duel", "-gameMaxConnections", "12",
            "-gameOnlineScene", "Arena2" }, headless: false);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        // Only the chosen rule takes the bot count: the second goes from 4 to 3 and the first
        // keeps its 4.
        Assert.Equal((r.Second, 3, 4), (r.Manager.gameRule, r.Second.botCount, r.First.botCount));
        Assert.Equal((12, "Arena2"), (r.Manager.maxConnections, r.Manager.onlineScene));
    }

    [Fact]
    public void The_port_switch_sets_the_listening_port()
    {
        var port = Peer.FreePort();
        // The port is given twice on purpose: the first value is used, and the 1 after it must not
        // reach the manager.
        using var r = new Rig(new[] { "-gameServerStart", "-gameServerPort", port.ToString(), "-gameServerPort", "1" }, headless: false);
        r.Step();
        Assert.Equal(port, r.Manager.ServerPort);
    }

    [Theory]
    // arguments -> warning naming the switch; port, connections and bots stay at their defaults
    [InlineData(new[] { "-gameServerPort" }, "-gameServerPort has no value")]
    [InlineData(new[] { "-gameServerPort", "" }, "-gameServerPort: ''")]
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
        using var r = new Rig(new[] { "-gameServerStart" }.Concat(values).ToArray(), headless: false);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        // The server starts in spite of the bad value. The bots end at 0 and not at the rig's 4,
        // because the start writes the option's default into the chosen rule.
        Assert.Equal((r.Port, 6, 0), (r.Manager.ServerPort, r.Manager.maxConnections, r.First.botCount));
        // The second argument is the failure message: it lists all the warnings, so a changed
        // wording is easy to spot.
        Assert.True(r.Logged(warning), string.Join(" | ", r.Warnings));
    }

    [Fact]
    public void A_port_switch_followed_by_another_switch_keeps_the_port_and_the_other_switch_still_counts()
    {
        using var r = new Rig(new[] { "-gameServerStart", "-gameServerPort", "-gameBotCount", "5" }, headless: false);
        r.Step();
        // The refused port value is read again as a switch, so the 5 still reaches the rule while
        // the manager listens on the rig's own port.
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
        // "duel" differs from "Duel" only in case and still finds no rule, so names are matched by
        // exact case. The first rule stands in and receives the 2 bots; the second, though close
        // in name, keeps its 4.
        Assert.Equal((r.First, 2, 4), (r.Manager.gameRule, r.First.botCount, r.Second.botCount));
        Assert.True(r.Logged($"-gameRule: there is no rule '{name}'"));
    }

    [Fact]
    public void With_an_empty_catalogue_the_rule_and_its_bots_are_left_alone()
    {
        using var r = new Rig(new[] { "-gameServerStart", "-gameRule", "Duel", "-gameBotCount", "2" }, headless: false, rules: false);
        r.Step();
        Assert.True(r.Manager.IsServerActive);
        // With no rule to choose, the manager keeps the one it had, and the 2 bots asked for are
        // not written into it. The server runs all the same.
        Assert.Equal((r.Kept, 0), (r.Manager.gameRule, r.Kept.botCount));
    }
}

/// <summary>The program's world: the game's own instance and manager come from the content when the scene lacks them.</summary>
public class LaunchOptionsContentTests : IClassFixture<Clash.Game.Tests.Content.GameContentFixture>
{
    /// <summary>
    /// The fixture is created once for the class and shared by its tests, so a test must not change
    /// the library.
    /// </summary>
    private readonly ContentLibrary _lib;
    public LaunchOptionsContentTests(Clash.Game.Tests.Content.GameContentFixture content) { _lib = content.Library; }

    /// <summary>
    /// Makes a world that has the content but no game instance or manager yet. Headless is set
    /// before the options are applied, since it decides whether a run without switches is a server
    /// run. The caller disposes the peer.
    /// </summary>
    private Peer MakePeer(bool headless)
    {
        var peer = new Peer("program", _lib);
        peer.World.Headless = headless;
        return peer;
    }

    [Fact]
    public void A_server_run_brings_the_game_and_its_manager_and_fills_the_match_with_the_bots_asked_for()
    {
        var port = Peer.FreePort();
        using var peer = MakePeer(false);
        var world = peer.World;
        // The scope stays open to the end of the test, so the singletons below are read inside
        // this world. It closes before the peer is disposed, as using declarations end in reverse
        // order.
        using var _ = world.Enter();
        Assert.True(ShippedContent.Launch("-gameServerStart", "-gameServerPort", port.ToString(), "-gameBotCount", "2").Apply(world));
        // The instance is there as soon as the options are applied, before any frame has run; the
        // server itself is waited for below.
        Assert.NotNull(GameInstance.Singleton);
        // The manager is looked up anew on each check because it may not exist at first. The
        // pattern fails on null, so the characters are counted only once the server and its scene
        // are up.
        world.RunUntil(() => GameNetworkManager.Singleton is { IsServerActive: true, isServerSceneLoaded: true } m && m.characters.Count == 2, 5f, 0.05f);
        var manager = GameNetworkManager.Singleton!;
        Assert.Equal(port, manager.ServerPort);
        Assert.False(manager.IsClientActive);
        Assert.Equal(2, manager.gameRule!.botCount);
        // No client runs here, so no player joins and both characters must be bots.
        Assert.All(manager.characters, c => Assert.IsType<BotEntity>(c));
        Assert.Equal(LaunchOptions.ServerFrameRate, world.Clock.TargetFrameRate);
    }

    [Fact]
    public void Hosting_from_the_command_line_runs_the_first_rule_with_the_bots_asked_for_and_shows_the_hud()
    {
        var port = Peer.FreePort();
        using var peer = MakePeer(false);
        var world = peer.World;
        using var _ = world.Enter();
        Assert.True(ShippedContent.Launch("--host", "--port", port.ToString(), "-gameBotCount", "1").Apply(world));
        // Two characters are expected from one bot: the other is the host's own player. The HUD is
        // part of the condition because it may appear later than the characters.
        world.RunUntil(() => GameNetworkManager.Singleton is { IsServerActive: true, isServerSceneLoaded: true } m && m.characters.Count == 2
            && world.FindFirst<UIGameplay>() is not null, 10f, 0.05f);
        var manager = GameNetworkManager.Singleton!;
        // Hosting runs server and client together, unlike the dedicated server. Applying returns
        // true for both, so that result does not tell them apart.
        Assert.True(manager.IsClientActive);
        Assert.Equal("FreeForAll", manager.gameRule!.Name);
        Assert.Single(manager.characters.OfType<BotEntity>());
    }

    [Theory]
    [InlineData(true, new[] { "--headless" }, false)]
    [InlineData(false, new string[0], false)]
    public void A_plain_run_brings_nothing(bool headless, string[] args, bool server)
    {
        using var peer = MakePeer(headless);
        var world = peer.World;
        using var _ = world.Enter();
        // Two ways to start nothing: --headless cancels the server run that a world without
        // graphics would otherwise be, and with graphics an empty command line asks for none. The
        // result is false and no instance is created.
        Assert.Equal(server, ShippedContent.Launch(args).Apply(world));
        Assert.Null(GameInstance.Singleton);
    }

    [Fact]
    public void A_run_without_graphics_is_a_server_run()
    {
        using var peer = MakePeer(true);
        var world = peer.World;
        using var _ = world.Enter();
        var options = ShippedContent.Launch();
        Assert.True(options.Apply(world));
        Assert.NotNull(GameInstance.Singleton);
        // The world keeps the very object that was applied, not a copy, so code that has only the
        // world can get at the parsed options.
        Assert.Same(options, LaunchOptions.Of(world));
    }
}
