using System.Numerics;
using Clash.Engine.Input;

namespace Clash.Game.Tests.Network;

/// <summary>A host and a client built from the shipped content, joined over loopback as the command line does it.</summary>
public class MatchJoinTests
{
    [Fact]
    public void Host_and_client_see_both_fighters_with_their_names_and_the_clients_moves()
    {
        var port = Peer.FreePort();
        using var match = new Match(ShippedContent.Peer("host"), ShippedContent.Peer("client"));
        var (host, client) = (match.Host, match.Client);
        host.Launch("--host", "--port", port.ToString(), "--name", "Hosta");
        client.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde");

        bool BothSeeTwo() => host.Fighters().Count(c => c.Hp > 0) == 2 && client.Fighters().Count(c => c.Hp > 0) == 2;
        // A fighter's model follows its replicated body choice, a frame or more after the fighter itself.
        bool ModelsBuilt() => client.Fighters().All(c => c.characterModel is not null);
        match.RunUntil(() => BothSeeTwo() && ModelsBuilt(), "both peers should show two live fighters with their models");

        Assert.Equal(new[] { "Clyde", "Hosta" }, client.Fighters().Select(c => c.playerName).OrderBy(n => n).ToArray());
        Assert.All(client.Fighters(), c => Assert.NotNull(c.characterModel));
        var before = host.Fighter("Clyde").Transform.Position;
        client.Input.Press(Key.W);
        // Held for a second and a half, and on until the host has moved the fighter, however late its input arrives.
        match.Step(90);
        match.RunUntil(() => Vector3.Distance(before, host.Fighter("Clyde").Transform.Position) > 1f, "the client's fighter should move on the host");
        client.Input.Release(Key.W);
        match.RunUntil(() => Vector3.Distance(client.Fighter("Clyde").Transform.Position, host.Fighter("Clyde").Transform.Position) < 1.5f,
            "host and client should agree");
        var onClient = client.Fighter("Clyde").Transform.Position;
        var onHost = host.Fighter("Clyde").Transform.Position;
        Assert.True(Vector3.Distance(before, onHost) > 1f, $"the client's fighter should have moved on the host: {before} -> {onHost}");
        Assert.True(Vector3.Distance(onClient, onHost) < 1.5f, $"host {onHost} and client {onClient} should agree");
    }
}
