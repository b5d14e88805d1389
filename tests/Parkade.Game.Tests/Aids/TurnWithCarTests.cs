using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Rendering;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Cameras;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

public class TurnWithCarTests
{
    private static (GameWorld World, CarController Car, OrbitCamera Orbit, Camera Main) Level16(bool turnWithCar)
    {
        var world = GameWorld.InLevel(16, 1);
        AidOptions.For(world.Host).TurnWithCar = turnWithCar;
        world.Passes("frames 30");
        var car = world.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        var main = world.Host.FindWithTag(CameraManager.MainCameraTag)!.GetComponent<Camera>()!;
        return (world, car, car.GetComponent<OrbitCamera>()!, main);
    }

    // How far the camera is from behind the car, in degrees either way.
    private static float OffBehind(OrbitCamera orbit) => MathF.Abs(TurnWithCar.Wrap(orbit.CameraAngle - orbit.BehindAngle()));

    [Fact]
    public void Off_the_orbit_camera_keeps_its_angle_and_offset_to_the_bit_over_a_drive()
    {
        var (world, car, orbit, main) = Level16(turnWithCar: false);
        using var _ = world;
        float angle = orbit.CameraAngle;
        var offset = orbit.OffsetAt(angle);
        for (int i = 0; i < 360; i++)
        {
            world.Headless.Frame(input => { input.SetKey(Key.W, true); input.SetKey(Key.D, true); });
            Assert.Equal(angle, orbit.CameraAngle);
            Assert.Equal(car.Transform.Position + offset, main.Transform.Position);
        }
        // The drive did turn the car well away from the camera's side.
        Assert.True(OffBehind(orbit) > 10, $"the car turned only {OffBehind(orbit)}°");
    }

    private const string Turned = "down W\ndown D\nwait 2\nup D\nup W\nhold Space 2";

    [Theory]
    // after the drag: standing, or backing up (it stays behind the nose, never flipping to the tail's side)
    [InlineData("wait 3")]
    [InlineData("hold S 3")]
    public void On_the_camera_follows_the_car_round_and_swings_back_behind_it_after_a_drag(string then)
    {
        var (world, car, orbit, main) = Level16(turnWithCar: true);
        using var _ = world;
        // With no drag since the start, it has kept behind the car through the turn.
        world.Passes(Turned);
        Assert.True(OffBehind(orbit) < 1f, $"{OffBehind(orbit)}° from behind the car after the turn");

        world.Passes("drag 600 500 900 500 0.2");
        Assert.Equal(60f, OffBehind(orbit), 1);
        float dragged = orbit.CameraAngle;
        world.Passes("wait 1.4");
        Assert.Equal(dragged, orbit.CameraAngle);

        world.Passes(then);
        Assert.True(OffBehind(orbit) < 1f, $"{OffBehind(orbit)}° from behind the car");
        var toCamera = main.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera with { Y = 0 }), car.PlanarForward) < -0.95f);
    }

    [Fact]
    public void A_drag_in_the_swing_turns_the_view_at_once_and_restarts_the_wait()
    {
        var (world, _, orbit, _) = Level16(turnWithCar: true);
        using var _w = world;
        world.Passes(Turned);
        world.Passes("drag 600 500 900 500 0.2\nwait 1.8");
        // Swinging, not there yet.
        float off = OffBehind(orbit);
        Assert.True(off is > 5f and < 55f, $"{off}° from behind mid-swing");

        float before = orbit.CameraAngle;
        world.Passes("drag 600 500 700 500 0.2");
        // The whole drag counts, and the swing stood still under it.
        Assert.Equal(before + 20f, orbit.CameraAngle, 3);
        float dropped = orbit.CameraAngle;
        world.Passes("wait 1.4");
        Assert.Equal(dropped, orbit.CameraAngle);
        world.Passes("wait 3");
        Assert.True(OffBehind(orbit) < 1f, $"{OffBehind(orbit)}° from behind the car");
    }

    [Theory]
    // the low variant sits behind at angle 0, the high one in front; car headings
    [InlineData(false, 0f)]
    [InlineData(false, 90f)]
    [InlineData(true, 0f)]
    [InlineData(true, -135f)]
    public void Both_orbit_variants_end_behind_the_car(bool low, float heading)
    {
        var rig = new Parkade.Game.Tests.Cameras.CameraRig(lowOrbit: low);
        AidOptions.For(rig.Host).TurnWithCar = true;
        rig.Frames(1);
        rig.Car.Transform.Euler = new Vector3(0, heading, 0);
        rig.Orbit.CameraAngle = heading + 70;
        rig.Headless.Seconds(4);
        var toCamera = rig.Main.Transform.Position - rig.Car.Transform.Position;
        var nose = rig.Car.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera with { Y = 0 }), nose) < -0.9f, $"the camera is at {toCamera} from a car facing {nose}");
    }

    [Fact]
    public void Paused_the_camera_does_not_swing()
    {
        var (world, _, orbit, _) = Level16(turnWithCar: true);
        using var _w = world;
        world.Passes("down W\ndown D\nwait 2\nup D\nup W\nkey Escape\nframes 1\nexpect timescale 0");
        float angle = orbit.CameraAngle;
        world.Passes("wait 3");
        Assert.Equal(angle, orbit.CameraAngle);
    }

    [Theory]
    // start, target: the shorter way round, across the 180° seam and from far off the unwrapped angle
    [InlineData(0f, 90f)]
    [InlineData(170f, -170f)]
    [InlineData(725f, 0f)]
    [InlineData(-90f, 91f)]
    public void The_swing_waits_then_eases_the_short_way_alike_at_any_frame_rate(float start, float target)
    {
        float Run(double hz, double seconds)
        {
            var turn = new TurnWithCar();
            float a = start;
            int frames = (int)Math.Round(seconds * hz);
            for (int i = 0; i < frames; i++) a = turn.Step(a, target, dragging: false, (float)(1 / hz));
            return a;
        }
        // Nothing moves within the wait.
        Assert.Equal(start, Run(60, TurnWithCar.Wait - 0.05));
        Assert.NotEqual(start, Run(60, TurnWithCar.Wait + 0.05));
        float gap = TurnWithCar.Wrap(target - start);
        foreach (double t in new[] { 0.3, 0.8, 3 })
        {
            // Times that fall on a frame at each rate.
            float at30 = Run(30, TurnWithCar.Wait + t), at120 = Run(120, TurnWithCar.Wait + t), at60 = Run(60, TurnWithCar.Wait + t);
            Assert.InRange(at30, at60 - 0.01f, at60 + 0.01f);
            Assert.InRange(at120, at60 - 0.01f, at60 + 0.01f);
            float moved = at60 - start;
            // The short way: the same sign as the gap, never past it.
            Assert.True(moved * gap > 0 && MathF.Abs(moved) <= MathF.Abs(gap) + 1e-3f, $"moved {moved} of a gap of {gap} after {t} s");
        }
        Assert.True(MathF.Abs(TurnWithCar.Wrap(Run(60, TurnWithCar.Wait + 3) - target)) < 0.1f);
    }
}
