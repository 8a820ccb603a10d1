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
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Same formula as Lighting.Shade: ambient plus Lambert, per channel, clamped.
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(clamp(colDiffuse.rgb * (ambient + lightColor * diffuse), 0.0, 1.0), colDiffuse.a);
        }
        """;

    private readonly World _world;
    private readonly OverlayPainter _overlay;
    private Shader _shader;
    private Material _material;
    private int _locLightDir, _locLightColor, _locAmbient;
    private readonly Dictionary<PrimitiveShape, Mesh> _meshes = new();
    private bool _disposed;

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
        if (!Raylib.IsShaderValid(_shader)) Log.Error("The lighting shader did not compile; shapes are drawn unlit");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_shader)) _material.Shader = _shader;
        _meshes[PrimitiveShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[PrimitiveShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    public void Draw()
    {
        _drawCalls = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var cameras = _world.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.depth).ToList();
        if (cameras.Count > 0)
        {
            var screenProjection = Rlgl.GetMatrixProjection();
            var screenModelview = Rlgl.GetMatrixModelview();
            Rlgl.DrawRenderBatchActive();
            SetLightUniforms();
            var renderers = _world.FindAll<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
            foreach (var cam in cameras) DrawCamera(cam, renderers, w, h);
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

    private void SetLightUniforms()
    {
        var (dir, color, ambient) = Lighting.Parameters(Lighting.SceneLight(_world));
        var d = RaylibSpace.Direction(dir);
        Raylib.SetShaderValue(_shader, _locLightDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(color.R, color.G, color.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
    }

    private void DrawCamera(Camera cam, List<MeshRenderer> renderers, int w, int h)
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
        foreach (var r in renderers) DrawRenderer(r);
        Rlgl.DisableScissorTest();
    }

    /// <summary>A normalised viewport (origin bottom-left) in framebuffer pixels, clipped to the screen.</summary>
    public static (int x, int y, int w, int h) ViewportPixels(Rect vp, int screenW, int screenH)
    {
        var x0 = Math.Clamp(vp.X, 0f, 1f); var y0 = Math.Clamp(vp.Y, 0f, 1f);
        var x1 = Math.Clamp(vp.X + vp.Width, 0f, 1f); var y1 = Math.Clamp(vp.Y + vp.Height, 0f, 1f);
        var px = (int)MathF.Round(x0 * screenW); var py = (int)MathF.Round(y0 * screenH);
        return (px, py, (int)MathF.Round(x1 * screenW) - px, (int)MathF.Round(y1 * screenH) - py);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var world = r.Transform.WorldMatrix;
        if (!MatrixIsFinite(world)) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.color);
        foreach (var (shape, local) in ShapeParts.For(r.shape, r.center, r.size))
        {
            var m = local * world;
            var flip = RaylibSpace.FlipsWinding(m);
            if (flip) Rlgl.SetCullFace(0); // front faces are now the back ones
            Raylib.DrawMesh(_meshes[shape], _material, RaylibSpace.Model(m));
            _drawCalls++;
            if (flip) Rlgl.SetCullFace(1);
        }
    }

    private static bool MatrixIsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    public static RColor ToRaylib(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float f) => (byte)MathF.Round(Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f) * 255f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }
}
