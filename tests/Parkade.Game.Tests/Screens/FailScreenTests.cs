/*
 * Covers the Fail screen: where its three buttons lead, which ads it shows, what it leaves
 * untouched in the store, and how its title and buttons slide in. Most tests start the whole game
 * through the Fail helper, let two seconds or so pass, then drive clicks and scene changes with a
 * script. The animation test works on a MenuStage made from FailScreen.Build instead, so that live
 * positions can be compared with the built layout.
 */
using Parkade.Engine.Services;
using Parkade.Game.Level;
using Parkade.Game.Screens;
using Parkade.Game.Scenes;
using Parkade.Game.State;
using Parkade.Game.Tests.Menus;

namespace Parkade.Game.Tests.Screens;

public class FailScreenTests
{
    private static EndScreen Fail(int level = 4, int car = 3)
    {
        var screen = new EndScreen(SceneNames.Fail, (PrefKeys.CurrentLevel, level), (PrefKeys.LevelsUnlocked, 6), (PrefKeys.TotalCoins, 1200));
        // After the run's start, which resets the statics.
        GameplayManager.CurrentCarSelected = car;
        screen.Frames(1);
        return screen;
    }

    [Fact]
    public void Retry_reloads_the_level_scene_through_the_loading_screen_with_the_same_level_and_car()
    {
        var screen = Fail(level: 4, car: 3);
        // The buttons are still sliding in at first; retry is at rest by 1.85 s, so the click
        // comes after it has arrived.
        screen.Seconds(2);
        var before = screen.Prefs.Snapshot().ToDictionary();

        // The level must come up between 1.8 and about 2.3 s after the click: still Loading at
        // 1.8, then 0.5 s more to arrive.
        screen.World.Passes("""
            click retry
            frames 1
            expect scene Loading
            wait 1.8
            expect scene Loading
            wait-scene MainLevel 0.5
            """);

        Assert.Equal(SceneNames.MainLevel, Loading.levelName);
        Assert.Equal(4, before[PrefKeys.CurrentLevel].Int);
        Assert.Equal(4, screen.Pref(PrefKeys.CurrentLevel));
        Assert.Equal(3, GameplayManager.CurrentCarSelected);
    }

    [Fact]
    public void Home_goes_to_the_menu_and_the_failed_level_stays_current()
    {
        var screen = Fail(level: 9);
        screen.Seconds(2);
        screen.World.Passes("click home\nframes 1\nexpect scene Loading\nwait-scene Menu 2.3");
        Assert.Equal(9, screen.Pref(PrefKeys.CurrentLevel));
        Assert.Equal(6, screen.Pref(PrefKeys.LevelsUnlocked));
    }

    [Fact]
    public void The_screen_shows_banner_then_interstitial_and_changes_no_preference()
    {
        var screen = Fail();
        // ToDictionary builds a new dictionary, so entries written to the store later do not alter
        // this one.
        var before = screen.Prefs.Snapshot().ToDictionary();
        screen.Seconds(2.5);

        Assert.Equal([AdCallKind.ShowBanner, AdCallKind.ShowInterstitial], screen.Ads);
        Assert.Equal(before, screen.Prefs.Snapshot().ToDictionary());
        Assert.Empty(screen.Log);
    }

    [Fact]
    public void More_logs_and_opens_the_store_page_and_the_screen_stays()
    {
        var screen = Fail();
        screen.Seconds(2);
        screen.World.Passes("click more\nframes 3\nexpect scene Fail");
        Assert.Equal(["More...."], screen.Log);
        Assert.Equal([screen.World.Host.Settings.StorePageUrl], screen.World.Host.Pages.Opened);
    }

    [Fact]
    public void Title_drops_from_above_and_the_buttons_rise_in_turn()
    {
        var stage = new MenuStage(SceneNames.Fail, FailScreen.Build);
        stage.Step();
        string[] names = [nameof(FailBtns.Title), nameof(FailBtns.home), nameof(FailBtns.retry), nameof(FailBtns.more)];
        // The first frame already stands at the start coordinates.
        Assert.True(stage.Get(nameof(FailBtns.Title)).Transform.Position.Y > 1000);
        foreach (var b in names[1..]) Assert.True(stage.Get(b).Transform.Position.Y < -1500, b);

        // The stagger is caught in between: at 1.85 s retry is at rest while more is still over
        // one unit below its place, and 0.2 s later the title and all three buttons stand exactly
        // on the built positions.
        stage.Headless.Seconds(1.85);
        Assert.Equal(stage.Built["retry"].Position.Y, stage.Get("retry").Transform.LocalPosition.Y, 1);
        Assert.True(stage.Get("more").Transform.LocalPosition.Y < stage.Built["more"].Position.Y - 1);
        stage.Headless.Seconds(0.2);
        foreach (var n in names) Assert.Equal(stage.Built[n].Position, stage.Get(n).Transform.LocalPosition);
    }
}
