using System.Numerics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using EngineColor = Parkade.Engine.Core.Color;
using RayColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Camera = Parkade.Engine.Rendering.Camera;

namespace Parkade.Desktop.Rendering;

/// <summary>Draws the host's 3D scene from its enabled cameras into the current window.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Shadows sit just above the ground so they win the depth test over bay paint.
    private const float ShadowLift = 0.05f;
    private const float SizeStep = 0.05f;

    private static readonly SceneLook DefaultLook = new();
    private static readonly float[] SrgbToLinear = BuildLinearTable();

    private readonly List<Mesh> _meshes = new();

    // Each mesh's reach from its origin, for culling what a camera cannot see.
    private readonly List<float> _meshReach = new();
    private readonly List<MeshData> _meshData = new();
    private readonly StaticBatches _batches = new();
    private readonly Func<int, MeshData> _meshDataOf;

    /// <summary>Merge shapes that stand still into batches (on by default; off to compare).</summary>
    public bool Batching
    {
        get => _batches.Enabled;
        set => _batches.Enabled = value;
    }

    /// <summary>Shapes drawn through batches in the last frame, and the batches.</summary>
    public (int Shapes, int Batches) Merged => (_batches.MergedShapes, _batches.BatchCount);

    /// <summary>Items drawn and items passed over as out of view by the last camera.</summary>
    public int Culled { get; private set; }
    private readonly int[] _unitMesh = new int[Enum.GetValues<ShapeKind>().Length];
    private readonly Dictionary<RoundKey, int> _roundedMeshes = new();
    private readonly Dictionary<int, int> _capsuleMeshes = new();

    private readonly Shader[] _litVariants;
    private readonly LitLocations[] _litLocations;
    private Shader _lit;
    private readonly Shader _sky;
    private readonly Shader _soft;
    private Material _material;
    private LitLocations _litAt;

    private readonly List<Camera> _cameras = new();
    private float _band = 1;
    private readonly List<Collider> _colliders = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private int[] _transparent = new int[32];
    private int _transparentCount;
    private Puff[] _puffs = new Puff[128];
    private int _puffCount;
    // Sky colours per vertex of a grid over the screen: the gradient is smooth, and the per-pixel
    // work is a plain fill (a full-screen sky shader cost a quarter of the frame on a software GL).
    private const int SkyColumns = 16, SkyRows = 32;
    private readonly RayColor[] _skyGrid = new RayColor[(SkyColumns + 1) * (SkyRows + 1)];
    private readonly bool[] _skyHazy = new bool[(SkyColumns + 1) * (SkyRows + 1)];
    private readonly int[] _nearLights = new int[Shaders.MaxLights];
    private readonly float[] _nearDistance = new float[Shaders.MaxLights];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    private readonly Comparison<int> _farFirst;
    private readonly Comparison<int> _smallFirst;
    private int[] _bySize = new int[256];
    private bool _disposed;

    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer()
    {
        _litVariants = new Shader[Shaders.LightVariants.Length];
        _litLocations = new LitLocations[_litVariants.Length];
        for (int i = 0; i < _litVariants.Length; i++)
        {
            _litVariants[i] = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(Shaders.LightVariants[i]));
            if (!Compiled(_litVariants[i])) throw new InvalidOperationException("the scene shaders did not compile (see the Raylib log)");
            _litLocations[i] = new LitLocations(_litVariants[i]);
        }
        _lit = _litVariants[0];
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _soft = Raylib.LoadShaderFromMemory(Shaders.SoftVertex, Shaders.SoftFragment);
        if (!Compiled(_sky) || !Compiled(_soft))
            throw new InvalidOperationException("the scene shaders did not compile (see the Raylib log)");
        _litAt = _litLocations[0];
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _meshDataOf = id => _meshData[id];
        _farFirst = (a, b) => _items[b].Distance.CompareTo(_items[a].Distance);
        _smallFirst = (a, b) => _items[a].Extent.CompareTo(_items[b].Extent);

        _unitMesh[(int)ShapeKind.Box] = Upload(ShapeMeshes.Box());
        _unitMesh[(int)ShapeKind.Plane] = Upload(ShapeMeshes.Plane());
        _unitMesh[(int)ShapeKind.Cylinder] = Upload(ShapeMeshes.Cylinder());
        _unitMesh[(int)ShapeKind.Cone] = Upload(ShapeMeshes.Cone());
        _unitMesh[(int)ShapeKind.Sphere] = Upload(ShapeMeshes.Sphere());
        _unitMesh[(int)ShapeKind.Wheel] = Upload(ShapeMeshes.Wheel());
        _unitMesh[(int)ShapeKind.RoundedBox] = -1;
        _unitMesh[(int)ShapeKind.Capsule] = -1;
    }

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw colliders and trigger volumes as wire boxes (the debug overlay).</summary>
    public bool ShowColliders { get; set; }

    /// <summary>Meshes made so far (the unit shapes plus each rounded-box and capsule proportion seen).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Called between BeginDrawing and EndDrawing; draws sky and scene, no UI.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawCalls = 0;
        if (width <= 0 || height <= 0) return;
        float aspect = (float)width / height;
        // A camera's field of view spans the canvas's 1080-unit reference band; a window taller than
        // 16:9 shows more above and below, so the 3D picture stays lined up with the interface.
        _band = Engine.UI.CanvasFit.For(width, height).Size.Y / Engine.UI.Canvas.ReferenceSize.Y;
        var registry = RenderRegistry.For(host);
        var look = registry.Look ?? DefaultLook;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        var sky = new SkyColors(look);
        ClearToHaze(sky);

        registry.DrawingCameras(_cameras);
        if (_cameras.Count == 0)
        {
            // Nothing looks at the scene: a level view whose bottom edge is the horizon.
            float half = MathF.Atan(MathF.Tan(55f * MathF.PI / 360f) * _band);
            var forward = new Vector3(0, MathF.Sin(half), MathF.Cos(half));
            var up = new Vector3(0, MathF.Cos(half), -MathF.Sin(half));
            DrawSky(sky, forward, Vector3.UnitX * MathF.Tan(half) * aspect, up * MathF.Tan(half));
        }
        else
        {
            Gather(registry);
            int groupStart = 0;
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (i == 0 || _cameras[i].ClearsToSky) groupStart = i;
                int groupSize = 1;
                while (groupStart + groupSize < _cameras.Count && !_cameras[groupStart + groupSize].ClearsToSky) groupSize++;
                if (i > 0 && _cameras[i].ClearsToSky) ClearToHaze(sky);
                DrawCamera(registry, look, sky, _cameras[i], aspect, i - groupStart, groupSize);
            }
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

    // ---- Gathering (once a frame, for every camera)

    private void Gather(RenderRegistry registry)
    {
        _itemCount = 0;
        _batches.BeginFrame();
        var shapes = registry.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var material = shape.Material;
            if (!shape.Visible || material == null || material.Color.A == 0) continue;
            var size = shape.Size;
            var scale = size;
            int mesh = MeshFor(shape, ref scale);
            var world = shape.Transform.WorldMatrix;
            var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset) * world;
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref var item = ref _items[_itemCount++];
            item.Mesh = mesh;
            item.Transform = Matrix4x4.Transpose(model);
            item.Center = Vector3.Transform(shape.Offset, world);
            item.Mirrored = model.GetDeterminant() < 0;
            item.Color = material.Color;
            item.Surface = new Vector4(Math.Clamp(material.Shininess, 0, 1), Math.Clamp(material.Emission, 0, 1), 0, 0);
            item.Emission = Linear(material.EmissionColor);
            float ax = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
            float ay = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
            float az = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
            item.Extent = ax + ay + az;
            item.Reach = _meshReach[mesh] * MathF.Sqrt(MathF.Max(ax, MathF.Max(ay, az)));
            item.Batched = _batches.Offer(shape, _itemCount - 1, item);
        }
        _batches.EndFrame(_items, _meshDataOf);
        // Small things first: they stand in front of the big ones (the ground), whose hidden
        // pixels then fail the depth test before any shading.
        if (_bySize.Length < _itemCount) _bySize = new int[_items.Length];
        for (int i = 0; i < _itemCount; i++) _bySize[i] = i;
        _bySize.AsSpan(0, _itemCount).Sort(_smallFirst);
    }

    private int MeshFor(ShapeRenderer shape, ref Vector3 scale)
    {
        switch (shape.Shape)
        {
            case ShapeKind.RoundedBox:
            {
                // Curves keep their radius only if built at the real size: one mesh per size bucket.
                var s = Vector3.Abs(shape.Size);
                var key = new RoundKey(Steps(s.X), Steps(s.Y), Steps(s.Z), Steps(MathF.Max(0, shape.Rounding)));
                if (!_roundedMeshes.TryGetValue(key, out int id))
                {
                    var built = new Vector3(key.X, key.Y, key.Z) * SizeStep;
                    id = Upload(ShapeMeshes.RoundedBox(Vector3.Max(built, new Vector3(SizeStep)), key.R * SizeStep));
                    _roundedMeshes[key] = id;
                }
                var bucket = Vector3.Max(new Vector3(key.X, key.Y, key.Z) * SizeStep, new Vector3(SizeStep));
                scale = shape.Size / bucket;
                return id;
            }
            case ShapeKind.Capsule:
            {
                var s = shape.Size;
                float diameter = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float ratio = diameter > 1e-5f ? MathF.Abs(s.Y) / diameter : 1f;
                int tenths = Math.Clamp((int)MathF.Round(ratio * 10), 10, 200);
                if (!_capsuleMeshes.TryGetValue(tenths, out int id))
                {
                    id = Upload(ShapeMeshes.Capsule(tenths / 10f));
                    _capsuleMeshes[tenths] = id;
                }
                scale = new Vector3(s.X, s.Y / (tenths / 10f), s.Z);
                return id;
            }
            default:
                return _unitMesh[(int)shape.Shape];
        }
    }

    private static int Steps(float v) => Math.Max(1, (int)MathF.Round(v / SizeStep));

    // ---- One camera

    private void DrawCamera(RenderRegistry registry, SceneLook look, in SkyColors sky, Camera camera, float aspect, int slice, int slices)
    {
        var t = camera.Transform;
        var eye = camera.ViewPosition;
        var rotation = t.Rotation;
        float near = MathF.Max(1e-3f, camera.Near);
        float far = MathF.Max(near * 1.01f, camera.Far);
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f) * _band;
        var view = RenderMath.ViewMatrix(eye, rotation);
        var projection = RenderMath.Projection(tanHalf, aspect, near, far, slice, slices);

        SetLitUniforms(registry, look, eye);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Opaque first, without blending.
        Rlgl.DisableColorBlend();
        _transparentCount = 0;
        var view3 = new ViewVolume(eye, rotation, tanHalf, aspect, near, far);
        Culled = 0;
        for (int k = 0; k < _itemCount; k++)
        {
            int i = _bySize[k];
            ref var item = ref _items[i];
            if (item.Batched) continue;
            if (!view3.Sees(item.Center, item.Reach))
            {
                Culled++;
                continue;
            }
            if (item.Color.A < 255)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                item.Distance = Vector3.DistanceSquared(item.Center, eye);
                _transparent[_transparentCount++] = i;
                continue;
            }
            DrawItemMesh(ref item);
        }
        DrawCalls += _batches.Draw(view3, _material, _lit, _litAt.Surface, _litAt.EmissionColor);
        Rlgl.EnableColorBlend();

        // The sky fills what the opaque pass left, at the far plane.
        if (camera.ClearsToSky)
            DrawSky(sky, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation) * tanHalf * aspect,
                Vector3.Transform(Vector3.UnitY, rotation) * tanHalf);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        // Ground overlays and glass, far to near.
        _transparent.AsSpan(0, _transparentCount).Sort(_farFirst);
        for (int i = 0; i < _transparentCount; i++) DrawItemMesh(ref _items[_transparent[i]]);

        DrawSoft(registry, eye, rotation);
        if (ShowColliders) DrawColliders(camera);
    }

    private void DrawItemMesh(ref DrawItem item)
    {
        if (item.Mirrored) Rlgl.SetCullFace(0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RayColor(item.Color.R, item.Color.G, item.Color.B, item.Color.A);
        var surface = item.Surface;
        var emission = item.Emission;
        Raylib.SetShaderValue(_lit, _litAt.Surface, &surface, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _litAt.EmissionColor, &emission, ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(_meshes[item.Mesh], _material, item.Transform);
        if (item.Mirrored) Rlgl.SetCullFace(1);
        DrawCalls++;
    }

    // ---- Uniforms

    private void SetLitUniforms(RenderRegistry registry, SceneLook look, Vector3 eye)
    {
        int lights = NearestLights(registry, eye);
        int variant = 0;
        while (Shaders.LightVariants[variant] < lights) variant++;
        _lit = _litVariants[variant];
        _litAt = _litLocations[variant];
        _material.Shader = _lit;

        var toSun = -SafeNormalize(look.SunDirection, -Vector3.UnitY);
        var sun = Linear(look.SunColor) * MathF.Max(0, look.SunIntensity);
        var sky = Linear(look.AmbientSky) * 0.5f;
        var ground = Linear(look.AmbientGround) * 0.4f;
        var fog = Linear(look.FogColor);
        var fogRange = new Vector2(look.FogStart, MathF.Max(look.FogStart + 1e-3f, look.FogEnd));
        Set(_lit, _litAt.ToSun, toSun);
        Set(_lit, _litAt.SunColor, sun);
        Set(_lit, _litAt.AmbientSky, sky);
        Set(_lit, _litAt.AmbientGround, ground);
        Set(_lit, _litAt.FogColor, fog);
        Raylib.SetShaderValue(_lit, _litAt.FogRange, &fogRange, ShaderUniformDataType.Vec2);
        Set(_lit, _litAt.ViewPos, eye);
        if (Shaders.LightVariants[variant] == 0) return;
        // Slots the variant has beyond the lit lights stay dark.
        for (int i = 0; i < Shaders.LightVariants[variant]; i++)
        {
            if (i < lights)
            {
                var light = registry.Lights[_nearLights[i]];
                _lightPos[i] = new Vector4(light.Transform.Position, light.Range);
                _lightColor[i] = Linear(light.Color) * light.Intensity;
            }
            else
            {
                _lightPos[i] = new Vector4(0, -1e6f, 0, 1);
                _lightColor[i] = Vector3.Zero;
            }
        }
        int n = Shaders.LightVariants[variant];
        fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(_lit, _litAt.LightPos, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* c = _lightColor) Raylib.SetShaderValueV(_lit, _litAt.LightColor, c, ShaderUniformDataType.Vec3, n);
    }

    /// <summary>Picks the lights nearest the camera, at most eight, into the first slots.</summary>
    private int NearestLights(RenderRegistry registry, Vector3 eye)
    {
        int count = 0;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Intensity <= 0 || light.Range <= 0) continue;
            count = RenderMath.KeepNearest(_nearLights, _nearDistance, count, i, Vector3.DistanceSquared(light.Transform.Position, eye));
        }
        LastLightCount = count;
        return count;
    }

    /// <summary>Point lights lit in the last camera drawn.</summary>
    public int LastLightCount { get; private set; }

    /// <summary>Indices (into the registry's lights) of the lights lit in the last camera drawn, nearest first.</summary>
    public ReadOnlySpan<int> LastLights => _nearLights.AsSpan(0, LastLightCount);

    private static void Set(Shader shader, int location, Vector3 value) =>
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

    // ---- Sky

    // The whole screen starts as the haze below the horizon: a clear is nearly free, so the sky
    // need only draw where it differs.
    private static void ClearToHaze(in SkyColors sky)
    {
        var haze = sky.Haze;
        Rlgl.ClearColor(haze.R, haze.G, haze.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    private void DrawSky(in SkyColors sky, Vector3 forward, Vector3 right, Vector3 up)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_sky);
        // Just inside the far plane: it passes the depth test only where nothing was drawn.
        const float z = 0.99999f;
        for (int j = 0; j <= SkyRows; j++)
            for (int i = 0; i <= SkyColumns; i++)
            {
                float x = -1 + 2f * i / SkyColumns, y = -1 + 2f * j / SkyRows;
                var dir = Vector3.Normalize(forward + right * x + up * y);
                _skyGrid[j * (SkyColumns + 1) + i] = sky.Toward(dir);
                _skyHazy[j * (SkyColumns + 1) + i] = dir.Y <= -SkyColors.HazeDepth;
            }
        Rlgl.Begin((int)DrawMode.Quads);
        for (int j = 0; j < SkyRows; j++)
            for (int i = 0; i < SkyColumns; i++)
            {
                // Cells wholly in the haze are already the clear colour. A depth-tested full-screen
                // pass cost a software GL a tenth of the frame even where the ground hid it.
                int at = j * (SkyColumns + 1) + i;
                if (_skyHazy[at] && _skyHazy[at + 1] && _skyHazy[at + SkyColumns + 1] && _skyHazy[at + SkyColumns + 2]) continue;
                Rlgl.CheckRenderBatchLimit(4);
                SkyVertex(i, j, z);
                SkyVertex(i + 1, j, z);
                SkyVertex(i + 1, j + 1, z);
                SkyVertex(i, j + 1, z);
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void SkyVertex(int i, int j, float z)
    {
        var c = _skyGrid[j * (SkyColumns + 1) + i];
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Vertex3f(-1 + 2f * i / SkyColumns, -1 + 2f * j / SkyRows, z);
    }

    /// <summary>The sky's colour by direction: horizon to zenith, a haze below the horizon and a glow round the sun.</summary>
    public readonly struct SkyColors
    {
        /// <summary>How far below the horizon (the y of a unit direction) the haze is complete.</summary>
        public const float HazeDepth = 0.12f;

        private readonly Vector3 _top, _horizon, _below, _toSun, _glow;

        public SkyColors(SceneLook look)
        {
            _top = Linear(look.SkyTop);
            _horizon = Linear(look.SkyHorizon);
            _below = Vector3.Lerp(Linear(look.FogColor), Linear(look.AmbientGround), 0.3f);
            _toSun = -SafeNormalize(look.SunDirection, -Vector3.UnitY);
            _glow = Linear(look.SunColor) * MathF.Max(0, look.SunIntensity) * 0.3f;
        }

        public RayColor Toward(Vector3 dir)
        {
            float up = dir.Y;
            var c = Vector3.Lerp(_horizon, _top, MathF.Pow(Math.Clamp(up, 0, 1), 0.55f));
            float sun = MathF.Max(Vector3.Dot(dir, _toSun), 0);
            c += _glow * MathF.Pow(sun, 24);
            float below = Math.Clamp(-up / HazeDepth, 0, 1);
            c = Vector3.Lerp(c, _below, below * below * (3 - 2 * below));
            return Srgb(c);
        }

        /// <summary>The flat colour of everything well below the horizon.</summary>
        public RayColor Haze => Srgb(_below);

        private static RayColor Srgb(Vector3 c) => new(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), (byte)255);

        private static byte ToSrgb(float v) => (byte)MathF.Round(MathF.Sqrt(Math.Clamp(v, 0, 1)) * 255);
    }

    // ---- Shadows and smoke

    private void DrawSoft(RenderRegistry registry, Vector3 eye, Quaternion cameraRotation)
    {
        var shadows = registry.Shadows;
        var emitters = registry.Emitters;
        if (shadows.Count == 0 && emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_soft);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < shadows.Count; i++)
        {
            var shadow = shadows[i];
            float dark = Math.Clamp(shadow.Darkness, 0, 1);
            if (dark <= 0) continue;
            var t = shadow.Transform;
            var at = t.Position;
            var scale = t.LossyScale;
            // Flat on the ground, turned with the object's heading only.
            var forward = t.Forward;
            forward.Y = 0;
            forward = SafeNormalize(forward, Vector3.UnitZ);
            var side = new Vector3(forward.Z, 0, -forward.X);
            var halfX = side * (shadow.Size.X * MathF.Abs(scale.X) / 2);
            var halfZ = forward * (shadow.Size.Y * MathF.Abs(scale.Z) / 2);
            at.Y += ShadowLift;
            Quad(at, halfX, halfZ, new RayColor((byte)0, (byte)0, (byte)0, (byte)(dark * 255)), 2);
        }

        // Puffs face the camera and are blended far to near.
        _puffCount = 0;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var color = emitter.Color;
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float alpha = Math.Clamp(ParticleEmitter.Fade(p), 0, 1) * color.A;
                if (alpha < 1 || p.Size <= 0) continue;
                if (_puffCount == _puffs.Length) Array.Resize(ref _puffs, _puffs.Length * 2);
                _puffs[_puffCount++] = new Puff
                {
                    Position = p.Position,
                    Size = p.Size,
                    Color = new RayColor(color.R, color.G, color.B, (byte)alpha),
                    Distance = Vector3.DistanceSquared(p.Position, eye),
                };
            }
        }
        _puffs.AsSpan(0, _puffCount).Sort();
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        for (int i = 0; i < _puffCount; i++)
        {
            ref var puff = ref _puffs[i];
            Quad(puff.Position, right * (puff.Size / 2), up * (puff.Size / 2), puff.Color, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private static void Quad(Vector3 centre, Vector3 halfU, Vector3 halfV, RayColor color, float u0)
    {
        // Quads can fill the batch; Raylib flushes it when they would not fit.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(centre - halfU - halfV, u0, 0);
        Vertex(centre + halfU - halfV, u0 + 1, 0);
        Vertex(centre + halfU + halfV, u0 + 1, 1);
        Vertex(centre - halfU + halfV, u0, 1);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- Debug overlay

    private void DrawColliders(Camera camera)
    {
        var scenes = camera.Host.Scenes;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin((int)DrawMode.Lines);
        for (int pass = 0; pass < 2; pass++)
        {
            var scene = pass == 0 ? scenes.Active : scenes.Kept;
            if (!scene.Services.TryGetValue(typeof(PhysicsWorld), out var w)) continue;
            ((PhysicsWorld)w).GetColliders(_colliders);
            for (int i = 0; i < _colliders.Count; i++) Wire(_colliders[i]);
        }
        // The game's own debug lines (the traffic probe's heading).
        var lines = DebugLines.For(camera.Host).Current;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Rlgl.Color4ub(l.Color.R, l.Color.G, l.Color.B, l.Color.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        DrawCalls++;
    }

    private static void Wire(Collider c)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.TransformPoint(c.Center));
        var color = c.IsTrigger ? new RayColor(255, 220, 40, 255) : new RayColor(40, 230, 255, 255);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (c is BoxCollider box)
        {
            var h = box.Size * scale / 2;
            for (int e = 0; e < 12; e++)
            {
                // Each edge runs along one axis between two corners that differ only there.
                int axis = e / 4, bits = e % 4;
                var a = Corner(h, axis, bits, -1);
                var b = Corner(h, axis, bits, 1);
                Line(Vector3.Transform(a, pose), Vector3.Transform(b, pose));
            }
        }
        else if (c is CylinderCollider cyl)
        {
            float r = cyl.Radius * MathF.Max(scale.X, scale.Z), hh = cyl.Height * scale.Y / 2;
            const int n = 16;
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                var p0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
                var p1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
                var top = new Vector3(0, hh, 0);
                Line(Vector3.Transform(p0 + top, pose), Vector3.Transform(p1 + top, pose));
                Line(Vector3.Transform(p0 - top, pose), Vector3.Transform(p1 - top, pose));
                if (i % 4 == 0) Line(Vector3.Transform(p0 + top, pose), Vector3.Transform(p0 - top, pose));
            }
        }
    }

    private static Vector3 Corner(Vector3 h, int axis, int bits, int end)
    {
        float s1 = (bits & 1) == 0 ? -1 : 1, s2 = (bits & 2) == 0 ? -1 : 1;
        return axis switch
        {
            0 => new Vector3(end * h.X, s1 * h.Y, s2 * h.Z),
            1 => new Vector3(s1 * h.X, end * h.Y, s2 * h.Z),
            _ => new Vector3(s1 * h.X, s2 * h.Y, end * h.Z),
        };
    }

    private static void Line(Vector3 a, Vector3 b)
    {
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    // ---- What the last frame drew (the render benchmark replays it)

    internal int DrawnCount => _itemCount;

    internal ref readonly DrawItem Drawn(int i) => ref _items[i];

    internal Mesh MeshOf(in DrawItem item) => _meshes[item.Mesh];

    internal Material SharedMaterial => _material;

    // ---- Helpers

    private int Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<RayColor>();
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            vertices[i] = data.Positions[i];
            normals[i] = data.Normals[i];
            colors[i] = new RayColor((byte)255, (byte)255, (byte)255, data.Hub[i]);
        }
        for (int i = 0; i < data.Indices.Count; i++) indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        float reach = 0;
        for (int i = 0; i < data.VertexCount; i++) reach = MathF.Max(reach, data.Positions[i].Length());
        _meshReach.Add(reach);
        _meshData.Add(data);
        _meshes.Add(mesh);
        return _meshes.Count - 1;
    }

    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    private static Vector3 Linear(EngineColor c) => new(SrgbToLinear[c.R], SrgbToLinear[c.G], SrgbToLinear[c.B]);

    private static float[] BuildLinearTable()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = i / 255f * (i / 255f);
        return t;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _meshReach.Clear();
        _meshData.Clear();
        _batches.Dispose();
        // The material would unload its shader: hand it the default one first.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        foreach (var shader in _litVariants) Raylib.UnloadShader(shader);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_soft);
    }

    /// <summary>A camera's view as a cone of four side planes between its near and far planes.</summary>
    internal readonly struct ViewVolume
    {
        private readonly Vector3 _eye, _forward, _right, _up;
        private readonly float _near, _far, _tanX, _tanY, _secX, _secY;

        public ViewVolume(Vector3 eye, Quaternion rotation, float tanHalf, float aspect, float near, float far)
        {
            _eye = eye;
            _forward = Vector3.Transform(Vector3.UnitZ, rotation);
            _right = Vector3.Transform(Vector3.UnitX, rotation);
            _up = Vector3.Transform(Vector3.UnitY, rotation);
            (_near, _far) = (near, far);
            _tanY = tanHalf;
            _tanX = tanHalf * aspect;
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
        }

        /// <summary>Whether any of a sphere can be in view (conservative: a sphere near a corner may pass).</summary>
        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - _eye;
            float z = Vector3.Dot(d, _forward);
            if (z < _near - radius || z > _far + radius) return false;
            if (MathF.Abs(Vector3.Dot(d, _right)) > z * _tanX + radius * _secX) return false;
            return MathF.Abs(Vector3.Dot(d, _up)) <= z * _tanY + radius * _secY;
        }
    }

    internal struct DrawItem
    {
        public int Mesh;
        public Matrix4x4 Transform;
        public Vector3 Center;
        public bool Mirrored;
        public EngineColor Color;
        public Vector4 Surface;
        public Vector3 Emission;
        public float Distance;
        public float Extent;
        public float Reach;
        public bool Batched;
    }

    private struct Puff : IComparable<Puff>
    {
        public readonly int CompareTo(Puff other) => other.Distance.CompareTo(Distance);

        public Vector3 Position;
        public float Size;
        public RayColor Color;
        public float Distance;
    }

    private readonly record struct RoundKey(int X, int Y, int Z, int R);

    private readonly struct LitLocations(Shader s)
    {
        public readonly int Surface = Raylib.GetShaderLocation(s, "surface");
        public readonly int EmissionColor = Raylib.GetShaderLocation(s, "emissionColor");
        public readonly int ToSun = Raylib.GetShaderLocation(s, "toSun");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int LightPos = Raylib.GetShaderLocation(s, "lightPos");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
    }
}
