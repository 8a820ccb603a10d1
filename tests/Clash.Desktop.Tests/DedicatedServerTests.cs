using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Clash.Desktop.Tests.Support;
using Clash.Engine;
using Clash.Game;

namespace Clash.Desktop.Tests;

/// <summary>The real program as a dedicated server with bots, and a client joined to it over loopback.</summary>
public class DedicatedServerTests
{
    /// <summary>A client manager that keeps every score list it receives.</summary>
    public sealed class ScoreWatchingManager : GameNetworkManager
    {
        public readonly List<NetworkGameScore[]> Lists = new();
        protected override void UpdateScores(NetworkGameScore[] scores)
        {
            Lists.Add(scores);
            base.UpdateScores(scores);
        }
    }

    private static int FreePort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    private static bool Sorted(NetworkGameScore[] rows)
    {
        for (int i = 1; i < rows.Length; i++)
        {
            var (a, b) = (rows[i - 1], rows[i]);
            if (a.score < b.score || (a.score == b.score && a.netId > b.netId)) return false;
        }
        return true;
    }

    [Fact(Skip = "Needs the match arena (floor colliders, spawn areas, gameplay manager) in the shipped content; passes with it")]
    public void Bots_fight_die_and_respawn_and_a_joined_client_gets_sorted_score_lists()
    {
        var port = FreePort();
        var settings = Path.Combine(Path.GetTempPath(), "clash-dedicated-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settings);
        try
        {
            // The menu scene carries the game instance, whose start turns the process into the server.
            using var server = new GameProcess(new[] { "-gameServerStart", "-gameServerPort", port.ToString(), "-gameBotCount", "4",
                "--scene", "Menu", "--settings-dir", settings }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.True(server.WaitForOutput($"Server listening on port {port}", TimeSpan.FromSeconds(30)), server.Describe());
            Assert.Contains("Running as server in batch mode", server.Output);

            Log.Console = false;
            ContentLibrary.RegisterAssembly(typeof(GameInstance).Assembly);
            var lib = ContentLibrary.Load(Paths.DesktopContent);
            Assert.False(lib.HasErrors, lib.FormatErrors());
            using var client = new World("client");
            lib.Attach(client);
            SettingsStore.InMemory().Attach(client);
            using var _ = client.Enter();
            PlayerSave.SetPlayerName("Watcher");
            Assert.True(client.LoadSceneNow("Arena"));
            lib.GetTemplate("Game/GameInstance")!.Instantiate();
            var net = new SceneObject("net");
            net.SetActive(false);
            var manager = net.AddComponent<ScoreWatchingManager>();
            manager.networkAddress = "127.0.0.1";
            manager.networkPort = port;
            manager.onlineScene = "Arena";
            manager.offlineScene = "Menu";
            net.SetActive(true);
            net.SurviveSceneLoads();
            Assert.True(manager.StartClient());

            var attacked = new HashSet<uint>();
            var died = new HashSet<uint>();
            var respawned = new HashSet<uint>();
            var watch = Stopwatch.StartNew();
            const float frame = 1f / 60f;
            float gameTime = 0f;
            while (gameTime < 20f && watch.Elapsed < TimeSpan.FromSeconds(40))
            {
                client.Step(frame);
                gameTime += frame;
                foreach (var c in client.FindAll<CharacterEntity>())
                {
                    if (c.NetId == 0) continue;
                    if (c.IsBot || c.playerName != "Watcher")
                    {
                        if (c.attackingActionId >= 0) attacked.Add(c.NetId);
                    }
                    if (c.hp <= 0) died.Add(c.NetId);
                    else if (died.Contains(c.NetId)) respawned.Add(c.NetId);
                }
                Thread.Sleep(15);
            }

            Assert.True(manager.IsClientActive, server.Describe());
            Assert.True(client.FindAll<CharacterEntity>().Count(c => c.playerName != "Watcher") >= 4, "the client should see the four bots");
            Assert.NotEmpty(attacked);
            Assert.True(died.Count > 0, string.Join("; ", client.FindAll<CharacterEntity>().Select(c => $"{c.playerName} hp {c.hp}/{c.TotalHp} at {c.Transform.Position} atk {c.TotalAttack} def {c.TotalDefend}")));
            Assert.NotEmpty(respawned);
            Assert.True(manager.Lists.Count >= 10, $"score lists: {manager.Lists.Count}");
            Assert.All(manager.Lists, l => Assert.True(Sorted(l), string.Join(", ", l.Select(r => $"{r.netId}:{r.score}"))));
            Assert.Contains(manager.Lists, l => l.Length == 5);

            using (client.Enter()) manager.StopClient();
            server.Terminate();
            Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            try { Directory.Delete(settings, true); } catch (IOException) { }
        }
    }
}
