namespace Parkade.Desktop.Rendering;

/// <summary>Which preset a window run draws with: the command line's, else the settings file's,
/// else (auto) one that suits the GL the window got.</summary>
internal static class GraphicsChoice
{
    public const string Auto = "auto";

    /// <summary>What auto takes on a software GL. MEASURE-ME</summary>
    public static readonly GraphicsPreset SoftwareDefault = GraphicsPreset.Medium;

    // Mesa's rasterisers and the usual CPU-only GLs, as their renderer strings name them.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "lavapipe", "gdi generic", "microsoft basic render"];

    /// <summary>The GL renderer string names a rasteriser that runs on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>"auto", "low", "medium" or "high" (any case), or null for anything else.</summary>
    public static string? Normalise(string? name) =>
        string.Equals(name, Auto, StringComparison.OrdinalIgnoreCase) ? Auto : GraphicsPreset.Find(name)?.Name;

    /// <summary>Where a preset may be asked for, strongest first: the command line, the
    /// environment (the tests keep their window runs at high with it), the settings file.</summary>
    public static (string? Value, string Source)[] Sources(string? commandLine, string? environment, string setting) =>
        [(commandLine, "--graphics"), (environment, EnvironmentVariable), (setting, "settings.json")];

    public const string EnvironmentVariable = "PARKADE_GRAPHICS";

    /// <summary>The first source that names a preset or auto; null when it is auto (decided once the renderer is known).</summary>
    public static (GraphicsPreset? Preset, string Source) Asked(IEnumerable<(string? Value, string Source)> sources)
    {
        foreach (var (value, source) in sources)
            if (Normalise(value) is { } name) return (GraphicsPreset.Find(name), source);
        return (null, "");
    }

    /// <summary>The preset and why, for the start's log line.</summary>
    public static (GraphicsPreset Preset, string Why) Decide(IEnumerable<(string? Value, string Source)> sources, string? renderer)
    {
        if (Asked(sources) is ({ } asked, var source)) return (asked, source);
        if (IsSoftware(renderer)) return (SoftwareDefault, $"software GL: {Short(renderer!)}");
        return (GraphicsPreset.High, renderer is { Length: > 0 } ? $"GPU: {Short(renderer)}" : "renderer unknown");
    }

    /// <summary>The log line that names the preset at start.</summary>
    public static string LogLine(GraphicsPreset preset, string why) => $"graphics: {preset.Name} ({why})";

    // "llvmpipe (LLVM 19.1.7, 256 bits)" → "llvmpipe": the name is what tells a reader why.
    private static string Short(string renderer)
    {
        var name = renderer.Trim();
        int cut = name.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? name[..cut] : name;
    }
}
