/*
 * Tests the store screen in two ways. Navigation and input run in a full GameWorld, which
 * StoreFrom brings to the store through the loading screen from a chosen first screen. Showroom
 * contents, layout and stored values are checked on a MenuStage that builds the store screen alone
 * over preferences the test holds. The last test projects the back wall's neon to canvas units and
 * compares it with the header's widgets at several window shapes.
 */
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Scenes;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

public class StoreTests
{
    /// <summary>
    /// Opens the store by way of another screen, as a player would. The first frame runs before the
    /// change of scene is asked for, and the script then waits until Store is the scene, so callers
    /// start on the store itself.
    /// </summary>
    private static GameWorld StoreFrom(string screen)
    {
        var world = new GameWorld(firstScene: screen);
        world.Headless.Frame();
        Loading.GoTo(world.Host, SceneNames.Store);
        world.Passes("wait-scene Store 3");
        return world;
    }

    [Fact]
    public void Home_leads_to_the_main_menu_whichever_screen_opened_the_store()
    {
        var world = StoreFrom(SceneNames.CarSelection);
        // Gives the buttons time to rise, so the click below meets home where it comes to rest.
        world.Headless.Seconds(2.6);

        world.Passes("""
            click home
            frames 1
            expect scene Loading
            wait-scene Menu 2.2
            """);
        // The loading screen's target is checked as well as the scene reached: it must name the
        // menu, though the store was opened from the car selection.
        Assert.Equal(SceneNames.Menu, Loading.levelName);
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("pad B")]
    public void The_back_key_goes_home_even_before_the_buttons_have_risen(string press)
    {
        // One frame and no more: the press has to work while the buttons are still on their way
        // up.
        var world = StoreFrom(SceneNames.LevelSelection);
        world.Headless.Frame();
        if (press == "pad B")
        {
            // A pad press is two frames, one with the button down and one with it released; left
            // down, it would still be held in the frames that follow.
            world.Headless.Frame(input => input.SetPadButton(PadButton.B, true));
            world.Headless.Frame(input => input.SetPadButton(PadButton.B, false));
        }
        else world.Passes(press);

        world.Passes("wait-scene Loading 0.1\nwait-scene Menu 2.2");
    }

    [Fact]
    public void More_only_writes_its_log_line()
    {
        var world = StoreFrom(SceneNames.Menu);
        world.Headless.Seconds(2.6);
        // The listener and the copies are taken after the store has settled, so what the screen
        // does while opening is not counted against the click.
        var log = new List<string>();
        world.Host.Log.Listen(l => log.Add(l.Message));
        var prefs = world.Prefs.Snapshot().ToDictionary();
        int ads = world.Host.Ads.Calls.Count;

        world.Passes("click more\nframes 3\nexpect scene Store");

        Assert.Equal(["more..."], log);
        Assert.Empty(world.Host.Pages.Opened);
        Assert.Equal(prefs, world.Prefs.Snapshot().ToDictionary());
        Assert.Equal(ads, world.Host.Ads.Calls.Count);
    }

    [Fact]
    public void A_visit_changes_no_preference()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CarsUnlocked, 4);
        prefs.SetInt(PrefKeys.Balance, 1234);
        var stage = new MenuStage(SceneNames.Store, StoreScreen.Build, prefs);
        var before = prefs.Snapshot().ToDictionary();

        // Steps the stage well past its opening, so that a write made later in the visit would
        // show too.
        stage.Step(200);

        Assert.Equal(before, prefs.Snapshot().ToDictionary());
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    // A store changed by hand beyond the last car owns them all.
    [InlineData(12, 8)]
    public void The_showroom_marks_cars_one_up_to_the_unlocked_count_as_owned_and_prices_the_rest(int? unlocked, int owned)
    {
        var prefs = new MemoryPreferences();
        // Null leaves the key unset, which is a different store from one holding 0; both must
        // still show the first car as owned.
        if (unlocked is int u) prefs.SetInt(PrefKeys.CarsUnlocked, u);
        prefs.SetInt(PrefKeys.Balance, 12500);
        var stage = new MenuStage(SceneNames.Store, StoreScreen.Build, prefs);
        stage.Step();

        for (int n = 1; n <= CarCatalog.Count; n++)
        {
            Assert.Equal(CarCatalog.Get(n).Name.ToUpperInvariant(), stage.Get<Label>($"Car{n}Name").Text);
            string price = stage.Get<Label>($"Car{n}PriceText").Text;
            // With 3 cars unlocked, cars 1 to 3 read OWNED with a check mark, and car 4 shows the
            // coin icon and Coins.Format(4000).
            Assert.Equal(n <= owned ? "OWNED" : Coins.Format(1000 * n), price);
            Assert.Equal(n <= owned ? Icons.Check : Icons.Coin, stage.Get<Panel>($"Car{n}Price").Icon);
            Assert.True(stage.Get($"Model{n}").IsDescendantOf(stage.Get($"Plinth{n}")));
        }
        Assert.Equal("12500", stage.Get<Label>("BalanceText").Text);
    }

    [Fact]
    public void Buttons_and_car_tags_stay_on_screen_clear_of_the_banner_and_of_each_other()
    {
        var stage = new MenuStage(SceneNames.Store, StoreScreen.Build);
        stage.Step(160);

        var buttons = stage.Buttons();
        // Sorted by ordinal, so the order in which the stage lists its buttons does not matter,
        // while a third button would fail the test.
        Assert.Equal(["home", "more"], buttons.Select(b => b.Name).Order(StringComparer.Ordinal));
        var widgets = new List<Widget>(buttons);
        // The car tags join the buttons and the title in one list, so AssertClear judges them all
        // against each other.
        for (int n = 1; n <= CarCatalog.Count; n++) widgets.Add(stage.Get<Panel>($"Car{n}Tag"));
        widgets.Add(stage.Get<Panel>("Title"));
        MainMenuTests.AssertClear(widgets);
    }

    // The back wall's neon strip is drawn under the canvas; where it crosses the header it reads as
    // a line struck through the title and the buttons.
    [Theory]
    [MemberData(nameof(Layout.ScreenLayoutTests.Shapes), MemberType = typeof(Layout.ScreenLayoutTests))]
    public void The_back_walls_neon_runs_under_the_header_at_every_window_shape(int width, int height)
    {
        var world = new GameWorld(firstScene: SceneNames.Store);
        world.Headless.FitCanvas(width, height);
        world.Passes("wait 3");
        var camera = world.Host.FindWithTag("MainCamera")!.Transform;
        // From the canvas centre, as the view spans the canvas's 1080-unit band about it.
        float neon = StoreScreen.Project(StoreScreen.NeonAt, camera).Y + world.Host.Ui.CanvasSize.Y / 2;
        foreach (var name in new[] { "Title", "home", "Balance", "more" })
        {
            var w = world.Host.Find(name)!.GetComponent<Widget>()!;
            float bottom = w.CanvasCenter.Y - w.CanvasSize.Y / 2;
            Assert.True(bottom - neon >= 20, $"{name}'s bottom at {bottom:0}, the neon at {neon:0} on a {width}x{height} window");
        }
    }
}
