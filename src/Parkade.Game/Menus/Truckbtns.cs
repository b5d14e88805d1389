/*
 * Runs the car selection screen from one index, CarCount, and two saved values, the balance and
 * the unlock count. OnStart shows car 1 and loads the balance; the arrows then move the index,
 * hide the objects of the car left behind and let ShowAction choose play or buy for the new one.
 * Buying lowers the saved balance and its on-screen copy together and swaps the buttons in place.
 * Playing stores the car number before the main level loads.
 */
using System.Globalization;
using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The car selection: pages through the eight cars, shows play on an owned car and buy
/// on another, and spends coins on purchases. Car k is owned while "TotalCarsUnlocked" ≥ k.</summary>
public sealed class Truckbtns : Component
{
    public static Truckbtns? instance;

    /// <summary>
    /// The field is static and would outlive the screen, so a run reset clears it.
    /// </summary>
    static Truckbtns() => RunState.OnReset(() => instance = null);

    public SceneObject Car1 = null!, Car2 = null!, Car3 = null!, Car4 = null!, Car5 = null!, Car6 = null!, Car7 = null!, Car8 = null!;
    public SceneObject Buy2 = null!, Buy3 = null!, Buy4 = null!, Buy5 = null!, Buy6 = null!, Buy7 = null!, Buy8 = null!;
    public SceneObject play1 = null!, play2 = null!, play3 = null!, play4 = null!, play5 = null!, play6 = null!, play7 = null!, play8 = null!;
    public Label TotalSCore = null!;

    /// <summary>Says how many coins a refused purchase lacks; optional.</summary>
    public Notice? Shortfall;

    /// <summary>The shown car's number minus 1.</summary>
    public int CarCount;

    /// <summary>The balance as this screen shows and spends it.</summary>
    public int totalCarcost;

    /// <summary>
    /// Both are set once at start and a purchase leaves them alone; totalCarcost is the one that
    /// follows spending.
    /// </summary>
    public int TotalCoins;
    public int RewardCoins;

    protected override void OnStart()
    {
        var prefs = Host.Preferences;
        if (!prefs.HasKey(PrefKeys.CarsUnlocked)) prefs.SetInt(PrefKeys.CarsUnlocked, 1);
        Car1.SetActive(true);
        // Buy buttons are not touched at start, so their first state is whatever the scene gave
        // them.
        for (int k = 2; k <= CarCatalog.Count; k++) CarOf(k).SetActive(false);
        play1.SetActive(true);
        for (int k = 2; k <= CarCatalog.Count; k++) PlayOf(k).SetActive(false);
        (TotalCoins, RewardCoins) = Coins.RewriteBalance(prefs);
        // Read after the rewrite, so the shown balance, the purchase test and the deduction agree.
        totalCarcost = prefs.GetInt(PrefKeys.Balance);
        instance = this;
        Host.Ads.Banner.ShowBanner();
    }

    /// <summary>
    /// Rewriting the label each frame lets Buy change only the number.
    /// </summary>
    protected override void EachFrame() => Coins.Show(TotalSCore, totalCarcost);

    public void NextArrow()
    {
        // The index runs from 0 to 7: at 6 a press still moves on to car 8, at 7 it does nothing.
        if (CarCount > 6) return;
        CarCount++;
        // A shortfall is about the car that was on show.
        Shortfall?.Hide();
        Host.Log.Log(CarCount.ToString(CultureInfo.InvariantCulture));
        // From car 2 the index goes from 1 to 2, so k is 3 and j, the car being left, is 2. Both
        // of j's buttons are hidden, whichever was showing.
        int k = CarCount + 1, j = k - 1;
        CarOf(k).SetActive(true);
        CarOf(j).SetActive(false);
        PlayOf(j).SetActive(false);
        BuyOf(j)?.SetActive(false);
        ShowAction(k);
    }

    public void Prevarrow()
    {
        if (CarCount < 1) return;
        CarCount--;
        Shortfall?.Hide();
        Host.Log.Log(CarCount.ToString(CultureInfo.InvariantCulture));
        int k = CarCount + 1, j = k + 1;
        CarOf(k).SetActive(true);
        CarOf(j).SetActive(false);
        PlayOf(j).SetActive(false);
        BuyOf(j)?.SetActive(false);
        // Car 1 has no buy button, so ShowAction, which dereferences one, must not be called for
        // it.
        if (k == 1) play1.SetActive(true);
        else ShowAction(k);
    }

    private void ShowAction(int k)
    {
        // With a saved count of 3, car 3 gets play and car 4 gets buy.
        bool owned = Host.Preferences.GetInt(PrefKeys.CarsUnlocked) >= k;
        BuyOf(k)!.SetActive(!owned);
        PlayOf(k).SetActive(owned);
    }

    public void Playbtn1() => Play(1);
    public void Playbtn2() => Play(2);
    public void Playbtn3() => Play(3);
    public void Playbtn4() => Play(4);
    public void Playbtn5() => Play(5);
    public void Playbtn6() => Play(6);
    public void Playbtn7() => Play(7);
    public void Playbtn8() => Play(8);

    private void Play(int number)
    {
        // Must come before the load; LoadLevel by itself keeps the earlier selection.
        GameplayManager.CurrentCarSelected = number;
        LoadLevel();
    }

    // Each buy handler is numbered one below the car it buys.
    public void Buy1btn() => Buy(2);
    public void Buy2btn() => Buy(3);
    public void Buy3btn() => Buy(4);
    public void Buy4btn() => Buy(5);
    public void Buy5btn() => Buy(6);
    public void Buy6btn() => Buy(7);
    public void Buy7btn() => Buy(8);

    private void Buy(int k)
    {
        var prefs = Host.Preferences;
        int price = CarCatalog.Price(k);
        int balance = prefs.GetInt(PrefKeys.Balance);
        // A balance equal to the price is enough and leaves 0.
        if (balance < price)
        {
            // Nothing changes; the press only says what is missing.
            BuyOf(k)?.GetComponent<Shake>()?.Play();
            Shortfall?.Show(MissingText(Coins.Missing(price, balance)));
            return;
        }
        // The field is lowered first and then saved, so the label and the stored balance stay
        // equal.
        totalCarcost -= price;
        prefs.SetInt(PrefKeys.Balance, totalCarcost);
        Coins.Spend(prefs, price);
        BuyOf(k)!.SetActive(false);
        PlayOf(k).SetActive(true);
        prefs.SetInt(PrefKeys.CarsUnlocked, k);
    }

    public static string MissingText(int missing) =>
        "You need " + Coins.Format(missing) + (missing == 1 ? " more coin" : " more coins");

    public void LoadLevel() => Loading.GoTo(Host, SceneNames.MainLevel);

    public void Back() => Loading.GoTo(Host, SceneNames.LevelSelection);

    public void Store() => Loading.GoTo(Host, SceneNames.Store);

    private SceneObject CarOf(int k) => k switch
    {
        1 => Car1, 2 => Car2, 3 => Car3, 4 => Car4, 5 => Car5, 6 => Car6, 7 => Car7, 8 => Car8,
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    private SceneObject PlayOf(int k) => k switch
    {
        1 => play1, 2 => play2, 3 => play3, 4 => play4, 5 => play5, 6 => play6, 7 => play7, 8 => play8,
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    /// <summary>
    /// Null stands for car 1, which is why the arrows use a null-conditional call on the car they
    /// leave.
    /// </summary>
    private SceneObject? BuyOf(int k) => k switch
    {
        1 => null, 2 => Buy2, 3 => Buy3, 4 => Buy4, 5 => Buy5, 6 => Buy6, 7 => Buy7, 8 => Buy8,
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };
}
