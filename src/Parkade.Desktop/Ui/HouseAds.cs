using Parkade.Engine.Hosting;
using Parkade.Engine.Services;

namespace Parkade.Desktop.Ui;

/// <summary>The house ads behind the advertising seam, drawn as widgets on a top canvas kept across loads.</summary>
public sealed class HouseAds : IAdPresenter
{
    public HouseAds(GameHost host) { _ = host; }

    public void ShowBanner() { }

    public void HideBanner() { }

    public bool ShowInterstitial() => false;
}
