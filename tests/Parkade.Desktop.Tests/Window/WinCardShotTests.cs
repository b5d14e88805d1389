using System.Text.Json;

namespace Parkade.Desktop.Tests.Window;

/// <summary>The win card after real wins of level 16 in the window, judged by its screenshots.</summary>
[Collection("Window")]
public sealed class WinCardShotTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    // Where the card puts things, in canvas units from the middle and from the bottom (the card's
    // centre 380 left of the middle and 100 above it; its stars 210 apart, the badge in its corner).
    private static (float, float) StarAt(int i) => (-380 + (i - 2) * 210, 640 + (i == 2 ? 46 : 40) - 3);
    private static readonly (float, float) BadgeAt = (-62, 948);

    private static (int X, int Y) Pixel(Png png, (float FromMiddle, float FromBottom) at)
    {
        float scale = MathF.Min(png.Width / 1920f, png.Height / 1080f);
        return ((int)(png.Width / 2f + at.FromMiddle * scale), (int)(png.Height - at.FromBottom * scale));
    }

    private static bool Gold(Rgb c) => c.R >= 200 && c.G >= 170 && c.B <= 140;

    private static bool Navy(Rgb c) => c.B >= c.R + 30 && c.R <= 90;

    private Png Win(string name, string beforePark)
    {
        var script = _box.Write(name + ".txt", $"wait 1\n{beforePark}park\nwait 4.3\nexpect scene Win\nframes 150\n");
        var shot = _box.File(name + ".png");
        var run = _box.Run(["--no-ads", "--prefs", _box.Prefs, "--scene", "MainLevel", "--script", script, "--screenshot", shot, "--size", "1280x720"],
            env: display.Environment());
        Assert.True(run.Exit == 0, run.ToString());
        return Png.Read(shot);
    }

    private int Pref(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_box.Prefs));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [WindowFact]
    public void A_clean_first_win_fills_its_stars_and_shows_new_best_and_a_later_win_with_a_hit_leaves_the_hearts_star_empty()
    {
        _box.Write("prefs.json", """{ "CurrentLevel": 16, "TotalLevelsUnlocked": 16, "OneTimeSoundCheck": 1 }""");

        var first = Win("first", "");
        int stars = Pref("Stars16");
        Assert.InRange(stars, 2, 3);
        bool[] want = [true, true, stars == 3];
        for (int i = 1; i <= 3; i++)
        {
            var (x, y) = Pixel(first, StarAt(i));
            Assert.True(want[i - 1] ? Gold(first[x, y]) : Navy(first[x, y]), $"first win, star {i} at ({x}, {y}): {first[x, y]}");
        }
        var badge = Pixel(first, BadgeAt);
        Assert.True(Gold(first[badge.X, badge.Y]), $"no NEW BEST at {badge}: {first[badge.X, badge.Y]}");

        // Slower, and a bollard knocked: no star for the hearts, no record.
        var second = Win("second", "goto L16-bollard-1\nframes 20\nwait 2\n");
        var (sx, sy) = Pixel(second, StarAt(1));
        Assert.True(Gold(second[sx, sy]), $"second win, star 1: {second[sx, sy]}");
        var (hx, hy) = Pixel(second, StarAt(2));
        Assert.True(Navy(second[hx, hy]), $"second win, the hearts star at ({hx}, {hy}): {second[hx, hy]}");
        Assert.True(Navy(second[badge.X, badge.Y]), $"NEW BEST after a slower win: {second[badge.X, badge.Y]}");
        Assert.Equal(stars, Pref("Stars16"));
    }
}
