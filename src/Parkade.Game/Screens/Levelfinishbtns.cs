using Parkade.Engine.Core;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

/// <summary>The level-complete screen: unlocks the next level, pays the level's coins once per
/// win, flies its buttons up and leads on to the next level, home or the store page.</summary>
public sealed class Levelfinishbtns : Component
{
    public const int LastLevel = 20;

    public SceneObject home = null!;
    public SceneObject Nextbtn = null!;
    public SceneObject more = null!;
    public Label levelcoins = null!;
    public Label totalcoins = null!;
    public int levelscore;
    public int TotalCoins;
    public int RewardCoins;

    /// <summary>Coins a win of the level pays; 0 for a number outside 1..20.</summary>
    public static int Award(int level) => level switch
    {
        1 => 500,
        >= 2 and <= LastLevel => 500 + 100 * level,
        _ => 0,
    };

    protected override void OnEnable() => Host.Ads.Banner.ShowBanner();

    protected override void OnStart()
    {
        // Back from watching the win's replay: the win was paid when the screen first came up.
        var viewing = Level.ReplayViewing.For(Host);
        bool revisit = viewing.WinRevisit;
        viewing.WinRevisit = false;
        if (!revisit) Host.Ads.Interstitial.ShowInterstitial();

        Tween.MoveFrom(home, Tween.Hash("y", -450, "islocal", true, "delay", 0.1, "easetype", 22));
        Tween.MoveFrom(Nextbtn, Tween.Hash("y", -450, "islocal", true, "delay", 0.2, "easetype", 22));
        Tween.MoveFrom(more, Tween.Hash("y", -450, "islocal", true, "delay", 0.3, "easetype", 22));

        var prefs = Host.Preferences;
        int level = prefs.GetInt(PrefKeys.CurrentLevel);
        // Only a real level unlocks: a hand-edited "CurrentLevel" below 1 writes nothing.
        if (!revisit && level >= 1 && level >= prefs.GetInt(PrefKeys.LevelsUnlocked) && level < LastLevel)
            prefs.SetInt(PrefKeys.LevelsUnlocked, level + 1);

        // Same frame as the local moves: these put the buttons far below and rest them at local -450.
        Tween.MoveFrom(home, Tween.Hash("y", -2000, "delay", 0.3, "easetype", 22));
        Tween.MoveFrom(Nextbtn, Tween.Hash("y", -2000, "delay", 0.5, "easetype", 22));
        Tween.MoveFrom(more, Tween.Hash("y", -2000, "delay", 0.75, "easetype", 22));

        CalltoScore(pay: !revisit);
    }

    private void CalltoScore(bool pay = true)
    {
        var prefs = Host.Preferences;
        int level = prefs.GetInt(PrefKeys.CurrentLevel);
        Host.Log.Log(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (level >= 1 && level <= LastLevel) levelscore = Award(level);
        if (pay) Coins.Earn(prefs, levelscore);
        (TotalCoins, RewardCoins) = Coins.RewriteBalance(prefs);
    }

    protected override void EachFrame()
    {
        Coins.Show(levelcoins, levelscore);
        Coins.Show(totalcoins, Host.Preferences.GetInt(PrefKeys.Balance));
    }

    public void Next()
    {
        var prefs = Host.Preferences;
        int unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked);
        int level = prefs.GetInt(PrefKeys.CurrentLevel);
        // Whatever the store held, the level written is one that exists.
        long next = unlocked > level ? (long)level + 1 : unlocked;
        prefs.SetInt(PrefKeys.CurrentLevel, (int)Math.Clamp(next, 1, LastLevel));
        Host.Log.Log("UnlockedLevels" + unlocked.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Loading.GoTo(Host, SceneNames.CarSelection);
    }

    public void Home() => Loading.GoTo(Host, SceneNames.Menu);

    public void More()
    {
        Host.Log.Log("More....");
        Host.Pages.Open(Host.Settings.StorePageUrl);
    }
}
