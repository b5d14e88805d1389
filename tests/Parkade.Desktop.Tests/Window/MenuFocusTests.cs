using Parkade.Desktop.Window;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Window;

// The game's screens share static hand-off fields: these tests run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameScreensCollection
{
    public const string Name = "Game screens";
}

/// <summary>The game's own screens on a headless host, with the navigator run before each frame
/// as the program runs it.</summary>
internal sealed class ScreenRun
{
    public readonly FocusNavigator Nav = new();
    public readonly HeadlessHost Headless;
    public readonly MemoryPreferences Prefs = new();

    public ScreenRun(string scene, Action<MemoryPreferences>? prefs = null)
    {
        prefs?.Invoke(Prefs);
        Headless = new HeadlessHost(ParkadeGame.CreateScenes(), Prefs);
        ParkadeGame.StartRun(Host, scene);
        Frame();
    }

    public GameHost Host => Headless.Host;

    public string? Focused => Nav.Focused?.Name;

    public void Frame(Action<InputState>? feed = null) => Headless.Frame(input =>
    {
        feed?.Invoke(input);
        Nav.Update(Host);
    });

    public void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s / HeadlessHost.FrameStep); i++) Frame();
    }

    public void Tap(Key key)
    {
        Frame(i => i.SetKey(key, true));
        Frame(i => i.SetKey(key, false));
        if (Nav.Focused is { } b) AssertOnScreen(b);
    }

    public void Taps(string keys)
    {
        foreach (var k in keys.Split(' ')) Tap(Enum.Parse<Key>(k));
    }

    public static void AssertOnScreen(Button b)
    {
        var half = b.CanvasSize / 2;
        var size = b.GetComponentInParent<Canvas>()!.Size;
        Assert.InRange(b.CanvasCenter.X - half.X, -0.5f, size.X);
        Assert.InRange(b.CanvasCenter.X + half.X, 0, size.X + 0.5f);
        Assert.InRange(b.CanvasCenter.Y - half.Y, -0.5f, size.Y);
        Assert.InRange(b.CanvasCenter.Y + half.Y, 0, size.Y + 0.5f);
    }
}

[Collection(GameScreensCollection.Name)]
public sealed class MenuFocusTests
{
    private static float PanelX(ScreenRun run) => run.Host.Find("Levels")!.Transform.LocalPosition.X;

    [Fact]
    public void On_the_level_selection_the_focus_stays_on_the_shown_page_and_turns_it_past_its_last_tile()
    {
        // Every level open, and the panel left on the first page.
        var run = new ScreenRun(SceneNames.LevelSelection, p => p.SetInt(PrefKeys.LevelsUnlocked, 21));
        run.Seconds(1.5);

        run.Taps("Right Right Right Right Right Right");
        Assert.Equal("Level5", run.Focused);
        run.Tap(Key.Right);
        Assert.Equal("RightArrow", run.Focused);
        // Nothing further right can be seen: the next page's tiles lie beside the canvas.
        run.Tap(Key.Right);
        Assert.Equal("RightArrow", run.Focused);
        Assert.Equal(0f, PanelX(run));

        run.Taps("Left Down");
        Assert.Equal("Level10", run.Focused);
        run.Tap(Key.Right);
        Assert.Null(run.Focused);   // the page slides
        run.Seconds(0.6);
        Assert.Equal(-2350f, PanelX(run));
        Assert.Equal("Level11", run.Focused);

        // And back from the first tile of the second page.
        run.Tap(Key.Left);
        run.Seconds(0.6);
        Assert.Equal(0f, PanelX(run));
        Assert.Equal("Level10", run.Focused);

        run.Tap(Key.Right);
        run.Seconds(0.6);
        run.Tap(Key.Enter);
        run.Frame();
        Assert.Equal(11, run.Prefs.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(SceneNames.Loading, run.Host.Scenes.Active.Name);
    }

    [Fact]
    public void The_store_s_buttons_take_the_focus_only_once_they_have_flown_in()
    {
        var run = new ScreenRun(SceneNames.Store);
        // Home rises in between 1.3 s and 2.3 s, more between 1.5 s and 2.5 s.
        foreach (double until in new[] { 0.5, 1.6, 2.0 })
        {
            run.Seconds(until - run.Host.Clock.UnscaledTime);
            run.Taps("Right Left Up Down");
            Assert.Null(run.Focused);
            run.Tap(Key.Enter);
            Assert.Equal(SceneNames.Store, run.Host.Scenes.Active.Name);
        }
        run.Seconds(2.6 - run.Host.Clock.UnscaledTime);
        run.Tap(Key.Right);
        Assert.Equal("home", run.Focused);
        run.Tap(Key.Right);
        Assert.Equal("more", run.Focused);
    }

    [Fact]
    public void In_the_quit_dialog_the_focus_goes_between_quit_and_stay_and_enter_presses_them()
    {
        var run = new ScreenRun(SceneNames.Menu);
        run.Seconds(2.2);   // the menu has flown in
        run.Tap(Key.Down);
        Assert.NotNull(run.Focused);

        run.Tap(Key.Escape);
        Assert.True(run.Host.Find("QuitDialog") != null, "Esc did not open the dialog");
        Assert.Null(run.Focused);   // the menu's button lies under the dialog now
        foreach (var keys in new[] { "Up", "Down Down", "Left Left Left", "Right Right Up" })
        {
            run.Taps(keys);
            Assert.Contains(run.Focused, new[] { "Quit", "Stay" });
        }
        run.Taps("Left Right");
        Assert.Equal("Stay", run.Focused);
        run.Tap(Key.Enter);
        Assert.Null(run.Host.Find("QuitDialog"));
        Assert.False(run.Host.QuitRequested);

        run.Tap(Key.Escape);
        run.Taps("Right Left");
        Assert.Equal("Quit", run.Focused);
        run.Tap(Key.Enter);
        Assert.True(run.Host.QuitRequested);
    }

    // The first thing the focus reaches on the pause panel, from either edge, is a way back to the
    // game or out of it, never the sound toggle that sits beside the last row.
    [Fact]
    public void On_the_pause_panel_the_focus_enters_on_resume_from_the_top_and_on_home_from_the_bottom()
    {
        var run = new ScreenRun(SceneNames.MainLevel, p => p.SetInt(PrefKeys.CurrentLevel, 16));
        run.Seconds(0.5);
        run.Tap(Key.Escape);
        run.Tap(Key.Down);
        Assert.Equal("Resume", run.Focused);
        run.Tap(Key.Escape);
        run.Tap(Key.Escape);
        run.Tap(Key.Up);
        Assert.Equal("Home", run.Focused);
        run.Tap(Key.Right);
        Assert.Equal("SwitchSound", run.Focused);
        run.Tap(Key.Up);
        Assert.Equal("Retry", run.Focused);
    }

    // BUY gives way to PLAY in the same spot: the focus stays there, so a second press plays the car
    // just bought instead of doing nothing.
    [Fact]
    public void After_a_purchase_the_focus_is_on_the_play_button_that_took_the_buy_button_s_place()
    {
        var run = new ScreenRun(SceneNames.CarSelection, p => p.SetInt(PrefKeys.TotalCoins, 2500));
        run.Seconds(2);
        run.Taps("Left Left");
        Assert.Equal("NextArrow", run.Focused);
        run.Tap(Key.Enter);
        run.Seconds(0.3);
        run.Tap(Key.Down);
        Assert.Equal("Buy2", run.Focused);
        run.Tap(Key.Enter);
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.CarsUnlocked));
        run.Frame();
        Assert.Equal("play2", run.Focused);
        run.Tap(Key.Enter);
        run.Frame();
        Assert.Equal((SceneNames.Loading, SceneNames.MainLevel), (run.Host.Scenes.Active.Name, Loading.levelName));
        Assert.Equal(2, Parkade.Game.Level.GameplayManager.CurrentCarSelected);
    }
}
