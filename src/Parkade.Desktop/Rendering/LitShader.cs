using System.Numerics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Parkade.Desktop.Rendering;

/// <summary>Our lighting shader for shapes, in one variant per count of point lights and per
/// surface (matte, fully emissive, beyond the fog or not), each compiled when first needed; and
/// the choice of lights: each draw takes the camera's lights that reach it (<see cref="LightChoice"/>).</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const int LitKinds = (Shaders.MaxLights + 1) * 2 * 2;
    private const int VariantCount = LitKinds + 4;

    private readonly Shader?[] _variants = new Shader?[VariantCount];
    private readonly LitLocations[] _locations = new LitLocations[VariantCount];
    // The camera each variant last took the look's uniforms in, and its last lights.
    private readonly int[] _lookStamp = new int[VariantCount];
    private readonly ulong[] _lightsSet = new ulong[VariantCount];
    private readonly int[] _variantDraws = new int[VariantCount];
    private readonly int[] _drawsByLights = new int[Shaders.MaxLights + 1];
    private readonly LightChoice _choice = new();
    private Shader _shader;
    private LitLocations _at;
    private Material _material;
    private int _camera;

    private Vector3 _toSun, _sun, _sky, _ground, _fog, _eye;
    private Vector2 _fogRange;
    private bool _fogFar;

    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];

    /// <summary>Needs an open window (a GL context).</summary>
    public LitShader()
    {
        // The richest variant now, so a driver that cannot take it fails at once, not mid-game.
        int first = Index(Shaders.MaxLights, matte: false, fog: true, emissive: false);
        Bind(first);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Most point lights a draw takes (0..8); from the graphics preset by default.</summary>
    public int MaxLightsPerDraw { get; set; } = GraphicsPreset.Current.MaxLightsPerDraw;

    /// <summary>Surfaces at or below this shininess are drawn without specular: 0 (only the
    /// truly matte) keeps the picture exact; below the top preset, a faint sheen goes too.</summary>
    public float MatteBelow { get; set; } = GraphicsPreset.Current.MaxLightsPerDraw < Shaders.MaxLights ? 0.08f : 0f;

    /// <summary>Whether planes on the ground take point lights. Below the top preset they do not:
    /// the settings that light the ground at night paint the lamps' pools on it.</summary>
    public bool LitFloor { get; set; } = GraphicsPreset.Current.MaxLightsPerDraw >= Shaders.MaxLights;

    /// <summary>The material every shape is drawn with; its shader is the variant in use.</summary>
    public Material Material => _material;

    /// <summary>Point lights in the last camera's pool (the ones nearest its eye, at most eight).</summary>
    public int LightCount => _choice.PoolCount;

    /// <summary>Indices (into the registry's lights) of the last camera's pool, nearest first.</summary>
    public ReadOnlySpan<int> Lights => _choice.Pool;

    /// <summary>Draws since <see cref="ResetCounts"/> by the point lights they took (index 0..8).</summary>
    public ReadOnlySpan<int> DrawsByLights => _drawsByLights;

    /// <summary>Shader variants drawn with since <see cref="ResetCounts"/>.</summary>
    public int VariantsUsed
    {
        get
        {
            int n = 0;
            foreach (int d in _variantDraws) if (d > 0) n++;
            return n;
        }
    }

    public void ResetCounts()
    {
        Array.Clear(_variantDraws);
        Array.Clear(_drawsByLights);
    }

    /// <summary>Compiles every variant now (they are otherwise compiled when first drawn with).</summary>
    internal void CompileAll()
    {
        var shader = _shader;
        var at = _at;
        for (int i = 0; i < VariantCount; i++) Bind(i);
        _shader = shader;
        _at = at;
        _material.Shader = shader;
    }

    internal static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    internal const int Variants = VariantCount;

    /// <summary>The variant for a draw with this many point lights and this surface.</summary>
    internal static int Index(int lights, bool matte, bool fog, bool emissive, bool flat = false) =>
        emissive ? LitKinds + (fog ? 1 : 0)
        : flat ? LitKinds + 2 + (fog ? 1 : 0)
        : lights + (Shaders.MaxLights + 1) * ((matte ? 1 : 0) + (fog ? 2 : 0));

    /// <summary>What a variant leaves in: the inverse of <see cref="Index"/>.</summary>
    internal static (int Lights, bool Matte, bool Fog, bool Emissive, bool Flat) Kind(int index)
    {
        if (index >= LitKinds + 2) return (0, true, index == LitKinds + 3, false, true);
        if (index >= LitKinds) return (0, false, index == LitKinds + 1, true, false);
        return (index % (Shaders.MaxLights + 1), index / (Shaders.MaxLights + 1) % 2 == 1, index / (2 * (Shaders.MaxLights + 1)) == 1, false, false);
    }

    private void Bind(int index)
    {
        if (_variants[index] is not { } shader)
        {
            var (lights, matte, fog, emissive, flat) = Kind(index);
            shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexFor(flat), Shaders.LitFragment(lights, matte, fog, emissive, flat));
            if (!Compiled(shader)) throw new InvalidOperationException("the scene shaders did not compile (see the Raylib log)");
            _variants[index] = shader;
            _locations[index] = new LitLocations(shader);
            _lookStamp[index] = -1;
        }
        _shader = shader;
        _at = _locations[index];
        _material.Shader = shader;
    }

    /// <summary>Takes the camera at <paramref name="eye"/>: its pool of lights and the look's uniforms.</summary>
    public void Use(RenderRegistry registry, SceneLook look, Vector3 eye, DrawnPoses? poses = null)
    {
        _camera++;
        _choice.BeginCamera(registry.Lights, eye, poses);
        _eye = eye;
        _toSun = -RenderMath.SafeNormalize(look.SunDirection, -Vector3.UnitY);
        _sun = RenderMath.Linear(look.SunColor) * MathF.Max(0, look.SunIntensity);
        _sky = RenderMath.Linear(look.AmbientSky) * 0.5f;
        _ground = RenderMath.Linear(look.AmbientGround) * 0.4f;
        _fog = RenderMath.Linear(look.FogColor);
        _fogRange = new Vector2(look.FogStart, MathF.Max(look.FogStart + 1e-3f, look.FogEnd));
        _fogFar = look.FogStart > 0;
    }

    /// <summary>Picks the variant and lights for a draw inside the sphere (<paramref name="centre"/>,
    /// <paramref name="reach"/>) and sets its surface.</summary>
    public void Begin(Vector3 centre, float reach, Vector4 surface, Vector3 emission, bool floor = false)
    {
        // Wholly nearer than the fog's start: the fog adds nothing there.
        bool fog = !(_fogFar && Vector3.Distance(centre, _eye) + reach < _fogRange.X * 0.999f - 1e-2f);
        int index;
        int lights = 0;
        if (surface.Y >= 1) index = Index(0, false, fog, emissive: true);
        else
        {
            bool matte = surface.X <= MatteBelow;
            // Unlit by point lights and matte, a plane on the ground is lit the same at every corner.
            if (floor && !LitFloor && matte) index = Index(0, true, fog, emissive: false, flat: true);
            else
            {
                lights = floor && !LitFloor ? 0 : _choice.Choose(centre, reach, MaxLightsPerDraw);
                index = Index(lights, matte, fog, emissive: false);
            }
        }
        Bind(index);
        _variantDraws[index]++;
        _drawsByLights[lights]++;
        if (_lookStamp[index] != _camera)
        {
            _lookStamp[index] = _camera;
            _lightsSet[index] = ulong.MaxValue;
            Set(_at.ToSun, _toSun);
            Set(_at.SunColor, _sun);
            Set(_at.AmbientSky, _sky);
            Set(_at.AmbientGround, _ground);
            Set(_at.FogColor, _fog);
            var fogRange = _fogRange;
            Raylib.SetShaderValue(_shader, _at.FogRange, &fogRange, ShaderUniformDataType.Vec2);
            Set(_at.ViewPos, _eye);
        }
        if (lights > 0)
        {
            ulong key = 0;
            var chosen = _choice.Chosen;
            for (int i = 0; i < chosen.Length; i++) key = key << 4 | (uint)chosen[i];
            if (_lightsSet[index] != key)
            {
                _lightsSet[index] = key;
                for (int i = 0; i < chosen.Length; i++)
                {
                    _lightPos[i] = _choice.Sphere(chosen[i]);
                    _lightColor[i] = _choice.Color(chosen[i]);
                }
                fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(_shader, _at.LightPos, p, ShaderUniformDataType.Vec4, lights);
                fixed (Vector3* c = _lightColor) Raylib.SetShaderValueV(_shader, _at.LightColor, c, ShaderUniformDataType.Vec3, lights);
            }
        }
        Raylib.SetShaderValue(_shader, _at.Surface, &surface, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _at.EmissionColor, &emission, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws one gathered shape in its own colour and surface.</summary>
    public void Draw(Mesh mesh, in DrawItem item)
    {
        if (item.Mirrored) Rlgl.SetCullFace(0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RayColor(item.Color.R, item.Color.G, item.Color.B, item.Color.A);
        Begin(item.Center, item.Reach, item.Surface, item.Emission, item.Floor);
        Raylib.DrawMesh(mesh, _material, item.Transform);
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>Draws meshes whose colours are in their vertices (the merged batches), in the world's own frame.</summary>
    public void BeginBaked() =>
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RayColor((byte)255, (byte)255, (byte)255, (byte)255);

    public void DrawBaked(Mesh mesh) => Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);

    private void Set(int location, Vector3 value) =>
        Raylib.SetShaderValue(_shader, location, &value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The material would unload its shader: hand it the default one first.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        foreach (var shader in _variants)
            if (shader is { } s) Raylib.UnloadShader(s);
    }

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
