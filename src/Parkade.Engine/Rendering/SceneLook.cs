using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Rendering;

/// <summary>The light and air of a scene: sun, sky and ground ambient, fog. One per scene; without
/// one the renderer uses these defaults (a bright, sunny lot).</summary>
public sealed class SceneLook : Component
{
    /// <summary>Direction the sunlight travels (down and across).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.3f));
    public Color SunColor { get; set; } = Color.Hex(0xFFF4E0);
    public float SunIntensity { get; set; } = 1.0f;
    public Color SkyTop { get; set; } = Color.Hex(0x4A90E2);
    public Color SkyHorizon { get; set; } = Color.Hex(0xCFE8FF);
    public Color AmbientSky { get; set; } = Color.Hex(0xB8D4F0);
    public Color AmbientGround { get; set; } = Color.Hex(0x8A8070);
    public Color FogColor { get; set; } = Color.Hex(0xCFE8FF);
    public float FogStart { get; set; } = 250f;
    public float FogEnd { get; set; } = 900f;

    protected internal override void OnEnable() => RenderRegistry.For(Host).Look = this;

    protected internal override void OnDisable()
    {
        var r = RenderRegistry.For(Host);
        if (r.Look == this) r.Look = null;
    }
}
