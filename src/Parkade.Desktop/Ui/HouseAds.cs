using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Services;
using Parkade.Engine.UI;

namespace Parkade.Desktop.Ui;

/// <summary>The house ads behind the advertising seam, drawn as widgets on a top canvas kept across loads.</summary>
/// <remarks>The banner is a strip along the bottom of the canvas with rotating messages. The
/// full-screen ad is a card over a dimmed screen; it can be closed by its button, Esc or Enter
/// (pad B or A) once <see cref="CloseDelaySeconds"/> of real time have passed, time scale 0
/// included; while it is up those keys are its alone. Both live on a kept canvas, so scene
/// loads go ahead underneath them. Nothing is built until first shown.</remarks>
public sealed class HouseAds : IAdPresenter
{
    /// <summary>Above every canvas the game makes.</summary>
    public const int SortOrder = 30000;
    public const float BannerHeight = 88;
    public const double CloseDelaySeconds = 1.0;
    public const double BannerMessageSeconds = 6.0;

    private readonly GameHost _host;
    private HouseAdsView? _view;
    private int _nextCard = 1;   // the first full-screen ad is a car on sale, if one is left

    public HouseAds(GameHost host)
    {
        _host = host;
        host.InputArrived += TakeKeys;
    }

    public bool IsBannerShown => View is { } v && v.Banner.ActiveSelf;

    public bool IsInterstitialShown => View is { } v && v.Interstitial.ActiveSelf;

    /// <summary>The full-screen ad is up and may be closed now.</summary>
    public bool CanCloseInterstitial => IsInterstitialShown && _view!.CanClose;

    /// <summary>The banner's current message, or null while it is hidden.</summary>
    public HouseAd? BannerMessage => IsBannerShown ? _view!.BannerAd : null;

    /// <summary>The full-screen ad's message, or null while none is up.</summary>
    public HouseAd? InterstitialMessage => IsInterstitialShown ? _view!.CardAd : null;

    /// <summary>The canvas the ads draw on, once built.</summary>
    public Canvas? Canvas => View?.Canvas;

    private HouseAdsView? View => _view is { Object.IsDestroyed: false } v ? v : null;

    public void ShowBanner()
    {
        var v = Build();
        if (v.Banner.ActiveSelf) return;
        v.StartBanner();
        v.Banner.SetActive(true);
    }

    public void HideBanner() => View?.Banner.SetActive(false);

    /// <summary>Puts up the next full-screen ad; false while one is already up.</summary>
    public bool ShowInterstitial()
    {
        var v = Build();
        if (v.Interstitial.ActiveSelf) return false;
        v.OpenCard(HouseAdCopy.At(_nextCard, v.CarsUnlocked));
        _nextCard++;
        return true;
    }

    /// <summary>Closes the full-screen ad if its close delay has passed; true when it closed.</summary>
    public bool CloseInterstitial() => View is { } v && v.TryClose();

    /// <summary>A key went down. True when the ad took it (Esc and Enter while the full-screen
    /// ad is up, even before it may close), so the game should not see it.</summary>
    public bool HandleKey(Key key)
    {
        if (!IsInterstitialShown || key is not (Key.Escape or Key.Enter)) return false;
        _view!.TryClose();
        return true;
    }

    // Before the game reads the frame's input: one press over the full-screen ad is the ad's
    // alone, or Esc would close it and open the menu's quit dialog as well. The pad's B and A
    // are its Esc and Enter.
    private void TakeKeys(InputState input)
    {
        if (!IsInterstitialShown) return;
        foreach (var key in AdKeys)
            if (input.WentDown(key))
            {
                HandleKey(key);
                input.Take(key);
            }
        foreach (var button in AdPadButtons)
            if (input.WentDown(button))
            {
                _view!.TryClose();
                input.Take(button);
            }
    }

    private static readonly Key[] AdKeys = [Key.Escape, Key.Enter];
    private static readonly PadButton[] AdPadButtons = [PadButton.B, PadButton.A];

    private HouseAdsView Build()
    {
        if (View is { } v) return v;
        var canvas = Engine.UI.Canvas.Create(_host.Scenes.Kept, "HouseAds", SortOrder);
        _view = canvas.Object.AddComponent(new HouseAdsView());
        _view.Build(canvas);
        return _view;
    }
}

/// <summary>The ads' widgets, laid out to the canvas width and animated in real time each frame.</summary>
internal sealed class HouseAdsView : Component
{
    private const float CardWidth = 1160, CardHeight = 680;

    private Label _bannerText = null!, _cardHeadline = null!, _cardBody = null!, _priceText = null!, _hint = null!;
    private Panel _bannerStrip = null!, _bannerEdge = null!, _bannerTag = null!, _bannerIcon = null!, _dim = null!, _badge = null!;
    private SceneObject _card = null!, _price = null!, _closeObject = null!;
    private Button _close = null!;
    private double _bannerStart, _cardStart;
    private int _bannerIndex;
    private bool _closeWasReady;

    public Canvas Canvas { get; private set; } = null!;
    public SceneObject Banner { get; private set; } = null!;
    public SceneObject Interstitial { get; private set; } = null!;
    public HouseAd BannerAd { get; private set; } = HouseAdCopy.Tips[0];
    public HouseAd? CardAd { get; private set; }

    private double Now => Host.Clock.UnscaledTime;

    /// <summary>Read whenever a message is picked, so a car bought is off sale from the next one.</summary>
    public int CarsUnlocked => Host.Preferences.GetInt(Game.State.PrefKeys.CarsUnlocked);

    public bool CanClose => Interstitial.ActiveSelf && Now - _cardStart >= HouseAds.CloseDelaySeconds - 1e-6;

    public void Build(Canvas canvas)
    {
        Canvas = canvas;
        var root = canvas.Object;

        Banner = root.CreateChild("AdBanner");
        Banner.SetActive(false);
        _bannerStrip = Banner.AddComponent(new Panel { Color = Palette.Night });
        _bannerEdge = Child(Banner, "Edge").AddComponent(new Panel { Color = Palette.Yellow, RaycastTarget = false });
        var tag = Child(Banner, "Tag");
        _bannerTag = tag.AddComponent(new Panel { Color = Palette.Yellow, CornerRadius = 10, Size = new Vector2(70, 42), RaycastTarget = false });
        Child(tag, "Text").AddComponent(new Label { Text = "AD", FontSize = 26, Color = Palette.TextOnAccent, Size = new Vector2(66, 40) });
        _bannerIcon = Child(Banner, "Icon").AddComponent(new Panel { Color = Color.Clear, IconColor = Palette.Yellow, Size = new Vector2(54, 54), RaycastTarget = false });
        _bannerText = Child(Banner, "Message").AddComponent(new Label { FontSize = 34, Align = TextAlign.Left, Color = Palette.Text, Size = new Vector2(1600, 60) });

        Interstitial = root.CreateChild("AdInterstitial");
        Interstitial.SetActive(false);
        _dim = Interstitial.AddComponent(new Panel { Color = Palette.Dim });
        _card = Child(Interstitial, "Card");
        _card.AddComponent(new Panel { Color = Palette.Navy, CornerRadius = 44, Outline = Palette.NavyLight, Size = new Vector2(CardWidth, CardHeight) });

        var cardTag = Child(_card, "Tag", new Vector2(-CardWidth / 2 + 84, CardHeight / 2 - 64));
        cardTag.AddComponent(new Panel { Color = Palette.Yellow, CornerRadius = 12, Size = new Vector2(84, 48), RaycastTarget = false });
        Child(cardTag, "Text").AddComponent(new Label { Text = "AD", FontSize = 30, Color = Palette.TextOnAccent, Size = new Vector2(80, 44) });

        _badge = Child(_card, "Badge", new Vector2(0, 175)).AddComponent(new Panel
        {
            Color = Palette.Yellow, CornerRadius = 95, Size = new Vector2(190, 190), IconColor = Palette.Navy, RaycastTarget = false,
        });
        _cardHeadline = Child(_card, "Headline", new Vector2(0, 20)).AddComponent(new Label
        {
            FontSize = 86, Color = Palette.Yellow, Shadow = true, Size = new Vector2(1000, 110),
        });
        _cardBody = Child(_card, "Body", new Vector2(0, -95)).AddComponent(new Label
        {
            FontSize = 42, Color = Palette.Text, Size = new Vector2(1040, 110),
        });
        _price = Child(_card, "Price", new Vector2(0, -222));
        _price.AddComponent(new Panel { Color = Palette.Green, CornerRadius = 42, Size = new Vector2(400, 84), Icon = Icons.Coin, IconColor = Palette.Gold, RaycastTarget = false });
        _priceText = Child(_price, "Text").AddComponent(new Label { FontSize = 44, Color = Palette.TextOnAccent, Size = new Vector2(390, 70) });
        _hint = Child(_card, "Hint", new Vector2(0, -302)).AddComponent(new Label
        {
            Text = "Esc or Enter to close", FontSize = 28, Color = Palette.TextMuted, Size = new Vector2(700, 40),
        });

        _closeObject = Child(_card, "Close", new Vector2(CardWidth / 2 - 70, CardHeight / 2 - 70));
        _close = _closeObject.AddComponent(Palette.Style(new Button
        {
            Size = new Vector2(96, 96), CornerRadius = 48, Icon = Icons.Close, IconColor = Palette.Text, Interactable = false,
        }, Palette.NavyLight));
        _close.Bind(() => TryClose(), "CloseAd");
        Layout();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 at = default)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }

    public void StartBanner()
    {
        _bannerStart = Now;
        ShowBannerAd();
        Layout();
    }

    public void OpenCard(HouseAd ad)
    {
        CardAd = ad;
        _cardStart = Now;
        _closeWasReady = false;
        _close.Interactable = false;
        _badge.Icon = ad.Icon;
        _cardHeadline.Text = ad.Headline;
        _cardBody.Text = ad.Body;
        // Without a price tag the body takes its place.
        _cardBody.Transform.LocalPosition = new Vector3(0, ad.Price != null ? -95 : -130, 0);
        _price.SetActive(ad.Price != null);
        _priceText.Text = ad.Price != null ? ad.Price + " coins" : "";
        _hint.Object.SetActive(false);
        Layout();
        Animate();
        Interstitial.SetActive(true);
    }

    public bool TryClose()
    {
        if (!CanClose) return false;
        Interstitial.SetActive(false);
        CardAd = null;
        return true;
    }

    protected override void EachFrame()
    {
        Layout();
        if (Banner.ActiveSelf) RotateBanner();
        // Its keys are answered before the game reads them (HouseAds.TakeKeys).
        if (Interstitial.ActiveSelf) Animate();
    }

    /// <summary>Stretches the strip and the dimmer over the canvas as it is now.</summary>
    private void Layout()
    {
        var size = Canvas.Size;
        float w = size.X;
        Banner.Transform.LocalPosition = new Vector3(0, -size.Y / 2 + HouseAds.BannerHeight / 2, 0);
        _bannerStrip.Size = new Vector2(w, HouseAds.BannerHeight);
        _bannerEdge.Size = new Vector2(w, 4);
        _bannerEdge.Transform.LocalPosition = new Vector3(0, HouseAds.BannerHeight / 2 - 2, 0);
        float left = -w / 2;
        _bannerTag.Transform.LocalPosition = new Vector3(left + 62, -2, 0);
        _bannerIcon.Transform.LocalPosition = new Vector3(left + 142, -2, 0);
        float textLeft = left + 186, textRight = w / 2 - 40;
        _bannerText.Size = new Vector2(MathF.Max(10, textRight - textLeft), 60);
        _bannerText.Transform.LocalPosition = new Vector3((textLeft + textRight) / 2, -2, 0);
        _dim.Size = size;
    }

    private void ShowBannerAd()
    {
        var ad = BannerAd = HouseAdCopy.At(_bannerIndex, CarsUnlocked);
        _bannerText.Text = ad.Banner;
        _bannerIcon.Icon = ad.Icon;
    }

    private void RotateBanner()
    {
        double t = Now - _bannerStart;
        if (t >= HouseAds.BannerMessageSeconds)
        {
            _bannerIndex++;
            _bannerStart = Now;
            t = 0;
            ShowBannerAd();
        }
        // Fade each message in and out.
        const double fade = 0.3;
        float a = (float)Math.Clamp(Math.Min(t / fade, (HouseAds.BannerMessageSeconds - t) / fade), 0, 1);
        _bannerText.Color = Palette.Text with { A = (byte)(255 * a) };
        _bannerIcon.IconColor = Palette.Yellow with { A = (byte)(255 * a) };
    }

    private void Animate()
    {
        float t = (float)(Now - _cardStart);
        float appear = Math.Clamp(t / 0.25f, 0, 1);
        _dim.Color = Palette.Dim with { A = (byte)(Palette.Dim.A * Math.Clamp(t / 0.2f, 0, 1)) };
        // Fits narrow windows, and pops in with a small overshoot.
        float fit = MathF.Min(1, (Canvas.Size.X - 60) / CardWidth);
        float pop = 0.82f + 0.18f * BackOut(appear);
        _card.Transform.LocalScale = new Vector3(fit * pop, fit * pop, 1);

        bool ready = CanClose;
        _close.Interactable = ready;
        if (ready && !_closeWasReady)
        {
            _closeWasReady = true;
            _hint.Object.SetActive(true);
        }
        float sinceReady = (float)(Now - _cardStart - HouseAds.CloseDelaySeconds);
        float closeScale = ready ? 1 + 0.25f * (1 - Math.Clamp(sinceReady / 0.2f, 0, 1)) : 1;
        _closeObject.Transform.LocalScale = new Vector3(closeScale, closeScale, 1);
    }

    private static float BackOut(float t)
    {
        const float s = 1.7f;
        t -= 1;
        return 1 + t * t * ((s + 1) * t + s);
    }
}
