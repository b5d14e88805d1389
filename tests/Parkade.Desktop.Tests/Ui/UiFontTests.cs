using Parkade.Desktop.Ui;

namespace Parkade.Desktop.Tests.Ui;

public sealed class UiFontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string Liberation = "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";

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
        var found = UiFont.Candidates(answer, existing.Contains);
        Assert.Equal(expected, found);
    }
}
