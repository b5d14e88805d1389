/*
 * Checks buying on the car-selection screen: when a press on a buy button sells, what it deducts
 * and which cars count as owned afterwards. Each test seeds the preferences, runs a script through
 * CarScreen and compares the label, the stored keys and the button shown. The balance is derived
 * as earned plus reward minus spent, so a sale raises SpentCoins and leaves the earned and reward
 * coins as they were. Ownership is a single number, and every car up to it is owned.
 */
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Tests.CarSelection;

public class PurchaseTests
{
    // Earned and reward coins, the cars owned, the car bought on its own page; whether it sells,
    // and the balance and ownership after.
    [Theory]
    [InlineData(2000, 0, 1, 2, true, 0, 2)]
    [InlineData(1999, 0, 1, 2, false, 1999, 1)]
    [InlineData(1850, 150, 1, 2, true, 0, 2)]
    [InlineData(2500, 0, 1, 2, true, 500, 2)]
    [InlineData(5000, 0, 1, 5, true, 0, 5)]
    [InlineData(4999, 0, 4, 5, false, 4999, 4)]
    [InlineData(9000, 0, 7, 8, true, 1000, 8)]
    [InlineData(20000, 0, 2, 8, true, 12000, 8)]
    public void A_purchase_costs_the_price_of_the_car_bought_and_opens_every_car_up_to_it(
        int earned, int reward, int owned, int car, bool sells, int balance, int ownedAfter)
    {
        // In the row 20000, 0, 2, 8 the price of 8000 leaves 12000, and ownership jumps from 2 to
        // 8 without cars 3 to 7 being paid for.
        var screen = new CarScreen((PrefKeys.TotalCoins, earned), (PrefKeys.RewardCoins, reward), (PrefKeys.CarsUnlocked, owned));
        // A refused purchase must not create the SpentCoins key at all, hence "missing" rather
        // than 0.
        screen.Passes("frames 1\n" + CarScreen.PageTo(car) + CarScreen.Shows(car, owned: false) +
            $"click Buy{car}\n" +
            $"expect pref TotalMycoins {balance}\n" +
            $"expect text TotalSCore {balance}\n" +
            $"expect pref TotalCarsUnlocked {ownedAfter}\n" +
            $"expect pref TotalCoins {earned}\n" +
            $"expect pref MY_REWARD_KEY {reward}\n" +
            $"expect pref SpentCoins {(sells ? CarCatalog.Price(car).ToString() : "missing")}\n" +
            CarScreen.Shows(car, owned: sells));
        Assert.Equal(balance, screen.Truck.totalCarcost);

        // Back down the list every car up to the one bought offers play, the rest buy.
        var back = "";
        for (int k = car - 1; k >= 1; k--) back += "click Prevarrow\n" + CarScreen.Shows(k, owned: k <= ownedAfter);
        screen.Passes(back);
    }

    [Fact]
    public void Two_purchases_in_one_visit_each_take_their_own_price()
    {
        // 5500 less 2000 for car 2 leaves 3500, and less 3000 for car 3 leaves 500. SpentCoins
        // adds the prices up to 5000 instead of holding the last one.
        var screen = new CarScreen((PrefKeys.TotalCoins, 5500));
        screen.Passes("frames 1\nclick NextArrow\nclick Buy2\nexpect text TotalSCore 3500\n" +
            "click NextArrow\nclick Buy3\nexpect text TotalSCore 500\n" +
            "expect pref TotalMycoins 500\nexpect pref SpentCoins 5000\nexpect pref TotalCarsUnlocked 3\n" +
            // 500 left: car 4 stays for sale and a press does nothing.
            "click NextArrow\nclick Buy4\nexpect pref TotalMycoins 500\nexpect pref TotalCarsUnlocked 3\n" + CarScreen.Shows(4, owned: false));
    }

    // What the store holds on arrival, a balance written by an older rewrite among it: the screen
    // shows, tests and spends one figure, earned + reward − spent.
    [Theory]
    [InlineData(9999, 1000, 0, 1000, false)]
    [InlineData(0, 3000, 0, 3000, true)]
    [InlineData(3000, 3000, 2000, 1000, false)]
    [InlineData(-500, 6000, 3000, 3000, true)]
    public void The_shown_balance_the_purchase_test_and_the_deduction_agree(int stored, int earned, int spent, int shown, bool buysCar2)
    {
        var screen = new CarScreen((PrefKeys.Balance, stored), (PrefKeys.TotalCoins, earned), (PrefKeys.SpentCoins, spent));
        // In the first row the stored 9999 gives way to 1000 + 0 − 0 = 1000, which is short of the
        // 2000 for car 2, so the figure stays the same after the press.
        int after = buysCar2 ? shown - 2000 : shown;
        screen.Passes($"frames 1\nexpect text TotalSCore {shown}\nexpect pref TotalMycoins {shown}\n" +
            $"click NextArrow\nclick Buy2\nexpect text TotalSCore {after}\nexpect pref TotalMycoins {after}\n" +
            CarScreen.Shows(2, owned: buysCar2));
        // A sale adds to what was spent before: 3000 + 2000 = 5000 in the last row.
        Assert.Equal(spent + (buysCar2 ? 2000 : 0), screen.Int(PrefKeys.SpentCoins));
    }

    [Fact]
    public void Coins_spent_stay_spent_on_the_next_visit_and_the_next_rewrite()
    {
        var screen = new CarScreen((PrefKeys.TotalCoins, 2500));
        screen.Passes("frames 1\nclick NextArrow\nclick Buy2\nexpect pref TotalMycoins 500\n" +
            "click Back\nwait-scene LevelSelection 3\nexpect pref TotalMycoins 500\nexpect pref TotalCoins 2500");

        screen.World.Host.Scenes.LoadScene(SceneNames.CarSelection);
        screen.Passes("frames 2\nexpect text TotalSCore 500\nexpect pref TotalMycoins 500\n" + CarScreen.Shows(1, owned: true) +
            "click NextArrow\n" + CarScreen.Shows(2, owned: true));

        // The main menu and a win rewrite the balance from its sources.
        Coins.RewriteBalance(screen.World.Prefs);
        // 2500 earned less 2000 spent. A rewrite that left out SpentCoins would hand the price
        // back.
        Assert.Equal(500, screen.Int(PrefKeys.Balance));
        screen.World.Prefs.SetInt(PrefKeys.TotalCoins, 2500 + 800);
        Coins.RewriteBalance(screen.World.Prefs);
        Assert.Equal(1300, screen.Int(PrefKeys.Balance));
    }

    [Fact]
    public void The_main_menu_shows_what_is_left_after_a_purchase()
    {
        // Starting in the menu takes the script through the real scene changes, so the last
        // TotalSCore it reads is the menu's label and not the car screen's.
        var screen = new CarScreen(SceneNames.Menu, (PrefKeys.TotalCoins, 2500));
        screen.Passes(
            "wait 2\nclick Playbtn\nwait-scene LevelSelection 4\nwait 1\nclick Level1\nwait-scene CarSelection 4\n" +
            "click NextArrow\nclick Buy2\nexpect text TotalSCore 500\n" +
            "click Back\nwait-scene LevelSelection 4\nwait 1\nclick Home\nwait-scene Menu 4\nframes 2\n" +
            "expect text TotalSCore 500\nexpect pref TotalMycoins 500\nexpect pref TotalCoins 2500\nexpect pref TotalCarsUnlocked 2");
    }
}
