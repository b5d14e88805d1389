using System.Numerics;
using Parkade.Engine.Input;

namespace Parkade.Game.Tests.Cameras;

public class TouchOrbitTests
{
    private const float Eps = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // low variant, angle, camera offset from the car
    [InlineData(false, 0f, 5f, 25f, 35f)]
    [InlineData(false, 90f, 35f, 25f, -5f)]
    [InlineData(false, -90f, -35f, 25f, 5f)]
    [InlineData(true, 0f, -7.5f, -18f, -20f)]
    [InlineData(true, 90f, -20f, -18f, 7.5f)]
    [InlineData(true, 450f, -20f, -18f, 7.5f)]
    public void The_camera_sits_at_the_turned_offset_and_looks_at_the_aim_point(bool low, float angle, float x, float y, float z)
    {
        var rig = new CameraRig(lowOrbit: low);
        rig.Frames(1);
        rig.Orbit.CameraAngle = angle;
        rig.Frames(1);

        var cam = rig.Main.Transform;
        Near(CameraRig.CarStart + new Vector3(x, y, z), cam.Position);
        var aim = CameraRig.CarStart + new Vector3(0, 8, 0);
        Near(Vector3.Normalize(aim - cam.Position), cam.Forward);
        // Up leans to world +y, never rolls over.
        Assert.True(cam.Up.Y > 0.5f, $"up {cam.Up}");
        Assert.True(MathF.Abs(cam.Right.Y) < Eps, $"right {cam.Right}");
    }

    [Fact]
    public void Without_a_drag_the_camera_keeps_its_offset_from_the_moving_car()
    {
        var rig = new CameraRig();
        rig.Frames(2);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-40, 3, 120), new Vector3(7, 0, 7) })
        {
            rig.Car.Transform.Position = p;
            // The car's heading does not swing the camera.
            rig.Car.Transform.Euler = new Vector3(0, p.X, 0);
            rig.Frames(1);
            Assert.Equal(Vector2.Zero, rig.Field.TouchDist);
            Assert.Equal(0f, rig.Orbit.CameraAngle);
            Near(p + new Vector3(5, 25, 35), rig.Main.Transform.Position);
        }
    }

    [Theory]
    // A drag's length, not its duration or frame count, sets the turn.
    [InlineData(600, 500, 700, 500, 0.1, 20f)]
    [InlineData(600, 500, 700, 500, 1.5, 20f)]
    [InlineData(900, 300, 400, 900, 0.5, -100f)]
    [InlineData(600, 200, 600, 900, 0.5, 0f)]
    public void A_mouse_drag_across_the_field_turns_by_its_horizontal_length(float x1, float y1, float x2, float y2, double seconds, float degrees)
    {
        var rig = new CameraRig();
        rig.Frames(2);
        rig.Script($"drag {x1} {y1} {x2} {y2} {seconds}");

        Assert.Equal(degrees, rig.Orbit.CameraAngle, 3);
        Assert.False(rig.Field.Pressed);
        Assert.Equal(Vector2.Zero, rig.Field.TouchDist);
        var expected = rig.Orbit.OffsetAt(degrees);
        Near(CameraRig.CarStart + expected, rig.Main.Transform.Position);
    }

    [Fact]
    public void Slow_motion_does_not_shrink_the_turn()
    {
        var rig = new CameraRig();
        rig.Frames(2);
        rig.Host.Clock.TimeScale = 0.25f;
        rig.Script("drag 600 500 700 500 0.5");

        Assert.Equal(20f, rig.Orbit.CameraAngle, 3);
    }

    [Fact]
    public void Repeated_drags_one_way_keep_adding_to_the_angle()
    {
        var rig = new CameraRig();
        rig.Frames(2);
        for (int i = 0; i < 4; i++) rig.Script("drag 100 500 1800 500 0.2");

        Assert.Equal(4 * 1700 * 0.2f, rig.Orbit.CameraAngle, 2);
    }

    [Fact]
    public void A_drag_on_a_button_above_the_field_does_not_turn_the_view()
    {
        var rig = new CameraRig();
        rig.Frames(3);
        rig.Script("drag 1800 980 1500 980 0.3");

        Assert.Equal(0f, rig.Orbit.CameraAngle);
        Assert.False(rig.Field.Pressed);
    }

    [Fact]
    public void A_finger_is_followed_by_its_own_position_and_stops_counting_on_release()
    {
        var rig = new CameraRig();
        rig.Frames(2);
        var start = new Vector2(800, 500);

        // The mouse wanders elsewhere the whole time; only the finger counts.
        rig.Headless.Frame(i =>
        {
            i.SetMousePosition(new Vector2(100, 100));
            i.SetTouches([new Touch(1, start)]);
            i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, 1, start));
        });
        Assert.True(rig.Field.Pressed);
        Assert.Equal(1, rig.Field.PointerId);
        Assert.Equal(Vector2.Zero, rig.Field.TouchDist);

        rig.Headless.Frame(i =>
        {
            i.SetMousePosition(new Vector2(1500, 900));
            i.SetTouches([new Touch(1, start + new Vector2(30, 40))]);
        });
        Assert.Equal(new Vector2(30, 40), rig.Field.TouchDist);

        rig.Headless.Frame(i =>
        {
            i.SetTouches([new Touch(1, start + new Vector2(80, 40))]);
            i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, 1, start + new Vector2(80, 40)));
        });
        Assert.False(rig.Field.Pressed);
        Assert.Equal(Vector2.Zero, rig.Field.TouchDist);
        // Only the horizontal 30 counted, whichever of the two ran first in a frame.
        Assert.Equal(6f, rig.Orbit.CameraAngle, 4);
        rig.Frames(2);
        Assert.Equal(6f, rig.Orbit.CameraAngle, 4);
    }

    [Fact]
    public void With_another_camera_chosen_the_angle_still_turns_but_the_main_camera_stays_put()
    {
        var rig = new CameraRig();
        rig.Frames(3);
        var parked = rig.Main.Transform.Position;
        rig.Manager.NextCam();

        rig.Car.Transform.Position += new Vector3(20, 0, 0);
        rig.Script("drag 600 500 650 500 0.2");

        Assert.Equal(10f, rig.Orbit.CameraAngle, 3);
        Near(parked, rig.Main.Transform.Position);

        rig.Manager.NextCam();
        rig.Manager.NextCam();
        rig.Frames(1);
        Near(rig.Car.Transform.Position + rig.Orbit.OffsetAt(10f), rig.Main.Transform.Position);
    }
}
