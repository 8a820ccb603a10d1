/*
 * Checks the conversions between the engine's conventions and those the Raylib window works with:
 * coordinates, matrices, viewports, mouse positions, keys and shape meshes. The two matrix tests
 * reach the same point by two routes, one through the engine's math or System.Numerics and one
 * through RaylibSpace, so a wrong sign or multiplication order on either side makes them disagree.
 * The other tests compare against values worked out by hand or against the reverse mapping. No
 * test opens a window, and the class has no fields, so the tests can run in any order.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;

namespace Clash.Desktop.Tests;

public class ConversionTests
{
    /// <summary>The whole chain the window draws with (mirror, view, projection) must put a world point on the
    /// same pixel as the engine's own camera math, which game code uses for picking and UI anchoring.</summary>
    [Theory]
    [InlineData(0, 10, -10, 45, 0, 0, 3, 0, 2)]
    [InlineData(0, 30, -25, 52, 0, 0, -15, 0, 12)]
    [InlineData(5, 2, 3, 10, 90, 0, 12, 1, 3)]      // looking along +x
    [InlineData(-4, 6, 8, 30, 200, 15, -6, 0, -2)]  // yawed past 180 and rolled
    public void Projection_matches_engine_camera_math(float px, float py, float pz, float pitch, float yaw, float roll, float wx, float wy, float wz)
    {
        using var world = new World();
        using var _ = world.Enter();
        var o = new SceneObject("cam", world);
        o.Transform.Position = new Vector3(px, py, pz);
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60; cam.nearClip = 0.3f; cam.farClip = 200;
        const int w = 1280, h = 720;
        var target = new Vector3(wx, wy, wz);
        var expected = CameraMath.WorldToScreenPoint(cam, target, w, h);
        // A point behind the camera can still give finite coordinates after the division by W, so
        // the pixel comparison below would mean nothing for it.
        Assert.True(expected.Z > 0, "test point must be in front of the camera");

        var view = RaylibSpace.View(o.Transform.Position, o.Transform.Rotation);
        var proj = RaylibSpace.Perspective(cam.fieldOfView, (float)w / h, cam.nearClip, cam.farClip);
        // The order matters: the target is mirrored first, then taken into view space, then
        // projected. The view is built from the unmirrored camera pose, so it has to account for
        // the mirror itself.
        var clip = RaylibSpace.Apply(proj, RaylibSpace.Apply(view, new Vector4(RaylibSpace.Point(target), 1f)));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.InRange(ndc.Z, -1f, 1f);
        // Normalized coordinates run from -1 to 1, so 0 lands on pixel 640 of 1280. Y is scaled
        // the same way without a flip, because the engine's screen origin is at the bottom left.
        Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * w, 2);
        Assert.Equal(expected.Y, (ndc.Y * 0.5f + 0.5f) * h, 2);
    }

    [Fact]
    public void Model_matrix_carries_mirrored_local_points_to_mirrored_world_points()
    {
        // System.Numerics multiplies row vectors from the left, so this scales first, then
        // rotates, then translates.
        var world = Matrix4x4.CreateScale(2, 3, 0.5f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(20, 70, -10)) * Matrix4x4.CreateTranslation(4, 5, 6);
        var model = RaylibSpace.Model(world);
        // The origin and the three unit axes pin down an affine matrix completely; the last point
        // mixes all three axes.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.2f, 0.9f) })
        {
            // Transforming and then mirroring must equal mirroring and then applying the model
            // matrix. No division by W is needed, since an affine matrix keeps it at 1.
            var expected = RaylibSpace.Point(Vector3.Transform(local, world));
            var got = RaylibSpace.Apply(model, new Vector4(RaylibSpace.Point(local), 1f));
            Assert.Equal(expected.X, got.X, 4);
            Assert.Equal(expected.Y, got.Y, 4);
            Assert.Equal(expected.Z, got.Z, 4);
        }
    }

    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(-1, 1, 1, true)]
    [InlineData(1, -2, 1, true)]
    [InlineData(-1, -1, 1, false)]
    [InlineData(-1, -1, -1, true)]
    public void Negative_scale_flips_winding(float sx, float sy, float sz, bool flips)
    {
        // Rotation and translation leave the determinant's sign alone, so the product of the
        // scales decides: (1, -2, 1) gives -2 and flips, (-1, -1, 1) gives 1 and does not.
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(10, 40, 0)) * Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.Equal(flips, RaylibSpace.FlipsWinding(m));
        // The mirrored matrix Raylib gets keeps the sign, so the same flag holds there.
        Assert.Equal(flips, RaylibSpace.Mirrored(m).GetDeterminant() < 0);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 1280, 720)]
    [InlineData(0.5, 0, 0.5, 1, 640, 0, 640, 720)]
    [InlineData(0, 0.75, 0.25, 0.25, 0, 540, 320, 180)]
    [InlineData(-0.5, 0.5, 1, 1, 0, 360, 640, 360)] // clipped to the screen
    public void Viewport_in_pixels_keeps_bottom_left_origin(float x, float y, float vw, float vh, int ex, int ey, int ew, int eh)
    {
        // The third row works out as 0.75 * 720 = 540 and 0.25 * 1280 = 320 by 0.25 * 720 = 180.
        // In the last one x spans -640 to 640 and y spans 360 to 1080, which the 1280x720 screen
        // cuts to 640 by 360.
        Assert.Equal((ex, ey, ew, eh), RaylibRenderer.ViewportPixels(new Rect(x, y, vw, vh), 1280, 720));
    }

    [Fact]
    public void Mouse_position_is_flipped_to_bottom_left()
    {
        // Only y changes, to height minus y: 720 - 10 = 710.
        Assert.Equal(new Vector2(10, 710), ScreenConvert.ToBottomLeft(new Vector2(10, 10), 720));
        Assert.Equal(new Vector2(0, 0), ScreenConvert.ToBottomLeft(new Vector2(0, 720), 720));
    }

    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(k => (k, rk: KeyMap.ToRaylib(k))).ToList();
        // Unmapped keys are listed first, so a failure names them and the forced Value in the
        // round trip below has something to read.
        Assert.Empty(mapped.Where(m => m.rk is null).Select(m => m.k));
        Assert.Equal(keys.Count, mapped.Select(m => m.rk).Distinct().Count());
        Assert.All(keys, k => Assert.Equal(k, KeyMap.FromRaylib(KeyMap.ToRaylib(k)!.Value)));
        Assert.Null(KeyMap.FromRaylib(Raylib_cs.KeyboardKey.Menu));
        Assert.Equal(Raylib_cs.KeyboardKey.Q, KeyMap.ToRaylib(Key.Q));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, KeyMap.ToRaylib(Key.Digit7));
        Assert.Equal(Raylib_cs.KeyboardKey.F11, KeyMap.ToRaylib(Key.F11));
    }

    /// <summary>Vertical extent of each shape in local units, from the vertices of its parts' unit meshes.</summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 1, 2, 1, 1.0)]
    [InlineData(PrimitiveShape.Sphere, 2, 5, 2, 1.0)]      // a sphere's size is its diameter in x
    [InlineData(PrimitiveShape.Cylinder, 1, 2, 1, 1.0)]
    [InlineData(PrimitiveShape.Capsule, 1, 2, 1, 1.0)]     // height includes the caps
    [InlineData(PrimitiveShape.Capsule, 1, 0.5, 1, 0.5)]   // shorter than wide: a sphere
    public void Shape_parts_span_the_shape_height_around_its_centre(PrimitiveShape shape, float sx, float sy, float sz, float halfHeight)
    {
        // A centre away from the origin also tests the translation: a box 2 high must span y from
        // 2 to 4.
        var center = new Vector3(0, 3, 0);
        var ys = new List<float>();
        var parts = new ShapePart[ShapeParts.Max];
        // The buffer has room for the largest shape; the returned count says how many slots were
        // filled, and the loop reads no further.
        var n = ShapeParts.For(shape, center, new Vector3(sx, sy, sz), parts);
        foreach (var (mesh, local) in parts.Take(n))
            foreach (var p in UnitGeometry.Build(mesh, UnitGeometry.Levels - 1).Positions)
                ys.Add(Vector3.Transform(p, local).Y);
        Assert.Equal(center.Y - halfHeight, ys.Min(), 4);
        Assert.Equal(center.Y + halfHeight, ys.Max(), 4);
    }
}
