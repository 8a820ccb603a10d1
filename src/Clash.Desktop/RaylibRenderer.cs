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
    // scale), turned by the determinant's sign so a mirrored part keeps its outward normals. The colour is the same
    // at every vertex of an instance, so it is not interpolated. Parts with one normal per face (boxes, planes) are
    // shaded once per vertex: every pixel of a face would come out the same, and llvmpipe pays per pixel.
    private const string VertexShaderBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        #ifndef PER_FACE
        out vec3 fragNormal;
        #endif
        void main()
        {
            mat4 m = instanceTransform;
            vec4 color = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 a = mat3(m);
            mat3 cofactor = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            float turn = dot(a[0], cross(a[1], a[2])) < 0.0 ? -1.0 : 1.0;
            vec3 normal = turn * (cofactor * vertexNormal);
        #ifdef PER_FACE
            fragColor = shade(color, normal);
        #else
            fragColor = color;
            fragNormal = normal;
        #endif
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    // Same formula as Lighting.Shade: ambient plus Lambert, per channel, clamped.
    private const string Shade = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        vec4 shade(vec4 color, vec3 normal)
        {
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            return vec4(clamp(color.rgb * (ambient + lightColor * diffuse), 0.0, 1.0), color.a);
        }
        """;

    private const string Version = "#version 330\n";
    private const string PixelVertexShader = Version + VertexShaderBody;
    private const string PixelFragmentShader = Version + Shade + """

        in vec3 fragNormal;
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = shade(fragColor, fragNormal); }
        """;
    private const string FaceVertexShader = Version + "#define PER_FACE\n" + Shade + "\n" + VertexShaderBody;
    private const string FaceFragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Pixel radii below which a round part is drawn at level 0, then 1, of <see cref="UnitGeometry"/>:
    /// the outline then strays from the true circle by under a pixel.</summary>
    public static readonly float[] DetailPixelRadius = [10f, 30f];

    private static readonly int MeshKinds = Enum.GetValues<UnitMesh>().Length;

    private readonly World _world;
    private readonly OverlayPainter _overlay;
    private readonly bool _instanced;
    private Material _material;
    private readonly LitShader _pixelLit;
    // Null when its shader did not compile: flat parts are then lit per pixel, which looks the same.
    private readonly LitShader? _faceLit;
    private readonly Mesh[] _meshes = new Mesh[MeshKinds * UnitGeometry.Levels];
    // Each camera's batches, filled before any is drawn; _batches is the camera's being filled or drawn.
    private readonly List<Batch[]> _cameraBatches = new();
    private Batch[] _batches = NewBatches();
    private (Vector3 direction, Vector3 color, Vector3 ambient) _light;
    private FrameInputs _inputs = new(), _lastInputs = new();
    // Null where the GL library cannot copy the screen: every frame is then drawn.
    private readonly ScreenCopy? _screenCopy = ScreenCopy.Available ? new ScreenCopy() : null;
    private readonly List<Camera> _cameras = new();
    // Each camera's view and where its viewport starts in overlay pixels, as collected this frame.
    private readonly List<(ViewFrustum frustum, Vector2 viewportTop)> _views = new();
    /// <summary>At most this many parts may change for a frame to be drawn only where they are.</summary>
    private const int MaxChangedParts = 128;
    /// <summary>The largest share of the screen a frame is drawn again in; a larger change is drawn whole.</summary>
    private const float MaxChangedShare = 0.5f;
    /// <summary>Pixels added around a changed part's bounds: the GPU's projection rounds differently from ours.</summary>
    private const float ChangeMargin = 2f;
    private readonly OverlayOccluders _occluders = new();
    private readonly ShapePart[] _parts = new ShapePart[ShapeParts.Max];
    private readonly Rect[] _pieces = new Rect[4];
    /// <summary>The smallest share of a viewport an opaque overlay rectangle hides for the 3D to be drawn around it.</summary>
    private const float HoleShare = 0.125f;
    /// <summary>A batch with more vertices than this is drawn whole: drawing it in pieces repeats its vertex work.</summary>
    private const int HoleVertexLimit = 4096;
    private bool _disposed;
    private Rect? _limit;
    private readonly RedrawCheck? _check = RedrawCheck.FromEnvironment();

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
        _pixelLit = new LitShader(PixelVertexShader, PixelFragmentShader);
        _instanced = _pixelLit.Valid;
        _material = _pixelLit.Material;
        if (!_instanced) Log.Error("The lighting shader did not compile; shapes are drawn unlit");
        else
        {
            var face = new LitShader(FaceVertexShader, FaceFragmentShader);
            if (face.Valid) _faceLit = face;
            else
            {
                face.Dispose();
                Log.Warning("The per-face lighting shader did not compile; flat parts are lit per pixel");
            }
        }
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
        var list = _world.GetService<OverlayDrawList>();
        CollectCameras();
        _inputs.Clear();
        _inputs.Add(w);
        _inputs.Add(h);
        if (_cameras.Count > 0)
        {
            _occluders.Collect(list);
            var renderers = MeshRenderer.EnabledIn(_world);
            for (int k = 0; k < _cameras.Count; k++) CollectCamera(k, renderers, w, h);
        }
        if (list is not null) _inputs.Add(list.Commands);
        // A screen that shows what the last one showed (a dialog waiting for the player) is put back from a copy
        // instead of drawn again, and one where only a few parts moved (the idling fighter on the menu) is put back
        // and drawn again only around them. The copy is kept of a frame whose inputs are close to the one before it.
        var same = _screenCopy is not null && _inputs.SameAs(_lastInputs);
        var changed = !same && _screenCopy is not null && ChangedBox(w, h, out var box) ? box : (Rect?)null;
        var counts = _check is not null && (same || changed is not null) && _screenCopy!.Holding ? BatchCounts() : null;
        if (same && _screenCopy!.Holding)
        {
            _screenCopy.PutBack();
            foreach (var batches in _cameraBatches)
                foreach (var batch in batches) batch.Count = 0;
        }
        else if (changed is { } limit && _screenCopy!.Holding)
        {
            _screenCopy.PutBack();
            DrawScene(list, w, h, limit);
            _screenCopy.Update(limit);
        }
        else
        {
            DrawScene(list, w, h, null);
            if (same || changed is not null) _screenCopy!.Keep(w, h);
            else _screenCopy?.Forget();
        }
        if (counts is not null)
        {
            _check!.Keep(w, h);
            for (int k = 0; k < counts.Length; k++)
                for (int b = 0; b < counts[k].Length; b++) _cameraBatches[k][b].Count = counts[k][b];
            DrawScene(list, w, h, null);
            _check.Compare(w, h, inPart: !same, _world.Clock.FrameCount);
        }
        list?.Clear();
        (_inputs, _lastInputs) = (_lastInputs, _inputs);
        if (AfterFrameDrawn is { } after)
        {
            Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from a read-back
            after(_world.Clock.FrameCount);
        }
        LastDrawCalls = _drawCalls;
        Raylib.EndDrawing();
    }

    /// <summary>Where the frame differs from the last one (overlay pixels, origin top-left, whole pixels): the same
    /// screen, cameras, light and overlay, as many parts, and the changed ones, in this frame and the last, in
    /// front of their camera and within a small share of the screen. False when the frame is to be drawn whole.</summary>
    private bool ChangedBox(int w, int h, out Rect box)
    {
        box = default;
        if (!_inputs.SameButParts(_lastInputs)) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var changed = 0;
        for (int i = 0; i < _inputs.PartCount; i++)
        {
            if (_inputs.SamePart(_lastInputs, i)) continue;
            if (++changed > MaxChangedParts) return false;
            // The cameras are the same as in the last frame, so are their views: the last frame's part is seen by this one's.
            if (!Grow(_inputs.PartAt(i)) || !Grow(_lastInputs.PartAt(i))) return false;
        }
        if (changed == 0) return false;
        var bx0 = Math.Max(MathF.Floor(x0 - ChangeMargin), 0f); var by0 = Math.Max(MathF.Floor(y0 - ChangeMargin), 0f);
        var bx1 = Math.Min(MathF.Ceiling(x1 + ChangeMargin), w); var by1 = Math.Min(MathF.Ceiling(y1 + ChangeMargin), h);
        if (!(bx1 > bx0 && by1 > by0)) return false;
        if ((bx1 - bx0) * (by1 - by0) > MaxChangedShare * w * h) return false;
        box = new Rect(bx0, by0, bx1 - bx0, by1 - by0);
        return true;

        bool Grow(in FrameInputs.Part part)
        {
            var (frustum, top) = _views[part.Camera];
            if (!frustum.ScreenBounds(part.World, out var b) || !float.IsFinite(b.X + b.Y + b.Width + b.Height)) return false;
            x0 = MathF.Min(x0, b.X + top.X); y0 = MathF.Min(y0, b.Y + top.Y);
            x1 = MathF.Max(x1, b.XMax + top.X); y1 = MathF.Max(y1, b.YMax + top.Y);
            return true;
        }
    }

    private int[][] BatchCounts() => _cameraBatches.Select(batches => batches.Select(b => b.Count).ToArray()).ToArray();

    /// <param name="limit">Where to draw (overlay pixels, whole pixels), or null for the whole screen.</param>
    private void DrawScene(OverlayDrawList? list, int w, int h, Rect? limit)
    {
        _limit = limit;
        if (limit is { } l)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)l.X, h - (int)l.YMax, (int)l.Width, (int)l.Height);
        }
        // The first camera clears its viewport; the screen needs its own clear only where that leaves some out.
        if (_cameras.Count == 0 || ViewportPixels(_cameras[0].viewport, w, h) != (0, 0, w, h)) ScreenClear.Clear(RColor.Black);
        if (_cameras.Count > 0)
        {
            var screenProjection = Rlgl.GetMatrixProjection();
            var screenModelview = Rlgl.GetMatrixModelview();
            Rlgl.DrawRenderBatchActive();
            SetLightUniforms();
            for (int k = 0; k < _cameras.Count; k++) DrawCamera(k, w, h);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1); // back
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.SetMatrixProjection(screenProjection);
            Rlgl.SetMatrixModelView(screenModelview);
        }
        else if (limit is not null) Rlgl.DisableScissorTest();
        if (list is not null) _overlay.Paint(list, limit);
    }

    /// <summary>Sets the scissor to a rectangle (GL pixels, origin bottom-left) cut to where the frame is drawn.</summary>
    private void Scissor(int x, int y, int width, int height, int screenHeight)
    {
        if (_limit is { } l)
        {
            var lx = (int)l.X; var ly = screenHeight - (int)l.YMax;
            var x1 = Math.Min(x + width, lx + (int)l.Width); var y1 = Math.Min(y + height, ly + (int)l.Height);
            x = Math.Max(x, lx); y = Math.Max(y, ly);
            width = Math.Max(x1 - x, 0); height = Math.Max(y1 - y, 0);
        }
        Rlgl.Scissor(x, y, width, height);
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
        _pixelLit.SetLight(_light.direction, _light.color, _light.ambient);
        _faceLit?.SetLight(_light.direction, _light.color, _light.ambient);
    }

    /// <summary>Adds the parts camera <paramref name="k"/> can see to its batches, and what it draws with to the
    /// frame's inputs.</summary>
    private void CollectCamera(int k, IReadOnlyList<MeshRenderer> renderers, int w, int h)
    {
        if (k == 0)
        {
            var (dir, color, ambient) = Lighting.Parameters(Lighting.SceneLight(_world));
            _light = (RaylibSpace.Direction(dir), new Vector3(color.R, color.G, color.B), new Vector3(ambient.R, ambient.G, ambient.B));
            _inputs.Add(_light.direction);
            _inputs.Add(_light.color);
            _inputs.Add(_light.ambient);
        }
        while (_cameraBatches.Count <= k) _cameraBatches.Add(NewBatches());
        if (k == 0) _views.Clear();
        _views.Add(default);
        _batches = _cameraBatches[k];
        var cam = _cameras[k];
        var (x, y, vw, vh) = ViewportPixels(cam.viewport, w, h);
        _inputs.Add(vw > 0 && vh > 0 ? 1 : 0);
        if (vw <= 0 || vh <= 0) return;
        var cc = ToRaylib(cam.clearColor);
        _inputs.Add(x); _inputs.Add(y); _inputs.Add(vw); _inputs.Add(vh);
        _inputs.Add(cc.R | cc.G << 8 | cc.B << 16 | cc.A << 24);
        _inputs.Add(cam.nearClip); _inputs.Add(cam.farClip); _inputs.Add(cam.fieldOfView);
        _inputs.Add(cam.Transform.Position);
        var rotation = cam.Transform.Rotation;
        _inputs.Add(rotation.X); _inputs.Add(rotation.Y); _inputs.Add(rotation.Z); _inputs.Add(rotation.W);
        var frustum = ViewFrustum.Of(cam, vw, vh);
        // The overlay's pixels have their origin top-left, the viewport's bottom-left.
        var viewportTop = new Vector2(x, h - (y + vh));
        _views[k] = (frustum, viewportTop);
        for (int i = 0; i < renderers.Count; i++) Collect(k, renderers[i], frustum, viewportTop);
    }

    private void DrawCamera(int k, int w, int h)
    {
        var cam = _cameras[k];
        var (x, y, vw, vh) = ViewportPixels(cam.viewport, w, h);
        if (vw <= 0 || vh <= 0) return;
        _batches = _cameraBatches[k];
        Rlgl.Viewport(x, y, vw, vh);
        Rlgl.EnableScissorTest();
        Scissor(x, y, vw, vh, h);
        var cc = cam.clearColor;
        ScreenClear.Clear(ToRaylib(cc));
        var near = MathF.Max(cam.nearClip, 1e-3f);
        var far = MathF.Max(cam.farClip, near * 2f);
        var fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        Rlgl.SetMatrixProjection(RaylibSpace.Perspective(fov, (float)vw / vh, near, far));
        Rlgl.SetMatrixModelView(RaylibSpace.View(cam.Transform.Position, cam.Transform.Rotation));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // A dialog over the view hides a large part of it: batches with few vertices are drawn once per piece of
        // the view around it, so software GL shades none of the pixels the dialog covers.
        var viewport = new Rect(x, h - (y + vh), vw, vh);
        var hole = _occluders.Rects.Count > 0 ? _occluders.LargestHole(viewport, HoleShare) : null;
        var pieces = hole is { } hr ? OverlayPlan.Around(viewport, hr, _pieces) : 0;
        // Opaque parts first, so what shows through a translucent one is already drawn.
        for (int translucent = 0; translucent < 2; translucent++)
            for (int b = translucent; b < _batches.Length; b += 2)
            {
                if (hole is null || _batches[b].Count * _meshes[b / 4].VertexCount > HoleVertexLimit) DrawBatch(b);
                else
                {
                    for (int p = 0; p < pieces; p++)
                    {
                        var piece = _pieces[p];
                        Scissor((int)piece.X, h - (int)piece.YMax, (int)piece.Width, (int)piece.Height, h);
                        DrawBatch(b, keep: p < pieces - 1);
                    }
                    _batches[b].Count = 0;
                    Scissor(x, y, vw, vh, h);
                }
            }
        Rlgl.SetCullFace(1);
        Rlgl.DisableScissorTest();
    }

    private static Batch[] NewBatches()
    {
        var batches = new Batch[MeshKinds * UnitGeometry.Levels * 4];
        for (int i = 0; i < batches.Length; i++) batches[i] = new Batch();
        return batches;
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
    private void Collect(int camera, MeshRenderer r, in ViewFrustum frustum, Vector2 viewportTop)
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
            if (_occluders.Rects.Count > 0 && Covered(frustum, m, centre, radius, viewportTop)) continue;
            var level = UnitGeometry.IsRound(mesh) ? DetailLevel(frustum.PixelRadius(centre, radius)) : 0;
            var model = RaylibSpace.Model(m);
            model.M41 = c.R / 255f; model.M42 = c.G / 255f; model.M43 = c.B / 255f; model.M44 = c.A / 255f;
            var index = BatchIndex(mesh, level, RaylibSpace.FlipsWinding(m), translucent);
            _batches[index].Add(model);
            _inputs.AddPart(camera, index, model, m);
        }
    }

    /// <summary>Whether a part is drawn wholly under an opaque overlay rectangle, with a pixel to spare: its bounding
    /// sphere, or else the box around its unit mesh (tighter for long or flat parts).</summary>
    private bool Covered(in ViewFrustum frustum, in Matrix4x4 part, Vector3 centre, float radius, Vector2 viewportTop)
    {
        if (!frustum.ScreenBounds(centre, radius, out var b)) return false;
        if (_occluders.Cover(b with { X = b.X + viewportTop.X, Y = b.Y + viewportTop.Y }, 1f)) return true;
        return frustum.ScreenBounds(part, out b) && _occluders.Cover(b with { X = b.X + viewportTop.X, Y = b.Y + viewportTop.Y }, 1f);
    }

    private static float LargestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <param name="keep">Leaves the batch filled, to be drawn again.</param>
    private void DrawBatch(int index, bool keep = false)
    {
        var batch = _batches[index];
        if (batch.Count == 0) return;
        var mesh = _meshes[index / 4];
        // Mirrored parts: their front faces are now the back ones.
        Rlgl.SetCullFace((index / 2) % 2 == 1 ? 0 : 1);
        if (_instanced)
        {
            // Boxes and planes are the meshes with one normal per face.
            var lit = _faceLit is { } face && !UnitGeometry.IsRound((UnitMesh)(index / 4 / UnitGeometry.Levels)) ? face : _pixelLit;
            fixed (Matrix4x4* items = batch.Items) Raylib.DrawMeshInstanced(mesh, lit.Material, items, batch.Count);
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
        if (!keep) batch.Count = 0;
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
        if (_check is not null) Log.Info(_check.Summary);
        for (int i = 0; i < _meshes.Length; i++)
            if (i % UnitGeometry.Levels == 0 || UnitGeometry.IsRound((UnitMesh)(i / UnitGeometry.Levels))) Raylib.UnloadMesh(_meshes[i]);
        _pixelLit.Dispose();
        _faceLit?.Dispose();
        _screenCopy?.Dispose();
    }

    /// <summary>A lighting shader for instanced unit meshes and the material that draws with it.</summary>
    private sealed class LitShader : IDisposable
    {
        private Shader _shader;
        private Material _material;
        private readonly int _lightDir, _lightColor, _ambient;

        public LitShader(string vertex, string fragment)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Valid = Raylib.IsShaderValid(_shader);
            _material = Raylib.LoadMaterialDefault();
            if (!Valid) return;
            _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(_shader, "ambient");
            // Raylib takes the per-instance matrix from the attribute in the model matrix's slot.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            _material.Shader = _shader;
        }

        public bool Valid { get; }
        public Material Material => _material;

        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(_shader, _lightDir, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }

        public void Dispose()
        {
            if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }
}
