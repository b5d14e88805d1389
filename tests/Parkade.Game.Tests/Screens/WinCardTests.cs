/*
 * Checks what the win card shows: stars, dings, the time row, the precision line and the new-best
 * badge. The Win helper plays a real win of level 16 through the level scene, so the card opens
 * with a fresh outcome to animate; other tests open the Win scene directly, where the card can
 * only show the stored record. The preference store is passed in by the test, so several wins over
 * one store build on each other's record. The small lookup helpers read the active scene, so they
 * are only useful once the card is up.
 */
using Parkade.Engine.Audio;
using Parkade.Engine.Preferences;
using Parkade.Engine.Services;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Screens;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Screens;

/// <summary>The record on the win card: after a real win in the level scene, and opened without one.</summary>
public class WinCardTests
{
    private const int Level = 16;

    /// <summary>Wins level 16 in its own scene (after <paramref name="before"/>) with the given par, and
    /// lets the card's show run out.</summary>
    private static GameWorld Win(MemoryPreferences prefs, float par, string before = "")
    {
        prefs.SetInt(PrefKeys.CurrentLevel, Level);
        var world = new GameWorld(SceneNames.MainLevel, prefs);
        GameplayManager.CurrentCarSelected = 1;
        // The scene is loaded anew after the car is chosen, because starting the world resets that
        // static.
        world.Host.Scenes.LoadScene(SceneNames.MainLevel);
        // The copy differs from the real course in Par alone, given in seconds: 60 is shown as PAR
        // 1:00.
        world.Courses.Substitute(world.Courses.Get(Level) with { Par = par });
        // The text in before is pasted straight in front of park, so it must be empty or end with
        // a line break. The win has 4.2 s to lead to the Win scene, and 2.5 s more let the stars
        // and the badge finish.
        world.Passes($"expect scene MainLevel\nframes 10\n{before}park\nwait 4.2\nexpect scene Win\nwait 2.5\n");
        return world;
    }

    private static WinCard Card(GameWorld world) =>
        world.Host.Scenes.Active.Find("WinManager", includeInactive: true)!.GetComponent<WinCard>()!;

    /// <summary>
    /// Looks at each fill's own active flag, in star order, whatever the state of its parents;
    /// Shown below takes the parents into account.
    /// </summary>
    private static bool[] Filled(GameWorld world) =>
        Enumerable.Range(1, 3).Select(i => world.Host.Scenes.Active.Find($"Star{i}Fill", includeInactive: true)!.ActiveSelf).ToArray();

    /// <summary>
    /// The audio record runs on across scene loads, so a test that opens the card twice has to
    /// compare counts rather than expect an empty list.
    /// </summary>
    private static AudioEvent[] Dings(GameWorld world) =>
        world.Host.Audio.Record.Where(e => e.Clip == "star").ToArray();

    private static bool Shown(GameWorld world, string name) =>
        world.Host.Scenes.Active.Find(name, includeInactive: true)!.ActiveInHierarchy;

    private static string Text(GameWorld world, string name) =>
        world.Host.Scenes.Active.Find(name, includeInactive: true)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Hidden rows are left out, so the length and the last index depend on how many rows the card
    /// shows, not on the three that exist.
    /// </summary>
    private static string[] Times(GameWorld world) =>
        Enumerable.Range(1, 3).Where(i => Shown(world, $"RecordTime{i}")).Select(i => Text(world, $"RecordTime{i}")).ToArray();

    [Fact]
    public void Three_wins_in_a_row_fill_the_stars_they_earned_with_one_ding_each_and_new_best_only_when_a_record_fell()
    {
        // One store serves all three worlds; each win is judged against the record the earlier
        // ones left in it.
        var prefs = new MemoryPreferences();

        // A clean win far under par on a fresh store: everything, and everything is a record.
        using (var first = Win(prefs, par: 60))
        {
            Assert.Equal([true, true, true], Filled(first));
            Assert.Equal(3, Dings(first).Length);
            Assert.True(Shown(first, "NewBest"));
            var times = Times(first);
            Assert.Equal(["TIME " + LevelRecords.FormatTime(prefs.GetInt("BestTime16")), "PAR 1:00"], times);
            Assert.Matches(@"^\d+ cm off centre, \d+\.\d° off square$", Text(first, "Precision"));
        }
        // Kept aside as the value that the slower win and the hit must both leave standing.
        int best = prefs.GetInt("BestTime16");

        // Slower and just as clean: three stars again, nothing fell, the best is shown beside.
        using (var slower = Win(prefs, par: 60, before: "wait 3\n"))
        {
            Assert.Equal([true, true, true], Filled(slower));
            Assert.Equal(3, Dings(slower).Length);
            Assert.False(Shown(slower, "NewBest"));
            Assert.Equal("BEST " + LevelRecords.FormatTime(best), Times(slower)[^1]);
        }

        // A hit and over par: the park star alone, one ding, no record.
        using (var hit = Win(prefs, par: 5, before: "goto L16-bollard-1\nframes 20\nexpect log health2\nwait 3\n"))
        {
            Assert.Equal([true, false, false], Filled(hit));
            Assert.Single(Dings(hit));
            Assert.False(Shown(hit, "NewBest"));
            var card = Card(hit);
            Assert.Equal(Palette.TextMuted, hit.Host.Scenes.Active.Find("Star2Caption", includeInactive: true)!.GetComponent<Label>()!.Color);
            Assert.Equal(Palette.Gold, hit.Host.Scenes.Active.Find("Star1Caption", includeInactive: true)!.GetComponent<Label>()!.Color);
            Assert.Equal(1, card.Filled);
        }
        // The one-star win lowers nothing: three stars and the first time are still stored.
        Assert.Equal((3, best), (prefs.GetInt("Stars16"), prefs.GetInt("BestTime16")));
    }

    [Fact]
    public void More_stars_than_before_are_a_new_best_even_when_the_time_is_not()
    {
        // The stored best is faster than any park, but it was a one-star win.
        var prefs = new MemoryPreferences();
        prefs.SetInt("Stars16", 1);
        // Times are stored in milliseconds, so 1000 is read back as 0:01.00.
        prefs.SetInt("BestTime16", 1000);
        using var world = Win(prefs, par: 60);
        Assert.Equal([true, true, true], Filled(world));
        Assert.True(Shown(world, "NewBest"));
        Assert.Equal("BEST 0:01.00", Times(world)[^1]);
        Assert.Equal(3, prefs.GetInt("Stars16"));
    }

    [Fact]
    public void The_stars_fill_one_by_one_after_the_card_shows_with_the_ding_rising()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, Level);
        using var world = new GameWorld(SceneNames.MainLevel, prefs);
        GameplayManager.CurrentCarSelected = 1;
        world.Host.Scenes.LoadScene(SceneNames.MainLevel);
        world.Courses.Substitute(world.Courses.Get(Level) with { Par = 60 });
        world.Passes("expect scene MainLevel\nframes 10\npark\nwait-scene Win 6\n");
        // Taken as soon as the Win scene is reached; the ding times below are measured from here.
        double shown = world.Host.Clock.UnscaledTime;

        var pitches = new List<float>();
        var sound = world.Host.Scenes.Active.Find("StarSound", includeInactive: true)!.GetComponent<AudioSource>()!;
        int seen = 0;
        for (int f = 0; f < 150; f++)
        {
            // Single frames matter: the source holds only its current pitch, so it has to be read
            // in the frame of the ding, before the next star changes it.
            world.Headless.Frames(1);
            int now = Dings(world).Length;
            if (now > seen) pitches.Add(sound.Pitch);
            seen = now;
            // Not before the badge's turn: it pops after the last star; a caption lights with its star.
            if (seen < 3) Assert.False(Shown(world, "NewBest"));
            var lit = Enumerable.Range(1, 3).Count(i => world.Host.Scenes.Active.Find($"Star{i}Caption", includeInactive: true)!.GetComponent<Label>()!.Color == Palette.Gold);
            // Checked in each frame, so a caption that turns gold earlier or later than its ding
            // fails.
            Assert.Equal(seen, lit);
        }

        var at = Dings(world).Select(e => e.Time - shown).ToArray();
        Assert.Equal(3, at.Length);
        Assert.InRange(at[0], WinCard.FirstFill - 0.05, WinCard.FirstFill + 0.05);
        // The gaps are held to 0.03 s, just under two frames at 60 a second; the first fill gets
        // 0.05 s because it also depends on when the scene was seen to open.
        for (int i = 1; i < at.Length; i++) Assert.InRange(at[i] - at[i - 1], WinCard.FillGap - 0.03, WinCard.FillGap + 0.03);
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
        Assert.True(Shown(world, "NewBest"));
        // Every pop has settled at full size.
        Assert.Equal(1f, world.Host.Scenes.Active.Find("Star3Fill", includeInactive: true)!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, world.Host.Scenes.Active.Find("NewBest", includeInactive: true)!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_full_screen_ad_over_the_card_holds_the_stars_until_it_closes()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, Level);
        using var world = new GameWorld(SceneNames.MainLevel, prefs);
        var ad = new CoveringAd();
        // Set before the win, so the interstitial requested on the Win screen goes to this
        // presenter and stays up until the test closes it.
        world.Host.Ads.Presenter = ad;
        world.Passes("expect scene MainLevel\nframes 10\npark\nwait-scene Win 6\nwait 3\n");
        Assert.True(ad.Shown);
        // Three seconds without an ad would have been enough for the stars to fill, as the 2.5 s
        // wait in Win shows.
        Assert.Equal([false, false, false], Filled(world));
        Assert.Empty(Dings(world));

        ad.Shown = false;
        world.Passes("wait 2");
        // The course keeps its own par here, so the number of stars is not fixed; the dings are
        // compared with what the win earned. The first star is certain, since parking alone gives
        // it.
        Assert.Equal(Card(world).Win!.Stars, Dings(world).Length);
        Assert.True(Filled(world)[0]);
    }

    private sealed class CoveringAd : IAdPresenter
    {
        public bool Shown;

        public void ShowBanner() { }

        public void HideBanner() { }

        /// <summary>
        /// The assignment is also the return value: the ad is marked as up and reported as shown in
        /// one step.
        /// </summary>
        public bool ShowInterstitial() => Shown = true;

        public bool IsInterstitialShown => Shown;
    }

    /// <summary>
    /// Stored numbers are small units: 48210 ms reads 0:48.21, 120 off centre is 12 cm, and 146 off
    /// square is 1.46°, rounded to 1.5°. A record needs valid stars and time; with 9 stars and a
    /// time of -5 the precision stays blank too, although its own values are fine.
    /// </summary>
    public static TheoryData<string, (string, int)[], bool[], string[], string> Records => new()
    {
        // what the store holds, the stars shown, the time row, the precision line
        { "a fresh store", [], [false, false, false], ["NO RECORD YET"], "" },
        { "two stars and a best", [("Stars7", 2), ("BestTime7", 48210), ("BestOffCentre7", 120), ("BestOffSquare7", 146)],
            [true, true, false], ["BEST 0:48.21"], "12 cm off centre, 1.5° off square" },
        { "a best without its precision", [("Stars7", 3), ("BestTime7", 61000)], [true, true, true], ["BEST 1:01.00"], "" },
        { "values out of range", [("Stars7", 9), ("BestTime7", -5), ("BestOffCentre7", 120), ("BestOffSquare7", 146)],
            [false, false, false], ["NO RECORD YET"], "" },
        { "another level's record", [("Stars8", 3), ("BestTime8", 30000)], [false, false, false], ["NO RECORD YET"], "" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Opened_without_a_win_the_card_shows_the_stored_record_still(string store, (string, int)[] prefs, bool[] stars, string[] times, string precision)
    {
        var memory = new MemoryPreferences();
        memory.SetInt(PrefKeys.CurrentLevel, 7);
        foreach (var (key, value) in prefs) memory.SetInt(key, value);
        using var world = new GameWorld(SceneNames.Win, memory);
        world.Passes("wait 3");

        Assert.Equal(stars, Filled(world));
        // Assert.True is used in place of Assert.Null so that a failure prints which store was
        // being tried.
        Assert.True(Card(world).Win == null, store);
        Assert.Empty(Dings(world));
        Assert.False(Shown(world, "NewBest"));
        // The par row is dropped because it comes from the course and not from the store, so the
        // table need not know level 7's par.
        Assert.Equal(times, Times(world).Where(t => !t.StartsWith("PAR ")).ToArray());
        Assert.Equal(precision, Text(world, "Precision"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-4)]
    public void A_current_level_that_is_not_one_shows_no_record_and_no_par(int level)
    {
        using var world = new GameWorld(SceneNames.Win, new MemoryPreferences());
        // The bad level is written to a running world and the scene loaded again, so the card is
        // built from it. Levels run from 1 to 20, which makes 0 and 21 the nearest misses.
        world.Prefs.SetInt(PrefKeys.CurrentLevel, level);
        world.Host.Scenes.LoadScene(SceneNames.Win);
        world.Passes("frames 2\nexpect scene Win\nwait 2");
        Assert.Equal([false, false, false], Filled(world));
        // Nothing is filtered out here, so a par row would fail the test as well.
        Assert.Equal(["NO RECORD YET"], Times(world));
        Assert.Equal("", Text(world, "Precision"));
    }

    [Fact]
    public void The_screen_opened_again_without_a_new_win_shows_the_record_not_the_same_win_twice()
    {
        var prefs = new MemoryPreferences();
        using var world = Win(prefs, par: 60);
        Assert.True(Shown(world, "NewBest"));
        int dings = Dings(world).Length;

        world.Host.Scenes.LoadScene(SceneNames.Win);
        world.Passes("frames 2\nexpect scene Win\nwait 2.5");
        Assert.Null(Card(world).Win);
        Assert.Equal(dings, Dings(world).Length);
        Assert.False(Shown(world, "NewBest"));
        Assert.Equal([true, true, true], Filled(world));
        // The best time now comes first; after a fresh win that place belongs to the TIME row.
        Assert.Equal("BEST " + LevelRecords.FormatTime(prefs.GetInt("BestTime16")), Times(world)[0]);
        // The outcome is still held after the second opening, so a null Win on the card does not
        // mean that LastWin was emptied.
        Assert.NotNull(LastWin.For(world.Host).Outcome);
    }

    /// <summary>
    /// Hundredths appear only when the milliseconds do not divide by 1000: 125000 is 2 minutes 5
    /// seconds, so 2:05, while 45500 leaves 500 over and reads 0:45.50.
    /// </summary>
    [Theory]
    [InlineData(45_000, "0:45")]
    [InlineData(60_000, "1:00")]
    [InlineData(125_000, "2:05")]
    [InlineData(45_500, "0:45.50")]
    public void Par_reads_without_hundredths_when_it_is_whole_seconds(int ms, string text) => Assert.Equal(text, WinCard.FormatPar(ms));
}
