/*
 * Drives the main menu without a window and checks what it stores, shows and asks of the ad, page
 * and scene services. Most tests build a MenuStage, whose first step loads the scene and runs its
 * start code, then act through scripts or raw input and read preferences, labels and object states
 * back. Preferences that creation should see must be in the store before that first step. Tests in
 * which the menu is left or loaded again use a GameWorld instead, since a MenuStage registers a
 * single scene.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Services;
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.Scenes;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

public class MainMenuTests
{
    private static MemoryPreferences Store(params (string Key, object Value)[] values) => Stores.With(values);

    /// <summary>
    /// Returns after one frame: what creation wrote can be read, but the elements are still away
    /// from their places. Tests that click or measure buttons step further first.
    /// </summary>
    private static MenuStage Menu(MemoryPreferences? prefs = null)
    {
        var stage = new MenuStage(SceneNames.Menu, MenuScreen.Build, prefs);
        stage.Step();
        return stage;
    }

    // The component alone, on objects with nothing else in the scene (no sound toggle to overrule it).
    private static MenuStage Bare(MemoryPreferences prefs) => new(SceneNames.Menu, s =>
    {
        var canvas = Canvas.Create(s).Object;
        var menu = new Menubtn { TotalSCore = canvas.CreateChild("TotalSCore").AddComponent(new Label()) };
        menu.title = canvas.CreateChild("title");
        menu.play = canvas.CreateChild("play");
        menu.reward = canvas.CreateChild("reward");
        menu.coins = canvas.CreateChild("coins");
        menu.RewaedUi = canvas.CreateChild("RewaedUi");
        menu.RewaedUi.SetActive(false);
        menu.store = canvas.CreateChild("store");
        menu.more = canvas.CreateChild("more");
        // Added last, once its references are set. No frame has run when Bare returns, so the test
        // must step the stage itself before anything is created.
        s.CreateObject("Menu").AddComponent(menu);
    }, prefs);

    [Fact]
    public void A_fresh_installation_gets_sound_on_a_zero_balance_and_the_control_key()
    {
        var stage = Menu();

        Assert.Equal("On", stage.Prefs.GetString(PrefKeys.Sound));
        // The stage sets the volume to 0.5 before the scene loads, so a 1 here, or a 0 in the
        // tests below, can only come from the menu's own code.
        Assert.Equal(1f, stage.Host.Audio.ListenerVolume);
        // Asked apart from the value, to prove that a zero was written and not merely read.
        Assert.True(stage.Prefs.HasKey(PrefKeys.Balance));
        Assert.Equal(0, stage.Prefs.GetInt(PrefKeys.Balance));
        Assert.Equal(1, stage.Prefs.GetInt(PrefKeys.Controll));
        Assert.Equal("0", stage.Get<Label>("TotalSCore").Text);
        // Reading the sources creates neither of them.
        Assert.False(stage.Prefs.HasKey(PrefKeys.TotalCoins));
        Assert.False(stage.Prefs.HasKey(PrefKeys.RewardCoins));
    }

    [Theory]
    [InlineData(null, "On", 1f)]
    [InlineData("On", "On", 1f)]
    [InlineData("Off", "Off", 0f)]
    // Only "On" exactly is on, and a stored value of any kind is left as it is.
    [InlineData("on", "on", 0f)]
    [InlineData("", "", 0f)]
    public void Creation_writes_On_only_when_the_key_is_missing_and_sets_the_volume_from_it(string? stored, string after, float volume)
    {
        // A null row leaves the key out altogether, while every other row stores its text, so a
        // missing key stays distinct from a text that is not "On".
        var prefs = stored == null ? Store() : Store((PrefKeys.Sound, stored));
        var stage = Bare(prefs);

        stage.Step();

        Assert.Equal(after, prefs.GetString(PrefKeys.Sound));
        Assert.True(prefs.HasKey(PrefKeys.Sound));
        Assert.Equal(volume, stage.Host.Audio.ListenerVolume);
    }

    [Fact]
    public void With_sound_off_and_the_toggle_past_its_first_run_the_menu_stays_silent()
    {
        // This is the full menu, sound toggle included, which Bare leaves out. With the one-time
        // check already stored as 1, the toggle must not turn "Off" back to "On".
        var stage = Menu(Store((PrefKeys.Sound, "Off"), (PrefKeys.OneTimeSoundCheck, 1)));

        Assert.Equal(0f, stage.Host.Audio.ListenerVolume);
        Assert.Equal("Off", stage.Prefs.GetString(PrefKeys.Sound));
        Assert.True(stage.Get("onTexture").ActiveSelf);
        Assert.False(stage.Get("OffTexture").ActiveSelf);
    }

    /// <summary>
    /// The balance is earned plus reward less spent: 1000 + 150 = 1150, and 2500 - 2000 = 500. The
    /// stored balance takes no part in the sum, so a stale 777 with nothing earned becomes 0.
    /// </summary>
    [Theory]
    // earned, reward, spent, stale balance -> balance
    [InlineData(2500, null, null, null, 2500)]
    [InlineData(2500, null, null, 500, 2500)]
    // Coins spent on a car stay spent.
    [InlineData(2500, null, 2000, 500, 500)]
    [InlineData(1000, 150, null, null, 1150)]
    [InlineData(0, null, null, 777, 0)]
    public void Creation_rewrites_the_balance_and_the_label_shows_it_from_the_first_frame(int earned, int? reward, int? spent, int? stale, int balance)
    {
        var prefs = Store((PrefKeys.TotalCoins, earned));
        // Optional amounts are stored only when the row gives them, so the null rows also cover
        // keys that do not exist.
        if (reward is int r) prefs.SetInt(PrefKeys.RewardCoins, r);
        if (spent is int sp) prefs.SetInt(PrefKeys.SpentCoins, sp);
        if (stale is int st) prefs.SetInt(PrefKeys.Balance, st);

        var stage = Menu(prefs);

        var menu = stage.Get<Menubtn>("MenuManager");
        Assert.Equal(balance, prefs.GetInt(PrefKeys.Balance));
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), stage.Get<Label>("TotalSCore").Text);
        Assert.Equal(earned, menu.TotalCoins);
        Assert.Equal(reward ?? 0, menu.RewardCoins);
        // Despite its name, this field holds the balance and not a cost.
        Assert.Equal(balance, menu.totalCarcost);
        Assert.Same(menu, Menubtn.instance);
    }

    [Fact]
    public void The_label_follows_the_stored_balance_within_a_frame()
    {
        var stage = Menu(Store((PrefKeys.TotalCoins, 300)));
        var label = stage.Get<Label>("TotalSCore");

        // Each value is written straight to the store, past the menu's code, so the label must
        // read it again within the next frame. Zero, a negative and the largest int are shown as
        // they are, without clamping.
        foreach (int value in new[] { 4321, 0, -75, int.MaxValue })
        {
            stage.Prefs.SetInt(PrefKeys.Balance, value);
            stage.Step();
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        }
        // The field is the balance as the menu started, not a live copy.
        Assert.Equal(300, stage.Get<Menubtn>("MenuManager").totalCarcost);
    }

    [Fact]
    public void Start_shows_the_banner_then_loads_an_interstitial_once_a_visit()
    {
        var world = new GameWorld(firstScene: SceneNames.Menu);
        world.Headless.Frame();
        var ads = world.Host.Ads;
        // The order counts, banner first, and the next check ties both calls to frame 1, the frame
        // in which the menu starts.
        Assert.Equal([AdCallKind.ShowBanner, AdCallKind.LoadInterstitial], ads.Calls.Select(c => c.Kind));
        Assert.All(ads.Calls, c => Assert.Equal(1, c.Frame));

        world.Headless.Seconds(3);
        // Three seconds on there are still two calls, so nothing asks again while the menu stays
        // loaded.
        Assert.Equal(2, ads.Calls.Count);

        // Coming back to the menu asks again.
        Loading.GoTo(world.Host, SceneNames.Menu);
        world.Passes("wait-scene Loading\nwait-scene Menu 3");
        world.Headless.Frame();
        Assert.Equal([AdCallKind.ShowBanner, AdCallKind.LoadInterstitial, AdCallKind.ShowBanner, AdCallKind.LoadInterstitial],
            ads.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void More_logs_then_opens_the_store_page_and_the_menu_stays()
    {
        var stage = Menu();
        // Set after the menu has started and still expected to open, so the address has to be read
        // at the press and not kept from the start.
        stage.Host.Settings.StorePageUrl = "https://example.org/developer?id=7";
        // The button waits 0.95 s and springs for 1 s, so it rests near frame 117; these steps end
        // at frame 121.
        stage.Step(120);

        stage.Passes("""
            click more
            frames 2
            expect scene Menu
            expect log MOre.....
            """);

        Assert.Equal(["https://example.org/developer?id=7"], stage.Host.Pages.Opened);
        Assert.Single(stage.Log, l => l == "MOre.....");
    }

    [Fact]
    public void Reward_opens_the_panel_which_blocks_the_menu_until_closed()
    {
        var stage = Menu();
        var panel = stage.Get("RewaedUi");
        Assert.False(panel.ActiveSelf);
        stage.Step(120);

        stage.Passes("click reward");
        Assert.True(panel.ActiveSelf);
        var play = stage.Get<Button>("play");
        // The point at the centre of play must hit something else while the panel is up. The same
        // point hits play again once the panel is closed, which shows that the panel was what
        // blocked it.
        Assert.NotSame(play, stage.Host.Ui.HitTest(play.CanvasCenter));

        stage.Passes("click Close");
        Assert.False(panel.ActiveSelf);
        Assert.Same(play, stage.Host.Ui.HitTest(play.CanvasCenter));

        // Reward again, and the back key closes it too; back with it closed offers to quit instead.
        stage.Passes("click reward\nkey Escape\nexpect inactive QuitDialog\nkey Escape\nexpect active QuitDialog\nclick Stay\nexpect scene Menu");
        Assert.False(panel.ActiveSelf);
        stage.Passes("click reward");
        // A tap is down in one frame and up in the next.
        stage.Headless.Frame(input => input.SetPadButton(PadButton.B, true));
        stage.Headless.Frame(input => input.SetPadButton(PadButton.B, false));
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData("play", SceneNames.LevelSelection)]
    [InlineData("store", SceneNames.Store)]
    public void Play_and_store_go_through_two_seconds_of_loading_screen(string button, string target)
    {
        var world = new GameWorld(firstScene: SceneNames.Menu);
        // Store comes to rest at 0.85 + 1 = 1.85 s, later than play, so both can be clicked by
        // now.
        world.Headless.Seconds(2);

        world.Passes($"click {button}");
        double shown = world.Host.Clock.Time;
        world.Headless.Frame();
        Assert.Equal(SceneNames.Loading, world.Host.Scenes.Active.Name);
        Assert.Equal(target, Loading.levelName);
        while (world.Host.Scenes.Active.Name == SceneNames.Loading && world.Host.Clock.Time - shown < 5) world.Headless.Frame();

        Assert.Equal(target, world.Host.Scenes.Active.Name);
        // Timed from the click, before the loading scene is up. The wait may not be shorter than 2
        // s, and the upper end, about 2.042 s, leaves two and a half frames at 60 a second for the
        // scene changes.
        Assert.InRange(world.Host.Clock.Time - shown, 2.0, 2.0 + 2.5 / 60);
    }

    [Fact]
    public void Every_button_stays_on_screen_clear_of_the_ad_banner_and_of_each_other()
    {
        var stage = Menu();
        stage.Step(150);

        var buttons = stage.Buttons();
        // Ordinal order puts capitals before small letters. Only active buttons are collected, so
        // those of the closed panel and quit dialog are not in the list.
        Assert.Equal(["SettingsButton", "SwitchSound", "more", "play", "reward", "store"], buttons.Select(b => b.Name).Order(StringComparer.Ordinal));
        AssertClear(buttons);
    }

    /// <summary>
    /// Works in canvas units on a 1920 by 1080 canvas, with the lowest 88 units of y kept for the
    /// ad banner. The widgets must have come to rest, as their current centres are measured.
    /// </summary>
    internal static void AssertClear(IReadOnlyList<Widget> widgets)
    {
        const float banner = 88;
        foreach (var w in widgets)
        {
            var half = w.CanvasSize / 2;
            var c = w.CanvasCenter;
            Assert.True(c.Y - half.Y >= banner && c.Y + half.Y <= 1080 && c.X - half.X >= 0 && c.X + half.X <= 1920,
                $"{w.Name} spans x {c.X - half.X:0}..{c.X + half.X:0}, y {c.Y - half.Y:0}..{c.Y + half.Y:0}");
        }
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var d = widgets[i].CanvasCenter - widgets[j].CanvasCenter;
                // Two rectangles overlap when their centres are closer than half their summed
                // sizes on both axes. Two widgets 200 wide with centres 200 apart only touch,
                // since 200 < 200 is false, and that is allowed.
                var reach = (widgets[i].CanvasSize + widgets[j].CanvasSize) / 2;
                Assert.False(MathF.Abs(d.X) < reach.X && MathF.Abs(d.Y) < reach.Y, $"{widgets[i].Name} overlaps {widgets[j].Name}");
            }
    }
}
