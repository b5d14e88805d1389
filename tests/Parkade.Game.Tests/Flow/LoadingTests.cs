using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Flow;

public class LoadingTests
{
    private static GameWorld At(string scene)
    {
        var world = new GameWorld(firstScene: scene);
        world.Headless.Frame();
        Assert.Equal(scene, world.Host.Scenes.Active.Name);
        return world;
    }

    /// <summary>Steps frames after a hand-off: the very next frame must show the loading screen, and
    /// nothing else may show until the screen it leads to. Returns that screen and the scaled
    /// seconds from the loading screen's first frame to its first frame.</summary>
    private static (string Arrived, double Seconds) Follow(GameWorld world, Action? midway = null, double midwayAt = 1)
    {
        var host = world.Host;
        world.Headless.Frame();
        Assert.Equal(SceneNames.Loading, host.Scenes.Active.Name);
        double start = host.Clock.Time;
        bool ranMidway = false;
        while (host.Scenes.Active.Name == SceneNames.Loading)
        {
            Assert.True(host.Clock.UnscaledTime - start < 60, "the loading screen never moved on");
            if (!ranMidway && host.Clock.Time - start >= midwayAt)
            {
                ranMidway = true;
                midway?.Invoke();
            }
            world.Headless.Frame();
        }
        return (host.Scenes.Active.Name, host.Clock.Time - start);
    }

    private static void AssertTwoSeconds(double seconds) =>
        // The last wait ends 2 s after the first frame; its load shows in the frame after.
        Assert.InRange(seconds, 2.0, 2.0 + 1.0 / 60 + 1e-6);

    [Theory]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.CarSelection)]
    [InlineData(SceneNames.Store)]
    [InlineData(SceneNames.MainLevel)]
    [InlineData(SceneNames.Menu)]
    public void The_loading_screen_shows_for_two_seconds_then_loads_the_named_scene(string target)
    {
        var world = At(SceneNames.Menu);

        Loading.GoTo(world.Host, target);
        var (arrived, seconds) = Follow(world);

        Assert.Equal(target, arrived);
        AssertTwoSeconds(seconds);
        Assert.Equal(target, Loading.levelName);
    }

    [Fact]
    public void The_target_is_read_when_the_wait_ends_not_when_it_starts()
    {
        var world = At(SceneNames.Menu);

        Loading.GoTo(world.Host, SceneNames.LevelSelection);
        var (arrived, seconds) = Follow(world, () => Loading.levelName = SceneNames.Store);

        Assert.Equal(SceneNames.Store, arrived);
        AssertTwoSeconds(seconds);
    }

    [Fact]
    public void Two_transitions_in_a_row_each_take_two_seconds_and_the_last_target_stays_named()
    {
        var world = At(SceneNames.Win);

        Loading.GoTo(world.Host, SceneNames.Menu);
        var first = Follow(world);
        world.Passes("wait 0.5");
        Loading.GoTo(world.Host, SceneNames.Store);
        var second = Follow(world);

        Assert.Equal(SceneNames.Menu, first.Arrived);
        Assert.Equal(SceneNames.Store, second.Arrived);
        AssertTwoSeconds(first.Seconds);
        AssertTwoSeconds(second.Seconds);
        Assert.Equal(SceneNames.Store, Loading.levelName);
    }

    // A stopped clock would hold the loading screen for ever: entered stopped, or stopped on the way,
    // it starts the clock again and moves on 2 s later.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_screen_never_waits_on_a_stopped_clock(bool stoppedOnEntry)
    {
        var world = At(SceneNames.Menu);
        Loading.GoTo(world.Host, SceneNames.Store);
        if (stoppedOnEntry) world.Host.Clock.TimeScale = 0;
        world.Headless.Frame();
        Assert.Equal(SceneNames.Loading, world.Host.Scenes.Active.Name);
        double entered = world.Host.Clock.UnscaledTime;
        if (!stoppedOnEntry) world.Host.Clock.TimeScale = 0;

        world.Passes("wait-scene Store 3\nexpect timescale 1");
        // Entered stopped, it counts from its first frame; stopped later, it loses that one frame.
        Assert.InRange(world.Host.Clock.UnscaledTime - entered, 2.0, 2.0 + 2.0 / 60 + 1e-6);
    }

    [Fact]
    public void The_menus_play_button_goes_to_level_selection_through_the_loading_screen()
    {
        var world = new GameWorld();
        world.Passes("""
            wait-scene Menu 2
            wait 2
            click Playbtn
            frames 1
            expect scene Loading
            expect text LoadingLabel Loading…
            wait 1.95
            expect scene Loading
            wait 0.1
            expect scene LevelSelection
            """);
        Assert.Equal(SceneNames.LevelSelection, Loading.levelName);
    }

    [Fact]
    public void A_restart_keeps_the_store_but_forgets_the_hand_off_and_the_chosen_car()
    {
        var first = new GameWorld();
        first.Passes("""
            wait-scene Menu 2
            click SwitchSound
            expect pref Sound Off
            """);
        Loading.GoTo(first.Host, SceneNames.Store);
        first.Passes("wait-scene Store 3");
        GameplayManager.CurrentCarSelected = 5;
        Assert.Equal(SceneNames.Store, Loading.levelName);
        var kept = first.Prefs.Snapshot();

        var second = new GameWorld(prefs: first.Prefs);

        Assert.Equal("Loading", Loading.levelName);
        Assert.Equal(1, GameplayManager.CurrentCarSelected);
        Assert.Equal(kept, second.Prefs.Snapshot());
        // The next run boots into a silent menu that shows the icon to switch sound on again.
        second.Passes("""
            expect scene Boot
            wait-scene Menu 2
            expect pref Sound Off
            expect active onTexture
            expect inactive OffTexture
            expect no-log SoundOn
            """);
        Assert.Equal(0f, second.Host.Audio.ListenerVolume);
    }
}
