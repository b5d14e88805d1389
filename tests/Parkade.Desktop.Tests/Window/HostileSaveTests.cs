using System.Text.Json;

namespace Parkade.Desktop.Tests.Window;

/// <summary>A save edited to the limits of every number, played from the boot scene through every
/// screen by the program itself, and the screens with house ads in the real window.</summary>
[Collection("Window")]
public sealed class HostileSaveTests(VirtualDisplay display) : IDisposable
{
    private readonly Sandbox _box = new();

    public void Dispose() => _box.Dispose();

    private const string Save = """
        {"TotalCarsUnlocked": 2147483647, "TotalMycoins": -2147483648, "TotalCoins": 2147483647,
         "MY_REWARD_KEY": 2147483647, "SpentCoins": -1, "TotalLevelsUnlocked": 999, "CurrentLevel": 21,
         "health": 99, "Sound": "garbage", "OneTimeSoundCheck": 5}
        """;

    private const string Walk = """
        wait-scene Menu 10
        wait 2.5
        click store
        wait-scene Store 5
        wait 2.5
        click home
        wait-scene Menu 5
        wait 2.5
        click play
        wait-scene LevelSelection 5
        wait 1.5
        click RightArrow
        wait 1
        click LeftArrow
        wait 1
        click Level1
        wait-scene CarSelection 5
        click NextArrow
        click NextArrow
        click NextArrow
        click NextArrow
        click NextArrow
        click NextArrow
        click NextArrow
        frames 1
        click play8
        wait-scene MainLevel 5
        frames 30
        click HelpStart
        goto Level1helpzone
        frames 10
        click Level1helpbtn
        frames 30
        park
        wait-scene Win 8
        wait 3
        click Nextbtn
        wait-scene CarSelection 5
        """;

    // The whole way from the boot scene, headless: fast, and the file on disk is the program's own.
    [Fact]
    public void Every_screen_plays_on_a_save_at_the_limits_and_the_sums_saturate()
    {
        _box.Write("prefs.json", Save);
        var run = _box.Run("--headless", "--script", _box.Write("walk.txt", Walk));
        AssertClean(run);
        AssertSaved();
    }

    // The window adds the house ads, whose banner picks cars for sale from "TotalCarsUnlocked".
    // (The car selection rather than a whole level: the window's level costs half a minute.)
    [WindowFact]
    public void The_car_selection_and_its_house_ads_show_in_the_window_on_a_save_at_the_limits()
    {
        _box.Write("prefs.json", Save);
        var script = _box.Write("cars.txt", """
            wait 1
            click NextArrow
            click NextArrow
            click NextArrow
            click NextArrow
            click NextArrow
            click NextArrow
            click NextArrow
            expect active play8
            expect text TotalSCore 2147483647
            wait 1
            """);
        var run = _box.Run(["--scene", "CarSelection", "--script", script, "--size", "800x480"], env: display.Environment());
        AssertClean(run);
        using var saved = JsonDocument.Parse(File.ReadAllText(_box.Prefs));
        Assert.Equal(int.MaxValue, saved.RootElement.GetProperty("TotalMycoins").GetInt32());
        Assert.Equal(int.MaxValue, saved.RootElement.GetProperty("TotalCarsUnlocked").GetInt32());
    }

    private static void AssertClean(Outcome run)
    {
        Assert.True(run.Exit == 0, run.ToString());
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("warning:", StringComparison.Ordinal) && !l.Contains("sound device"));
    }

    private void AssertSaved()
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(_box.Prefs));
        int Int(string key) => saved.RootElement.GetProperty(key).GetInt32();
        // The win's award and the balance saturate; what the game never writes stays as it was.
        Assert.Equal(int.MaxValue, Int("TotalCoins"));
        Assert.Equal(int.MaxValue, Int("TotalMycoins"));
        Assert.Equal(int.MaxValue, Int("MY_REWARD_KEY"));
        Assert.Equal(int.MaxValue, Int("TotalCarsUnlocked"));
        Assert.Equal(999, Int("TotalLevelsUnlocked"));
        Assert.Equal(2, Int("CurrentLevel"));
        Assert.Equal("garbage", saved.RootElement.GetProperty("Sound").GetString());
    }
}
