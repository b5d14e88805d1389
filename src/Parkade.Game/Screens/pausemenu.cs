using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Replays;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Screens;

// The game's own class names are kept as they are, lower case included.
#pragma warning disable CS8981, IDE1006
/// <summary>Pause, resume, retry and home for the level. Paused is the time scale being 0,
/// so nothing else needs to be kept in step.</summary>
public sealed class pausemenu : Component
{
    public SceneObject ResumeMenuParent = null!;
    public SceneObject Pausemenu = null!;
    public SceneObject controls = null!;

    /// <summary>The level's "show me"; none in a scene without it.</summary>
    public ShowMe? Show;

    private bool ShowDriving => Show is { Showing: true };

    protected override void OnStart() => ResumeMenuParent.SetActive(false);

    // Once the next screen is asked for (the win, the fail, a retry) there is nothing left to pause.
    private bool RoundOver => Host.Scenes.IsLoadPending || ResultUp;

    private bool ResultUp => LevelPlay.For(Host).Kind == PlayKind.MyCourse && CoursePlay.For(Host).Over;

    protected override void EachFrame()
    {
        // Runs while paused too: frames go on at time scale 0.
        if (ShowDriving)
        {
            // During a show the pause key gives the stage back instead.
            if (InputBindings.For(Host).WentDown(Host.Input, GameAction.Pause)) Show!.Stop();
            return;
        }
        // A test drive's pause key goes back to the editor (TestDriveKeys).
        if (LevelPlay.For(Host).Kind == PlayKind.TestDrive) return;
        // An own course's result panel answers the keys once the play is over.
        if (ResultUp) return;
        if (!BackPressed() || ReplayPresses.Watching(Host)) return;
        if (Host.Clock.TimeScale == 0)
        {
            AttemptRecording.Note(this, ReplayEventKind.Resume);
            Host.Clock.TimeScale = 1;
            ResumeMenuParent.SetActive(false);
            Pausemenu.SetActive(true);
        }
        else if (!RoundOver)
        {
            AttemptRecording.Note(this, ReplayEventKind.Pause);
            Host.Clock.TimeScale = 0;
            Pausemenu.SetActive(false);
            ResumeMenuParent.SetActive(true);
        }
    }

    // The pause binding toggles; the menus' back (the pad's B) is the way back out of the pause panel only, as it is on the menus.
    private bool BackPressed()
    {
        var input = Host.Input;
        var bindings = InputBindings.For(Host);
        return bindings.WentDown(input, GameAction.Pause)
            || (bindings.WentDown(input, GameAction.MenuBack) && ResumeMenuParent.ActiveSelf);
    }

    /// <summary>Pause or resume as a replay presses it; the panel shows as it did for the player.</summary>
    internal void Replayed(bool pause)
    {
        if (pause)
        {
            Host.Clock.TimeScale = 0;
            Pausemenu.SetActive(false);
            ResumeMenuParent.SetActive(true);
        }
        else
        {
            Host.Clock.TimeScale = 1;
            ResumeMenuParent.SetActive(false);
            Pausemenu.SetActive(true);
        }
    }

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Pause" or "Resume" when ReplayPresses.Watching(Host):
                break;
            case "Pause":
                if (ShowDriving)
                {
                    Show!.Stop();
                    break;
                }
                if (RoundOver) break;
                AttemptRecording.Note(this, ReplayEventKind.Pause);
                Host.Clock.TimeScale = 0;
                Pausemenu.SetActive(false);
                ResumeMenuParent.SetActive(true);
                controls.SetActive(false);
                break;
            case "Resume":
                AttemptRecording.Note(this, ReplayEventKind.Resume);
                Host.Clock.TimeScale = 1;
                ResumeMenuParent.SetActive(false);
                Pausemenu.SetActive(true);
                controls.SetActive(true);
                break;
            case "ShowMe":
                // The level loads again for the show; the panel goes at once all the same.
                if (RoundOver || Show == null || !Show.Begin()) break;
                ResumeMenuParent.SetActive(false);
                Pausemenu.SetActive(true);
                break;
            case "Retry":
                Host.Preferences.SetInt(PrefKeys.Health, 3);
                Host.Clock.TimeScale = 1;
                controls.SetActive(true);
                ResumeMenuParent.SetActive(false);
                Loading.GoTo(Host, SceneNames.MainLevel);
                break;
            case "Home":
                // The next scene must not start frozen.
                Host.Clock.TimeScale = 1;
                Loading.GoTo(Host, SceneNames.Menu);
                break;
        }
    }
}
#pragma warning restore CS8981, IDE1006
