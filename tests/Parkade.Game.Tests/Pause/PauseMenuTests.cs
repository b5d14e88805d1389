using Parkade.Game.State;

namespace Parkade.Game.Tests.Pause;

public class PauseMenuTests
{
    // State reads: time scale, pause button, pause panel, driving controls.
    private const string Playing = "1 on off on";
    private const string Paused = "0 off on off";

    [Fact]
    public void Pause_then_resume_swaps_the_button_panel_and_controls_and_restores_time()
    {
        var p = new PauseStage();
        Assert.Equal(Playing, p.State); // the panel, built shown, is hidden on start

        p.Press("Pausemenu");
        Assert.Equal(Paused, p.State);
        double frozenAt = p.Host.Clock.Time;
        p.Headless.Frames(30);
        Assert.Equal(frozenAt, p.Host.Clock.Time);

        p.Press("Resume");
        Assert.Equal(Playing, p.State);
        Assert.True(p.Host.Clock.Time > frozenAt);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("RESUME")]
    [InlineData("retry")]
    [InlineData(" Home")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_not_in_the_list_do_nothing_while_playing_or_paused(string? name)
    {
        var p = new PauseStage();
        p.Menu.OnButtonClick(name!);
        p.Headless.Frame();
        Assert.Equal((Playing, SceneNames.MainLevel), (p.State, p.Scene));

        p.Press("Pausemenu");
        p.Menu.OnButtonClick(name!);
        p.Headless.Frame();
        Assert.Equal((Paused, SceneNames.MainLevel), (p.State, p.Scene));
    }

    [Fact]
    public void Retry_while_paused_refills_the_hearts_and_reloads_the_level_through_the_loading_screen()
    {
        var p = new PauseStage();
        p.Prefs.SetInt(PrefKeys.Health, 1);
        p.Press("Pausemenu");
        var menu = p.Menu;

        menu.OnButtonClick("Retry");
        Assert.Equal(3, p.Prefs.GetInt(PrefKeys.Health));
        Assert.Equal(1f, p.Host.Clock.TimeScale);
        Assert.Equal((false, false, true), (menu.Pausemenu.ActiveSelf, menu.ResumeMenuParent.ActiveSelf, menu.controls.ActiveSelf));

        p.Headless.Frame();
        Assert.Equal(SceneNames.Loading, p.Scene);
        Assert.Equal(SceneNames.MainLevel, Loading.levelName);
        p.Headless.Seconds(2.1);
        Assert.Equal(SceneNames.MainLevel, p.Scene);
        Assert.NotSame(menu, p.Menu);
        Assert.Equal(Playing, p.State);
    }

    [Fact]
    public void Home_while_paused_restores_time_before_the_main_menu_loads()
    {
        var p = new PauseStage();
        p.Press("Pausemenu");
        p.Menu.OnButtonClick("Home");
        // The panel stays as it was; only the time scale is put right before leaving.
        Assert.Equal("1 off on off", p.State);

        p.Headless.Frame();
        Assert.Equal((SceneNames.Loading, SceneNames.Menu), (p.Scene, Loading.levelName));
        p.Headless.Seconds(2.1);
        Assert.Equal(SceneNames.Menu, p.Scene);
    }

    [Fact]
    public void Escape_toggles_by_the_time_scale_alone_and_leaves_the_controls_as_they_were()
    {
        var p = new PauseStage();
        p.Escape();
        Assert.Equal("0 off on on", p.State);
        p.Escape();
        Assert.Equal(Playing, p.State);

        // After the on-screen pause, Escape resumes but the controls stay hidden until "Resume".
        p.Press("Pausemenu");
        p.Escape();
        Assert.Equal("1 on off off", p.State);
        p.Press("Pausemenu");
        p.Press("Resume");
        Assert.Equal(Playing, p.State);
    }

    // A player with only a pad pauses with Start, as Escape does, and backs out of the panel with B;
    // B while driving is no pause.
    [Fact]
    public void The_pad_s_start_toggles_like_escape_and_its_b_backs_out_of_the_pause_panel()
    {
        var p = new PauseStage();
        p.Pad(Engine.Input.PadButton.B);
        Assert.Equal(Playing, p.State);
        p.Pad(Engine.Input.PadButton.Start);
        Assert.Equal("0 off on on", p.State);
        p.Pad(Engine.Input.PadButton.Start);
        Assert.Equal(Playing, p.State);

        p.Pad(Engine.Input.PadButton.Start);
        p.Pad(Engine.Input.PadButton.B);
        Assert.Equal(Playing, p.State);
        p.Press("Pausemenu");
        p.Pad(Engine.Input.PadButton.B);
        Assert.Equal("1 on off off", p.State);

        // Escape and Start in one frame are one press.
        p.Headless.Frame(i => { i.SetKey(Engine.Input.Key.Escape, true); i.SetPadButton(Engine.Input.PadButton.Start, true); });
        p.Headless.Frame(i => { i.SetKey(Engine.Input.Key.Escape, false); i.SetPadButton(Engine.Input.PadButton.Start, false); });
        Assert.Equal("0 off on off", p.State);
    }

    [Fact]
    public void Escape_resumes_a_game_stopped_by_someone_else()
    {
        var p = new PauseStage();
        p.Host.Clock.TimeScale = 0; // a help overlay holding the game
        p.Escape();
        Assert.Equal(Playing, p.State);
    }
}

/// <summary>The pause panel in the real level: above every panel the level shows, and the only thing
/// a press or the menu focus can reach while it is up.</summary>
public class PausePanelOnTopTests
{
    // Level 5 before its zone shows the hint button (made at run time); in its zone, the help panel.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paused_only_the_pause_panel_can_be_pressed_or_focused(bool inHelpZone)
    {
        var w = Parkade.Game.Tests.Support.GameWorld.InLevel(5, 1);
        w.Passes("frames 30");
        string below = inHelpZone ? "Level5helpbtn" : Parkade.Game.Level.LevelNewActivate.HintButtonName;
        if (inHelpZone)
            // The zone stops the game; Escape lets it run under the help panel, and Escape again pauses.
            w.Passes("goto Level5helpzone\nframes 5\nexpect active Level5help\nkey Escape\nexpect timescale 1\nkey Escape");
        else w.Passes("key Escape");
        w.Passes("expect timescale 0\nexpect active ResumeMenuParent\nexpect active " + below);

        var ui = w.Host.Ui;
        var panel = w.Host.Find("ResumeMenuParent")!;
        var buttons = new List<Parkade.Engine.UI.Button>();
        foreach (var c in ui.Canvases.ToArray())
        {
            var found = new List<Parkade.Engine.UI.Button>();
            c.Object.GetComponentsInChildren(found);
            buttons.AddRange(found.Where(b => b.IsActive));
        }
        var reachable = buttons.Where(b => ui.HitTest(b.CanvasCenter) == b).Select(b => b.Object.Name).OrderBy(n => n).ToList();
        Assert.Equal(["Home", "PauseSettings", "Resume", "Retry", "ShowMe", "SwitchSound"], reachable);
        Assert.Contains(buttons, b => b.Object.Name == below);
        Assert.Contains(buttons, b => b.Object.Name == "NextCam");

        // The pause panel also draws after everything else.
        var canvases = ui.Canvases.ToList();
        var hud = w.Host.Find(below)!.GetComponentInParent<Parkade.Engine.UI.Canvas>()!;
        Assert.True(canvases.IndexOf(panel.GetComponentInParent<Parkade.Engine.UI.Canvas>()!) > canvases.IndexOf(hud));

        // A tap where the button below shows does nothing.
        var at = w.Host.Find(below)!.GetComponent<Parkade.Engine.UI.Button>()!.CanvasCenter;
        w.Headless.Frame(i =>
        {
            i.AddPointerEvent(new(Parkade.Engine.Input.PointerEventKind.Down, Parkade.Engine.Input.InputState.MousePointer, at));
            i.AddPointerEvent(new(Parkade.Engine.Input.PointerEventKind.Up, Parkade.Engine.Input.InputState.MousePointer, at));
        });
        w.Passes("frames 2\nexpect timescale 0\nexpect active ResumeMenuParent\n" + (inHelpZone ? "expect active Level5help" : "expect inactive HintBubble"));
    }
}
