using System.Reflection;

namespace Parkade.Game.State;

/// <summary>The game's version as the build stamped it: "1.2.0" from a release's -p:Version,
/// "dev (abc1234)" from a checkout, "dev" from a source tree without git.</summary>
public static class BuildVersion
{
    public const string Dev = "dev";

    public static string Text { get; } = Read(typeof(BuildVersion).Assembly);

    public static bool IsDev => IsDevText(Text);

    /// <summary>What --version prints and the main menu shows.</summary>
    public static string Line => $"Parkade {Text}";

    /// <summary>The version a replay file carries. Every dev build shares one, so a developer's best
    /// runs and ghosts outlive a rebuild (the course and tuning hashes still tell changed content
    /// apart); a release plays only its own version's files, and never a dev build's.</summary>
    public static string ForReplays => ReplayVersion(Text);

    public static string ReplayVersion(string text) => IsDevText(text) ? Dev : text;

    private static bool IsDevText(string text) =>
        text == Dev || text.StartsWith(Dev + " ", StringComparison.Ordinal);

    internal static string Read(Assembly assembly)
    {
        foreach (var a in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "ParkadeVersion" && !string.IsNullOrWhiteSpace(a.Value)) return a.Value.Trim();
        return Dev;
    }
}
