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

    [Fact]
    public void Escape_resumes_a_game_stopped_by_someone_else()
    {
        var p = new PauseStage();
        p.Host.Clock.TimeScale = 0; // a help overlay holding the game
        p.Escape();
        Assert.Equal(Playing, p.State);
    }
}
