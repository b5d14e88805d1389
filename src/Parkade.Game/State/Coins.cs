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
    public static (int Earned, int Reward) RewriteBalance(IPreferences prefs)
    {
        int earned = prefs.GetInt(PrefKeys.TotalCoins);
        int reward = prefs.GetInt(PrefKeys.RewardCoins);
        prefs.SetInt(PrefKeys.Balance, Sum(earned, reward, prefs.GetInt(PrefKeys.SpentCoins)));
        return (earned, reward);
    }

    /// <summary>Records a purchase: the spent total grows by the price (never shrinks).</summary>
    public static void Spend(IPreferences prefs, int price)
    {
        if (price <= 0) return;
        prefs.SetInt(PrefKeys.SpentCoins, Clamp((long)prefs.GetInt(PrefKeys.SpentCoins) + price));
    }

    private static int Sum(int earned, int reward, int spent) => Clamp((long)earned + reward - Math.Max(0, spent));

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
