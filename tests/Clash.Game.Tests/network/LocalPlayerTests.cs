using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>The two names of the local player's fighter, on a host and a client from the shipped content: they
/// always name the same fighter, read none once it is gone, and both follow the fighter of a rejoin.</summary>
public class LocalPlayerTests
{
    private static (BaseNetworkGameCharacter? local, CharacterEntity? player) Both(World w)
    {
        using var _ = w.Enter();
        return (BaseNetworkGameCharacter.Local, GameGlobals.localPlayer);
    }

    private static CharacterEntity? Own(World w, string name)
    {
        using var _ = w.Enter();
        return w.FindAll<CharacterEntity>().FirstOrDefault(c => c.playerName == name && c.IsLocalPlayer);
    }

    private static void Until(Func<bool> condition, string what, params World[] worlds)
    {
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            foreach (var w in worlds) w.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(condition(), what);
    }

    [Fact]
    public void Both_names_follow_the_local_fighter_through_its_removal_and_a_rejoin()
    {
        Log.Console = false;
        var port = ShippedContent.FreePort();
        using var host = ShippedContent.Peer("host");
        using var client = ShippedContent.Peer("client");
        using (host.Enter())
        {
            Assert.True(ShippedContent.Launch("--host", "--port", port.ToString(), "--name", "Hosta").Apply(host));
            SimpleLanNetworkManager.Singleton!.NetworkDiscovery!.broadcastAddress = "127.255.255.255";
        }
        using (client.Enter())
            Assert.True(ShippedContent.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde").Apply(client));
        Until(() => Own(host, "Hosta") is not null && Own(client, "Clyde") is not null, "each peer has its own fighter", host, client);

        var hosta = Own(host, "Hosta")!;
        var clyde = Own(client, "Clyde")!;
        Assert.Equal((hosta, hosta), Both(host));
        Assert.Equal((clyde, clyde), Both(client));

        // The host removes its own fighter from the network: both names let go at once, before the object is gone.
        using (host.Enter()) NetworkManager.Singleton!.DestroyNetworked(hosta.SceneObject);
        Assert.False(hosta.IsDestroyed);
        Assert.Equal((null, null), Both(host));

        // The client leaves: its copy of its fighter is destroyed, and both names read none.
        using (client.Enter()) NetworkManager.Singleton!.StopClient();
        Until(() => clyde.IsDestroyed, "the client's fighter is destroyed when it leaves", host, client);
        Assert.Equal((null, null), Both(client));

        // It joins again: the new fighter is the local player under both names.
        using (client.Enter()) Assert.True(NetworkManager.Singleton!.StartClient());
        Until(() => Own(client, "Clyde") is not null, "the rejoined client has a fighter again", host, client);
        var again = Own(client, "Clyde")!;
        Assert.NotSame(clyde, again);
        Assert.Equal((again, again), Both(client));
    }
}
