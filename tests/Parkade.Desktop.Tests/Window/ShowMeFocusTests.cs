/*
 * Follows one route to the show twice, by keyboard and by pad, with the same checks for both. A
 * local Press hides the difference, so the steps are written once. The end state is a newly loaded
 * scene in ShowMe play, with the pause lifted and the banner up.
 */
using Parkade.Engine.Input;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Desktop.Tests.Window;

[Collection(GameScreensCollection.Name)]
public sealed class ShowMeFocusTests
{
    // The keyboard's and the pad's way to the show: pause, down past Resume, press; the click sounds
    // as for any button, and the show begins in the level scene loaded afresh.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Show_me_is_reached_from_the_keyboard_and_the_pad(bool pad)
    {
        var run = new ScreenRun(SceneNames.MainLevel, p => p.SetInt(PrefKeys.CurrentLevel, 16));
        run.Seconds(0.5);
        void Press(Key key, PadButton button)
        {
            if (!pad)
            {
                run.Tap(key);
                return;
            }
            // A pad press needs two frames, down and then up; without the release the next press
            // of DPadDown would be no new press.
            run.Frame(i => i.SetPadButton(button, true));
            run.Frame(i => i.SetPadButton(button, false));
        }
        Press(Key.Escape, PadButton.Start);
        Press(Key.Down, PadButton.DPadDown);
        Assert.Equal("Resume", run.Focused);
        Press(Key.Down, PadButton.DPadDown);
        Assert.Equal("ShowMe", run.Focused);
        // The click count and the active scene are taken before the press, as the later checks
        // compare against them.
        int clicks = run.Host.Audio.Record.Count(e => e.Clip == "click");
        var before = run.Host.Scenes.Active;
        Press(Key.Enter, PadButton.A);
        run.Seconds(0.1);
        Assert.Equal(clicks + 1, run.Host.Audio.Record.Count(e => e.Clip == "click"));
        Assert.NotSame(before, run.Host.Scenes.Active);
        Assert.Equal(PlayKind.ShowMe, LevelPlay.For(run.Host).Kind);
        Assert.Equal(1f, run.Host.Clock.TimeScale);
        Assert.Null(run.Host.Find("ResumeMenuParent"));
        Assert.NotNull(run.Host.Find(ShowMe.BannerName));
    }
}
