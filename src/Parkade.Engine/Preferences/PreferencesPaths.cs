using System.Runtime.InteropServices;

namespace Parkade.Engine.Preferences;

public enum PreferencesPlatform { Linux, Windows, MacOS }

/// <summary>Where the preferences file lives when the program is not told otherwise.</summary>
public static class PreferencesPaths
{
    public const string FileName = "prefs.json";

    public static PreferencesPlatform CurrentPlatform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? PreferencesPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? PreferencesPlatform.MacOS
        : PreferencesPlatform.Linux;

    public static string Default() => Default(CurrentPlatform, Environment.GetEnvironmentVariable);

    /// <summary>The default file for <paramref name="platform"/>, reading variables through <paramref name="env"/>.</summary>
    public static string Default(PreferencesPlatform platform, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        switch (platform)
        {
            case PreferencesPlatform.Windows:
                {
                    var appData = NonEmpty(env("APPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                    return Join('\\', appData, "Parkade", FileName);
                }
            case PreferencesPlatform.MacOS:
                return Join('/', Home(env), "Library", "Application Support", "Parkade", FileName);
            default:
                {
                    // The XDG spec says a relative value is invalid and must be ignored.
                    var data = NonEmpty(env("XDG_DATA_HOME"));
                    if (data is null || !data.StartsWith('/'))
                        data = Join('/', Home(env), ".local", "share");
                    return Join('/', data, "parkade", FileName);
                }
        }
    }

    private static string Home(Func<string, string?> env) =>
        NonEmpty(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    // Joined by hand so the answer for another platform is right whatever we run on.
    private static string Join(char separator, string root, params string[] parts)
    {
        var tail = string.Join(separator, parts);
        if (root.Length == 0) return tail;
        return root[^1] == separator || root[^1] == '/' ? root + tail : root + separator + tail;
    }
}
