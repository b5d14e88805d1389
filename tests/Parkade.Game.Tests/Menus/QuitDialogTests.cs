/*
 * Checks the quit dialog that the back key opens on the main menu: how it opens and closes, what
 * it covers, and how a confirmed quit stops a running script. Each test starts a GameWorld on the
 * menu and lets a few frames pass before the first key. Scripts run with Passes must succeed,
 * while Run hands back the exit code for the tests where the script is cut short by a quit.
 */
using Parkade.Game.State;
using Parkade.Game.Tests.Flow;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

public sealed class QuitDialogTests
{
    private static GameWorld Menu() => new(firstScene: SceneNames.Menu);

    [Theory]
    [InlineData("Escape")]
    [InlineData("PadB")]
    public void Back_on_the_main_menu_opens_the_quit_dialog_and_back_again_is_stay(string back)
    {
        var w = Menu();
        // Pad B has no script key name: tap both by hand, down one frame and up the next.
        void Back()
        {
            w.Headless.Frame(i =>
            {
                if (back == "Escape") i.SetKey(Engine.Input.Key.Escape, true);
                else i.SetPadButton(Engine.Input.PadButton.B, true);
            });
            // Releases both keys whichever was pressed, so the next call begins from an up state
            // and counts as a new press.
            w.Headless.Frame(i =>
            {
                i.SetKey(Engine.Input.Key.Escape, false);
                i.SetPadButton(Engine.Input.PadButton.B, false);
            });
        }
        w.Passes("frames 2\nexpect inactive QuitDialog");
        Back();
        w.Passes("expect active QuitDialog\nexpect active Quit\nexpect active Stay");
        Back();
        w.Passes("expect inactive QuitDialog\nexpect scene Menu");
        Assert.False(w.Host.QuitRequested);
    }

    // While the dialog is up nothing of the menu under it can be pressed, at any window shape:
    // its dimmer covers the whole canvas, the corners a taller or wider window adds included.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 480)]
    public void The_open_dialog_covers_every_button_of_the_menu_whatever_the_window_s_shape(int width, int height)
    {
        var w = Menu();
        // The canvas takes its shape before the wait, so the dialog opens on a canvas that already
        // has it.
        w.Headless.FitCanvas(width, height);
        // The last menu button to come in rests after 1.95 s, so at 2.5 s each one is in its
        // place.
        w.Passes("wait 2.5\nkey Escape\nexpect active QuitDialog");
        var buttons = new List<Engine.UI.Button>();
        w.Host.Scenes.FindComponents(buttons);
        // The dialog's own two buttons must stay pressable and are left out.
        var under = buttons.Where(b => b.IsActive && b.Name is not ("Quit" or "Stay")).ToList();
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(under);
        foreach (var b in under)
        {
            // Pulls the corners 5% inwards so that they lie surely inside the button: a 200 by 100
            // button is probed 95 and 47.5 units from its centre.
            var half = b.CanvasSize / 2 * 0.95f;
            // Four corners and the centre, so a dimmer that covers a button only in part is caught
            // too.
            foreach (var corner in new[] { half, -half, half with { X = -half.X }, half with { Y = -half.Y }, System.Numerics.Vector2.Zero })
                Assert.False(w.Host.Ui.HitTest(b.CanvasCenter + corner) == b, $"\"{b.Name}\" can be pressed at {b.CanvasCenter + corner} behind the dialog");
        }
    }

    [Fact]
    public void Stay_closes_the_dialog_and_the_menu_goes_on()
    {
        var w = Menu();
        // The click on play shows that the menu takes input again once the dialog is gone.
        w.Passes("frames 2\nkey Escape\nclick Stay\nexpect inactive QuitDialog\nwait 1\nclick play\nwait-scene LevelSelection 5");
        Assert.False(w.Host.QuitRequested);
    }

    [Fact]
    public void Escape_closes_an_open_reward_panel_before_it_offers_to_quit()
    {
        var w = Menu();
        // One Escape closes one layer: the first must not open the dialog as well, and the second
        // finds no panel left.
        w.Passes("wait 2\nclick reward\nexpect active RewaedUi\n" +
                 "key Escape\nexpect inactive RewaedUi\nexpect inactive QuitDialog\n" +
                 "key Escape\nexpect active QuitDialog");
    }

    [Fact]
    public void Quit_ends_the_script_run_with_success_where_it_stands_and_keeps_what_was_saved()
    {
        var w = Menu();
        // The commands after the quit would leave a trace if they ran: After would be stored, and
        // the scene check would fail the script. A result of 0 therefore proves that the script
        // stopped at the quit.
        int code = w.Run("frames 2\nset pref Before 1\nkey Escape\nclick Quit\nset pref After 1\nexpect scene Nowhere\n");
        Assert.True(code == 0, w.Err.ToString());
        Assert.True(w.Host.QuitRequested);
        Assert.Equal(1, w.Prefs.GetInt("Before"));
        Assert.False(w.Prefs.HasKey("After"));
    }

    [Fact]
    public void A_quit_in_the_middle_of_a_wait_ends_the_script_there()
    {
        var w = Menu();
        w.Passes("frames 2\nkey Escape\nframes 1");
        // Quit was pressed (by a player, say) before the script's wait: no further frame runs.
        w.Host.Find("Quit")!.GetComponent<Engine.UI.Button>()!.Click();
        // Five seconds would add some 300 frames, so an unchanged count shows that the wait never
        // began.
        long frame = w.Host.Clock.FrameCount;
        int code = w.Run("wait 5\nexpect scene Nowhere\n");
        Assert.True(code == 0, w.Err.ToString());
        Assert.Equal(frame, w.Host.Clock.FrameCount);
    }
}
