using System.Numerics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Cameras;
using Parkade.Game.Content;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

/// <summary>A level emptied of everything but its start and its bay (or help zone), so the car can
/// be put anywhere round it.</summary>
internal static class WayCourse
{
    public static readonly Vector3 Bay = new(0, 0, 60);

    public static GameWorld Open(int level = 16, Func<Stage, Stage>? dress = null, int width = 1280, int height = 720, int car = 1)
    {
        var world = new GameWorld(SceneNames.MainLevel);
        Parkade.Game.Level.GameplayManager.CurrentCarSelected = car;
        var course = world.Courses.Get(level);
        Stage Empty(Stage s) => s with { Props = [], Obstacles = [], Zones = [], Traffic = [], Signals = [], Probes = [] };
        var goal = Empty(course.Goal) with { Spawn = new(0, -60, 0), Bay = new BaySpec(new(Bay.X, Bay.Z, 0), 4) };
        if (dress != null) goal = dress(goal);
        world.Courses.Substitute(course.Help is { } help
            ? course with { Start = Empty(course.Start) with { Spawn = new(0, -60, 0) }, Help = help with { Pose = new(Bay.X, Bay.Z, 0) }, Next = goal }
            : course with { Start = goal });
        world.Prefs.SetInt(PrefKeys.CurrentLevel, level);
        world.Headless.FitCanvas(width, height);
        world.Passes("wait 1");
        return world;
    }

    public static CarController Car(GameWorld w) => w.Host.FindWithTag("Player")!.GetComponent<CarController>()!;

    public static Camera Drawing(GameWorld w) => WayTarget.Drawing(w.Host.Scenes.Active.Find("CameraManager", false)!.GetComponent<CameraManager>())!;

    /// <summary>The drawing camera's forward and right along the floor.</summary>
    public static (Vector3 Forward, Vector3 Right) ViewAxes(GameWorld w)
    {
        var f = Drawing(w).Transform.Forward;
        var forward = Vector3.Normalize(f with { Y = 0 });
        return (forward, new Vector3(forward.Z, 0, -forward.X));
    }

    /// <summary>Puts the car <paramref name="units"/> from <paramref name="target"/>, so that the target
    /// lies that way from it (in floor axes), facing the way the camera looks.</summary>
    public static void PutCar(GameWorld w, Vector3 target, Vector3 way, float units)
    {
        var (forward, _) = ViewAxes(w);
        var car = Car(w);
        car.Place((target - way * units) with { Y = car.Transform.Position.Y }, MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI);
    }

    public static BayArrow Arrow(GameWorld w) => w.Host.Scenes.FindAny("BayArrowAid")!.GetComponent<BayArrow>()!;

    public static Minimap Map(GameWorld w) => w.Host.Scenes.FindAny("MinimapAid")!.GetComponent<Minimap>()!;

    public static bool Active(GameWorld w, string name) => w.Host.Scenes.FindAny(name) is { ActiveInHierarchy: true };
}

public class BayArrowTests
{
    // Where the bay lies from the car, seen from the camera behind it: the arrow's way on the screen,
    // the side of the screen it rides, and the distance it shows (70 units is 31.8 m).
    [Theory]
    [InlineData("behind", 0f, -1f)]
    [InlineData("left", -1f, 0f)]
    [InlineData("right", 1f, 0f)]
    [InlineData("behind left", -0.7f, -0.7f)]
    public void The_arrow_points_the_way_to_a_bay_off_the_screen_and_says_how_far(string where, float x, float y)
    {
        using var w = WayCourse.Open();
        var (forward, right) = WayCourse.ViewAxes(w);
        // The bay's way from the car along the floor, from the screen's x (right) and y (ahead at the bottom is behind).
        var way = Vector3.Normalize(right * x + forward * y);
        WayCourse.PutCar(w, WayCourse.Bay, way, 70);
        w.Passes("frames 30\nexpect active BayArrow\nexpect text BayArrowDistance \"32 m\"");

        var arrow = WayCourse.Arrow(w);
        var d = arrow.Direction;
        Assert.True(Vector2.Dot(d, Vector2.Normalize(new Vector2(x, y))) > 0.85f, $"{where}: the arrow points {d}");
        // The pointer's picture (up) is turned onto that way.
        var up = Vector3.Transform(Vector3.UnitY, arrow.Pointer.Transform.Rotation);
        Assert.True(Vector2.Dot(new Vector2(up.X, up.Y), d) > 0.999f, $"{where}: the pointer shows {up}");
        // On the side it points to, at the safe frame's edge.
        var at = arrow.Plate.Transform.LocalPosition;
        var half = w.Host.Ui.CanvasSize / 2;
        if (x < 0) Assert.True(at.X < 0, $"{where}: plate at {at}");
        if (x > 0) Assert.True(at.X > 0, $"{where}: plate at {at}");
        if (y < 0) Assert.True(at.Y < 0, $"{where}: plate at {at}");
        bool onEdge = MathF.Abs(MathF.Abs(at.X) - (half.X - BayArrow.SideInset)) < 0.5f || MathF.Abs(at.Y - (-half.Y + BayArrow.BottomInset)) < 0.5f;
        Assert.True(onEdge, $"{where}: plate at {at} is not on the frame's edge");
    }

    // All round the car, at every window shape, the plate keeps clear of the HUD: the top bar, the
    // pedals, the banner, the minimap, and the signal buttons or the hint button of the course.
    [Theory]
    [MemberData(nameof(Layout.ScreenLayoutTests.Shapes), MemberType = typeof(Layout.ScreenLayoutTests))]
    public void All_round_the_car_the_plate_keeps_clear_of_the_HUD(int width, int height)
    {
        foreach (int level in new[] { 3, 19 })
        {
            using var w = WayCourse.Open(level, s => s with { Signals = [new(new(-60, 0, 90), 12, true), new(new(60, 0, 90), 12, true)] }, width, height);
            var target = w.Host.Find(level == 3 ? "Level3helpzone" : "ParkingManager")!.Transform.Position;
            var (forward, right) = WayCourse.ViewAxes(w);
            var faults = new List<string>();
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16;
                WayCourse.PutCar(w, target, Vector3.Normalize(right * MathF.Cos(a) + forward * MathF.Sin(a)), 70);
                w.Headless.Frames(20);
                if (!WayCourse.Active(w, "BayArrow")) continue;
                foreach (var f in Layout.LayoutCheck.Faults(w.Host, banner: true))
                    faults.Add($"level {level}, {k * 360 / 16} degrees: {f}");
            }
            Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
        }
    }

    [Fact]
    public void A_bay_on_the_screen_has_no_arrow_and_the_arrow_goes_when_the_bay_comes_into_view()
    {
        using var w = WayCourse.Open();
        var (forward, _) = WayCourse.ViewAxes(w);
        WayCourse.PutCar(w, WayCourse.Bay, forward, 60);
        w.Passes("frames 30\nexpect inactive BayArrow");
        Assert.True(WayCourse.Drawing(w).ToCanvas(WayCourse.Bay, out _), "the bay should be in front");

        WayCourse.PutCar(w, WayCourse.Bay, -forward, 60);
        w.Passes("frames 30\nexpect active BayArrow");
        WayCourse.PutCar(w, WayCourse.Bay, forward, 60);
        // It fades out over a quarter of a second, then is gone.
        w.Passes("frames 30\nexpect inactive BayArrow");
    }

    // Across the edge of the view the arrow neither blinks nor fades: once shown it stays until the
    // bay is well inside, so a bay that wobbles on the edge keeps it steady.
    [Fact]
    public void A_bay_on_the_edge_of_the_view_does_not_make_the_arrow_flicker()
    {
        using var w = WayCourse.Open();
        var (forward, right) = WayCourse.ViewAxes(w);
        var cam = WayCourse.Drawing(w);
        var car = WayCourse.Car(w);
        float heading = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
        // Close to the bay, so that a short slide takes it off the screen.
        var start = WayCourse.Bay - forward * 10;
        void Slide(float side)
        {
            car.Place((start - right * side) with { Y = car.Transform.Position.Y }, heading);
            w.Headless.Frames(1);
        }
        // Where the bay shows on the screen for each sideways place of the car.
        float edge = w.Host.Ui.CanvasSize.X / 2, inside = float.NaN, outside = float.NaN;
        for (float side = 0; side < 80 && float.IsNaN(outside); side += 0.25f)
        {
            Slide(side);
            cam.ToCanvas(WayCourse.Bay, out var p);
            if (float.IsNaN(inside) && p.X > edge - BayArrow.EdgeMargin / 2) inside = side;
            if (p.X > edge + BayArrow.EdgeMargin + 5) outside = side;
        }
        cam.ToCanvas(WayCourse.Bay, out var last);
        Assert.False(float.IsNaN(outside), $"the bay never left the screen: {last}, car {car.Transform.Position}, cam {cam.Transform.Position} {cam.Transform.Forward}");
        w.Passes("frames 30\nexpect active BayArrow");
        var arrow = WayCourse.Arrow(w);
        Assert.Equal(1f, arrow.Shown);
        // In and out across the edge, a few frames each way.
        for (int i = 0; i < 60; i++)
        {
            Slide(i / 4 % 2 == 0 ? inside : outside);
            Assert.True(arrow.Shown == 1f && WayCourse.Active(w, "BayArrow"), $"frame {i}: shown {arrow.Shown}");
        }
    }

    // Another view that takes over from the level's cameras (one over the car, looking down, north
    // up) is the one the arrow asks: the bay off its right edge, the arrow points right.
    [Fact]
    public void With_the_level_cameras_off_the_arrow_asks_the_view_that_draws()
    {
        using var w = WayCourse.Open();
        var car = WayCourse.Car(w);
        car.Place(WayCourse.Bay - new Vector3(70, 0, 0) with { Y = car.Transform.Position.Y }, 0);
        var above = w.Host.Scenes.Active.CreateObject("Above");
        above.Transform.SetWorldPose(WayCourse.Bay - new Vector3(70, -60, 0), Engine.Core.Rotations.FromEuler(90, 0, 0));
        above.AddComponent(new Camera());
        WayCourse.Drawing(w).Enabled = false;
        w.Passes("frames 30\nexpect active BayArrow");
        Assert.True(WayCourse.Arrow(w).Direction.X > 0.95f, $"the arrow points {WayCourse.Arrow(w).Direction}");
    }

    [Fact]
    public void The_arrow_is_hidden_while_paused_and_back_after()
    {
        using var w = WayCourse.Open();
        var (forward, _) = WayCourse.ViewAxes(w);
        WayCourse.PutCar(w, WayCourse.Bay, -forward, 70);
        w.Passes("""
            frames 30
            expect active BayArrow
            key Escape
            frames 2
            expect active ResumeMenuParent
            expect inactive BayArrow
            wait 1
            expect inactive BayArrow
            key Escape
            frames 30
            expect active BayArrow
            """);
    }

    [Fact]
    public void Switched_off_the_arrow_stays_away_and_comes_back_when_switched_on()
    {
        using var w = WayCourse.Open();
        var (forward, _) = WayCourse.ViewAxes(w);
        WayCourse.PutCar(w, WayCourse.Bay, -forward, 70);
        AidOptions.For(w.Host).BayArrow = false;
        w.Passes("frames 30\nexpect inactive BayArrow");
        AidOptions.For(w.Host).BayArrow = true;
        w.Passes("frames 30\nexpect active BayArrow");
    }

    // In the first stage of a two-stage level the way leads to the help zone, not to the bay of the
    // second course; after the help panel it leads to that bay.
    [Fact]
    public void On_a_first_course_the_arrow_points_to_the_help_zone_then_to_the_bay()
    {
        using var w = WayCourse.Open(level: 2);
        var zone = w.Host.Find("Level2helpzone")!.Transform.Position;
        var (forward, _) = WayCourse.ViewAxes(w);
        WayCourse.PutCar(w, zone, -forward, 50);
        // 50 units is 22.7 m.
        w.Passes("frames 30\nexpect active BayArrow\nexpect text BayArrowDistance \"23 m\"");

        w.Passes("goto Level2helpzone\nframes 10\nexpect active Level2help\nclick " + Parkade.Game.Level.LevelHelp.ButtonMethod(2) + "\nwait 1\nexpect inactive Level2help");
        var bay = w.Host.FindWithTag("Manager")!.Transform.Position;
        (forward, _) = WayCourse.ViewAxes(w);
        WayCourse.PutCar(w, bay, -forward, 88);
        w.Passes("frames 30\nexpect active BayArrow\nexpect text BayArrowDistance \"40 m\"");
    }

    [Fact]
    public void Shown_and_moving_the_way_aids_allocate_nothing_a_frame()
    {
        long Run(bool aids)
        {
            using var w = WayCourse.Open();
            AidOptions.For(w.Host).BayArrow = aids;
            AidOptions.For(w.Host).Minimap = aids;
            var (forward, _) = WayCourse.ViewAxes(w);
            WayCourse.PutCar(w, WayCourse.Bay, -forward, 70);
            w.Headless.Frames(60);
            Assert.Equal(aids, WayCourse.Active(w, "BayArrow"));
            Assert.Equal(aids, WayCourse.Active(w, "Minimap"));
            // Rolling away: the distance and the map's car change every frame.
            WayCourse.Car(w).Body!.Velocity = forward * 12;
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Headless.Frames(120);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(aids, WayCourse.Active(w, "BayArrow"));
            return used;
        }
        Run(true);
        long off = Run(false), on = Run(true);
        Assert.True(on == off, $"{on} bytes with the aids against {off} without");
    }
}
