/*
 * Covers the buttons around the level selection screen: leaving for the menu or the store, opening
 * the store page, the entrance of the lower buttons and the banner. Tests press buttons by object
 * name or send a key through the script, then read the scene, the log and the records kept by the
 * host's services. Leaving goes through the Loading scene, which takes its target from the static
 * Loading.levelName.
 */
using Parkade.Engine.Services;
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Tests.LevelSelection;

[Collection(LevelSelectionCollection.Name)]
public class ScreenButtonTests
{
    [Theory]
    [InlineData("home", SceneNames.Menu)]
    [InlineData("Store", SceneNames.Store)]
    public void Home_and_store_leave_through_the_loading_screen(string button, string target)
    {
        var screen = new LevelScreen(4, currentLevel: 2);
        screen.Frames(3);

        screen.Press(button);
        // One frame is enough to reach Loading. The target scene follows later and is awaited at
        // the end.
        screen.Frames(1);

        Assert.Equal(SceneNames.Loading, screen.Scene);
        Assert.Equal(target, Loading.levelName);
        // The current level given at the start must survive, since neither button chooses a level.
        Assert.Equal(2, screen.World.Prefs.GetInt(PrefKeys.CurrentLevel));
        screen.World.Passes($"wait-scene {target} 2.5");
    }

    [Fact]
    public void Escape_goes_home()
    {
        var screen = new LevelScreen(1);
        screen.World.Passes("""
            frames 3
            key Escape
            frames 1
            expect scene Loading
            """);
        Assert.Equal(SceneNames.Menu, Loading.levelName);
    }

    [Fact]
    public void More_logs_and_opens_the_store_page_and_the_screen_stays()
    {
        var screen = new LevelScreen(1);
        screen.Host.Settings.StorePageUrl = "https://developer.example.net/parkade";
        screen.Frames(3);
        // Lines logged while the screen started are counted here and skipped below, so only the
        // button's own line is compared.
        int lines = screen.Log.Count;

        screen.Press("more");
        screen.Frames(5);

        Assert.Equal(["More....."], screen.Log.Skip(lines));
        Assert.Equal(["https://developer.example.net/parkade"], screen.Host.Pages.Opened);
        // The page opens outside the game, so no scene change may follow.
        Assert.Equal(SceneNames.LevelSelection, screen.Scene);
    }

    [Fact]
    public void Home_and_more_spring_up_from_below_after_their_delays()
    {
        var screen = new LevelScreen(1);
        screen.Frames(1);
        var home = screen.Object("home").Transform;
        var more = screen.Object("more").Transform;
        float rest = LevelSelectionScreen.ButtonRowY;
        var homeY = new List<float>();
        var moreY = new List<float>();
        // A set keeps only distinct pairs of X, so a single entry at the end proves that neither
        // button moved sideways.
        var xs = new HashSet<(float, float)>();
        for (int frame = 1; frame <= 90; frame++)
        {
            // The first frame already ran above, so it is sampled without another step. Index i
            // therefore holds the state after frame i + 1.
            if (frame > 1) screen.Frames(1);
            homeY.Add(home.LocalPosition.Y);
            moreY.Add(more.LocalPosition.Y);
            xs.Add((home.LocalPosition.X, more.LocalPosition.X));
        }

        // Frame n ends at n/60 s: home waits 0.2 s (12 frames), more 0.3 s (18).
        Assert.All(homeY.Take(12), y => Assert.Equal(-1500f, y));
        Assert.All(moreY.Take(18), y => Assert.Equal(-1500f, y));
        Assert.True(homeY[12] > -1500f);
        Assert.True(moreY[18] > -1500f);
        // The spring overshoots its place before settling exactly on it, 1 s after it began.
        Assert.True(homeY.Max() > rest + 10);
        Assert.True(moreY.Max() > rest + 10);
        // The spring lasts 60 frames after the wait: home ends at frame 12 + 60 = 72, index 71,
        // and more at 18 + 60 = 78, index 77. One frame earlier neither may be at rest yet.
        Assert.True(homeY[70] != rest && moreY[76] != rest);
        Assert.Equal(rest, homeY[71]);
        Assert.Equal(rest, moreY[77]);
        Assert.Single(xs);
    }

    [Fact]
    public void The_banner_is_shown_once_on_start()
    {
        var screen = new LevelScreen(1);
        screen.Frames(10);

        Assert.True(screen.Host.Ads.Banner.IsShown);
        // The whole list of ad calls is compared, so a second banner call or another kind of ad
        // within the ten frames would fail.
        Assert.Equal([AdCallKind.ShowBanner], screen.Host.Ads.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void The_fields_name_the_home_and_more_buttons()
    {
        var screen = new LevelScreen(1);
        screen.Frames(1);
        var buttons = screen.Component<Levelbtns>("LevelSelect");

        Assert.Same(screen.Object("home"), buttons.home);
        Assert.Same(screen.Object("more"), buttons.more);
        // Handlers are bound by name, so renaming the Home or More method means changing the
        // button's handler name too.
        Assert.Equal("Home", buttons.home!.GetComponent<Button>()!.HandlerName);
        Assert.Equal("More", buttons.more!.GetComponent<Button>()!.HandlerName);
    }
}
