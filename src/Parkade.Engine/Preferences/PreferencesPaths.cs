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

    /// <summary>This system's default file, or null when it has no data folder to name (no home, or a
    /// relative one): a relative answer would land in the working folder.</summary>
    public static string? Default() => Default(CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The default file for <paramref name="platform"/>, reading variables through <paramref name="env"/>
    /// and the system's folders through <paramref name="systemFolder"/>; null when no absolute folder is found.</summary>
    public static string? Default(PreferencesPlatform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string>? systemFolder = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        systemFolder ??= _ => "";
        switch (platform)
        {
            case PreferencesPlatform.Windows:
                {
                    var appData = Absolute(platform, env("APPDATA")) ?? Absolute(platform, systemFolder(Environment.SpecialFolder.ApplicationData));
                    return appData == null ? null : Join('\\', appData, "Parkade", FileName);
                }
            case PreferencesPlatform.MacOS:
                return Home(platform, env, systemFolder) is { } home ? Join('/', home, "Library", "Application Support", "Parkade", FileName) : null;
            default:
                {
                    // The XDG spec says a relative value is invalid and must be ignored.
                    var data = Absolute(platform, env("XDG_DATA_HOME"));
                    if (data is null && Home(platform, env, systemFolder) is { } userHome) data = Join('/', userHome, ".local", "share");
                    return data == null ? null : Join('/', data, "parkade", FileName);
                }
        }
    }

    private static string? Home(PreferencesPlatform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> systemFolder) =>
        Absolute(platform, env("HOME")) ?? Absolute(platform, systemFolder(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder when it is absolute on <paramref name="platform"/> (judged by hand, so the answer
    /// for another system is right whatever we run on), else null.</summary>
    public static string? Absolute(PreferencesPlatform platform, string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        if (platform != PreferencesPlatform.Windows) return folder[0] == '/' ? folder : null;
        bool drive = folder.Length >= 3 && char.IsAsciiLetter(folder[0]) && folder[1] == ':' && folder[2] is '\\' or '/';
        bool share = folder.StartsWith(@"\\", StringComparison.Ordinal);
        return drive || share ? folder : null;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    // Joined by hand so the answer for another platform is right whatever we run on.
    private static string Join(char separator, string root, params string[] parts)
    {
        var tail = string.Join(separator, parts);
        if (root.Length == 0) return tail;
        return root[^1] == separator || root[^1] == '/' ? root + tail : root + separator + tail;
    }
}
