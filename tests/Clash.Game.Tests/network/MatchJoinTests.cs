using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A host and a client built from the shipped content, joined over loopback as the command line does it.</summary>
public class MatchJoinTests
{
    [Fact]
    public void Host_and_client_see_both_fighters_with_their_names_and_the_clients_moves()
    {
        Log.Console = false;
        var port = ShippedContent.FreePort();
        using var host = ShippedContent.Peer("host");
        using var client = ShippedContent.Peer("client");
        var hostLog = host.CaptureLog();
        var clientLog = client.CaptureLog();
        var clientInput = new ScriptedInput();
        client.Input.Backend = clientInput;

        using (host.Enter())
        {
            Assert.True(ShippedContent.Launch("--host", "--port", port.ToString(), "--name", "Hosta").Apply(host));
            SimpleLanNetworkManager.Singleton!.NetworkDiscovery!.broadcastAddress = "127.255.255.255";
        }
        using (client.Enter())
            Assert.True(ShippedContent.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde").Apply(client));

        string Fighters(World w)
        {
            using var _ = w.Enter();
            return $"{w.Name}: " + string.Join(", ", w.FindAll<CharacterEntity>().Select(c => $"{c.playerName} hp {c.Hp} model {c.characterModel is not null} body '{c.selectCharacter}' data {c.characterData is not null} at {c.Transform.Position}"));
        }
        void Until(Func<bool> condition, string what)
        {
            for (int i = 0; i < 5000 && !condition(); i++) { host.Step(1f / 60f); client.Step(1f / 60f); Thread.Sleep(1); }
            Assert.True(condition(), $"{what}\n{Fighters(host)}\n{Fighters(client)}\n" + string.Join("\n", hostLog.Lines.Concat(clientLog.Lines).Where(l => l.Level != LogLevel.Info).Select(l => l.Text)));
        }
        bool BothSeeTwo()
        {
            int Count(World w) { using var _ = w.Enter(); return w.FindAll<CharacterEntity>().Count(c => c.Hp > 0); }
            return Count(host) == 2 && Count(client) == 2;
        }
        // A fighter's model follows its replicated body choice, a frame or more after the fighter itself.
        bool ModelsBuilt() { using var _ = client.Enter(); return client.FindAll<CharacterEntity>().All(c => c.characterModel is not null); }
        Until(() => BothSeeTwo() && ModelsBuilt(), "both peers should show two live fighters with their models");

        CharacterEntity ClientsFighter(World w)
        {
            using var _ = w.Enter();
            return w.FindAll<CharacterEntity>().Single(c => c.playerName == "Clyde");
        }
        using (client.Enter())
        {
            var names = client.FindAll<CharacterEntity>().Select(c => c.playerName).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "Clyde", "Hosta" }, names);
            Assert.All(client.FindAll<CharacterEntity>(), c => Assert.NotNull(c.characterModel));
        }
        var before = ClientsFighter(host).Transform.Position;
        clientInput.Press(Key.W);
        // Held for a second and a half, and on until the host has moved the fighter, however late its input arrives.
        for (int i = 0; i < 90; i++) { host.Step(1f / 60f); client.Step(1f / 60f); Thread.Sleep(1); }
        Until(() => Vector3.Distance(before, ClientsFighter(host).Transform.Position) > 1f, "the client's fighter should move on the host");
        clientInput.Release(Key.W);
        Until(() => Vector3.Distance(ClientsFighter(client).Transform.Position, ClientsFighter(host).Transform.Position) < 1.5f, "host and client should agree");
        var onClient = ClientsFighter(client).Transform.Position;
        var onHost = ClientsFighter(host).Transform.Position;
        Assert.True(Vector3.Distance(before, onHost) > 1f, $"the client's fighter should have moved on the host: {before} -> {onHost}");
        Assert.True(Vector3.Distance(onClient, onHost) < 1.5f, $"host {onHost} and client {onClient} should agree");
    }
}
