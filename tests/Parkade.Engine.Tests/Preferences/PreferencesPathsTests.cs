using Parkade.Engine.Preferences;

namespace Parkade.Engine.Tests.Preferences;

public sealed class PreferencesPathsTests
{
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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Default_path_follows_the_platform_convention(PreferencesPlatform platform, string environment, string expected)
    {
        var vars = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        Assert.Equal(expected, PreferencesPaths.Default(platform, name => vars.GetValueOrDefault(name)));
    }
}
