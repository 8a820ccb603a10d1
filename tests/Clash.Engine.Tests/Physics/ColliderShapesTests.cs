/*
 * Checks that the shapes in ColliderShapes give Jitter2 the same results as the library's own
 * shapes of equal size. Pairs supplies each shape beside its counterpart, and the test puts the
 * same seeded random inputs through both. It covers single shapes first, then collisions between
 * two. All draws come from one generator, so a failure repeats, but adding a pair or a draw
 * changes every pose after it.
 */
using Clash.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Clash.Engine.Tests.Physics;

public class ColliderShapesTests
{
    /// <summary>
    /// NextSingle gives 0 up to but not including 1, so each component falls between -scale and
    /// scale.
    /// </summary>
    private static JVector RandomVector(Random r, float scale) =>
        new((r.NextSingle() * 2f - 1f) * scale, (r.NextSingle() * 2f - 1f) * scale, (r.NextSingle() * 2f - 1f) * scale);

    /// <summary>
    /// Four components between -0.5 and 0.5 are scaled to unit length, as a rotation needs.
    /// </summary>
    private static JQuaternion RandomTurn(Random r) =>
        JQuaternion.Normalize(new JQuaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));

    /// <summary>
    /// Comparing bit patterns is stricter than comparing floats: 0 and -0 are equal as numbers but
    /// print as 00000000 and 80000000, and any difference in rounding shows up.
    /// </summary>
    private static string Bits(params float[] values) => string.Join(",", values.Select(v => BitConverter.SingleToUInt32Bits(v).ToString("x8")));
    private static string Bits(JVector v) => Bits(v.X, v.Y, v.Z);

    /// <summary>Each kind of shape the colliders make, beside the engine's own shape of the same size.</summary>
    private static IEnumerable<(RigidBodyShape ours, RigidBodyShape plain)> Pairs()
    {
        // The offset and the turn are both non-trivial, so a Placed shape that ignored either one
        // would differ from TransformedShape.
        var placement = new JVector(0.2f, 1f, -0.1f);
        var turn = JMatrix.CreateFromQuaternion(JQuaternion.Normalize(new JQuaternion(0.1f, 0.7f, 0.05f, 0.7f)));
        yield return (new ColliderShapes.Sphere(0.45f), new SphereShape(0.45f));
        yield return (new ColliderShapes.Capsule(0.5f, 1f), new CapsuleShape(0.5f, 1f));
        yield return (new ColliderShapes.Box(1.5f, 0.4f, 2.25f), new BoxShape(1.5f, 0.4f, 2.25f));
        yield return (new ColliderShapes.Placed(new ColliderShapes.Capsule(0.3f, 0.8f), placement, turn),
            new TransformedShape(new CapsuleShape(0.3f, 0.8f), placement, turn));
    }

    /// <summary>The engine gets the same bits from the colliders' shapes as from its own: mass and inertia, bounds,
    /// support points, ray hits, and contacts between every two kinds at seeded poses.</summary>
    [Fact]
    public void The_engine_sees_the_colliders_shapes_exactly_as_its_own()
    {
        // Pairs is an iterator that would build new shapes on each pass; the list keeps one set
        // for all the loops below.
        var pairs = Pairs().ToList();
        var random = new Random(2718);
        foreach (var (ours, plain) in pairs)
        {
            ours.CalculateMassInertia(out var io, out var co, out var mo);
            plain.CalculateMassInertia(out var ip, out var cp, out var mp);
            // The inertia matrix is symmetric, so six of its nine values are enough; the mass and
            // the centre are compared along with them.
            Assert.Equal(Bits(io.M11, io.M12, io.M13, io.M22, io.M23, io.M33, mo) + Bits(co), Bits(ip.M11, ip.M12, ip.M13, ip.M22, ip.M23, ip.M33, mp) + Bits(cp));
            for (int k = 0; k < 40; k++)
            {
                var turn = RandomTurn(random);
                var at = RandomVector(random, 5f);
                ours.CalculateBoundingBox(in turn, in at, out var bo);
                plain.CalculateBoundingBox(in turn, in at, out var bp);
                Assert.Equal(Bits(bp.Min) + Bits(bp.Max), Bits(bo.Min) + Bits(bo.Max));
                var direction = RandomVector(random, 1f);
                ours.SupportMap(in direction, out var so);
                plain.SupportMap(in direction, out var sp);
                Assert.Equal(Bits(sp), Bits(so));
                var origin = RandomVector(random, 4f);
                var hitOurs = ours.LocalRayCast(in origin, in direction, out var no, out var lo);
                var hitPlain = plain.LocalRayCast(in origin, in direction, out var np, out var lp);
                // The hit flag is compared together with the normal and the distance, so a miss
                // must match as well, including what is left in the out values.
                Assert.Equal((hitPlain, Bits(np) + Bits(lp)), (hitOurs, Bits(no) + Bits(lo)));
            }
        }
        var contacts = 0;
        // Takes ordered pairs, including a kind against itself: 4 * 4 * 40 = 640 collisions, with
        // each kind used on both sides.
        foreach (var (oursA, plainA) in pairs)
            foreach (var (oursB, plainB) in pairs)
                for (int k = 0; k < 40; k++)
                {
                    var qa = RandomTurn(random);
                    var qb = RandomTurn(random);
                    var pa = RandomVector(random, 0.5f);
                    // The second shape stays within 1.5 of the first on each axis, close enough
                    // for many of the poses to overlap.
                    var pb = pa + RandomVector(random, 1.5f);
                    var got = NarrowPhase.Collision(in oursA, in oursB, in qa, in qb, in pa, in pb, out var ga, out var gb, out var gn, out var gd);
                    var want = NarrowPhase.Collision(in plainA, in plainB, in qa, in qb, in pa, in pb, out var wa, out var wb, out var wn, out var wd);
                    Assert.Equal((want, Bits(wa) + Bits(wb) + Bits(wn) + Bits(wd)), (got, Bits(ga) + Bits(gb) + Bits(gn) + Bits(gd)));
                    if (got) contacts++;
                }
        // Two misses also compare as equal, so the test would prove little if hardly any shapes
        // touched; more than 100 of the 640 must be real contacts.
        Assert.True(contacts > 100, $"{contacts} contacts");
    }
}
