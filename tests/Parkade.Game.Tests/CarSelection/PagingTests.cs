/*
 * Drives the car-selection screen with text scripts and checks which car each page shows, whether
 * it offers play or buy, and what paging logs. CarScreen seeds the stored preferences, Passes runs
 * a script of clicks and expectations, and CarScreen.Shows supplies the expectation lines for one
 * page. Scripts number the cars 1 to 8, while CarCount and the log entries count from 0, so
 * arriving at car 8 is logged as "7".
 */
using Parkade.Engine.Services;
using Parkade.Game.Menus;
using Parkade.Game.State;

namespace Parkade.Game.Tests.CarSelection;

public class PagingTests
{
    [Fact]
    public void First_visit_creates_one_owned_car_shows_car_1_with_play_and_shows_the_banner()
    {
        var screen = new CarScreen();
        screen.Passes("frames 2\n" +
            "expect pref TotalCarsUnlocked 1\n" +
            "expect pref TotalMycoins 0\n" +
            "expect text TotalSCore 0\n" +
            CarScreen.Shows(1, owned: true) +
            "click NextArrow\n" +
            CarScreen.Shows(2, owned: false));
        Assert.Equal(["1"], screen.Log);
        Assert.Same(screen.Truck, Truckbtns.instance);
        Assert.Contains(screen.World.Host.Ads.Calls, c => c.Kind == AdCallKind.ShowBanner);
    }

    // Paging right to car 8 and back to car 1: which button each car shows for a stored
    // "TotalCarsUnlocked" (null: no key at all). The left arrow always offers play on car 1.
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(50)]
    public void Each_page_shows_play_on_owned_cars_and_buy_on_the_rest(int? unlocked)
    {
        var screen = unlocked is int u ? new CarScreen((PrefKeys.CarsUnlocked, u)) : new CarScreen();
        // A missing key counts as one owned car, and the last assertion expects that 1 to have
        // been stored.
        int owns = unlocked ?? 1;
        var script = "frames 1\n" + CarScreen.Shows(1, owned: true);
        for (int k = 2; k <= 8; k++) script += "click NextArrow\n" + CarScreen.Shows(k, owned: k <= owns);
        // The test for k == 1 matters only for a stored 0, where 1 <= 0 is false and yet paging
        // back shows play.
        for (int k = 7; k >= 1; k--) script += "click Prevarrow\n" + CarScreen.Shows(k, owned: k == 1 || k <= owns);
        screen.Passes(script);

        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "6", "5", "4", "3", "2", "1", "0"], screen.Log);
        Assert.Equal(unlocked ?? 1, screen.Int(PrefKeys.CarsUnlocked));
    }

    [Fact]
    public void Arrows_past_the_first_and_last_car_change_nothing_and_log_nothing()
    {
        var screen = new CarScreen((PrefKeys.CarsUnlocked, 3));
        screen.Passes("frames 1\nclick Prevarrow\nclick Prevarrow\n" + CarScreen.Shows(1, owned: true));
        Assert.Empty(screen.Log);
        Assert.Equal(0, screen.Truck.CarCount);

        screen.Passes(CarScreen.PageTo(8));
        // PageTo has logged its own steps by now, so only the two extra presses are measured
        // against this count.
        int logged = screen.Log.Count;
        screen.Passes("click NextArrow\nclick NextArrow\n" + CarScreen.Shows(8, owned: false));
        Assert.Equal(logged, screen.Log.Count);
        Assert.Equal(7, screen.Truck.CarCount);

        // The ends do not stick: one step back still works.
        screen.Passes("click Prevarrow\n" + CarScreen.Shows(7, owned: false));
        Assert.Equal("6", screen.Log[^1]);
    }

    [Fact]
    public void Every_visit_starts_on_car_1_whatever_was_shown_before()
    {
        var screen = new CarScreen((PrefKeys.CarsUnlocked, 8));
        screen.Passes("frames 1\n" + CarScreen.PageTo(6) + CarScreen.Shows(6, owned: true) + "click Back\nwait-scene LevelSelection 3");
        // The scene is loaded again in the same world, so the preferences and any state kept from
        // the first visit are still present.
        screen.World.Host.Scenes.LoadScene(SceneNames.CarSelection);
        screen.Passes("frames 2\n" + CarScreen.Shows(1, owned: true));
        Assert.Equal(0, screen.Truck.CarCount);
    }
}
