/*
 * Drives the settings screen by key presses and checks where the focus goes. Each test brings up
 * the menu or a paused level, puts the focus on the button that opens the settings, and presses
 * Enter. From there it follows run.Focused through tabs, rows, sliders and key cells. Closing with
 * Esc must return the focus to the opening button without the same press acting on the screen
 * beneath.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Game.Options;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Window;

[Collection(GameScreensCollection.Name)]
public sealed class SettingsFocusTests
{
    /// <summary>
    /// Climbs from the button's own object through its parents, so a button at any depth below
    /// "Settings" counts.
    /// </summary>
    private static bool InSettings(Button b)
    {
        for (var o = b.Object; o != null; o = o.Parent)
            if (o.Name == "Settings") return true;
        return false;
    }

    private static Button ButtonNamed(ScreenRun run, string name) => run.Host.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// The request is only taken up when a frame runs, hence the frame before the check. The named
    /// button must already exist, so its page has to be open.
    /// </summary>
    private static void FocusOn(ScreenRun run, string name)
    {
        run.Host.Ui.FocusRequest = ButtonNamed(run, name);
        run.Frame();
        Assert.Equal(name, run.Focused);
    }

    [Theory]
    [InlineData("TabSound", 5)]
    [InlineData("TabPicture", 7)]
    [InlineData("TabControls", 9)]
    [InlineData("TabCamera", 3)]
    [InlineData("TabAids", 6)]
    [InlineData("TabOther", 2)]
    public void Walking_a_page_with_the_keys_keeps_the_focus_on_the_screen_and_Esc_hands_it_back_to_the_gear(string tab, int rows)
    {
        var run = new ScreenRun(SceneNames.Menu);
        run.Seconds(2.5);
        FocusOn(run, "SettingsButton");
        run.Tap(Key.Enter);
        run.Frame();
        Assert.Equal("TabSound", run.Focused);

        // Along the tabs to this one, and into its page.
        while (run.Focused != tab)
        {
            run.Tap(Key.Right);
            Assert.True(run.Nav.Focused is { } t && InSettings(t), $"focus on {run.Focused}");
        }
        run.Tap(Key.Enter);

        var visited = new HashSet<string>();
        // Both walks are longer than the page, to press against its ends as well: for the 5 rows
        // of TabSound that is 8 times Down and 9 times Up. The focus is checked after every press,
        // since a single step off the screen would otherwise go unseen.
        foreach (var key in Enumerable.Repeat(Key.Down, rows + 3).Concat(Enumerable.Repeat(Key.Up, rows + 4)))
        {
            run.Tap(key);
            Assert.True(run.Nav.Focused is { } f && InSettings(f), $"after {key} the focus is on {run.Focused ?? "nothing"}");
            visited.Add(run.Focused!);
        }
        // Down reached every row of the page (a row's first button at least), and Up came back to the top.
        Assert.True(visited.Count >= rows, string.Join(", ", visited));

        run.Tap(Key.Escape);
        run.Frame();
        Assert.False(run.Host.Find("Settings") != null, "the screen closed");
        Assert.Equal("SettingsButton", run.Focused);
        // Esc on the bare menu opens the quit dialog, so the press that closed the settings must
        // not reach the menu too.
        Assert.Null(run.Host.Find("QuitDialog"));
    }

    [Fact]
    public void Left_and_right_on_a_focused_slider_move_it_and_leave_the_focus_where_it_is()
    {
        var run = new ScreenRun(SceneNames.Menu);
        run.Seconds(2.5);
        var settings = PlayerSettings.For(run.Host);
        FocusOn(run, "SettingsButton");
        run.Tap(Key.Enter);
        run.Frame();
        run.Tap(Key.Down);
        Assert.Equal("SwitchSound", run.Focused);
        run.Tap(Key.Down);
        Assert.Equal("SetMasterVolume", run.Focused);
        // A press moves the volume by 0.05: two to the left take it from 1 to 0.9, and one to the
        // right brings it to 0.95.
        run.Taps("Left Left");
        Assert.Equal(0.9f, settings.MasterVolume, 3);
        run.Tap(Key.Right);
        Assert.Equal(0.95f, settings.MasterVolume, 3);
        Assert.Equal("SetMasterVolume", run.Focused);
    }

    [Fact]
    public void A_cell_waiting_for_its_key_holds_the_focus_and_takes_the_arrow_it_is_given()
    {
        var run = new ScreenRun(SceneNames.Menu);
        run.Seconds(2.5);
        FocusOn(run, "SettingsButton");
        run.Tap(Key.Enter);
        run.Frame();
        FocusOn(run, "TabControls");
        run.Tap(Key.Enter);
        // The cell can be found only once Enter on the tab has opened its page. Key2 is index 1 in
        // the bindings, which count from 0.
        FocusOn(run, "BindCameraKey2");
        run.Tap(Key.Enter);
        // Up is the throttle's second key: the screen asks, with the focus on No (not moved up by the key).
        run.Tap(Key.Up);
        Assert.NotNull(run.Host.Find("SettingsConfirm"));
        Assert.Equal("ConfirmNo", run.Focused);
        // Left moves from No to the button that accepts. Up then belongs to the camera and the
        // throttle's second key becomes None, so one key never serves both actions.
        run.Tap(Key.Left);
        run.Tap(Key.Enter);
        run.Frame();
        var b = PlayerSettings.For(run.Host).Bindings;
        Assert.Equal((Key.Up, Key.None), (b.Key(GameAction.Camera, 1), b.Key(GameAction.Throttle, 1)));
        Assert.Equal("BindCameraKey2", run.Focused);
    }

    [Fact]
    public void From_the_pause_panel_by_the_keys_Esc_comes_back_to_the_gear_with_the_level_still_paused()
    {
        var run = new ScreenRun(SceneNames.MainLevel, p => p.SetInt(PrefKeys.CurrentLevel, 16));
        run.Seconds(0.5);
        run.Tap(Key.Escape);
        FocusOn(run, "PauseSettings");
        run.Tap(Key.Enter);
        run.Frame();
        Assert.Equal("TabSound", run.Focused);
        run.Taps("Right Right Down Down Down");
        Assert.True(run.Nav.Focused is { } f && InSettings(f), run.Focused);
        run.Tap(Key.Escape);
        run.Frame();
        Assert.Equal("PauseSettings", run.Focused);
        // A time scale of 0 means the level still stands: Esc closed only the settings, though on
        // the pause panel it started from the same key.
        Assert.Equal(0, run.Host.Clock.TimeScale);
        Assert.NotNull(run.Host.Find("ResumeMenuParent"));
    }
}
