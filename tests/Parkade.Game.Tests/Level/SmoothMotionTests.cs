/*
 * Compares two views of the same scene: the poses in host.DrawnPoses, which are what a frame
 * shows, and the transforms, which change only when a physics step runs. The tests load a level
 * through GameWorld, let it settle for 30 frames, then run frames of chosen lengths, so that some
 * frames hold no step at all. Helpers load level 16, hold the throttle for a frame and turn wheel
 * rotations into signed angles. Further tests cover the trailer's wheel roll, a car placed
 * somewhere new between two steps, and the memory that gathering the poses allocates.
 */
using System.Numerics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Cameras;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Level;

/// <summary>On a screen faster than the physics the driven car, its wheels and the camera that
/// follows it are drawn moving every frame, between the physics steps.</summary>
public class SmoothMotionTests
{
    /// <summary>
    /// Frame lengths in seconds, repeated in a cycle for the length of the run. The second row
    /// mixes frames of 2 ms with frames of 33 ms, so the number of steps in a frame and the alpha
    /// between steps vary unevenly.
    /// </summary>
    public static TheoryData<string, double[]> Paces => new()
    {
        { "144 Hz", [1.0 / 144] },
        { "two steps or none", [1.0 / 144, 1.0 / 30, 0.002, 1.0 / 144, 1.0 / 36, 0.003, 0.005] },
    };

    /// <summary>
    /// What one frame showed. Car and Eye are drawn positions, while SteppedCar is the transform's
    /// own position, so the two can differ within a frame. WheelRoll is the change in radians since
    /// the frame before, not a running total.
    /// </summary>
    private sealed record Drawn(Vector3 Car, float WheelRoll, Vector3 Eye, Vector3 SteppedCar, int Steps);

    /// <summary>
    /// The caller owns the returned world and must dispose it; the car and the camera live only as
    /// long as that world does.
    /// </summary>
    private static (GameWorld World, CarController Car, Camera Main) Level16()
    {
        var world = GameWorld.InLevel(16, 1);
        world.Headless.Frames(30);
        var car = world.Host.FindWithTag(Parkade.Game.Level.PlayerCars.PlayerTag)!.GetComponent<CarController>()!;
        var main = world.Host.FindWithTag(CameraManager.MainCameraTag)!.GetComponent<Camera>()!;
        // The camera checks read this camera's view, so they would say nothing about the picture
        // if it were switched off here.
        Assert.True(main.Enabled);
        return (world, car, main);
    }

    /// <summary>
    /// Runs one frame of the given number of seconds with W held. The key is set after BeginFrame
    /// and again on each call, so the throttle stays down however the caller varies the frame
    /// length.
    /// </summary>
    private static void Drive(GameHost host, double step)
    {
        host.Input.BeginFrame();
        host.Input.SetKey(Key.W, true);
        host.RunFrame(step);
    }

    // The rear wheel's roll as drawn, relative to the car as drawn.
    private static Quaternion WheelLocal(in DrawnPoses poses, CarWheel wheel) =>
        Quaternion.Conjugate(poses.Rotation(wheel.Object.Parent!.Transform)) * poses.Rotation(wheel.Object.Transform);

    /// <summary>
    /// Signed turn about the x axis from one rotation to the next, in radians between -π and π. It
    /// suits only rotations that differ by a roll, which is why callers pass the rotation of a
    /// wheel that does not steer.
    /// </summary>
    private static float RollBetween(Quaternion before, Quaternion after)
    {
        var d = after * Quaternion.Conjugate(before);
        // d and -d are the same rotation, but the angle is read from the signs. For a roll of 0.1,
        // the negated form would give 0.1 - 2π, a large turn backwards; flipping it gives 0.1.
        if (d.W < 0) d = -d;
        return 2 * MathF.Atan2(d.X, d.W);
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void The_driven_car_a_wheel_and_the_following_camera_move_every_frame_and_never_back(string pace, double[] steps)
    {
        var (world, car, main) = Level16();
        // A deconstruction cannot be a using declaration, so the world gets a second name here
        // just to be disposed when the test ends.
        using var _ = world;
        var host = world.Host;
        // Gets the car rolling first, because a car starting from rest could move less than the
        // thresholds below in a short frame.
        for (int i = 0; i < 20; i++) Drive(host, 1.0 / 60);
        var forward = car.PlanarForward;
        // A steering wheel could also turn about its upright axis, which would mix into the
        // measured roll.
        var wheel = car.Wheels.First(w => !w.Steers);
        var poses = host.DrawnPoses;
        var lastLocal = WheelLocal(poses, wheel);
        var frames = new List<Drawn>();
        var last = new Drawn(poses.Position(car.Transform), 0, poses.ViewPosition(main), car.Transform.Position, 0);
        for (int i = 0; i < 200; i++)
        {
            double step = steps[i % steps.Length];
            Drive(host, step);
            poses = host.DrawnPoses;
            var local = WheelLocal(poses, wheel);
            var now = new Drawn(poses.Position(car.Transform), RollBetween(lastLocal, local), poses.ViewPosition(main), car.Transform.Position, host.LastFixedSteps);
            string at = $"{pace}, frame {i} ({step * 1000:0.0} ms, {now.Steps} steps, alpha {host.FixedStepAlpha:0.000})";
            // Measured along the heading, so a car drawn standing still (0) fails and so does one
            // drawn further back (negative).
            Assert.True(Vector3.Dot(now.Car - last.Car, forward) > 1e-4f, $"{at}: the car is drawn at {now.Car} after {last.Car}");
            Assert.True(now.WheelRoll > 1e-4f, $"{at}: the wheel rolled {now.WheelRoll} rad as drawn");
            Assert.True(Vector3.Dot(now.Eye - last.Eye, forward) > 1e-4f, $"{at}: the camera is drawn at {now.Eye} after {last.Eye}");
            // The camera keeps its place behind the car as drawn, as it does behind the stepped car.
            Assert.True(Vector3.Distance(now.Eye - now.Car, main.ViewPosition - car.Transform.Position) < 1e-3f, $"{at}: the camera strays from the car");
            frames.Add(now);
            last = now;
            lastLocal = local;
        }
        // Meanwhile the game sees the stepped car, which a frame without a step leaves where it was.
        var still = frames.Zip(frames.Skip(1)).Where(p => p.Second.Steps == 0).ToList();
        // Assert.All passes on an empty list, so without this check a run in which each frame had
        // a step would prove nothing.
        Assert.NotEmpty(still);
        Assert.All(still, p => Assert.Equal(p.First.SteppedCar, p.Second.SteppedCar));
    }

    // The truck's trailer has its own axle: its wheels roll as far as the axle goes, forwards and back.
    [Fact]
    public void The_trucks_trailer_wheels_roll_as_far_as_the_trailer_goes_both_ways()
    {
        using var world = GameWorld.InLevel(16, 8);
        world.Headless.Frames(30);
        var host = world.Host;
        // The player tag sits on the truck, so the search for the trailer's axle starts from the
        // truck's parent.
        var axle = host.FindWithTag(Parkade.Game.Level.PlayerCars.PlayerTag)!.Parent!.GetComponentInChildren<TrailerAxle>()!;
        Assert.NotEmpty(axle.Wheels);
        float radius = Parkade.Game.Level.CarModels.TrailerWheelRadius(8);
        foreach (var (key, frames) in new[] { (Key.W, 90), (Key.S, 120) })
        {
            float rolled = 0, went = 0, roll = axle.Roll;
            var at = axle.Transform.Position;
            for (int i = 0; i < frames; i++)
            {
                host.Input.BeginFrame();
                host.Input.SetKey(key, true);
                host.RunFrame(1.0 / 60);
                float d = axle.Roll - roll;
                // Roll wraps round, so a jump of more than half a turn is taken as the wrap: from
                // 3.1 to -3.1 the raw difference is -6.2, which becomes about 0.08. This holds
                // while a wheel turns less than half a turn per frame.
                if (d > MathF.PI) d -= 2 * MathF.PI;
                else if (d < -MathF.PI) d += 2 * MathF.PI;
                rolled += d;
                roll = axle.Roll;
                var now = axle.Transform.Position;
                // The distance is signed along the trailer's level heading, so reversing makes it
                // negative and the roll must then be negative too.
                went += Vector3.Dot(now - at, Vector3.Normalize(axle.Transform.Forward with { Y = 0 }));
                at = now;
            }
            // Without a real distance the tolerance below would be met by wheels that hardly turn;
            // at 1.5 it allows 0.125.
            Assert.True(MathF.Abs(went) > 1.5f, $"{key}: the trailer went only {went:0.00}");
            Assert.True(MathF.Abs(rolled * radius - went) < 0.05f * MathF.Abs(went) + 0.05f, $"{key}: the trailer went {went:0.00}, its wheels rolled {rolled * radius:0.00}");
            // Let go, and stand on the handbrake until the rig stops.
            for (int i = 0; i < 60; i++)
            {
                host.Input.BeginFrame();
                host.Input.SetKey(key, false);
                // The handbrake is let go for the last ten frames, so the reversing run starts
                // with it off.
                host.Input.SetKey(Key.Space, i < 50);
                host.RunFrame(1.0 / 60);
            }
        }
    }

    [Fact]
    public void A_car_put_on_its_start_is_drawn_there_with_its_camera_not_slid_there()
    {
        var (world, car, main) = Level16();
        using var _ = world;
        var host = world.Host;
        for (int i = 0; i < 60; i++) Drive(host, 1.0 / 144);
        // Put it there when the next frame has no step, so that frame draws from the old steps' poses.
        while (host.FixedStepAlpha > 0.5f) Drive(host, 1.0 / 144);
        var start = car.Transform.Position - car.PlanarForward * 40;
        // Taken before the move. Place keeps the heading, so the same offset must hold at the new
        // spot.
        var eyeAtStart = main.ViewPosition - car.Transform.Position;
        car.Place(start, car.Heading);
        for (int i = 0; i < 10; i++)
        {
            host.Input.BeginFrame();
            host.RunFrame(1.0 / 144);
            // Confirms that the loop above left alpha low enough. If a step ran in this frame, the
            // case of drawing from poses older than the move would go untested.
            if (i == 0) Assert.Equal(0, host.LastFixedSteps);
            var poses = host.DrawnPoses;
            var drawn = poses.Position(car.Transform);
            // No further from where it was put than the steps since have taken it (the old place is 40 away).
            float moved = Vector3.Distance(car.Transform.Position, start);
            // In the first frame, without a step, moved should be about 0, so the car must be
            // drawn within a millimetre of the start.
            Assert.True(Vector3.Distance(drawn, start) <= moved + 1e-3f, $"frame {i}: the car is drawn at {drawn}, put at {start}, stepped to {car.Transform.Position}");
            Assert.True(Vector3.Distance(poses.ViewPosition(main) - drawn, eyeAtStart) < 1e-3f, $"frame {i}: the camera is drawn away from the car");
        }
    }

    [Fact]
    public void Drawing_poses_between_steps_allocates_nothing()
    {
        var (world, _, _) = Level16();
        using var _ = world;
        var host = world.Host;
        var registry = RenderRegistry.For(host);
        var sum = Vector3.Zero;
        void Gather()
        {
            var poses = host.DrawnPoses;
            foreach (var shape in registry.Shapes) sum += poses.WorldMatrix(shape.Transform).Translation;
            foreach (var cam in registry.Cameras) sum += poses.ViewPosition(cam) + Vector3.Transform(Vector3.UnitZ, poses.Rotation(cam.Transform));
        }
        // Warm-up: what is allocated once on first use should happen here and not in the measured
        // frames.
        for (int i = 0; i < 30; i++) { Drive(host, 1.0 / 144); Gather(); }
        long allocated = 0;
        for (int i = 0; i < 60; i++)
        {
            Drive(host, 1.0 / 144);
            // Only Gather lies between the two readings, so what the frame itself allocates is not
            // counted. The counter covers this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Gather();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Zero bytes would mean little if there were hardly any shapes to gather.
        Assert.True(registry.Shapes.Count > 100, $"{registry.Shapes.Count} shapes");
        Assert.Equal(0, allocated);
        Assert.False(float.IsNaN(sum.X));
    }
}
