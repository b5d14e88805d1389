namespace Parkade.Engine.Services;

public enum AdCallKind { ShowBanner, HideBanner, LoadInterstitial, ShowInterstitial }

public readonly record struct AdCall(long Frame, AdCallKind Kind);

/// <summary>How the program puts house ads on screen.</summary>
public interface IAdPresenter
{
    void ShowBanner();
    void HideBanner();
    /// <summary>Shows a full-screen ad; returns false when none can be shown.</summary>
    bool ShowInterstitial();

    /// <summary>A full-screen ad is up now, covering the screen.</summary>
    bool IsInterstitialShown => false;
}

/// <summary>The advertising seam: one shared banner controller and one shared interstitial
/// controller. Calls return at once; whether an ad appears is the presenter's matter.</summary>
public sealed class Advertising
{
    private readonly Func<long> _frame;
    private readonly List<AdCall> _calls = new();

    internal Advertising(Func<long> frame)
    {
        _frame = frame;
        Banner = new BannerController(this);
        Interstitial = new InterstitialController(this);
    }

    /// <summary>False with --no-ads: calls are still recorded, nothing is shown.</summary>
    public bool Enabled { get; set; } = true;

    public IAdPresenter? Presenter { get; set; }

    public BannerController Banner { get; }

    public InterstitialController Interstitial { get; }

    public IReadOnlyList<AdCall> Calls => _calls;

    internal bool Record(AdCallKind kind)
    {
        _calls.Add(new AdCall(_frame(), kind));
        return Enabled && Presenter != null;
    }
}

public sealed class BannerController
{
    private readonly Advertising _ads;

    internal BannerController(Advertising ads) => _ads = ads;

    public bool IsShown { get; private set; }

    public void ShowBanner()
    {
        IsShown = true;
        if (_ads.Record(AdCallKind.ShowBanner)) _ads.Presenter!.ShowBanner();
    }

    public void HideBanner()
    {
        IsShown = false;
        if (_ads.Record(AdCallKind.HideBanner)) _ads.Presenter!.HideBanner();
    }
}

public sealed class InterstitialController
{
    private readonly Advertising _ads;

    internal InterstitialController(Advertising ads) => _ads = ads;

    public bool IsLoaded { get; private set; }

    /// <summary>A full-screen ad covers the screen now (never without a presenter or with ads off).</summary>
    public bool IsShowing => _ads.Enabled && _ads.Presenter?.IsInterstitialShown == true;

    public void LoadInterstitial()
    {
        _ads.Record(AdCallKind.LoadInterstitial);
        IsLoaded = true;
    }

    public void ShowInterstitial()
    {
        bool present = _ads.Record(AdCallKind.ShowInterstitial);
        if (!IsLoaded) return;
        IsLoaded = false;
        if (present) _ads.Presenter!.ShowInterstitial();
    }
}
