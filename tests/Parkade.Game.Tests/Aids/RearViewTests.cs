using System.Numerics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Level;
using Parkade.Game.Tests.Layout;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

/// <summary>The rear view comes while the car backs up and goes a moment after; it never shows
/// over a stopped game; its inset keeps clear of the HUD.</summary>
public class RearViewTests
{
    private static (GameWorld World, RearView View, CarController Car) Level(int level, int car = 1)
    {
        var world = GameWorld.InLevel(level, car);
        world.Headless.Frames(10);
        var view = world.Host.Find(RearView.CameraName)!.GetComponent<RearView>()!;
        return (world, view, world.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<CarController>()!);
    }

    private static bool InsetShown(GameWorld w, RearView view)
    {
        bool frame = w.Host.Find(RearView.InsetName) != null;
        Assert.Equal(view.Shown, frame);
        Assert.Equal(view.Shown, view.Camera.IsActive);
        return view.Shown;
    }

    [Fact]
    public void Shown_while_backing_up_and_gone_a_second_after_the_car_stops()
    {
        var (w, view, car) = Level(16);
        using var _ = w;
        Assert.False(InsetShown(w, view));
        // Standing and driving forward are not reversing.
        w.Passes("hold W 1\nhold Space 2\nframes 1");
        Assert.False(InsetShown(w, view));

        // The brake held at a standstill engages reverse: the inset comes with it, before the car moves fast.
        w.Passes("hold S 0.5");
        Assert.True(InsetShown(w, view));
        w.Passes("hold S 1");
        Assert.True(car.Speed < -3 && InsetShown(w, view));

        // The handbrake stops it; the view stays for a second from the moment reversing ends, then goes.
        car.Controls.Override = DrivingInput.Hold;
        double stoppedAt = -1, hiddenAt = -1;
        for (int i = 0; i < 300 && hiddenAt < 0; i++)
        {
            w.Headless.Frames(1);
            if (stoppedAt < 0 && !RearView.IsReversing(car)) stoppedAt = w.Host.Clock.Time;
            if (stoppedAt >= 0 && !InsetShown(w, view)) hiddenAt = w.Host.Clock.Time;
        }
        Assert.True(stoppedAt > 0 && hiddenAt > 0, "the car never stopped, or the view never went");
        Assert.InRange(hiddenAt - stoppedAt, RearView.HideDelay - 0.02, RearView.HideDelay + 0.05);
    }

    // The countdown stands where the inset would: parked in the bay, the countdown wins.
    [Fact]
    public void Parked_in_the_bay_the_countdown_takes_the_inset_s_place()
    {
        var (w, view, car) = Level(16);
        using var _ = w;
        w.Passes("park\nframes 3\nexpect active TimerCountMen");
        car.Controls.Override = new DrivingInput(0, 0, 0.25f, false);
        w.Headless.Frames(20);
        Assert.True(RearView.IsReversing(car), "the car is not backing up");
        Assert.True(w.Host.Find("TimerCountMen") is { ActiveInHierarchy: true }, "the countdown went");
        Assert.False(InsetShown(w, view));
        // Backed out of the bay, the countdown goes and the inset is back.
        w.Headless.Frames(150);
        Assert.False(w.Host.Find("TimerCountMen") is { ActiveInHierarchy: true }, "still counting");
        Assert.True(InsetShown(w, view));
    }

    [Fact]
    public void Hidden_while_paused_and_back_on_resume_and_off_with_its_switch()
    {
        var (w, view, car) = Level(16);
        using var _ = w;
        car.Controls.Override = new DrivingInput(0.5f, 0, 0.4f, false);
        w.Headless.Frames(60);
        Assert.True(InsetShown(w, view));

        w.Passes("key Escape\nframes 2\nexpect active ResumeMenuParent");
        Assert.False(InsetShown(w, view));
        w.Headless.Frames(120);
        Assert.False(InsetShown(w, view));
        w.Passes("key Escape\nframes 2\nexpect timescale 1");
        Assert.True(InsetShown(w, view));

        // Switched off in play: gone at once, its camera off, and back when switched on.
        AidOptions.For(w.Host).RearView = false;
        w.Headless.Frames(1);
        Assert.False(InsetShown(w, view));
        Assert.DoesNotContain(view.Camera, RenderRegistry.For(w.Host).Cameras);
        AidOptions.For(w.Host).RearView = true;
        w.Headless.Frames(1);
        Assert.True(InsetShown(w, view));
    }

    // The truck's first course shows the trailer's back; after the help panel the replacement car is
    // followed, from its own bumper.
    [Fact]
    public void The_view_follows_the_trailer_and_then_the_second_stages_car()
    {
        var (w, view, truck) = Level(12, 8);
        using var _ = w;
        w.Passes("frames 20\nhold S 1.2\nframes 1");
        Assert.True(InsetShown(w, view) && view.Path.OfTrailer);
        var trailer = RearViewPath.TrailerOf(truck)!;
        var box = RearViewPath.TrailerBox(trailer)!;
        var trailerBack = trailer.Transform.TransformPoint(new Vector3(0, 0, box.Center.Z - box.Size.Z / 2));
        Assert.InRange(Behind(view, trailerBack), 0, 0.5f);

        w.Passes("goto Level12helpzone\nframes 10\nexpect active Level12help\nclick Level12helpbtn\nframes 60\nexpect inactive Level12help");
        var car = w.Host.FindWithTag(PlayerCars.PlayerTag)!.GetComponent<CarController>()!;
        Assert.NotSame(truck, car);
        Assert.True(!InsetShown(w, view), $"shown: speed {car.Speed}, gear {car.Gear}, input {car.LastInput}, old {truck.Speed} {truck.Object.ActiveInHierarchy}");
        w.Passes("hold S 1.2");
        Assert.True(InsetShown(w, view) && !view.Path.OfTrailer);
        var rear = car.Transform.TransformPoint(new Vector3(0, 0, -car.Tuning.Length / 2));
        var eye = view.Camera.Transform.Position;
        Assert.InRange(new Vector2(eye.X - rear.X, eye.Z - rear.Z).Length(), 0, 0.5f);
    }

    // How far behind a point the camera stands, along the way it looks.
    private static float Behind(RearView view, Vector3 point)
    {
        var look = view.Camera.Transform.Forward;
        look.Y = 0;
        return Vector3.Dot(view.Camera.Transform.Position - point, Vector3.Normalize(look));
    }

    // Both rear corners, traced from the pose and steering at the start, against where the physics
    // takes them over 2 s of backing up at a steady steer: the car, a van, and the truck's trailer.
    [Theory]
    [InlineData(1, 0.6f, 0.12f)]
    [InlineData(1, -1f, 0.12f)]
    [InlineData(4, 0.8f, 0.12f)]
    [InlineData(8, 0.8f, 0.12f)]
    [InlineData(8, -0.5f, 0.12f)]
    public void The_guide_lines_predict_where_the_back_corners_go(int carNumber, float steer, float tolerance)
    {
        var (w, view, car) = Level(16, carNumber);
        using var _ = w;
        car.Controls.Override = new DrivingInput(steer, 0, 0.35f, false);
        // Into reverse and up to a steady speed and steering angle first.
        w.Headless.Frames(90);
        Assert.True(car.Speed < -1 && InsetShown(w, view));

        var path = RearViewPath.From(car);
        Assert.Equal(carNumber == 8, path.OfTrailer);
        var left = new Vector3[1200];
        var right = new Vector3[1200];
        path.Trace(left, right, 0.02f);

        // A straight line back from the same corner: what the path lines must beat.
        var (start, back, _, _) = path.Rear();
        var straight = new Vector3[1200];
        for (int i = 0; i < straight.Length; i++) straight[i] = left[0] + back * (i * 0.02f);

        float worst = 0, offStraight = 0, travelled = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            w.Headless.Frames(1);
            var (l, r) = ActualCorners(car);
            worst = MathF.Max(worst, MathF.Max(DistanceTo(left, l), DistanceTo(right, r)));
            offStraight = MathF.Max(offStraight, DistanceTo(straight, l));
            travelled = Vector3.Distance(start, (l + r) / 2);
        }
        Assert.True(travelled > 3, $"the back moved only {travelled} units");
        Assert.True(worst < tolerance, $"car {carNumber}, steer {steer}: a corner strayed {worst:0.000} units from the predicted path");
        Assert.True(offStraight > 4 * tolerance, $"the path hardly bends ({offStraight:0.000} units off straight)");
    }

    [Fact]
    public void The_inset_keeps_clear_of_the_hud_at_every_shape_and_its_picture_fills_its_frame()
    {
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (1280, 800), (1024, 768), (2560, 1080), (800, 480) })
            foreach (var (level, carNumber) in new[] { (16, 1), (16, 8), (19, 1) })
            {
                // Level 19 has the barriers' signal buttons up.
                var state = new ScreenLayoutTests.State("rear view", State.SceneNames.MainLevel, [(State.PrefKeys.CurrentLevel, level)],
                    "wait 1\nhold S 1.2\nexpect active RearView", Car: carNumber);
                using var w = ScreenLayoutTests.Open(state, width, height);
                var faults = LayoutCheck.Faults(w.Host, banner: true);
                Assert.True(faults.Count == 0, $"{width}x{height}, level {level}, car {carNumber}:\n" + string.Join("\n", faults));

                var view = w.Host.Find(RearView.CameraName)!.GetComponent<RearView>()!;
                var canvas = w.Host.Ui.CanvasSize;
                var (centre, size) = view.Inset;
                Assert.Equal(16f / 9, size.X / size.Y, 3);
                Assert.InRange(size.X / canvas.X, 0.2f, RearView.WidthShare + 0.001f);
                // Below the stopwatch, in the middle.
                var stopwatch = w.Host.Find("Stopwatch")!.GetComponent<Engine.UI.Panel>()!;
                Assert.True(centre.Y + size.Y / 2 < stopwatch.CanvasCenter.Y - stopwatch.CanvasSize.Y / 2, "under the stopwatch");
                Assert.Equal(canvas.X / 2, centre.X, 2);
                var vp = view.Camera.Viewport;
                Assert.Equal((centre.X - size.X / 2) / canvas.X, vp.X, 4);
                Assert.Equal((centre.Y - size.Y / 2) / canvas.Y, vp.Y, 4);
                Assert.Equal(size.X / canvas.X, vp.Width, 4);
                Assert.Equal(size.Y / canvas.Y, vp.Height, 4);
            }
    }

    [Fact]
    public void A_frame_of_the_rear_view_allocates_nothing()
    {
        long Reversing(bool aid)
        {
            var (w, view, car) = Level(16, 8);
            using var _ = w;
            AidOptions.For(w.Host).RearView = aid;
            // The beeper's clips are recorded by the headless host now and then; without them both runs are quiet.
            car.GetComponent<Parkade.Game.Sound.CarSounds>()!.Enabled = false;
            car.Controls.Override = new DrivingInput(0.3f, 0, 0.3f, false);
            w.Headless.Frames(120);
            Assert.Equal(aid, view.Shown);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Headless.Frames(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long off = Reversing(false), on = Reversing(true);
        Assert.Equal(off, on);
    }

    private static (Vector3 Left, Vector3 Right) ActualCorners(CarController car)
    {
        if (RearViewPath.TrailerOf(car) is { } hitch && RearViewPath.TrailerBox(hitch) is { } box)
        {
            var t = hitch.Transform;
            float z = box.Center.Z - box.Size.Z / 2;
            return (Flat(t.TransformPoint(new Vector3(-box.Size.X / 2, 0, z))), Flat(t.TransformPoint(new Vector3(box.Size.X / 2, 0, z))));
        }
        var tuning = car.Tuning;
        return (Flat(car.Transform.TransformPoint(new Vector3(-tuning.Width / 2, 0, -tuning.Length / 2))),
            Flat(car.Transform.TransformPoint(new Vector3(tuning.Width / 2, 0, -tuning.Length / 2))));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // Distance from a point to a polyline.
    private static float DistanceTo(Vector3[] line, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < line.Length; i++)
        {
            var a = line[i - 1];
            var ab = line[i] - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }
}
