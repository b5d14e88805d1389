using System.Numerics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Camera = Parkade.Engine.Rendering.Camera;

namespace Parkade.Desktop.Rendering;

/// <summary>Draws the host's 3D scene from its enabled cameras into the current window. The work is
/// in passes (<see cref="IRenderPass"/>); this class keeps the frame's order: the clear, one gathering
/// for every camera, then for each camera the solid shapes, the sky, the see-through shapes, shadows
/// and smoke, the camera's own overlay and the collider wires. Cameras with a viewport of part of the
/// picture (insets) draw after the full-window ones, each into its rectangle.</summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly SceneLook DefaultLook = new();

    private readonly MeshCache _meshes;
    private readonly LitShader _lit;
    private readonly DrawList _shapes;
    private readonly SkyPass _sky;
    private readonly OpaquePass _opaque;
    private readonly TransparentPass _transparent;
    private readonly ShadowSmokePass _soft;
    private readonly GhostPass _ghosts;
    private readonly ColliderPass _colliders = new();
    private readonly OverlayPass _overlay = new();
    private readonly IRenderPass[] _passes;
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _insets = new();
    private bool _disposed;
    private int _framesWithoutLights = int.MaxValue / 2;

    // Frames without a point light before the ground is merged whole again: an alarm that blinks
    // does not cut and rejoin the batches at each blink.
    private const int TileHold = 600;

    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer()
    {
        _lit = new LitShader();
        _sky = new SkyPass();
        _soft = new ShadowSmokePass();
        if (!_sky.Compiled || !_soft.Compiled)
            throw new InvalidOperationException("the scene shaders did not compile (see the Raylib log)");
        _meshes = new MeshCache();
        _shapes = new DrawList(_meshes);
        _shapes.Batches.SplitFloors = !_lit.LitFloor;
        _opaque = new OpaquePass(_shapes, _meshes, _lit);
        _transparent = new TransparentPass(_shapes, _meshes, _lit);
        _ghosts = new GhostPass(_shapes, _meshes, _lit);
        _passes = [_opaque, _sky, _transparent, _soft, _ghosts, _overlay, _colliders];
    }

    /// <summary>Merge shapes that stand still into batches (on by default; off to compare).</summary>
    public bool Batching
    {
        get => _shapes.Batches.Enabled;
        set => _shapes.Batches.Enabled = value;
    }

    /// <summary>Shapes drawn through batches in the last frame, and the batches.</summary>
    public (int Shapes, int Batches) Merged => (_shapes.Batches.MergedShapes, _shapes.Batches.BatchCount);

    /// <summary>Items passed over as out of view by the last camera.</summary>
    public int Culled => _opaque.Culled + _transparent.Culled + _ghosts.Culled;

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the solid shapes and batches drawn by the last <see cref="Draw"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>Shapes left out by the last camera as too small on screen (only beyond the detail distance).</summary>
    public int TooSmall => _opaque.TooSmall;

    /// <summary>World units beyond which shapes take coarser meshes; NaN (the default) follows
    /// <see cref="GraphicsPreset.Current"/>.</summary>
    internal float DetailDistance
    {
        get => _opaque.DetailDistance;
        set => _opaque.DetailDistance = value;
    }

    /// <summary>Solid draws nearest first (the default), or in the order they were gathered, to compare.</summary>
    internal bool FrontToBack
    {
        get => _opaque.FrontToBack;
        set => _opaque.FrontToBack = value;
    }

    /// <summary>Draw colliders and trigger volumes as wire boxes (the debug overlay).</summary>
    public bool ShowColliders
    {
        get => _colliders.Enabled;
        set => _colliders.Enabled = value;
    }

    /// <summary>Meshes made so far (the unit shapes plus each rounded-box and capsule proportion seen).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Draws of the last frame by the point lights each took (index 0..8).</summary>
    public ReadOnlySpan<int> DrawsByLights => _lit.DrawsByLights;

    /// <summary>Shader variants the last frame drew with.</summary>
    public int ShaderVariantsUsed => _lit.VariantsUsed;

    /// <summary>Point lights in the pool of the last camera drawn (the nearest its eye, at most eight).</summary>
    public int LastLightCount => _lit.LightCount;

    /// <summary>Indices (into the registry's lights) of the lights lit in the last camera drawn, nearest first.</summary>
    public ReadOnlySpan<int> LastLights => _lit.Lights;

    /// <summary>Called between BeginDrawing and EndDrawing; draws sky and scene, no UI.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawCalls = 0;
        _lit.ResetCounts();
        Triangles = 0;
        if (width <= 0 || height <= 0) return;
        float aspect = (float)width / height;
        // A camera's field of view spans the canvas's 1080-unit reference band; a window taller than
        // 16:9 shows more above and below, so the 3D picture stays lined up with the interface.
        float band = Engine.UI.CanvasFit.For(width, height).Size.Y / Engine.UI.Canvas.ReferenceSize.Y;
        var registry = RenderRegistry.For(host);
        var look = registry.Look ?? DefaultLook;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        var frame = new RenderFrame(host, registry, look, new SkyColors(look), aspect, band, height);
        SkyPass.ClearToHaze(frame.Sky);

        registry.DrawingCameras(_cameras);
        SplitInsets(_cameras, _insets);
        if (_cameras.Count == 0) DrawCalls += _sky.DrawBackdrop(frame);
        if (_cameras.Count + _insets.Count > 0)
        {
            _framesWithoutLights = registry.Lights.Count > 0 ? 0 : _framesWithoutLights + 1;
            _shapes.Batches.Tiles = _framesWithoutLights < TileHold;
            _shapes.Gather(registry, host.DrawnPoses);
            foreach (var pass in _passes) pass.Gather(frame);
            int groupStart = 0;
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (i == 0 || _cameras[i].ClearsToSky) groupStart = i;
                int groupSize = 1;
                while (groupStart + groupSize < _cameras.Count && !_cameras[groupStart + groupSize].ClearsToSky) groupSize++;
                if (i > 0 && _cameras[i].ClearsToSky) SkyPass.ClearToHaze(frame.Sky);
                DrawCamera(frame, _cameras[i], i - groupStart, groupSize);
            }
            for (int i = 0; i < _insets.Count; i++) DrawInset(frame, _insets[i], width, height);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    // Insets go after every full-window camera, whatever their depth, so the main view never draws
    // over them; among themselves they keep the depth order.
    private static void SplitInsets(List<Camera> cameras, List<Camera> insets)
    {
        insets.Clear();
        int kept = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Viewport.IsFull) cameras[kept++] = c;
            else if (!c.Viewport.IsEmpty) insets.Add(c);
        }
        cameras.RemoveRange(kept, cameras.Count - kept);
    }

    /// <summary>A camera with a viewport: only its rectangle of the picture, cleared first (colour and
    /// depth), its field of view across the rectangle's own height.</summary>
    private void DrawInset(in RenderFrame frame, Camera camera, int width, int height)
    {
        var (x, y, w, h) = camera.Viewport.Pixels(width, height);
        if (w < 1 || h < 1) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        SkyPass.ClearToHaze(frame.Sky);
        DrawCamera(frame with { Aspect = (float)w / h, Band = 1, Height = h }, camera, 0, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void DrawCamera(in RenderFrame frame, Camera camera, int slice, int slices)
    {
        // Where the camera is drawn from: between physics steps, like what it follows.
        var poses = frame.Host.DrawnPoses;
        var eye = poses.ViewPosition(camera);
        var rotation = poses.Rotation(camera.Transform);
        float near = MathF.Max(1e-3f, camera.Near);
        float far = MathF.Max(near * 1.01f, camera.Far);
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f) * frame.Band;
        var view = RenderMath.ViewMatrix(eye, rotation);
        var projection = RenderMath.Projection(tanHalf, frame.Aspect, near, far, slice, slices);
        var seen = new RenderView(camera, eye, rotation, tanHalf, frame.Aspect, new ViewVolume(eye, rotation, tanHalf, frame.Aspect, near, far), frame.Height);

        _lit.Use(frame.Registry, frame.Look, eye, frame.Host.DrawnPoses);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls += _opaque.Draw(seen);
        Triangles += _opaque.Triangles;

        // The sky fills what the solid shapes left, at the far plane; it leaves the matrices its own.
        DrawCalls += _sky.Draw(seen);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        DrawCalls += _transparent.Draw(seen);
        if (GraphicsPreset.Current.ShadowsAndSmoke) DrawCalls += _soft.Draw(seen);
        DrawCalls += _ghosts.Draw(seen);
        DrawCalls += _overlay.Draw(seen);
        DrawCalls += _colliders.Draw(seen);
    }

    // ---- What the last frame drew (the render benchmark replays it)

    internal int DrawnCount => _shapes.Count;

    internal ref readonly DrawItem Drawn(int i) => ref _shapes.Items[i];

    internal Mesh MeshOf(in DrawItem item) => _meshes.Mesh(item.Mesh);

    internal Material SharedMaterial => _lit.Material;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _shapes.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        _soft.Dispose();
    }
}
