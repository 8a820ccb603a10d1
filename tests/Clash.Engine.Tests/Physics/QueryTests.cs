/*
 * Checks sphere overlaps, line casts, ray casts, layer masks and the static bounds against
 * hand-computed answers. Most tests share the scene built by Row, whose unit boxes lie on the x
 * axis, so an expected distance is a box's centre minus half its size, less the start of the cast.
 * Row leaves the world before returning it, so each test enters it again and also disposes it.
 * Moving or resizing anything in Row changes the expected values of several tests at once.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class QueryTests
{
    // Along +x: a solid box on layer 0 at x = 3, a trigger box on layer 2 at x = 5, a solid box on layer 1 at x = 7.
    private static World Row()
    {
        var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Box("Near", new Vector3(3f, 0f, 0f), Vector3.One, layer: 0);
        Arena.Box("Zone", new Vector3(5f, 0f, 0f), Vector3.One, layer: 2, trigger: true);
        Arena.Box("Far", new Vector3(7f, 0f, 0f), Vector3.One, layer: 1);
        // Off the axis at z = 2, its surface begins at z = 1.5, so casts along x miss it while the
        // overlap sphere around (5, 0, 0) reaches it.
        Arena.Ball("Ball", new Vector3(5f, 0f, 2f), gravity: false); // a body, layer 0
        return w;
    }

    [Theory]
    [InlineData(LayerMask.All, true, "Near,Zone,Far,Ball")]
    [InlineData(LayerMask.All, false, "Near,Far,Ball")]
    [InlineData(1 << 2, true, "Zone")]
    [InlineData(1 << 2, false, "")]
    [InlineData((1 << 0) | (1 << 1), true, "Near,Far,Ball")]
    [InlineData(1 << 5, true, "")]
    public void Sphere_overlap_honours_the_layer_mask_and_the_trigger_option(int mask, bool triggers, string expected)
    {
        using var w = Row();
        using var _ = w.Enter();
        // A radius of 2.6 reaches all four objects: the facing sides of Near and Far are 1.5 away,
        // as is the ball's surface. Only the mask and the trigger option decide what is left out.
        var found = Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 2.6f, mask, triggers);
        // The joined string also pins the order of the results and would show a collider reported
        // twice.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.SceneObject.Name)));
    }

    [Fact]
    public void Sphere_overlap_tests_the_shapes_not_their_bounds()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Ball("Ball", Vector3.Zero, radius: 1f, gravity: false);
        // The corner of the ball's bounding box, outside the ball itself.
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(0.9f, 0.9f, 0.9f), 0.1f));
        // This point is 0.6 × √3 ≈ 1.04 from the centre, within the 1 + 0.1 at which the two
        // spheres touch; the point above is about 1.56 away.
        Assert.Single(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(0.6f, 0.6f, 0.6f), 0.1f));
    }

    [Theory]
    [InlineData(LayerMask.All, true, "Near", 2.5f)]
    [InlineData(1 << 2, true, "Zone", 4.5f)]
    [InlineData(1 << 2, false, null, 0f)]
    [InlineData((1 << 1) | (1 << 2), false, "Far", 6.5f)]
    [InlineData(1 << 1, true, "Far", 6.5f)]
    public void A_line_cast_reports_the_nearest_hit_in_its_mask(int mask, bool triggers, string? expected, float distance)
    {
        using var w = Row();
        using var _ = w.Enter();
        var hit = Clash.Engine.Physics.Physics.Linecast(Vector3.Zero, new Vector3(10f, 0f, 0f), mask, out var h, includeTriggers: triggers);
        Assert.Equal(expected is not null, hit);
        // Rows that expect no hit end here, as there is no hit data to compare.
        if (!hit) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The cast starts at the origin and runs along +x, so the hit point's X equals the
        // distance.
        Assert.Equal(distance, h.Point.X, 3);
        // The normal must point back towards the start; 0.99 allows about 8 degrees of deviation.
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitX) > 0.99f, $"normal {h.Normal}");
    }

    [Fact]
    public void A_line_cast_stops_at_its_end_and_a_ray_at_its_length()
    {
        using var w = Row();
        using var scope = w.Enter();
        Assert.False(Clash.Engine.Physics.Physics.Linecast(Vector3.Zero, new Vector3(2.4f, 0f, 0f), out _));
        // Near's face is at x = 2.5, so a line that ends exactly on it still counts as a hit,
        // while one ending at 2.4 does not.
        Assert.True(Clash.Engine.Physics.Physics.Linecast(Vector3.Zero, new Vector3(2.5f, 0f, 0f), out _));
        Assert.False(Clash.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 2f, LayerMask.All, out _));
        // The direction has length 3, yet the distance must be 2.5 in world units, not 2.5 / 3 ≈
        // 0.83 of the direction.
        Assert.True(Clash.Engine.Physics.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), 100f, LayerMask.All, out var h));
        Assert.Equal(2.5f, h.Distance, 3);
    }

    [Theory]
    [InlineData(true, "Far", 3.5f)]
    [InlineData(false, "Near", 0f)]
    public void A_line_cast_starting_inside_a_collider_skips_it_when_asked(bool ignoreStartInside, string expected, float distance)
    {
        using var w = Row();
        using var _ = w.Enter();
        var from = new Vector3(3f, 0f, 0f); // inside Near
        // The mask leaves out layer 2, or Zone would be hit before Far. With Near skipped, Far's
        // face at 6.5 is 3.5 from the start at x = 3; otherwise Near answers at distance 0.
        Assert.True(Clash.Engine.Physics.Physics.Linecast(from, new Vector3(10f, 0f, 0f), LayerMask.Of(0, 1), out var h, ignoreStartInside));
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
    }

    [Fact]
    public void Layer_masks_are_built_from_layer_numbers()
    {
        Assert.Equal(0b1_0000_0101, LayerMask.Of(0, 2, 8));
        // Layer 31 is the sign bit of an int mask, the edge case for the bit test.
        Assert.True(LayerMask.Contains(LayerMask.All, 31));
        Assert.False(LayerMask.Contains(LayerMask.Of(1), 2));
    }

    /// <summary>The level's box covers solid static colliders only (the trigger and the ball are left out) and follows
    /// a static collider that is moved after it was first asked for.</summary>
    [Fact]
    public void Static_bounds_cover_solid_static_colliders_and_follow_one_that_moves()
    {
        using var w = Row();
        using var _ = w.Enter();
        w.Steps(1);
        var physics = PhysicsWorld.For(w);
        Assert.True(physics.StaticBounds(out var min, out var max));
        Assert.Equal(2.5f, min.X, 3);
        Assert.Equal(7.5f, max.X, 3);
        // The ball reaches z = 2.5, so 0.5 here shows that it was not counted.
        Assert.Equal(0.5f, max.Z, 3);

        // The bounds have already been asked for once, so an answer kept from then would still say
        // 7.5 instead of 12.5.
        w.FindObject("Far")!.Transform.Position = new Vector3(12f, 0f, 0f);
        w.Steps(1);
        Assert.True(physics.StaticBounds(out min, out max));
        Assert.Equal(12.5f, max.X, 3);
    }
}
