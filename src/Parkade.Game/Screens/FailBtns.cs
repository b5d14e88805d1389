using Parkade.Engine.Core;
using Parkade.Engine.Tweening;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

/// <summary>The fail screen: flies its title and buttons in and offers a retry of the same level
/// and car, home, or the store page. It keeps no state and touches no preference.</summary>
public sealed class FailBtns : Component
{
    public SceneObject Title = null!;
    public SceneObject home = null!;
    public SceneObject retry = null!;
    public SceneObject more = null!;

    protected override void OnEnable() => Host.Ads.Banner.ShowBanner();

    protected override void OnStart()
    {
        Tween.MoveFrom(Title, Tween.Hash("y", 1500, "delay", 0.1, "easetype", 22));
        Tween.MoveFrom(home, Tween.Hash("y", -2000, "delay", 0.5, "easetype", 22));
        Tween.MoveFrom(retry, Tween.Hash("y", -2000, "delay", 0.75, "easetype", 22));
        Tween.MoveFrom(more, Tween.Hash("y", -2000, "delay", 0.95, "easetype", 22));
        Host.Ads.Interstitial.ShowInterstitial();
    }

    // The level and car come from "CurrentLevel" and the chosen car, both left as they are.
    public void Retry() => Loading.GoTo(Host, SceneNames.MainLevel);

    public void Home() => Loading.GoTo(Host, SceneNames.Menu);

    public void More()
    {
        Host.Log.Log("More....");
        Host.Pages.Open(Host.Settings.StorePageUrl);
    }
}
