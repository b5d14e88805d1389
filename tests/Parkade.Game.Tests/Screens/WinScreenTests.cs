/*
 * Checks what opening the Win screen does to the store and where its buttons lead. Opening the
 * scene is itself the win: the helper fills the store with the state before it, runs three frames,
 * and by then the award is paid and the next level unlocked. Tests then compare preferences,
 * labels, log and ads, or click a button by script and follow the scene change. Coins are kept as
 * totals earned, rewarded and spent, and the balance is worked out from the three.
 */
using Parkade.Engine.Services;
using Parkade.Game.Screens;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Screens;

public class WinScreenTests
{
    /// <summary>
    /// The arguments describe the store before the win; what a test reads from the returned screen
    /// is already the state after it.
    /// </summary>
    private static EndScreen Win(int level, int unlocked, int earned = 0, int reward = 0, int spent = 0)
    {
        var screen = new EndScreen(SceneNames.Win,
            (PrefKeys.CurrentLevel, level), (PrefKeys.LevelsUnlocked, unlocked), (PrefKeys.TotalCoins, earned),
            (PrefKeys.RewardCoins, reward), (PrefKeys.SpentCoins, spent));
        screen.Frames(3);
        return screen;
    }

    /// <summary>
    /// Level 1 pays 500; from level 2 on the award is 500 plus 100 per level, so level 10 gives
    /// 1500 and level 20 gives 2500. Anything outside 1 to 20 pays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 500)]
    [InlineData(2, 700)]
    [InlineData(3, 800)]
    [InlineData(10, 1500)]
    [InlineData(19, 2400)]
    [InlineData(20, 2500)]
    [InlineData(0, 0)]
    [InlineData(21, 0)]
    [InlineData(-3, 0)]
    public void The_award_follows_the_level(int level, int coins) => Assert.Equal(coins, Levelfinishbtns.Award(level));

    /// <summary>
    /// A win on levels 1 to 19 raises the unlocked count to level + 1 unless it is higher already.
    /// The balance is earned plus reward minus spent: in the row for level 2, 900 + 700 gives 1600
    /// earned, and the 100 reward makes 1700.
    /// </summary>
    [Theory]
    // level, unlocked before, unlocked after, earned before, reward, earned after, balance after
    [InlineData(1, 1, 2, 0, 0, 500, 500)]      // first win of all
    [InlineData(3, 3, 4, 0, 0, 800, 800)]
    [InlineData(3, 4, 4, 800, 0, 1600, 1600)]  // won again: pays again, unlocks nothing
    [InlineData(5, 9, 9, 0, 0, 1000, 1000)]
    [InlineData(2, 2, 3, 900, 100, 1600, 1700)] // reward coins stay in the balance
    [InlineData(20, 20, 20, 0, 0, 2500, 2500)]  // the last level unlocks nothing past 20
    [InlineData(19, 19, 20, 0, 0, 2400, 2400)]
    [InlineData(7, 0, 8, 0, 0, 1200, 1200)]     // a store without the key counts as 0
    [InlineData(0, 1, 1, 300, 0, 300, 300)]     // out of range: pays nothing
    [InlineData(25, 20, 20, 300, 0, 300, 300)]
    public void A_win_unlocks_and_pays_once(int level, int unlockedBefore, int unlockedAfter, int earnedBefore, int reward, int earnedAfter, int balance)
    {
        var screen = Win(level, unlockedBefore, earnedBefore, reward);
        // A further second of frames would expose an award that is paid again while the screen
        // stays open.
        screen.Seconds(1);

        Assert.Equal(unlockedAfter, screen.Pref(PrefKeys.LevelsUnlocked));
        Assert.Equal(earnedAfter, screen.Pref(PrefKeys.TotalCoins));
        Assert.Equal(balance, screen.Pref(PrefKeys.Balance));
        // The level's label shows just this win's award, which is the growth of the earned total.
        Assert.Equal((earnedAfter - earnedBefore).ToString(), screen.Text(nameof(Levelfinishbtns.levelcoins)));
        Assert.Equal(balance.ToString(), screen.Text(nameof(Levelfinishbtns.totalcoins)));
        Assert.Equal(level, screen.Pref(PrefKeys.CurrentLevel));
    }

    [Fact]
    public void Coins_spent_on_cars_stay_spent_after_a_win()
    {
        var screen = Win(4, 4, earned: 3000, spent: 2000);
        // Level 4 pays 900, so 3000 becomes 3900 earned; less the 2000 spent, 1900 is left to
        // show.
        Assert.Equal(3900, screen.Pref(PrefKeys.TotalCoins));
        Assert.Equal(1900, screen.Pref(PrefKeys.Balance));
        Assert.Equal("1900", screen.Text(nameof(Levelfinishbtns.totalcoins)));
    }

    [Fact]
    public void The_first_win_logs_the_level_and_shows_banner_then_interstitial()
    {
        var screen = Win(1, 1);
        Assert.Equal(["1"], screen.Log);
        Assert.Equal([AdCallKind.ShowBanner, AdCallKind.ShowInterstitial], screen.Ads);
        Assert.Equal("LEVEL 1", screen.Text("LevelNumber"));
    }

    /// <summary>
    /// Next picks the smaller of level + 1 and the unlocked count after the win: 5 with 9 open goes
    /// to 6, while 20 with 5 open goes to 5.
    /// </summary>
    [Theory]
    // level, unlocked before the win, current level after Next, logged unlocked count
    [InlineData(1, 1, 2, 2)]
    [InlineData(5, 9, 6, 9)]
    [InlineData(19, 19, 20, 20)]
    [InlineData(20, 20, 20, 20)]
    [InlineData(20, 5, 5, 5)]   // a level past the open ones falls back to the highest open
    public void Next_moves_the_level_on_and_opens_car_selection(int level, int unlocked, int nextLevel, int logged)
    {
        var screen = Win(level, unlocked);
        screen.Seconds(2);
        // The win has already logged its level number; clearing leaves only what the click writes.
        screen.Log.Clear();

        screen.World.Passes("""
            click Nextbtn
            frames 1
            expect scene Loading
            wait-scene CarSelection 2.3
            """);

        Assert.Equal(nextLevel, screen.Pref(PrefKeys.CurrentLevel));
        Assert.Equal(["UnlockedLevels" + logged], screen.Log);
        Assert.Equal(SceneNames.CarSelection, Loading.levelName);
    }

    [Fact]
    public void Home_goes_to_the_menu_through_the_loading_screen_and_keeps_the_level()
    {
        var screen = Win(6, 6);
        screen.Seconds(2);
        screen.World.Passes("click home\nframes 1\nexpect scene Loading\nwait-scene Menu 2.3");
        Assert.Equal(6, screen.Pref(PrefKeys.CurrentLevel));
        // Level 7 was unlocked by the win, but only Next moves the current level on to it.
        Assert.Equal(7, screen.Pref(PrefKeys.LevelsUnlocked));
    }

    [Fact]
    public void More_logs_and_opens_the_store_page_and_the_screen_stays()
    {
        var screen = Win(2, 2);
        screen.Seconds(2);
        screen.Log.Clear();
        // Taken after the award was paid, so the comparison covers the click alone.
        var before = screen.Prefs.Snapshot().ToDictionary();

        screen.World.Passes("click more\nframes 3\nexpect scene Win");

        Assert.Equal(["More...."], screen.Log);
        Assert.Equal([screen.World.Host.Settings.StorePageUrl], screen.World.Host.Pages.Opened);
        Assert.Equal(before, screen.Prefs.Snapshot().ToDictionary());
    }

    [Fact]
    public void The_buttons_start_far_below_and_come_to_rest_at_local_minus_450_in_turn()
    {
        var screen = Win(3, 3);
        string[] buttons = [nameof(Levelfinishbtns.home), nameof(Levelfinishbtns.Nextbtn), nameof(Levelfinishbtns.more)];
        foreach (var b in buttons) Assert.True(screen.Get(b).Transform.Position.Y < -1000, b);

        // At 1.4 s home has arrived, more has not; by 2 s all three rest.
        screen.Seconds(1.4);
        Assert.Equal(-450, screen.Get("home").Transform.LocalPosition.Y, 1);
        // Adding 450 gives the distance from the resting place; more than one unit means the last
        // button is still on its way.
        Assert.True(Math.Abs(screen.Get("more").Transform.LocalPosition.Y + 450) > 1);
        screen.Seconds(0.6);
        foreach (var b in buttons) Assert.Equal(-450, screen.Get(b).Transform.LocalPosition.Y, 1);
    }
}
