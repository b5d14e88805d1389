using System.Globalization;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;

namespace Parkade.Game.State;

/// <summary>The coin balance. The rewrite makes "TotalMycoins" earned + reward − spent, so coins
/// spent on a car stay spent after the next menu, car selection or win.</summary>
public static class Coins
{
    /// <summary>A coin amount as every screen and ad writes it: plain decimal digits, a minus sign
    /// first when negative, no grouping.</summary>
    public static string Format(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows an amount on a label as <see cref="Format"/> writes it, without making a
    /// string while it stays the same.</summary>
    public static void Show(Label label, int amount) => label.SetNumber(amount);

    /// <summary>Rewrites the balance from its sources; returns the earned and reward summands read.</summary>
    /// <remarks>A store edited by hand can hold any number: below zero a source counts as 0, and the
    /// sum saturates within 0..int.MaxValue instead of wrapping.</remarks>
    public static (int Earned, int Reward) RewriteBalance(IPreferences prefs)
    {
        int earned = prefs.GetInt(PrefKeys.TotalCoins);
        int reward = prefs.GetInt(PrefKeys.RewardCoins);
        prefs.SetInt(PrefKeys.Balance, Sum(earned, reward, prefs.GetInt(PrefKeys.SpentCoins)));
        return (earned, reward);
    }

    /// <summary>Pays an award into the earned total, saturating at int.MaxValue; a negative stored
    /// total (never written by the game) counts as 0.</summary>
    public static void Earn(IPreferences prefs, int award) =>
        prefs.SetInt(PrefKeys.TotalCoins, Clamp((long)NotBelowZero(prefs.GetInt(PrefKeys.TotalCoins)) + Math.Max(0, award)));

    /// <summary>Records a purchase: the spent total grows by the price (never shrinks; a negative
    /// stored total counts as 0, or the purchase would come back at the next rewrite).</summary>
    public static void Spend(IPreferences prefs, int price)
    {
        if (price <= 0) return;
        prefs.SetInt(PrefKeys.SpentCoins, Clamp((long)NotBelowZero(prefs.GetInt(PrefKeys.SpentCoins)) + price));
    }

    /// <summary>How many coins a price lacks against a balance, at least 1 and without wrapping.</summary>
    public static int Missing(int price, int balance) => (int)Math.Clamp((long)price - balance, 1, int.MaxValue);

    private static int Sum(int earned, int reward, int spent) =>
        Clamp((long)NotBelowZero(earned) + NotBelowZero(reward) - NotBelowZero(spent));

    private static int NotBelowZero(int v) => Math.Max(0, v);

    private static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
}
