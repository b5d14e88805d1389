using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Flow;

/// <summary>A pause pressed around the frame in which the round ends (the bay won, the third hit's
/// fail firing) must never carry a stopped clock into the next screen.</summary>
public class RoundEndPauseTests
{
    public enum Ending { Win, Fail }

    public enum PauseBy { Escape, Button }

    // Level 16 in car 1: parked in the bay, or one heart left and driven into a bollard.
    private static GameWorld Start(Ending ending)
    {
        var world = GameWorld.InLevel(16, 1);
        world.Passes("frames 30");
        if (ending == Ending.Win)
        {
            world.Passes("park");
            return world;
        }
        world.Prefs.SetInt(PrefKeys.Health, 1);
        var bollard = world.Host.FindAllWithTag("Obstacle").OrderBy(o => o.Transform.Position.Z).First().Transform.Position;
        var car = world.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        car.Place(bollard with { Y = car.Transform.Position.Y, Z = bollard.Z - 8 }, 0);
        car.Body!.Velocity = new Vector3(0, 0, 20);
        return world;
    }

    // Frames from the start until the one whose end asks for the next screen (the runs are deterministic).
    private static readonly Dictionary<Ending, int> EndFrame = new();

    private static int FramesToEnd(Ending ending)
    {
        lock (EndFrame)
        {
            if (EndFrame.TryGetValue(ending, out int n)) return n;
            var world = Start(ending);
            n = 0;
            while (!world.Host.Scenes.IsLoadPending)
            {
                Assert.True(++n < 600, $"the {ending} never came");
                world.Headless.Frame();
            }
            return EndFrame[ending] = n;
        }
    }

    private static void Pause(GameWorld world, PauseBy by)
    {
        if (by == PauseBy.Escape)
        {
            world.Headless.Frame(i => i.SetKey(Key.Escape, true));
            world.Headless.Frame(i => i.SetKey(Key.Escape, false));
            return;
        }
        // A press and release on the pause button within the frame, as a quick tap gives.
        var at = world.Host.Find("Pausemenu")!.GetComponent<Button>()!.CanvasCenter;
        world.Headless.Frame(i =>
        {
            i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, InputState.MousePointer, at));
            i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, InputState.MousePointer, at));
        });
    }

    [Theory]
    [InlineData(Ending.Win, PauseBy.Escape, -1)]
    [InlineData(Ending.Win, PauseBy.Escape, 0)]
    [InlineData(Ending.Win, PauseBy.Escape, 1)]
    [InlineData(Ending.Win, PauseBy.Button, -1)]
    [InlineData(Ending.Win, PauseBy.Button, 0)]
    [InlineData(Ending.Win, PauseBy.Button, 1)]
    [InlineData(Ending.Fail, PauseBy.Escape, -1)]
    [InlineData(Ending.Fail, PauseBy.Escape, 0)]
    [InlineData(Ending.Fail, PauseBy.Escape, 1)]
    [InlineData(Ending.Fail, PauseBy.Button, -1)]
    [InlineData(Ending.Fail, PauseBy.Button, 0)]
    [InlineData(Ending.Fail, PauseBy.Button, 1)]
    public void A_pause_around_the_end_of_the_round_never_freezes_the_next_screen(Ending ending, PauseBy by, int offset)
    {
        int end = FramesToEnd(ending);
        var world = Start(ending);
        world.Headless.Frames(end - 1 + offset);
        Pause(world, by);
        string screen = ending == Ending.Win ? SceneNames.Win : SceneNames.Fail;

        if (offset < 0)
        {
            // Paused in time: the round waits on the pause panel, and ends once play resumes.
            world.Passes("""
                wait 2
                expect scene MainLevel
                expect timescale 0
                expect active ResumeMenuParent
                """);
            if (by == PauseBy.Escape) world.Passes("key Escape");
            else world.Passes("click Resume");
        }
        world.Passes($"""
            wait-scene {screen} 1
            expect timescale 1
            """);

        // The screen runs: its buttons fly in, and the way on goes through the loading screen in 2 s.
        string next = ending == Ending.Win ? "Next" : "Retry";
        string target = ending == Ending.Win ? SceneNames.CarSelection : SceneNames.MainLevel;
        var button = world.Host.Find(ending == Ending.Win ? "Nextbtn" : "retry")!.Transform;
        var arrived = button.Position;
        world.Passes("wait 3");
        Assert.NotEqual(arrived, button.Position);
        world.Passes($"""
            click {next}
            wait-scene Loading 1
            wait-scene {target} 2.2
            expect timescale 1
            """);
    }

    // Whichever way the level is left while its clock stands, the screen after it runs.
    [Theory]
    [InlineData("help")]
    [InlineData("pause")]
    public void Leaving_the_level_while_it_is_stopped_starts_the_next_scene_running(string stoppedBy)
    {
        var world = GameWorld.InLevel(5, 1);
        world.Passes("frames 30");
        if (stoppedBy == "help") world.Passes("goto Level5helpzone\nframes 5\nexpect active Level5help");
        else world.Passes("key Escape\nexpect active ResumeMenuParent");
        world.Passes("expect timescale 0");

        world.Host.Scenes.LoadScene(SceneNames.Win);
        world.Passes("""
            frames 1
            expect scene Win
            expect timescale 1
            """);
    }

    // The round is over once the next screen is asked for: the pause button does nothing then.
    [Fact]
    public void The_pause_button_is_refused_once_the_next_screen_is_on_its_way()
    {
        var world = GameWorld.InLevel(16, 1);
        world.Passes("frames 30");
        var menu = world.Host.Scenes.FindAny("PauseMenu")!.GetComponent<Parkade.Game.Screens.pausemenu>()!;
        world.Host.Scenes.LoadScene(SceneNames.Win);
        menu.OnButtonClick("Pause");
        Assert.Equal(1f, world.Host.Clock.TimeScale);
        Assert.False(menu.ResumeMenuParent.ActiveSelf);
        Assert.True(menu.Pausemenu.ActiveSelf);
    }
}
