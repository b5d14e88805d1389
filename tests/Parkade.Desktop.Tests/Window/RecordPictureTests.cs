namespace Parkade.Desktop.Tests.Window;

/// <summary>The record on the level selection as the window draws it: gold for the stars earned.</summary>
[Collection("Window")]
public sealed class RecordPictureTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    // The canvas is scaled so that 1920 × 1080 units fit; a taller window gives room above and
    // below, so the tiles are placed from the middle and the corner pills from the top.
    private static float Scale(Png png) => MathF.Min(png.Width / 1920f, png.Height / 1080f);

    private static (int X, int Y) FromMiddle(Png png, float x, float y) =>
        ((int)(png.Width / 2f + x * Scale(png)), (int)(png.Height / 2f - y * Scale(png)));

    private static (int X, int Y) FromTop(Png png, float x, float y) =>
        ((int)(png.Width / 2f + x * Scale(png)), (int)(y * Scale(png)));

    private static bool Gold(Rgb c) => c.R >= 220 && c.G >= 180 && c.B <= 130;

    // Level 1's tile is 560 left of the middle and 115 above it; its stars 112 below that, 40 apart.
    // The total's star is at the left end of its pill, 840 left of the middle and 125 below the top.
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1024, 768)]
    public void Earned_stars_are_gold_and_the_rest_are_not(int width, int height)
    {
        _box.Write("prefs.json", """{ "TotalLevelsUnlocked": 3, "Stars1": 2, "BestTime1": 38210 }""");
        var script = _box.Write("levels.txt", """
            frames 90
            expect text Level1Best 0:38.21
            expect text StarsTotalText "2 / 60"
            screenshot levels.png
            """);
        var run = _box.Run(["--scene", "LevelSelection", "--script", script, "--size", $"{width}x{height}", "--no-ads"], env: display.Environment());
        Assert.True(run.Exit == 0, run.ToString());
        var png = Png.Read(_box.File("levels.png"));
        var stars = new[] { -600f, -560f, -520f }.Select(x => FromMiddle(png, x, 3)).Select(p => Gold(png[p.X, p.Y])).ToArray();
        Assert.Equal([true, true, false], stars);
        var (tx, ty) = FromTop(png, -840, 125);
        Assert.True(Gold(png[tx, ty]), $"the total's star at ({tx}, {ty}) is {png[tx, ty]}");
    }
}
