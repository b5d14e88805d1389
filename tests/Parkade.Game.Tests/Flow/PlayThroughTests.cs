/*
 * Walks a player through the menus to buy a car, using scripted clicks and preference checks.
 * Coins earned are set before the first scripted frame, and the scripts then compare the stored
 * balance with the text on screen. The first test goes from boot to the level, the second goes
 * back to the menu after the purchase.
 */
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Flow;

public class PlayThroughTests
{
    // From a fresh installation with 2500 coins earned: boot, menu, level selection, car selection,
    // buy car 2, play it; the level's name reaches the loading screen and every key is as it should be.
    [Fact]
    public void A_new_player_goes_from_boot_to_the_level_and_buys_a_car_on_the_way()
    {
        var world = new GameWorld();
        world.Prefs.SetInt(PrefKeys.TotalCoins, 2500);
        // Buying car 2 moves 2000 into SpentCoins and leaves 2500 - 2000 = 500 in TotalMycoins.
        // The preferences are checked straight after the click, the TotalSCore text only after one
        // more frame.
        world.Passes("""
            expect scene Boot
            wait-scene Menu 5
            expect pref Sound On
            expect pref OneTimeSoundCheck 1
            expect pref TotalMycoins 2500
            wait 2.5
            click Playbtn
            wait-scene Loading 2
            wait-scene LevelSelection 3
            expect pref TotalLevelsUnlocked 1
            expect log "1 Level Unlocked"
            wait 1.5
            click Level1
            expect pref CurrentLevel 1
            wait-scene CarSelection 4
            expect pref TotalCarsUnlocked 1
            expect text TotalSCore 2500
            click NextArrow
            expect active Buy2
            click Buy2
            expect pref TotalMycoins 500
            expect pref SpentCoins 2000
            expect pref TotalCarsUnlocked 2
            expect active play2
            frames 1
            expect text TotalSCore 500
            click play2
            wait-scene Loading 2
            wait-scene MainLevel 3
            """);
        Assert.Equal(2, GameplayManager.CurrentCarSelected);
        Assert.Equal(SceneNames.MainLevel, Loading.levelName);
        // Spending leaves the total earned untouched; only the balance falls.
        Assert.Equal(2500, world.Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void Spent_coins_stay_spent_on_the_next_menu()
    {
        var world = new GameWorld(SceneNames.CarSelection);
        world.Prefs.SetInt(PrefKeys.TotalCoins, 2500);
        // Passing through the menu again must not set the balance back to the 2500 earned.
        world.Passes("""
            expect text TotalSCore 2500
            click NextArrow
            click Buy2
            click Back
            wait-scene LevelSelection 4
            click Home
            wait-scene Menu 4
            frames 1
            expect pref TotalMycoins 500
            expect text TotalSCore 500
            """);
    }
}
