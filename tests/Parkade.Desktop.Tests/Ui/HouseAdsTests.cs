/*
 * Drives HouseAds through its own calls and through simulated keys, pad buttons and taps, and
 * checks both what the ads show and what still reaches the game beneath them. The first class uses
 * a scene with one button, whose click count tells whether a press got past the ad; the second
 * puts the ad over the game's real menu. Tests move time by stepping the host, with waits placed
 * just short of or just past the close delay and the banner's turn. The ads' canvas is null until
 * something is shown, so an ad has to come first wherever a test reads it.
 */
using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Ui;

/// <summary>The house ads on a headless host: no window, the widgets and their timing only.</summary>
public sealed class HouseAdsTests
{
    private readonly HeadlessHost _headless;
    private readonly HouseAds _ads;
    private int _gameClicks;

    /// <summary>
    /// The order matters: Host reads _headless, so the headless host must exist before HouseAds is
    /// built on it, and the presenter is in place before the scene starts.
    /// </summary>
    public HouseAdsTests()
    {
        var scenes = new SceneRegistry()
            .Register("Game", BuildGame)
            .Register("Other", s => Canvas.Create(s, "OtherCanvas"));
        _headless = new HeadlessHost(scenes);
        _ads = new HouseAds(Host);
        Host.Ads.Presenter = _ads;
        Host.Start("Game");
        _headless.Frames(2);
    }

    private GameHost Host => _headless.Host;

    // The game's own screen: one button over the whole canvas, on a high sort order of its own.
    private void BuildGame(Scene s)
    {
        var canvas = Canvas.Create(s, "GameCanvas", sortOrder: 100);
        var o = s.CreateObject("Everything", canvas.Object);
        o.AddComponent(new Button { Size = new Vector2(1920, 1080) }).Bind(() => _gameClicks++, "Count");
    }

    private void Seconds(double s) => _headless.Seconds(s);

    /// <summary>
    /// Down and up go in on separate frames, so the UI sees a press and then a release, as it would
    /// from a real pointer.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _headless.Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, InputState.MousePointer, at)));
        _headless.Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, InputState.MousePointer, at)));
    }

    private void Press(Key key)
    {
        _headless.Frame(i => i.SetKey(key, true));
        _headless.Frame(i => i.SetKey(key, false));
    }

    /// <summary>
    /// Needs an ad to have been shown first, since the canvas and its Close child are taken as
    /// present.
    /// </summary>
    private Vector2 CloseButtonAt()
    {
        var p = _ads.Canvas!.Object.FindChild("Close")!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Escape and Enter go through the host's input and Button through the pointer; WindowKey calls
    /// HandleKey directly, as a window would with a key it received itself.
    /// </summary>
    public enum CloseBy { Escape, Enter, Button, WindowKey }

    private void TryToClose(CloseBy how)
    {
        switch (how)
        {
            case CloseBy.Escape: Press(Key.Escape); break;
            case CloseBy.Enter: Press(Key.Enter); break;
            case CloseBy.Button: Tap(CloseButtonAt()); break;
            case CloseBy.WindowKey:
                // HandleKey must take the key even while the ad is too young to close, so this
                // holds on both calls the test makes.
                Assert.True(_ads.HandleKey(Key.Escape));
                _headless.Frame();
                break;
        }
    }

    [Theory]
    [InlineData(CloseBy.Escape)]
    [InlineData(CloseBy.Enter)]
    [InlineData(CloseBy.Button)]
    [InlineData(CloseBy.WindowKey)]
    public void Full_screen_ad_closes_only_after_a_second_of_real_time_even_with_time_stopped(CloseBy how)
    {
        // With the time scale at 0 game time stands still, so a close delay counted in game time
        // would never run out and the second half would fail.
        Host.Clock.TimeScale = 0;
        double gameTime = Host.Clock.Time;
        Assert.True(_ads.ShowInterstitial());
        // 0.85 s leaves room for the frames TryToClose steps before the second is up; the 0.2 s
        // further down brings the total to at least 1.05 s.
        Seconds(0.85);
        Assert.False(_ads.CanCloseInterstitial);
        TryToClose(how);
        Assert.True(_ads.IsInterstitialShown, "closed before its second was up");

        Seconds(0.2);
        Assert.True(_ads.CanCloseInterstitial);
        Assert.Equal(gameTime, Host.Clock.Time);
        TryToClose(how);
        Assert.False(_ads.IsInterstitialShown);
    }

    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_is_up_and_the_next_one_says_something_else()
    {
        Assert.True(_ads.ShowInterstitial());
        var first = _ads.InterstitialMessage;
        Assert.False(_ads.ShowInterstitial());
        Assert.Same(first, _ads.InterstitialMessage);

        Seconds(1.1);
        Assert.True(_ads.CloseInterstitial());
        Assert.True(_ads.ShowInterstitial());
        Assert.NotSame(first, _ads.InterstitialMessage);
    }

    [Fact]
    public void Full_screen_ad_keeps_pointer_presses_from_the_game_until_closed()
    {
        Tap(new Vector2(960, 700));
        Assert.Equal(1, _gameClicks);

        _ads.ShowInterstitial();
        _headless.Frame();
        Tap(new Vector2(960, 700));
        // A point near the canvas corner, far from the middle, shows that the ad takes presses
        // over the whole screen and not just on its card.
        Tap(new Vector2(20, 1060));
        Assert.Equal(1, _gameClicks);

        Seconds(1.1);
        Press(Key.Escape);
        Tap(new Vector2(960, 700));
        Assert.Equal(2, _gameClicks);
    }

    [Fact]
    public void A_scene_load_goes_ahead_under_the_full_screen_ad()
    {
        _ads.ShowInterstitial();
        _headless.Frame();
        Host.Scenes.LoadScene("Other");
        _headless.Frames(2);

        Assert.Equal("Other", Host.Scenes.Active.Name);
        Assert.True(_ads.IsInterstitialShown);
        // The canvas belongs to the kept scene and not to the active one, which is why loading
        // another scene does not take the ad away.
        Assert.Same(Host.Scenes.Kept, _ads.Canvas!.Object.Scene);
        Assert.Contains(_ads.Canvas, Host.Ui.Canvases);
        Seconds(1);
        Press(Key.Enter);
        Assert.False(_ads.IsInterstitialShown);
    }

    /// <summary>
    /// Escape and Enter are taken as soon as the ad is up, even when it is too early to close;
    /// otherwise they would act on the game beneath. Other keys are left alone.
    /// </summary>
    public static TheoryData<bool, bool, Key, bool, bool> KeyCases => new()
    {
        // ad up, its second passed, key, taken, still up afterwards
        { false, false, Key.Escape, false, false },
        { true, false, Key.Space, false, true },
        { true, false, Key.Escape, true, true },
        { true, true, Key.Enter, true, false },
        { true, true, Key.Left, false, true },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void The_window_s_keys_go_to_the_ad_only_when_it_is_up_and_only_esc_and_enter(
        bool adUp, bool delayPassed, Key key, bool taken, bool upAfter)
    {
        if (adUp) _ads.ShowInterstitial();
        if (delayPassed) Seconds(1.05);
        // No frame is stepped after this call, so a close has to show in IsInterstitialShown at
        // once.
        Assert.Equal(taken, _ads.HandleKey(key));
        Assert.Equal(upAfter, _ads.IsInterstitialShown);
    }

    [Fact]
    public void Nothing_is_built_until_an_ad_is_shown_and_then_it_sits_above_every_canvas()
    {
        int before = Host.Ui.Canvases.Count;
        Assert.Null(_ads.Canvas);

        _ads.ShowBanner();
        var canvases = Host.Ui.Canvases;
        Assert.Equal(before + 1, canvases.Count);
        Assert.Same(_ads.Canvas, canvases[^1]);
        // 100 is the sort order BuildGame gives the game's own canvas, so the ads have to sort
        // above it.
        Assert.True(_ads.Canvas!.SortOrder > 100);
    }

    [Theory]
    [InlineData(1350)]   // a 1000 x 800 window
    [InlineData(1920)]
    [InlineData(2520)]   // 21:9
    public void Banner_spans_the_bottom_of_the_canvas_at_any_width(float width)
    {
        _ads.ShowBanner();
        // The canvas stays 1080 tall and only its width follows the window: 1000 x 800 gives 1080
        // * 1000 / 800 = 1350.
        _ads.Canvas!.Resize(new Vector2(width, 1080));
        _headless.Frame();

        var banner = _ads.Canvas.Object.FindChild("AdBanner")!;
        var strip = banner.GetComponent<Panel>()!;
        // Canvas y grows upwards from the bottom edge, so a centre at half the banner's height
        // means the strip rests on the bottom.
        Assert.Equal(new Vector2(width / 2, HouseAds.BannerHeight / 2), strip.CanvasCenter);
        Assert.Equal(new Vector2(width, HouseAds.BannerHeight), strip.CanvasSize);
        foreach (var name in new[] { "Tag", "Icon", "Message" })
        {
            var w = banner.FindChild(name)!.GetComponent<Widget>()!;
            Assert.InRange(w.CanvasCenter.X - w.CanvasSize.X / 2, 0, width);
            Assert.InRange(w.CanvasCenter.X + w.CanvasSize.X / 2, 0, width);
            Assert.InRange(w.CanvasCenter.Y, 0, HouseAds.BannerHeight);
        }
        // Presses on the strip are the ad's; above it they are the game's.
        Assert.IsNotType<Button>(Host.Ui.HitTest(new Vector2(width / 2, 30)));
        Assert.IsType<Button>(Host.Ui.HitTest(new Vector2(width / 2, HouseAds.BannerHeight + 10)));
    }

    [Fact]
    public void Banner_messages_turn_over_in_real_time_and_hiding_it_removes_the_strip()
    {
        Host.Clock.TimeScale = 0;
        _ads.ShowBanner();
        var first = _ads.BannerMessage;
        Assert.NotNull(first);
        // The waits straddle the turnover: 0.2 s before it the message is the same object, and 0.4
        // s later, 0.2 s past it, another.
        Seconds(HouseAds.BannerMessageSeconds - 0.2);
        Assert.Same(first, _ads.BannerMessage);
        Seconds(0.4);
        Assert.NotSame(first, _ads.BannerMessage);

        _ads.HideBanner();
        _headless.Frame();
        Assert.False(_ads.IsBannerShown);
        Assert.Null(_ads.BannerMessage);
        Assert.IsType<Button>(Host.Ui.HitTest(new Vector2(960, 30)));
    }

    [Fact]
    public void Ads_come_back_after_their_canvas_was_destroyed()
    {
        _ads.ShowBanner();
        // Destroys the canvas behind the ads' back; the next ShowBanner has to notice this and
        // build a new one, not reuse the dead one.
        _ads.Canvas!.Object.Destroy();
        _headless.Frame();
        Assert.False(_ads.IsBannerShown);

        _ads.ShowBanner();
        Assert.True(_ads.IsBannerShown);
        Assert.True(_ads.ShowInterstitial());
        Assert.False(_ads.Canvas!.Object.IsDestroyed);
    }

    /// <summary>The messages the ads put up over a run: the banner's turn and a row of full-screen ads.</summary>
    private List<HouseAd> MessagesOverARun(int banners, int cards)
    {
        var seen = new List<HouseAd>();
        _ads.ShowBanner();
        for (int i = 0; i < banners; i++)
        {
            // The message is read before the wait, so the list starts with the one on show now;
            // the extra 0.05 s carries each wait past the turnover.
            seen.Add(_ads.BannerMessage!);
            Seconds(HouseAds.BannerMessageSeconds + 0.05);
        }
        for (int i = 0; i < cards; i++)
        {
            // The banner keeps running under these cards, but only the cards' messages are
            // collected. Each card must be closed before the next, as a second one is refused.
            Assert.True(_ads.ShowInterstitial());
            seen.Add(_ads.InterstitialMessage!);
            Seconds(HouseAds.CloseDelaySeconds + 0.05);
            Assert.True(_ads.CloseInterstitial());
        }
        return seen;
    }

    [Theory]
    // "TotalCarsUnlocked" (null: never written), the cars the ads may sell.
    [InlineData(null, new[] { 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(1, new[] { 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(5, new[] { 6, 7, 8 })]
    [InlineData(7, new[] { 8 })]
    public void The_ads_sell_only_the_game_s_own_cars_that_the_player_does_not_own_at_their_prices(int? owned, int[] forSale)
    {
        // The number owned counts from car 1, so 5 leaves 6, 7 and 8 for sale. A null leaves the
        // preference unwritten, which must give the same result as 1.
        if (owned is int o) Host.Preferences.SetInt(PrefKeys.CarsUnlocked, o);
        // Only messages that sell a car carry a price; this drops the tips.
        var cars = MessagesOverARun(banners: 16, cards: 8).Where(m => m.Price != null).ToList();
        Assert.NotEmpty(cars);
        var sold = new HashSet<int>();
        foreach (var ad in cars)
        {
            var car = Assert.Single(CarCatalog.All, c => c.Name.ToUpperInvariant() == ad.Headline);
            sold.Add(car.Number);
            Assert.Equal(Coins.Format(car.Price), ad.Price);
            Assert.Contains(car.Name, ad.Banner);
            Assert.Contains(Coins.Format(car.Price) + " coins", ad.Banner);
        }
        // The match is exact: each car for sale must turn up somewhere in the 24 messages, and no
        // owned car may.
        Assert.Equal(forSale, sold.Order());
    }

    [Fact]
    public void With_every_car_owned_the_ads_give_tips_and_a_car_bought_meanwhile_goes_off_sale()
    {
        Host.Preferences.SetInt(PrefKeys.CarsUnlocked, 8);
        var all = MessagesOverARun(banners: 6, cards: 3);
        Assert.All(all, m => Assert.Null(m.Price));
        Assert.All(all, m => Assert.Contains(m, HouseAdCopy.Tips));

        // The banner's message on show was picked before; the ones after it follow the store.
        Host.Preferences.SetInt(PrefKeys.CarsUnlocked, 7);
        Seconds(HouseAds.BannerMessageSeconds + 0.05);
        Assert.Contains(MessagesOverARun(banners: 4, cards: 2), m => m.Headline == CarCatalog.Get(8).Name.ToUpperInvariant());
        Host.Preferences.SetInt(PrefKeys.CarsUnlocked, 8);
        // An offer for car 8 may still be on the banner from before the purchase, so its turn is
        // let run out before messages are collected.
        Seconds(HouseAds.BannerMessageSeconds + 0.05);
        Assert.All(MessagesOverARun(banners: 4, cards: 2), m => Assert.Null(m.Price));
    }
}

/// <summary>A full-screen ad over the game's own main menu: one shown at the end of a level stays
/// up through Home, so the menu's back key and focus lie beneath it.</summary>
[Collection(Window.GameScreensCollection.Name)]
public sealed class FullScreenAdOverTheMenuTests
{
    /// <summary>
    /// Buttons are named by strings so that one theory can mix keys and pad buttons; a name that is
    /// no Key makes Enum.Parse throw and fails the test.
    /// </summary>
    private static void Press(Window.ScreenRun run, string name)
    {
        void Set(InputState i, bool down)
        {
            switch (name)
            {
                case "PadA": i.SetPadButton(PadButton.A, down); break;
                case "PadB": i.SetPadButton(PadButton.B, down); break;
                default: i.SetKey(Enum.Parse<Key>(name), down); break;
            }
        }
        run.Frame(i => Set(i, true));
        run.Frame(i => Set(i, false));
    }

    [Theory]
    [InlineData("Escape", true)]
    [InlineData("PadB", true)]
    [InlineData("Enter", false)]
    [InlineData("PadA", false)]
    public void One_press_over_the_ad_closes_the_ad_and_does_nothing_beneath_it(string press, bool isBack)
    {
        var run = new Window.ScreenRun(SceneNames.Menu);
        var ads = new HouseAds(run.Host);
        run.Host.Ads.Presenter = ads;
        run.Seconds(2.2);   // the menu has flown in
        // Moves the focus onto a menu button, so that Enter or pad A would have something to press
        // if it got through the ad.
        run.Tap(Key.Down);
        Assert.NotNull(run.Focused);

        Assert.True(ads.ShowInterstitial());
        run.Seconds(0.3);
        // Looks for each trace a leaked press could leave: a dialog from a back key, or a pending
        // load, a changed scene or a quit request from a pressed button.
        void NothingBeneath()
        {
            Assert.Null(run.Host.Find("QuitDialog"));
            Assert.Null(run.Host.Find("RewaedUi"));
            Assert.False(run.Host.Scenes.IsLoadPending, "a menu button was pressed under the ad");
            Assert.Equal(SceneNames.Menu, run.Host.Scenes.Active.Name);
            Assert.False(run.Host.QuitRequested);
        }

        // Too early to close: the press is still the ad's.
        Press(run, press);
        Assert.True(ads.IsInterstitialShown);
        NothingBeneath();

        // The 0.3 s already waited comes on top of the full delay, so the ad is surely old enough
        // to close.
        run.Seconds(HouseAds.CloseDelaySeconds);
        Press(run, press);
        Assert.False(ads.IsInterstitialShown, "the ad did not close");
        // The press that closes the ad is used up by it and must not reach the menu in the same
        // frame.
        NothingBeneath();

        // With the ad gone, the same key is the menu's again.
        if (isBack)
        {
            // Proves that the checks above could have failed: without the ad, the same press does
            // open the dialog.
            Press(run, press);
            Assert.NotNull(run.Host.Find("QuitDialog"));
        }
    }
}
