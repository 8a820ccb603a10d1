using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Rendering;

public class ViewFrustumTests
{
    // A camera at the origin looking along +z, 60 degrees high, 16:9, clip planes 0.1 and 100.
    private static readonly ViewFrustum Ahead = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 100f, 720);

    [Theory]
    [InlineData(0, 0, 10, 0.5, true)]       // straight ahead
    [InlineData(0, 0, -10, 0.5, false)]     // behind
    [InlineData(0, 0, -0.3, 0.5, true)]     // behind the eye but reaching past the near plane
    [InlineData(0, 0, 100.3, 0.5, true)]    // straddles the far plane
    [InlineData(0, 0, 102, 0.5, false)]     // beyond it
    [InlineData(11.2, 0, 10, 0.5, false)]   // right of the view (the edge is at x = 10.26)
    [InlineData(10.6, 0, 10, 0.5, true)]    // its edge reaches into the view
    [InlineData(-11.2, 0, 10, 0.5, false)]  // left
    [InlineData(0, 6.4, 10, 0.5, false)]    // above (the edge is at y = 5.77)
    [InlineData(0, -6.2, 10, 0.5, true)]    // below, reaching in
    [InlineData(0, 0, -3, 5, true)]         // the eye inside it
    public void A_sphere_is_culled_only_when_wholly_outside(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, Ahead.Intersects(new Vector3(x, y, z), radius));
    }

    /// <summary>No sphere with a point that shows on screen is culled, over a seeded crowd around a turned camera;
    /// the points are projected with the camera maths the overlay places labels with.</summary>
    [Fact]
    public void No_visible_sphere_is_culled_in_a_seeded_crowd()
    {
        using var w = new World();
        using var _ = w.Enter();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 8, -12);
        cam.Transform.Rotation = MathUtil.FromEuler(new Vector3(25, 30, 0));
        cam.farClip = 40f;
        var frustum = ViewFrustum.Of(cam, 1280, 720);
        var random = new Random(1234);
        int culled = 0, kept = 0;
        for (int i = 0; i < 2000; i++)
        {
            var centre = new Vector3(random.NextSingle() * 100 - 50, random.NextSingle() * 40 - 20, random.NextSingle() * 100 - 50);
            var radius = 0.05f + random.NextSingle() * 3f;
            var visible = false;
            for (int k = 0; k < 200 && !visible; k++)
            {
                var d = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
                if (d.LengthSquared() < 1e-6f) continue;
                var p = CameraMath.WorldToScreenPoint(cam, centre + Vector3.Normalize(d) * radius * random.NextSingle(), 1280, 720);
                visible = p.Z >= cam.nearClip && p.Z <= cam.farClip && p.X is >= 0 and <= 1280 && p.Y is >= 0 and <= 720;
            }
            var inView = frustum.Intersects(centre, radius);
            if (visible) Assert.True(inView, $"sphere {i} at {centre}, radius {radius}, shows but was culled");
            if (inView) kept++; else culled++;
        }
        // The crowd lies mostly outside a 40 m view: culling must leave most of it out.
        Assert.True(culled > kept, $"{culled} culled, {kept} kept");
    }

    /// <summary>The screen bounds of a sphere hold every point of it that the overlay's camera maths puts on
    /// screen, over a seeded crowd in front of a turned camera: a part is left out under an opaque panel by them.</summary>
    [Fact]
    public void Screen_bounds_hold_every_point_of_the_sphere()
    {
        using var w = new World();
        using var _ = w.Enter();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(-2, 5, -9);
        cam.Transform.Rotation = MathUtil.FromEuler(new Vector3(20, 15, 0));
        var frustum = ViewFrustum.Of(cam, 1280, 720);
        var random = new Random(4321);
        var bounded = 0;
        for (int i = 0; i < 500; i++)
        {
            var centre = cam.Transform.Position + Vector3.Transform(new Vector3(
                random.NextSingle() * 16 - 8, random.NextSingle() * 10 - 5, random.NextSingle() * 20), cam.Transform.Rotation);
            var radius = 0.05f + random.NextSingle() * 2f;
            if (!frustum.ScreenBounds(centre, radius, out var b))
            {
                Assert.True(frustum.Depth(centre) - radius < cam.nearClip, $"sphere {i} in front of the camera has no bounds");
                continue;
            }
            bounded++;
            for (int k = 0; k < 100; k++)
            {
                var d = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
                if (d.LengthSquared() < 1e-6f) continue;
                var p = CameraMath.WorldToScreenPoint(cam, centre + Vector3.Normalize(d) * radius, 1280, 720);
                var x = p.X; var y = 720 - p.Y; // the overlay's pixels start at the top
                Assert.True(x >= b.X - 0.01f && x <= b.XMax + 0.01f && y >= b.Y - 0.01f && y <= b.YMax + 0.01f,
                    $"sphere {i}: point ({x}, {y}) outside its bounds {b}");
            }
        }
        Assert.True(bounded > 400, $"{bounded} of 500 bounded");
    }

    /// <summary>The same for turned, scaled and mirrored boxes (the unit cube through a part's matrix): every point
    /// inside one lies within its bounds, and the bounds are tighter than its sphere's for a long thin part.</summary>
    [Fact]
    public void Screen_bounds_hold_every_point_of_the_box()
    {
        using var w = new World();
        using var _ = w.Enter();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 4, -8);
        cam.Transform.Rotation = MathUtil.FromEuler(new Vector3(15, -20, 5));
        var frustum = ViewFrustum.Of(cam, 1280, 720);
        var random = new Random(8765);
        var bounded = 0;
        for (int i = 0; i < 500; i++)
        {
            var centre = cam.Transform.Position + Vector3.Transform(new Vector3(
                random.NextSingle() * 16 - 8, random.NextSingle() * 10 - 5, random.NextSingle() * 20), cam.Transform.Rotation);
            var scale = new Vector3(0.05f + random.NextSingle() * 3f, 0.05f + random.NextSingle() * 3f, 0.05f + random.NextSingle() * 3f);
            if (i % 5 == 0) scale.X = -scale.X;
            var turn = MathUtil.FromEuler(new Vector3(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360));
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre);
            if (!frustum.ScreenBounds(m, out var b))
            {
                Assert.True(frustum.Depth(centre) - scale.Length() < cam.nearClip, $"box {i} in front of the camera has no bounds");
                continue;
            }
            bounded++;
            for (int k = 0; k < 100; k++)
            {
                var local = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                if (k < 8) local = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                var p = CameraMath.WorldToScreenPoint(cam, Vector3.Transform(local, m), 1280, 720);
                var x = p.X; var y = 720 - p.Y;
                // Rounding grows with the distance off screen (corners close to the near plane).
                var e = 0.01f + 1e-5f * MathF.Max(MathF.Abs(x), MathF.Abs(y));
                Assert.True(x >= b.X - e && x <= b.XMax + e && y >= b.Y - e && y <= b.YMax + e,
                    $"box {i}: point ({x}, {y}) outside its bounds {b}");
            }
        }
        Assert.True(bounded > 400, $"{bounded} of 500 bounded");
        var blade = Matrix4x4.CreateScale(0.05f, 0.05f, 2f) * Matrix4x4.CreateTranslation(0, 0, 10);
        Assert.True(Ahead.ScreenBounds(blade, out var box));
        Assert.True(Ahead.ScreenBounds(new Vector3(0, 0, 10), 1f, out var sphere));
        Assert.True(box.Width < sphere.Width / 4 && box.Height < sphere.Height / 4, $"{box} against {sphere}");
    }

    [Fact]
    public void Screen_bounds_of_a_sphere_straight_ahead_are_centred_and_about_its_size()
    {
        Assert.True(Ahead.ScreenBounds(new Vector3(0, 0, 10), 0.5f, out var b));
        Assert.Equal(640, b.X + b.Width / 2, 1);
        Assert.Equal(360, b.Y + b.Height / 2, 1);
        var diameter = 2 * Ahead.PixelRadius(new Vector3(0, 0, 10), 0.5f);
        Assert.InRange(b.Width, diameter, diameter * 1.1f);
        Assert.InRange(b.Height, diameter, diameter * 1.1f);
        Assert.False(Ahead.ScreenBounds(new Vector3(0, 0, 0.3f), 0.5f, out _)); // reaches behind the near plane
    }

    [Theory]
    [InlineData(10, 0.5, 31.0)]   // 0.5 m at 10 m with 720 px over 60 degrees
    [InlineData(0.2, 0.5, 720.0)] // the eye inside: the whole view
    public void Pixel_radius_follows_distance(float z, float radius, double pixels)
    {
        Assert.Equal(pixels, Ahead.PixelRadius(new Vector3(0, 0, z), radius), 0);
    }
}
