/*
 * Checks which font files UiFont.Candidates offers, and in what order, without touching the real
 * machine. The platform, the environment lookup, the file-exists test, fontconfig's answer and the
 * system font folder go in as arguments, so rows for Windows, macOS and Linux run on whichever
 * system hosts the tests. One table covers Linux, where fontconfig is asked first; the other
 * covers Windows and macOS, where it must not be asked.
 */
using Parkade.Desktop.Ui;
using Parkade.Engine.Preferences;

namespace Parkade.Desktop.Tests.Ui;

public sealed class UiFontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string Liberation = "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";

    /// <summary>
    /// The first answer ends in a newline, as a command's output does, and must come back trimmed.
    /// A pick that is also a known file is listed once. The .otf file exists and is still left out,
    /// so only Liberation remains, and a pick that does not exist is dropped.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // fontconfig's answer, files that exist, expected order
        { "/home/me/.fonts/Round.ttf\n", ["/home/me/.fonts/Round.ttf", DejaVu, Liberation], ["/home/me/.fonts/Round.ttf", DejaVu, Liberation] },
        { DejaVu, [DejaVu, Liberation], [DejaVu, Liberation] },
        { "/usr/share/fonts/opentype/Cff.otf", ["/usr/share/fonts/opentype/Cff.otf", Liberation], [Liberation] },
        { "/gone/Missing.ttf", [DejaVu], [DejaVu] },
        { "", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fontconfig_s_pick_comes_first_then_the_known_files_that_exist_once_each(string answer, string[] existing, string[] expected)
    {
        // The array's Contains stands as the file-exists test, so a path exists only if the row
        // lists it.
        var found = UiFont.Candidates(PreferencesPlatform.Linux, _ => null, existing.Contains, () => answer);
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// The order of the existing files is not the order expected: in the first row Arial is listed
    /// before Segoe, yet Segoe must come out first. The same row has a Segoe file under
    /// C:\Windows\Fonts that must not be offered, because WINDIR is set and points to D:\Win.
    /// </summary>
    public static TheoryData<PreferencesPlatform, string?, string?, string?, string[], string[]> Systems => new()
    {
        // system, WINDIR, HOME, the system's fonts folder, files that exist, expected order
        { PreferencesPlatform.Windows, @"D:\Win", null, @"C:\Windows\Fonts",
            [@"D:\Win\Fonts\arialbd.ttf", @"D:\Win\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\segoeuib.ttf"],
            [@"D:\Win\Fonts\segoeuib.ttf", @"D:\Win\Fonts\arialbd.ttf"] },
        // No WINDIR: the folder the system names, not a fixed drive.
        { PreferencesPlatform.Windows, null, null, @"E:\OS\Fonts\", [@"E:\OS\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf"], [@"E:\OS\Fonts\arialbd.ttf"] },
        { PreferencesPlatform.Windows, null, null, "", [@"C:\Windows\Fonts\segoeuib.ttf"], [] },
        // Linux files are not looked for on Windows, nor is fontconfig asked.
        { PreferencesPlatform.Windows, @"C:\Windows", null, null, [DejaVu], [] },
        { PreferencesPlatform.MacOS, null, "/Users/me",  null,
            ["/Users/me/Library/Fonts/Arial Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Verdana Bold.ttf"],
            ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Users/me/Library/Fonts/Arial Bold.ttf", "/Library/Fonts/Verdana Bold.ttf"] },
        { PreferencesPlatform.MacOS, null, "/Users/me", null, ["/Users/me/Library/Fonts/Tahoma Bold.ttf", DejaVu], ["/Users/me/Library/Fonts/Tahoma Bold.ttf"] },
        // A relative HOME is no home: its folder is not tried.
        { PreferencesPlatform.MacOS, null, "me", null, ["me/Library/Fonts/Arial Bold.ttf"], [] },
        // Nothing found anywhere: the built-in font is all that is left.
        { PreferencesPlatform.MacOS, null, "/Users/me", null, [], [] },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_looks_in_its_own_font_folders(PreferencesPlatform platform, string? windir, string? home, string? systemFonts,
        string[] existing, string[] expected)
    {
        // Set by the fontconfig delegate below. That delegate returns a usable path, so a wrong
        // call shows up both in this flag and possibly in the list.
        bool askedFontconfig = false;
        var env = new Dictionary<string, string?> { ["WINDIR"] = windir, ["HOME"] = home };
        var found = UiFont.Candidates(platform, k => env.GetValueOrDefault(k), existing.Contains,
            () => { askedFontconfig = true; return DejaVu; }, systemFonts);
        Assert.Equal(expected, found);
        Assert.False(askedFontconfig);
    }
}
