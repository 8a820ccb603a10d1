/*
 * Checks that objects built from a content template reach a client under the template's path, and
 * that an object placed in a content scene pairs with its counterpart by scene id. One temporary
 * content library serves both worlds as their scene loader, and each manager registers the
 * spawnable before its scene loads and before it starts. The test then spawns on the server and
 * steps both peers until the client's world shows the result.
 */
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Tests.Content;

namespace Clash.Engine.Tests.Networking;

public class ContentSpawnTests
{
    [Fact]
    public void Content_templates_spawn_by_path_and_content_scene_objects_match_by_scene_id()
    {
        using var content = new TempContent("Arena")
            .Write("templates/Game/Bot.json", """
                { "components": [ { "type": "NetworkedObject" }, { "type": "Clash.Engine.Tests.Networking.Actor" },
                                  { "type": "TransformSync" } ] }
                """)
            .Write("scenes/Arena.json", """
                { "objects": [ { "name": "Gate", "components": [ { "type": "NetworkedObject", "sceneId": 12 },
                                                                  { "type": "Clash.Engine.Tests.Networking.Actor" } ] } ] }
                """);
        var lib = content.LoadClean();
        using var peers = new Peers();
        var (sw, server, _) = peers.Add<TestManager>("server", lib.BuildScene);
        var (cw, client, clog) = peers.Add<TestManager>("client", lib.BuildScene);
        var bot = lib.GetTemplate("Game/Bot")!;
        foreach (var (w, m) in new[] { (sw, server), (cw, client) })
        {
            // The server registers the template itself, the client a builder under the same path.
            Peers.In(w, () => { if (m == server) m.RegisterSpawnable(bot); else m.RegisterSpawnable(bot.Path, () => bot.Instantiate()); });
            Assert.True(w.LoadSceneNow("Arena"));
        }
        Assert.True(server.ContainsSpawnable("Game/Bot"));
        Assert.True(Peers.In(sw, server.StartServer));
        // ServerPort is read only after StartServer has succeeded, so the client must be
        // configured here and not at the top.
        client.networkPort = server.ServerPort;
        Assert.True(Peers.In(cw, client.StartClient));
        peers.Until(() => server.NumPlayers == 1, "client joined");

        // Built from the template directly, not through the manager: still known by its origin.
        var onServer = Peers.In(sw, () =>
        {
            // The label is set before Spawn so that it travels with the spawn itself; the wait
            // below recognises the client's copy by it.
            var o = bot.Instantiate();
            o.GetComponent<Actor>()!.Label = "bot";
            Assert.True(server.Spawn(o));
            return o.GetComponent<Actor>()!;
        });
        Assert.Equal("Game/Bot", onServer.GetComponent<NetworkedObject>()!.AssetId);
        peers.Until(() => Peers.In(cw, () => cw.FindAll<Actor>().Any(a => a.Label == "bot")), "bot on the client");
        var gate = Peers.In(cw, () => cw.FindAll<NetworkedObject>().Single(i => i.SceneId == 12));
        // The non-zero check comes first because two ids that were both still 0 would also compare
        // equal.
        Assert.NotEqual(0u, gate.NetId);
        Assert.Equal(Peers.In(sw, () => sw.FindAll<NetworkedObject>().Single(i => i.SceneId == 12)).NetId, gate.NetId);
        Assert.Empty(clog.Texts(LogLevel.Error));

        // A builder registration (no template object) still recognises direct instances by their origin.
        Peers.In(sw, () => server.RegisterSpawnable("Game/Bot", () => bot.Instantiate()));
        var second = Peers.In(sw, () => { var o = bot.Instantiate(); Assert.True(server.Spawn(o)); return o; });
        Assert.Equal("Game/Bot", second.GetComponent<NetworkedObject>()!.AssetId);
        // The four actors on the client are its own player, the gate and the two bots.
        peers.Until(() => Peers.In(cw, () => cw.FindAll<Actor>().Count) == 4, "second bot on the client");
    }
}
