using System.Numerics;
using Parkade.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Parkade.Desktop.Rendering;

/// <summary>Our lighting shader for shapes, in one variant per count of point lights, and the
/// choice of lights: each camera lights the scene with the lights nearest its eye.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Shader[] _variants;
    private readonly LitLocations[] _locations;
    private Shader _shader;
    private LitLocations _at;
    private Material _material;

    private readonly int[] _nearLights = new int[Shaders.MaxLights];
    private readonly float[] _nearDistance = new float[Shaders.MaxLights];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];

    /// <summary>Needs an open window (a GL context).</summary>
    public LitShader()
    {
        _variants = new Shader[Shaders.LightVariants.Length];
        _locations = new LitLocations[_variants.Length];
        for (int i = 0; i < _variants.Length; i++)
        {
            _variants[i] = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(Shaders.LightVariants[i]));
            if (!Compiled(_variants[i])) throw new InvalidOperationException("the scene shaders did not compile (see the Raylib log)");
            _locations[i] = new LitLocations(_variants[i]);
        }
        _shader = _variants[0];
        _at = _locations[0];
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>The material every shape is drawn with; its shader is the variant in use.</summary>
    public Material Material => _material;

    /// <summary>Point lights lit in the last camera.</summary>
    public int LightCount { get; private set; }

    /// <summary>Indices (into the registry's lights) of the lights lit in the last camera, nearest first.</summary>
    public ReadOnlySpan<int> Lights => _nearLights.AsSpan(0, LightCount);

    internal static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Picks the variant and the lights for a camera at <paramref name="eye"/> and sets the look's uniforms.</summary>
    public void Use(RenderRegistry registry, SceneLook look, Vector3 eye)
    {
        int lights = ChooseLights(registry, eye);
        int variant = 0;
        while (Shaders.LightVariants[variant] < lights) variant++;
        _shader = _variants[variant];
        _at = _locations[variant];
        _material.Shader = _shader;

        var toSun = -RenderMath.SafeNormalize(look.SunDirection, -Vector3.UnitY);
        var sun = RenderMath.Linear(look.SunColor) * MathF.Max(0, look.SunIntensity);
        var sky = RenderMath.Linear(look.AmbientSky) * 0.5f;
        var ground = RenderMath.Linear(look.AmbientGround) * 0.4f;
        var fog = RenderMath.Linear(look.FogColor);
        var fogRange = new Vector2(look.FogStart, MathF.Max(look.FogStart + 1e-3f, look.FogEnd));
        Set(_at.ToSun, toSun);
        Set(_at.SunColor, sun);
        Set(_at.AmbientSky, sky);
        Set(_at.AmbientGround, ground);
        Set(_at.FogColor, fog);
        Raylib.SetShaderValue(_shader, _at.FogRange, &fogRange, ShaderUniformDataType.Vec2);
        Set(_at.ViewPos, eye);
        if (Shaders.LightVariants[variant] == 0) return;
        // Slots the variant has beyond the lit lights stay dark.
        for (int i = 0; i < Shaders.LightVariants[variant]; i++)
        {
            if (i < lights)
            {
                var light = registry.Lights[_nearLights[i]];
                _lightPos[i] = new Vector4(light.Transform.Position, light.Range);
                _lightColor[i] = RenderMath.Linear(light.Color) * light.Intensity;
            }
            else
            {
                _lightPos[i] = new Vector4(0, -1e6f, 0, 1);
                _lightColor[i] = Vector3.Zero;
            }
        }
        int n = Shaders.LightVariants[variant];
        fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(_shader, _at.LightPos, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* c = _lightColor) Raylib.SetShaderValueV(_shader, _at.LightColor, c, ShaderUniformDataType.Vec3, n);
    }

    /// <summary>Picks the lights nearest the camera, at most eight, into the first slots.</summary>
    private int ChooseLights(RenderRegistry registry, Vector3 eye)
    {
        int count = 0;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Intensity <= 0 || light.Range <= 0) continue;
            count = RenderMath.KeepNearest(_nearLights, _nearDistance, count, i, Vector3.DistanceSquared(light.Transform.Position, eye));
        }
        LightCount = count;
        return count;
    }

    /// <summary>Draws one gathered shape in its own colour and surface.</summary>
    public void Draw(Mesh mesh, in DrawItem item)
    {
        if (item.Mirrored) Rlgl.SetCullFace(0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RayColor(item.Color.R, item.Color.G, item.Color.B, item.Color.A);
        SetSurface(item.Surface, item.Emission);
        Raylib.DrawMesh(mesh, _material, item.Transform);
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>Shine and emission for the draws that follow.</summary>
    public void SetSurface(Vector4 surface, Vector3 emission)
    {
        Raylib.SetShaderValue(_shader, _at.Surface, &surface, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _at.EmissionColor, &emission, ShaderUniformDataType.Vec3);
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
        foreach (var shader in _variants) Raylib.UnloadShader(shader);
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
