using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Raylib_cs;
using EColor = Clash.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Clash.Desktop;

/// <summary>
/// Draws a world into the open Raylib window: each enabled camera in ascending depth (its viewport cleared to
/// its clear colour), every enabled mesh renderer on an active object lit by the scene's directional light,
/// then the world's overlay, which it clears.
/// </summary>
public sealed unsafe class RaylibRenderer : IWorldSystem, IDisposable
{
    // Each instance's model matrix carries its colour in the row a model matrix leaves at (0, 0, 0, 1); the shader
    // takes it out and restores the row. Normals go through the cofactor matrix (the inverse transpose up to
    // scale), turned by the determinant's sign so a mirrored part keeps its outward normals.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 a = mat3(m);
            mat3 cofactor = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            float turn = dot(a[0], cross(a[1], a[2])) < 0.0 ? -1.0 : 1.0;
            fragNormal = turn * (cofactor * vertexNormal);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    // Same formula as Lighting.Shade: ambient plus Lambert, per channel, clamped.
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(clamp(fragColor.rgb * (ambient + lightColor * diffuse), 0.0, 1.0), fragColor.a);
        }
        """;

    /// <summary>Pixel radii below which a round part is drawn at level 0, then 1, of <see cref="UnitGeometry"/>:
    /// the outline then strays from the true circle by under a pixel.</summary>
    public static readonly float[] DetailPixelRadius = [10f, 30f];

    private static readonly int MeshKinds = Enum.GetValues<UnitMesh>().Length;

    private readonly World _world;
    private readonly OverlayPainter _overlay;
    private Shader _shader;
    private readonly bool _instanced;
    private Material _material;
    private int _locLightDir, _locLightColor, _locAmbient;
    private readonly Mesh[] _meshes = new Mesh[MeshKinds * UnitGeometry.Levels];
    private readonly Batch[] _batches = new Batch[MeshKinds * UnitGeometry.Levels * 4];
    private readonly List<Camera> _cameras = new();
    private readonly ShapePart[] _parts = new ShapePart[ShapeParts.Max];
    private bool _disposed;

    /// <summary>The instances of one unit mesh at one level of detail, facing one way, opaque or not, for one camera.</summary>
    private sealed class Batch
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }

    /// <summary>Called after the frame is drawn, before it is shown (screenshots).</summary>
    public Action<int>? AfterFrameDrawn { get; set; }

    public int Order => 1000;

    /// <summary>Mesh draw calls of the last frame drawn.</summary>
    public int LastDrawCalls { get; private set; }
    private int _drawCalls;

    public RaylibRenderer(World world, OverlayPainter overlay)
    {
        _world = world;
        _overlay = overlay;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _instanced = Raylib.IsShaderValid(_shader);
        if (!_instanced) Log.Error("The lighting shader did not compile; shapes are drawn unlit");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        if (_instanced)
        {
            // Raylib takes the per-instance matrix from the attribute in the model matrix's slot.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            _material.Shader = _shader;
        }
        for (int i = 0; i < _batches.Length; i++) _batches[i] = new Batch();
        foreach (var kind in Enum.GetValues<UnitMesh>())
            for (int level = 0; level < UnitGeometry.Levels; level++)
                _meshes[(int)kind * UnitGeometry.Levels + level] = UnitGeometry.IsRound(kind) || level == 0
                    ? Upload(UnitGeometry.Build(kind, level))
                    : _meshes[(int)kind * UnitGeometry.Levels];
    }

    private static Mesh Upload(UnitGeometry g)
    {
        var mesh = new Mesh(g.Positions.Count, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.Positions.Count; i++) { v[i] = g.Positions[i]; n[i] = g.Normals[i]; }
        for (int i = 0; i < g.Indices.Count; i++) ix[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Draw()
    {
        _drawCalls = 0;
        Raylib.BeginDrawing();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        CollectCameras();
        // The first camera clears its viewport; the screen needs its own clear only where that leaves some out.
        if (_cameras.Count == 0 || ViewportPixels(_cameras[0].viewport, w, h) != (0, 0, w, h)) Raylib.ClearBackground(RColor.Black);
        if (_cameras.Count > 0)
        {
            var screenProjection = Rlgl.GetMatrixProjection();
            var screenModelview = Rlgl.GetMatrixModelview();
            Rlgl.DrawRenderBatchActive();
            SetLightUniforms();
            var renderers = MeshRenderer.EnabledIn(_world);
            foreach (var cam in _cameras) DrawCamera(cam, renderers, w, h);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1); // back
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.SetMatrixProjection(screenProjection);
            Rlgl.SetMatrixModelView(screenModelview);
        }
        var list = _world.GetService<OverlayDrawList>();
        if (list is not null)
        {
            _overlay.Paint(list);
            list.Clear();
        }
        if (AfterFrameDrawn is { } after)
        {
            Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from a read-back
            after(_world.Clock.FrameCount);
        }
        LastDrawCalls = _drawCalls;
        Raylib.EndDrawing();
    }

    /// <summary>The enabled cameras on active objects, in ascending depth, in creation order at equal depth.</summary>
    private void CollectCameras()
    {
        _cameras.Clear();
        foreach (var c in _world.FindAll<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var i = _cameras.Count;
            while (i > 0 && _cameras[i - 1].depth > c.depth) i--;
            _cameras.Insert(i, c);
        }
    }

    private void SetLightUniforms()
    {
        var (dir, color, ambient) = Lighting.Parameters(Lighting.SceneLight(_world));
        var d = RaylibSpace.Direction(dir);
        Raylib.SetShaderValue(_shader, _locLightDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(color.R, color.G, color.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
    }

    private void DrawCamera(Camera cam, IReadOnlyList<MeshRenderer> renderers, int w, int h)
    {
        var (x, y, vw, vh) = ViewportPixels(cam.viewport, w, h);
        if (vw <= 0 || vh <= 0) return;
        Rlgl.Viewport(x, y, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, vw, vh);
        var cc = cam.clearColor;
        Raylib.ClearBackground(ToRaylib(cc));
        var near = MathF.Max(cam.nearClip, 1e-3f);
        var far = MathF.Max(cam.farClip, near * 2f);
        var fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        Rlgl.SetMatrixProjection(RaylibSpace.Perspective(fov, (float)vw / vh, near, far));
        Rlgl.SetMatrixModelView(RaylibSpace.View(cam.Transform.Position, cam.Transform.Rotation));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var frustum = ViewFrustum.Of(cam, vw, vh);
        for (int i = 0; i < renderers.Count; i++) Collect(renderers[i], frustum);
        // Opaque parts first, so what shows through a translucent one is already drawn.
        for (int translucent = 0; translucent < 2; translucent++)
            for (int b = translucent; b < _batches.Length; b += 2) DrawBatch(b);
        Rlgl.SetCullFace(1);
        Rlgl.DisableScissorTest();
    }

    private static int BatchIndex(UnitMesh mesh, int level, bool flip, bool translucent) =>
        (((int)mesh * UnitGeometry.Levels + level) * 2 + (flip ? 1 : 0)) * 2 + (translucent ? 1 : 0);

    /// <summary>Detail level of a round part of the given radius on screen.</summary>
    public static int DetailLevel(float pixelRadius)
    {
        var level = 0;
        while (level < DetailPixelRadius.Length && pixelRadius >= DetailPixelRadius[level]) level++;
        return level;
    }

    /// <summary>Adds the parts of a renderer that the camera can see to their batches.</summary>
    private void Collect(MeshRenderer r, in ViewFrustum frustum)
    {
        var world = r.Transform.WorldMatrix;
        if (!MatrixIsFinite(world)) return;
        var c = ToRaylib(r.color);
        var translucent = c.A < 255;
        var n = ShapeParts.For(r.shape, r.center, r.size, _parts);
        for (int i = 0; i < n; i++)
        {
            var m = _parts[i].Local * world;
            var mesh = _parts[i].Mesh;
            var centre = m.Translation;
            var radius = UnitGeometry.BoundingRadius(mesh) * LargestAxis(m);
            if (!frustum.Intersects(centre, radius)) continue;
            var level = UnitGeometry.IsRound(mesh) ? DetailLevel(frustum.PixelRadius(centre, radius)) : 0;
            var model = RaylibSpace.Model(m);
            model.M41 = c.R / 255f; model.M42 = c.G / 255f; model.M43 = c.B / 255f; model.M44 = c.A / 255f;
            _batches[BatchIndex(mesh, level, RaylibSpace.FlipsWinding(m), translucent)].Add(model);
        }
    }

    private static float LargestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private void DrawBatch(int index)
    {
        var batch = _batches[index];
        if (batch.Count == 0) return;
        var mesh = _meshes[index / 4];
        // Mirrored parts: their front faces are now the back ones.
        Rlgl.SetCullFace((index / 2) % 2 == 1 ? 0 : 1);
        if (_instanced)
        {
            fixed (Matrix4x4* items = batch.Items) Raylib.DrawMeshInstanced(mesh, _material, items, batch.Count);
            _drawCalls++;
        }
        else
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var m = batch.Items[i];
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(B(m.M41), B(m.M42), B(m.M43), B(m.M44));
                m.M41 = m.M42 = m.M43 = 0f;
                m.M44 = 1f;
                Raylib.DrawMesh(mesh, _material, m);
                _drawCalls++;
            }
        }
        batch.Count = 0;
    }

    /// <summary>A normalised viewport (origin bottom-left) in framebuffer pixels, clipped to the screen.</summary>
    public static (int x, int y, int w, int h) ViewportPixels(Rect vp, int screenW, int screenH)
    {
        var x0 = Math.Clamp(vp.X, 0f, 1f); var y0 = Math.Clamp(vp.Y, 0f, 1f);
        var x1 = Math.Clamp(vp.X + vp.Width, 0f, 1f); var y1 = Math.Clamp(vp.Y + vp.Height, 0f, 1f);
        var px = (int)MathF.Round(x0 * screenW); var py = (int)MathF.Round(y0 * screenH);
        return (px, py, (int)MathF.Round(x1 * screenW) - px, (int)MathF.Round(y1 * screenH) - py);
    }

    private static bool MatrixIsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    public static RColor ToRaylib(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float f) => (byte)MathF.Round(Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f) * 255f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
            if (i % UnitGeometry.Levels == 0 || UnitGeometry.IsRound((UnitMesh)(i / UnitGeometry.Levels))) Raylib.UnloadMesh(_meshes[i]);
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }
}
