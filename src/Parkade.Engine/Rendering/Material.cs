using Parkade.Engine.Core;

namespace Parkade.Engine.Rendering;

/// <summary>How a surface looks. Components may change the colour at run time (a parking bay
/// turns green); the renderer reads it every frame.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, float shininess = 0.25f)
    {
        Color = color;
        Shininess = shininess;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>0 matte, 1 glossy (a touch of specular).</summary>
    public float Shininess { get; set; } = 0.25f;

    /// <summary>Light of its own (bulbs, lamps, signals): 0 none, 1 fully self-lit.</summary>
    public float Emission { get; set; }

    public Color EmissionColor { get; set; } = Color.White;

    /// <summary>Drawn as one see-through silhouette with every other ghost shape: only the surface
    /// nearest the eye shows, so overlapping parts do not stack into darker patches.</summary>
    public bool Ghost { get; set; }
}
