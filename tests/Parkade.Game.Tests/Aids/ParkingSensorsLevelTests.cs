using Parkade.Engine.Audio;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.Tests.Layout;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

/// <summary>The sensors and the gauge in the level scene: hidden whenever the game says the aids must
/// not show, following the car the help button brings, and free of garbage and collisions.</summary>
public class ParkingSensorsLevelTests
{
    private static ParkingSensors Sensors(GameWorld w) => w.Host.Scenes.FindAny(ParkingSensors.ObjectName)!.GetComponent<ParkingSensors>()!;
    private static Alignment Gauge(GameWorld w) => w.Host.Scenes.FindAny(Alignment.ObjectName)!.GetComponent<Alignment>()!;

    private static int Pips(GameWorld w, long from) =>
        w.Host.Audio.Record.Count(e => e.Frame >= from && e.Kind == AudioEventKind.OneShot && e.Clip == GameClips.Sensor.Name);

    // Level 18's bay is a tight one between parked cars: the sensors read them as soon as the car is in it.
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Paused_the_aids_hide_and_fall_silent_and_come_back_on_resuming(int car)
    {
        using var w = GameWorld.InLevel(18, car);
        w.Passes("wait 1\npark\nwait 0.5\nexpect active SensorPanel\nexpect active AlignPanel");
        Assert.True(Sensors(w).Nearest <= ParkingSensors.Range, "nothing read in a tight bay");
        w.Passes("key Escape\nframes 2\nexpect active ResumeMenuParent\nexpect inactive SensorPanel\nexpect inactive AlignPanel");
        long paused = w.Host.Clock.FrameCount;
        w.Passes("wait 2");
        Assert.Equal(0, Pips(w, paused));
        Assert.False(Sensors(w).ToneOn);
        w.Passes("key Escape\nframes 2\nexpect inactive ResumeMenuParent\nexpect active SensorPanel\nexpect active AlignPanel");
    }

    [Fact]
    public void The_help_panel_hides_them_and_the_sensors_move_to_the_car_its_button_brings()
    {
        using var w = GameWorld.InLevel(2, 3);
        w.Passes("wait 1\nexpect active SensorPanel");
        var first = Sensors(w).Car;
        Assert.NotNull(first);
        w.Passes("goto Level2helpzone\nframes 10\nexpect active Level2help\nexpect inactive SensorPanel");
        w.Passes($"click {LevelHelp.ButtonMethod(2)}\nframes 5\nexpect active SensorPanel");
        var now = Sensors(w).Car;
        Assert.NotNull(now);
        Assert.NotSame(first, now);
        Assert.True(now!.Object.ActiveInHierarchy);
        Assert.StartsWith("car", now.Object.Name);
    }

    // Parked in the tight bay with the goal switched off, so it neither counts down nor wins: both aids
    // showing, the sensors reading the parked cars and pipping. Their own work of a frame, run on its
    // own many times, allocates nothing (a whole frame's count also moves with the JIT's tiers).
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Showing_reading_and_pipping_allocates_nothing_a_frame(int car)
    {
        using var w = GameWorld.InLevel(18, car);
        w.Passes("wait 1");
        w.Host.FindWithTag("Manager")!.GetComponent<ParkingManager>()!.Enabled = false;
        w.Passes("park\nframes 60");
        w.Host.Audio.Recording = false;
        var sensors = Sensors(w);
        var gauge = Gauge(w);
        Assert.True(gauge.Shown);
        Assert.True(sensors.Nearest <= ParkingSensors.Range);
        // Pips are due: each run takes the last frame's step, so 600 runs make some ten seconds.
        Assert.True(ParkingSensors.BeepInterval(sensors.Nearest) < 5);
        for (int i = 0; i < 60; i++) { sensors.Tick(); gauge.Tick(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { sensors.Tick(); gauge.Tick(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sensors.Nearest <= ParkingSensors.Range);
        Assert.True(gauge.Shown);
    }

    public static TheoryData<string, int, int> Views() => ScreenLayoutTests.AtEveryShape(["tight bay", "truck in the harbour", "second stage"]);

    [Theory]
    [MemberData(nameof(Views))]
    public void With_both_aids_up_nothing_leaves_the_window_or_collides(string view, int width, int height)
    {
        var state = view switch
        {
            "tight bay" => new ScreenLayoutTests.State(view, State.SceneNames.MainLevel, [(State.PrefKeys.CurrentLevel, 18)], "wait 1\npark\nwait 0.5"),
            "truck in the harbour" => new ScreenLayoutTests.State(view, State.SceneNames.MainLevel, [(State.PrefKeys.CurrentLevel, 19)], "wait 1\npark\nwait 0.5", Car: 8),
            _ => new ScreenLayoutTests.State(view, State.SceneNames.MainLevel, [(State.PrefKeys.CurrentLevel, 14)],
                $"wait 1\ngoto Level14helpzone\nframes 10\nclick {LevelHelp.ButtonMethod(14)}\nwait 1\npark\nwait 0.5"),
        };
        using var world = ScreenLayoutTests.Open(state, width, height);
        world.Passes("expect active SensorPanel\nexpect active AlignPanel");
        var faults = LayoutCheck.Faults(world.Host, banner: true);
        Assert.True(faults.Count == 0, $"{view} at {width}x{height}:\n" + string.Join("\n", faults));
    }
}
