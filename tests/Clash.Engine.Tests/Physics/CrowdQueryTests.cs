using System.Numerics;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class CrowdQueryTests
{
    /// <summary>Over a seeded crowd of fighters and balls, the query that stops at the first accepted collider finds the
    /// one the full query's creation-order list gives first, and the list the caller keeps holds the full query's
    /// results (or, with a filter, the accepted ones among them in the same order), for every probe sphere.</summary>
    [Fact]
    public void First_accepted_overlap_and_the_kept_lists_match_the_full_query_in_a_seeded_crowd()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var random = new Random(4242);
        Arena.Floor();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.NextSingle() * 30 - 15, 0f, random.NextSingle() * 30 - 15);
            if (i % 3 == 0) Arena.Ball("ball" + i, at + Vector3.UnitY * 0.5f, radius: 0.2f + random.NextSingle() * 0.5f, layer: i % 2, gravity: false);
            else Arena.Character("fighter" + i, at, layer: i % 2);
        }
        w.Steps(2);
        // Accept only some colliders, as the bots skip themselves and the dead.
        bool Accept(Collider c) => c.SceneObject.Name[^1] % 3 != 0;
        var kept = new List<Collider>();
        int withAny = 0;
        for (int probe = 0; probe < 400; probe++)
        {
            var centre = new Vector3(random.NextSingle() * 34 - 17, random.NextSingle() * 2, random.NextSingle() * 34 - 17);
            var radius = random.NextSingle() * 3f;
            var mask = probe % 4 == 0 ? LayerMask.All : 1 << (probe % 2);
            var all = Clash.Engine.Physics.Physics.OverlapSphere(centre, radius, mask);
            Assert.Equal(all.Length, Clash.Engine.Physics.Physics.OverlapSphere(centre, radius, kept, mask));
            Assert.Equal(all, kept);
            Assert.Same(all.FirstOrDefault(Accept), Clash.Engine.Physics.Physics.FirstOverlap(centre, radius, Accept, mask));
            Assert.Equal(all.Where(Accept).Count(), Clash.Engine.Physics.Physics.OverlapSphere(centre, radius, kept, Accept, mask));
            Assert.Equal(all.Where(Accept), kept);
            if (all.Any(Accept)) withAny++;
        }
        Assert.True(withAny > 50, $"only {withAny} probes found anything");
    }

    [Fact]
    public void A_query_from_inside_the_accept_callback_keeps_both_answers()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Ball("a", new Vector3(0, 0.5f, 0), gravity: false);
        Arena.Ball("b", new Vector3(0.6f, 0.5f, 0), gravity: false);
        w.Steps(1);
        var inner = new List<string>();
        var first = Clash.Engine.Physics.Physics.FirstOverlap(new Vector3(0.3f, 0.5f, 0), 1f, c =>
        {
            inner.Add(string.Join(",", Clash.Engine.Physics.Physics.OverlapSphere(Vector3.Zero + Vector3.UnitY * 0.5f, 0.1f).Select(x => x.SceneObject.Name)));
            return c.SceneObject.Name == "b";
        });
        Assert.Equal("b", first!.SceneObject.Name);
        Assert.Equal(["a", "a"], inner);
    }
}
