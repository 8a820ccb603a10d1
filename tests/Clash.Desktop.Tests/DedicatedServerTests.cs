using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Clash.Desktop.Tests.Support;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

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

    private static bool Sorted(NetworkGameScore[] rows)
    {
        for (int i = 1; i < rows.Length; i++)
        {
            var (a, b) = (rows[i - 1], rows[i]);
            if (a.score < b.score || (a.score == b.score && a.netId > b.netId)) return false;
        }
        return true;
    }

    [Fact]
    public void Bots_fight_die_and_respawn_and_a_joined_client_gets_sorted_score_lists()
    {
        var port = Paths.FreePort();
        var settings = Path.Combine(Path.GetTempPath(), "clash-dedicated-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settings);
        try
        {
            // The start-up scene carries the game instance, whose start turns the process into the server.
            using var server = new GameProcess(new[] { "-gameServerStart", "-gameServerPort", port.ToString(), "-gameBotCount", "4",
                "--settings-dir", settings }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.True(server.WaitForOutput($"Server listening on port {port}", TimeSpan.FromSeconds(90)), server.Describe());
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

            // The watcher joins the fight: it runs up to the nearest bot, faces it and holds the attack, and
            // asks to respawn once it has been dead for the respawn delay (as the HUD's button would).
            var input = new ScriptedInput();
            client.Input.Backend = input;
            input.MouseHeld.Add(MouseButton.Left);
            var attacked = new HashSet<uint>();
            var died = new HashSet<uint>();
            var respawned = new HashSet<uint>();
            float watcherDiedAt = -1f, lastRespawnAsk = -10f;
            uint targetId = 0;
            var watch = Stopwatch.StartNew();
            const float frame = 1f / 60f;
            float gameTime = 0f;
            // About 20 s; a quiet match (nobody back from a death yet) gets a bounded extension. A well-armoured
            // bot takes five points a hit, so a first kill can take most of a minute.
            while ((gameTime < 20f || respawned.Count == 0) && gameTime < 120f && watch.Elapsed < TimeSpan.FromSeconds(240))
            {
                client.Step(frame);
                gameTime += frame;
                var fighters = client.FindAll<CharacterEntity>().Where(c => c.NetId != 0).ToList();
                foreach (var c in fighters)
                {
                    if (c.playerName != "Watcher" && c.attackingActionId >= 0) attacked.Add(c.NetId);
                    if (c.hp <= 0) died.Add(c.NetId);
                    else if (died.Contains(c.NetId)) respawned.Add(c.NetId);
                }
                var me = fighters.FirstOrDefault(c => c.playerName == "Watcher");
                if (me is null) { Thread.Sleep(15); continue; }
                if (me.hp <= 0)
                {
                    if (watcherDiedAt < 0f) watcherDiedAt = gameTime;
                    if (gameTime - watcherDiedAt > 5.5f && gameTime - lastRespawnAsk > 1f)
                    {
                        lastRespawnAsk = gameTime;
                        me.CallCmdRespawn(false);
                    }
                }
                else
                {
                    watcherDiedAt = -1f;
                    // It keeps at one bot until that one is down, so its hits add up to a kill.
                    var bot = fighters.FirstOrDefault(c => c.NetId == targetId && c.hp > 0)
                        ?? fighters.Where(c => c != me && c.hp > 0)
                            .OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, me.Transform.Position)).FirstOrDefault();
                    targetId = bot?.NetId ?? 0;
                    if (bot is not null)
                    {
                        var away = me.Transform.Position - bot.Transform.Position;
                        away.Y = 0f;
                        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
                        // It runs there with the fighter's own movement: the server refuses a client that jumps about
                        // or stands inside a crate.
                        var gap = bot.Transform.Position + away * 1.5f - me.Transform.Position;
                        gap.Y = 0f;
                        if (gap.LengthSquared() > 0.04f) me.Move(Vector3.Normalize(gap));
                        var yaw = MathF.Atan2(-away.X, -away.Z) * MathUtil.Rad2Deg;
                        me.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
                    }
                }
                Thread.Sleep(15);
            }

            Assert.True(manager.IsClientActive, server.Describe());
            Assert.DoesNotContain("refused", server.Output);
            Assert.True(client.FindAll<CharacterEntity>().Count(c => c.playerName != "Watcher") >= 4, "the client should see the four bots");
            Assert.NotEmpty(attacked);
            Assert.True(died.Count > 0, string.Join("; ", client.FindAll<CharacterEntity>().Select(c => $"{c.playerName} hp {c.hp}/{c.TotalHp} at {c.Transform.Position} atk {c.TotalAttack} def {c.TotalDefend}")));
            Assert.NotEmpty(respawned);
            Assert.True(manager.Lists.Count >= 10, $"score lists: {manager.Lists.Count}");
            Assert.All(manager.Lists, l => Assert.True(Sorted(l), string.Join(", ", l.Select(r => $"{r.netId}:{r.score}"))));
            Assert.Contains(manager.Lists, l => l.Length == 5);

            using (client.Enter()) manager.StopClient();
            server.Terminate();
            Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            try { Directory.Delete(settings, true); } catch (IOException) { }
        }
    }
}
