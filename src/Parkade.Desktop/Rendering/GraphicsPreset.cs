namespace Parkade.Desktop.Rendering;

/// <summary>How much the renderer spends on a frame. The window sets <see cref="Current"/> once at
/// start, before the first frame; the passes read their knobs from it.</summary>
/// <param name="Name">"low", "medium" or "high", as on the command line and in settings.json.</param>
/// <param name="Msaa">4× multisampling of the window (cheap on a GPU, dear on software GL).</param>
/// <param name="EdgeSmoothing">A post-process that softens edges in the 3D picture.</param>
/// <param name="MaxLightsPerDraw">Point lights a draw may take, 0..8.</param>
/// <param name="DetailDistance">World units from the camera beyond which shapes use their
/// lower-detail meshes; +inf = never.</param>
/// <param name="ShadowsAndSmoke">Blob shadows under cars and exhaust smoke.</param>
/// <param name="ResolutionScale">The 3D picture's size against the window's, 0.5..1; the UI is
/// always drawn at full size.</param>
internal sealed record GraphicsPreset(
    string Name,
    bool Msaa,
    bool EdgeSmoothing,
    int MaxLightsPerDraw,
    float DetailDistance,
    bool ShadowsAndSmoke,
    float ResolutionScale)
{
    /// <summary>The frame as it always was.</summary>
    public static readonly GraphicsPreset High = new("high", Msaa: true, EdgeSmoothing: false,
        MaxLightsPerDraw: 8, DetailDistance: float.PositiveInfinity, ShadowsAndSmoke: true, ResolutionScale: 1f);

    /// <summary>For a weak GPU or a fast software GL: multisampling is the dearest part of the frame
    /// there, and the edge smoothing buys much of its look back for less; four lights cover a night bay.</summary>
    public static readonly GraphicsPreset Medium = new("medium", Msaa: false, EdgeSmoothing: true,
        MaxLightsPerDraw: 4, DetailDistance: 130f /* about 60 m */, ShadowsAndSmoke: true, ResolutionScale: 1f);

    /// <summary>For software GL, auto's choice there: fewer fragments is what pays on a CPU, so a
    /// smaller 3D picture drawn up, no smoothing pass, two lights, full detail only right by the camera, no shadows or smoke.</summary>
    public static readonly GraphicsPreset Low = new("low", Msaa: false, EdgeSmoothing: false,
        MaxLightsPerDraw: 2, DetailDistance: 6f, ShadowsAndSmoke: false, ResolutionScale: 0.75f);
    // Software GL is bound by triangles before pixels: on level 16 at 1280 × 720 (llvmpipe, 15
    // threads) halving the picture's scale gained nothing, while coarse meshes from 6 units
    // (about 3 m) took it from 46 to 69 fps (64 from 12 units; from 70 it stayed at 46).

    /// <summary>Low, medium and high, cheapest first.</summary>
    public static IReadOnlyList<GraphicsPreset> All { get; } = [Low, Medium, High];

    /// <summary>The preset of this run; the window sets it before it opens.</summary>
    public static GraphicsPreset Current { get; set; } = High;

    /// <summary>The preset named <paramref name="name"/> (any case), or null.</summary>
    public static GraphicsPreset? Find(string? name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
