using Parkade.Engine.Core;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The main menu: applies the sound setting, brings the coin balance up to date, starts
/// the ads, flies the menu's elements in and carries the four menu buttons' handlers.</summary>
public sealed class Menubtn : Component
{
    /// <summary>The main menu of the current run; nothing reads it.</summary>
    public static Menubtn? instance;

    public Label TotalSCore = null!;
    public int TotalCoins;
    public int RewardCoins;
    public SceneObject title = null!;
    public SceneObject play = null!;
    public SceneObject reward = null!;
    public SceneObject coins = null!;
    public SceneObject RewaedUi = null!;
    public SceneObject store = null!;
    public SceneObject more = null!;
    public int totalCarcost;

    static Menubtn() => RunState.OnReset(() => instance = null);

    protected override void OnCreation()
    {
        var prefs = Host.Preferences;
        if (!prefs.HasKey(PrefKeys.Sound)) prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOn);
        Host.Audio.ListenerVolume = prefs.GetString(PrefKeys.Sound) == PrefKeys.SoundOn ? 1f : 0f;
        (TotalCoins, RewardCoins) = Coins.RewriteBalance(prefs);
        instance = this;
    }

    protected override void OnStart()
    {
        // The interstitial is loaded here so one is ready by the end of the first level.
        Host.Ads.Banner.ShowBanner();
        Host.Ads.Interstitial.LoadInterstitial();
        Host.Preferences.SetInt(PrefKeys.Controll, 1);

        Tween.MoveFrom(title, Tween.Hash("y", 1500, "islocal", true, "delay", 0.75, "easetype", 22));
        Tween.MoveFrom(play, Tween.Hash("y", -1500, "islocal", true, "delay", 0.65, "easetype", 22));
        Tween.MoveFrom(store, Tween.Hash("y", -1500, "islocal", true, "delay", 0.85, "easetype", 22));
        Tween.MoveFrom(more, Tween.Hash("y", -1500, "islocal", true, "delay", 0.95, "easetype", 22));
        Tween.ScaleFrom(coins, Tween.Hash("x", 0, "y", 0, "islocal", true, "delay", 0.75, "easetype", 22));
        Tween.MoveFrom(reward, Tween.Hash("x", -5500, "islocal", true, "delay", 0.55, "easetype", 22));

        totalCarcost = Host.Preferences.GetInt(PrefKeys.Balance);
    }

    protected override void EachFrame() => Coins.Show(TotalSCore, Host.Preferences.GetInt(PrefKeys.Balance));

    public void Playbtn() => Loading.GoTo(Host, SceneNames.LevelSelection);

    public void Store() => Loading.GoTo(Host, SceneNames.Store);

    public void More()
    {
        Host.Log.Log("MOre.....");
        Host.Pages.Open(Host.Settings.StorePageUrl);
    }

    public void Reward() => RewaedUi.SetActive(true);
}
