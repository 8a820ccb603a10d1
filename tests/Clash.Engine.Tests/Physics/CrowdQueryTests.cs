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

    /// <summary>In a dense seeded crowd (hundreds of colliders in reach of each probe), results come in creation order,
    /// and the first-accepted query and the filtered list agree with the full query when the filter turns away the
    /// first results, most of them, or all.</summary>
    [Fact]
    public void A_dense_crowd_is_answered_in_creation_order()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var random = new Random(977);
        Arena.Floor();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(random.NextSingle() * 10 - 5, 0f, random.NextSingle() * 10 - 5);
            if (i % 5 == 0) Arena.Ball("ball" + i, at + Vector3.UnitY * 0.5f, radius: 0.3f, layer: 1, gravity: false);
            else Arena.Character("fighter" + i, at, layer: 1);
        }
        w.Steps(1);
        static int Index(Collider c) => int.Parse(c.SceneObject.Name.TrimStart("fighterball".ToCharArray()), System.Globalization.CultureInfo.InvariantCulture);
        var kept = new List<Collider>();
        for (int probe = 0; probe < 60; probe++)
        {
            var centre = new Vector3(random.NextSingle() * 12 - 6, 1f, random.NextSingle() * 12 - 6);
            var radius = 1f + random.NextSingle() * 4f;
            var all = Clash.Engine.Physics.Physics.OverlapSphere(centre, radius, 1 << 1);
            Assert.True(all.Select(Index).SequenceEqual(all.Select(Index).Order()), $"probe {probe}: not in creation order");
            foreach (var skip in new[] { 0, 2, all.Length / 2, all.Length })
            {
                var taken = all.Skip(skip).Where((_, i) => i % 3 != 1).ToHashSet();
                bool Accept(Collider c) => taken.Contains(c);
                Assert.Same(all.FirstOrDefault(Accept), Clash.Engine.Physics.Physics.FirstOverlap(centre, radius, Accept, 1 << 1));
                Assert.Equal(all.Count(Accept), Clash.Engine.Physics.Physics.OverlapSphere(centre, radius, kept, Accept, 1 << 1));
                Assert.Equal(all.Where(Accept), kept);
            }
        }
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
