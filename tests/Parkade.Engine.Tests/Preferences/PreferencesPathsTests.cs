/*
 * Checks which preferences path is chosen for each platform, without reading the machine's own
 * settings. Each row writes an environment as NAME=value pairs split by semicolons, which the
 * tests turn into a dictionary and pass in as a lookup, next to a second lookup for the system's
 * folders. One test expects an exact path, the other expects null when neither lookup gives an
 * absolute folder.
 */
using Parkade.Engine.Preferences;

namespace Parkade.Engine.Tests.Preferences;

public sealed class PreferencesPathsTests
{
    /// <summary>
    /// Rows for Windows and macOS also set XDG_DATA_HOME, to show that it has no effect there.
    /// </summary>
    public static TheoryData<PreferencesPlatform, string, string> Cases => new()
    {
        { PreferencesPlatform.Linux, "XDG_DATA_HOME=/data;HOME=/home/ann", "/data/parkade/prefs.json" },
        { PreferencesPlatform.Linux, "XDG_DATA_HOME=/data/;HOME=/home/ann", "/data/parkade/prefs.json" },
        { PreferencesPlatform.Linux, "HOME=/home/ann", "/home/ann/.local/share/parkade/prefs.json" },
        { PreferencesPlatform.Linux, "XDG_DATA_HOME=;HOME=/home/ann", "/home/ann/.local/share/parkade/prefs.json" },
        // A relative XDG value is invalid by the spec and falls back to the home folder.
        { PreferencesPlatform.Linux, "XDG_DATA_HOME=data;HOME=/home/ann", "/home/ann/.local/share/parkade/prefs.json" },
        { PreferencesPlatform.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming;XDG_DATA_HOME=/data", @"C:\Users\Ann\AppData\Roaming\Parkade\prefs.json" },
        { PreferencesPlatform.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/data", "/Users/ann/Library/Application Support/Parkade/prefs.json" },
        // A home or data folder that is not absolute would put the files in the working folder:
        // the system's own answer is asked, and with none there is no default.
        { PreferencesPlatform.Linux, "HOME=ann", "/sys/home/.local/share/parkade/prefs.json" },
        { PreferencesPlatform.Linux, "HOME=", "/sys/home/.local/share/parkade/prefs.json" },
        { PreferencesPlatform.MacOS, "HOME=.", "/sys/home/Library/Application Support/Parkade/prefs.json" },
        { PreferencesPlatform.Windows, @"APPDATA=Roaming", @"C:\Sys\Roaming\Parkade\prefs.json" },
        { PreferencesPlatform.Windows, @"APPDATA=\\srv\ann", @"\\srv\ann\Parkade\prefs.json" },
    };

    /// <summary>
    /// None of these values is an absolute folder; C: names a drive without a root.
    /// </summary>
    public static TheoryData<PreferencesPlatform, string> NoFolder => new()
    {
        { PreferencesPlatform.Linux, "HOME=ann" },
        { PreferencesPlatform.Linux, "XDG_DATA_HOME=data" },
        { PreferencesPlatform.MacOS, "HOME=" },
        { PreferencesPlatform.Windows, @"APPDATA=AppData\Roaming" },
        { PreferencesPlatform.Windows, @"APPDATA=C:" },
    };

    [Theory]
    [MemberData(nameof(NoFolder))]
    public void No_absolute_folder_gives_no_default(PreferencesPlatform platform, string environment)
    {
        // Splitting into at most two parts keeps any further equals sign in the value. "HOME="
        // gives an empty string, while a name left out gives null.
        var vars = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        // The system's answer is relative as well, so the fallback cannot supply a folder either.
        Assert.Null(PreferencesPaths.Default(platform, name => vars.GetValueOrDefault(name), _ => "relative"));
    }

    /// <summary>
    /// These folders appear in no environment row, so an expected path under /sys/home or C:\Sys
    /// proves that the fallback was used.
    /// </summary>
    private static Func<Environment.SpecialFolder, string> SystemFolders(PreferencesPlatform platform) => f => (platform, f) switch
    {
        (PreferencesPlatform.Windows, Environment.SpecialFolder.ApplicationData) => @"C:\Sys\Roaming",
        (not PreferencesPlatform.Windows, Environment.SpecialFolder.UserProfile) => "/sys/home",
        _ => "",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Default_path_follows_the_platform_convention(PreferencesPlatform platform, string environment, string expected)
    {
        var vars = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        Assert.Equal(expected, PreferencesPaths.Default(platform, name => vars.GetValueOrDefault(name), SystemFolders(platform)));
    }
}
