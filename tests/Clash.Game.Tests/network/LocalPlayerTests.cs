using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>The two names of the local player's fighter, on a host and a client from the shipped content: they
/// always name the same fighter, read none once it is gone, and both follow the fighter of a rejoin.</summary>
public class LocalPlayerTests
{
    private static (BaseNetworkGameCharacter? local, CharacterEntity? player) Both(Peer p) =>
        p.In(() => (BaseNetworkGameCharacter.Local, GameGlobals.localPlayer));

    [Fact]
    public void Both_names_follow_the_local_fighter_through_its_removal_and_a_rejoin()
    {
        var port = Peer.FreePort();
        using var match = new Match(ShippedContent.Peer("host"), ShippedContent.Peer("client"));
        var (host, client) = (match.Host, match.Client);
        host.Launch("--host", "--port", port.ToString(), "--name", "Hosta");
        client.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde");
        match.RunUntil(() => host.Own?.playerName == "Hosta" && client.Own?.playerName == "Clyde", "each peer has its own fighter");

        var hosta = host.Own!;
        var clyde = client.Own!;
        Assert.Equal((hosta, hosta), Both(host));
        Assert.Equal((clyde, clyde), Both(client));

        // The host removes its own fighter from the network: both names let go at once, before the object is gone.
        host.In(() => host.Net.DestroyNetworked(hosta.SceneObject));
        Assert.False(hosta.IsDestroyed);
        Assert.Equal((null, null), Both(host));

        // The client leaves: its copy of its fighter is destroyed, and both names read none.
        client.In(client.Net.StopClient);
        match.RunUntil(() => clyde.IsDestroyed, "the client's fighter is destroyed when it leaves");
        Assert.Equal((null, null), Both(client));

        // It joins again: the new fighter is the local player under both names.
        client.In(() => Assert.True(client.Net.StartClient()));
        match.RunUntil(() => client.Own?.playerName == "Clyde", "the rejoined client has a fighter again");
        var again = client.Own!;
        Assert.NotSame(clyde, again);
        Assert.Equal((again, again), Both(client));
    }
}
