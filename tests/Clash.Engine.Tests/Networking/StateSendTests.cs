using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class StateSendTests
{
    /// <summary>Set dirty while its own state is written, it dirties the actor before it (already written and
    /// cleared in this send), so that change can only go out with the next send.</summary>
    private sealed class Poker : NetworkedComponent
    {
        public int PokeHpTo = -1;
        public override bool OnSerialize(NetWriter writer, bool initialState)
        {
            if (!initialState && PokeHpTo >= 0)
            {
                GetComponent<Actor>()!.Hp = PokeHpTo;
                PokeHpTo = -1;
            }
            return base.OnSerialize(writer, initialState);
        }
    }

    private static SceneObject BuildPoked()
    {
        var o = TestManager.BuildActor();
        o.AddComponent<Poker>();
        return o;
    }

    /// <summary>A seeded crowd of server objects whose states change a few at a time (some set dirty with an
    /// unchanged value, some dirtied while the state is being written): the client ends with every value, and an
    /// object that never changed is never sent a delta.</summary>
    [Fact]
    public void Every_change_of_a_seeded_crowd_reaches_the_client_and_unchanged_objects_get_no_delta()
    {
        using var peers = new Peers();
        var (sw, server, _) = peers.Add<TestManager>("server");
        var (cw, client, _) = peers.Add<TestManager>("client");
        Peers.In(sw, () => server.RegisterSpawnable("poked", BuildPoked));
        Peers.In(cw, () => client.RegisterSpawnable("poked", BuildPoked));
        Assert.True(Peers.In(sw, server.StartServer));
        client.networkPort = server.ServerPort;
        Assert.True(Peers.In(cw, client.StartClient));
        peers.Until(() => server.NumPlayers == 1, "client joined");

        const int count = 40;
        var onServer = Peers.In(sw, () =>
        {
            var list = new List<Actor>();
            for (int i = 0; i < count; i++)
            {
                var o = server.InstantiateSpawnable(i % 4 == 0 ? "poked" : "actor")!;
                Assert.True(server.Spawn(o));
                list.Add(o.GetComponent<Actor>()!);
            }
            return list;
        });
        Actor[] OnClient() => Peers.In(cw, () =>
            onServer.Select(s => cw.FindAll<Actor>().SingleOrDefault(a => a.NetId == s.NetId)).ToArray())!;
        peers.Until(() => OnClient().All(a => a is not null), "client holds the crowd");
        var copies = OnClient();

        var rng = new Random(1807);
        var changed = new HashSet<int>();
        for (int frame = 0; frame < 40; frame++)
        {
            Peers.In(sw, () =>
            {
                for (int k = 0; k < 3; k++)
                {
                    var i = rng.Next(count / 2); // the second half never changes
                    changed.Add(i);
                    switch (rng.Next(4))
                    {
                        case 0: onServer[i].Hp = rng.Next(1000); break;
                        case 1: onServer[i].Label = $"L{rng.Next(1000)}"; break;
                        case 2: onServer[i].SetDirtyBit(1); break;
                        default:
                            if (onServer[i].GetComponent<Poker>() is { } p)
                            {
                                p.PokeHpTo = 2000 + rng.Next(1000);
                                p.SetDirtyBit(0x8000);
                            }
                            else onServer[i].Hp = rng.Next(1000);
                            break;
                    }
                }
            });
            peers.Step(rng.Next(1, 4));
        }
        Assert.Contains(changed, i => i % 4 == 0);
        // Last, a poke of every poked object and nothing after it.
        Peers.In(sw, () =>
        {
            for (int i = 0; i < count / 2; i += 4)
            {
                var p = onServer[i].GetComponent<Poker>()!;
                p.PokeHpTo = 5000 + i;
                p.SetDirtyBit(0x8000);
            }
        });
        var pokers = Peers.In(sw, () => onServer.Select(a => a.GetComponent<Poker>()).OfType<Poker>().ToArray());
        // Every poke made (out of a send that had already written that actor), and then every value on the client.
        peers.Until(() => pokers.All(p => p.PokeHpTo < 0)
            && Enumerable.Range(0, count).All(i => copies[i].Hp == onServer[i].Hp && copies[i].Label == onServer[i].Label),
            "client holds every value", describe: () => string.Join(", ", Enumerable.Range(0, count)
                .Where(i => copies[i].Hp != onServer[i].Hp || copies[i].Label != onServer[i].Label)
                .Select(i => $"#{i} server {onServer[i].Hp}/{onServer[i].Label} client {copies[i].Hp}/{copies[i].Label}")));
        for (int i = 0; i < count / 2; i += 4) Assert.Equal(5000 + i, copies[i].Hp);
        for (int i = count / 2; i < count; i++) Assert.Equal(0, copies[i].DeltaReads);
        Assert.Contains(copies.Take(count / 2), a => a.DeltaReads > 0);
    }
}
