/*
 * Checks what is drawn when frames and fixed physics steps do not line up. A step runs as soon as
 * the clock enters its span, so the stepped pose is at or ahead of the clock, and the drawn pose
 * lies between steps at the clock's own time. Most tests take a steadily moving body from Glider,
 * push the host on with Frame at chosen frame lengths, and compare DrawnPoses with the transform
 * or with the motion worked out by hand. The last test covers frames too long for the host to run
 * every step due.
 */
using System.Numerics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Tests.Support;
using Parkade.Engine.Timing;

namespace Parkade.Engine.Tests.Physics;

/// <summary>Drawing between physics steps: the schedule of steps, the pose drawn at the clock's own
/// time, teleports, and the note when frames drop steps.</summary>
public class DrawnPoseTests
{
    private const double H = GameClock.FixedStep;
    private const float Speed = 12f;
    /// <summary>
    /// Radians per second about y, as the yaw check multiplies it by seconds and compares it with
    /// an Atan2 angle.
    /// </summary>
    private const float Turn = 0.8f;

    // Frame steps as a screen would give them: 144 Hz, 60 Hz, 30 Hz, and frames that run two steps or none.
    public static TheoryData<string, double[]> Paces => new()
    {
        { "144 Hz", [1.0 / 144] },
        { "120 Hz", [1.0 / 120] },
        { "60 Hz", [1.0 / 60] },
        { "30 Hz", [1.0 / 30] },
        { "two or none", [1.0 / 144, 1.0 / 30, 0, 1.0 / 144, 0.004, 1.0 / 25, 0, 0.001, 1.0 / 45] },
    };

    /// <summary>
    /// Gravity and angular drag are off so that position and yaw stay linear in time, which lets a
    /// test work out the pose for any moment. Velocities are set after the first frame, so motion
    /// counts from the steps already taken by then.
    /// </summary>
    private static (TestWorld World, RigidBody Body) Glider()
    {
        var world = new TestWorld(("Main", s =>
        {
            var o = s.CreateObject("glider");
            o.Transform.LocalPosition = new Vector3(3, 1, 0);
            o.AddComponent(new RigidBody { UseGravity = false, AngularDrag = 0 });
            PhysicsScenes.Box(s, "hull", new Vector3(0, 0, 1), new Vector3(1, 1, 2), parent: o);
        }));
        world.Frame();
        var body = world.Obj("glider").GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(Speed, 0, 0);
        body.AngularVelocity = new Vector3(0, Turn, 0);
        return (world, body);
    }

    private static void Frame(GameHost host, double step)
    {
        host.Input.BeginFrame();
        host.RunFrame(step);
    }

    /// <summary>
    /// Turns +z by the rotation and measures it from z towards x: a quarter turn about y gives (1,
    /// 0, 0) and so π/2. The result wraps at ±π.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_step_runs_as_the_clock_enters_it_and_alpha_says_how_far_the_clock_is_through_it(string pace, double[] steps)
    {
        var world = new TestWorld(("Main", _ => { }));
        var host = world.Host;
        for (int i = 0; i < 200; i++)
        {
            long before = host.FixedStepCount;
            Frame(host, steps[i % steps.Length]);
            double t = host.Clock.Time;
            // A clock at 2.4 H is inside the third step, so three are due. The small subtraction
            // keeps rounding from turning a time that is meant to be exactly 3 H into a fourth
            // step.
            long due = (long)Math.Ceiling(t / H - 1e-4);
            Assert.True(due == host.FixedStepCount, $"{pace}, frame {i}: {host.FixedStepCount} steps at {t:0.0000} s, {due} due");
            Assert.Equal(host.FixedStepCount - before, host.LastFixedSteps);
            // Three steps end at 3 H, so a clock at 2.4 H gives 1 - 0.6 = 0.4; a clock right at
            // the end of a step gives 1.
            float alpha = (float)(1 - (host.FixedStepCount * H - t) / H);
            Assert.True(MathF.Abs(alpha - host.FixedStepAlpha) < 1e-3f, $"{pace}, frame {i}: alpha {host.FixedStepAlpha}, expected {alpha}");
            Assert.InRange(host.FixedStepAlpha, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_body_is_drawn_where_it_is_at_the_clock_s_time_moving_every_frame_the_clock_moves(string pace, double[] steps)
    {
        var (world, body) = Glider();
        var host = world.Host;
        var t = body.Transform;
        var hull = world.Obj("hull").Transform;
        // The velocity acts from the state of the last step on.
        var start = t.Position;
        float startYaw = Yaw(t.Rotation);
        // Counted from the end of the last step, not from the clock, because the pose in start
        // belongs to that step.
        double since = host.FixedStepCount * H;
        float lastX = host.DrawnPoses.Position(t).X;
        int stillSteppedFrames = 0;
        for (int i = 0; i < 150; i++)
        {
            // Read before the frame so that a frame without steps can be shown to leave the
            // transform alone.
            float steppedX = t.Position.X;
            double step = steps[i % steps.Length];
            Frame(host, step);
            var poses = host.DrawnPoses;
            var drawn = poses.Position(t);
            float expected = start.X + Speed * (float)(host.Clock.Time - since);
            Assert.True(MathF.Abs(drawn.X - expected) < 2e-3f, $"{pace}, frame {i}: drawn at x {drawn.X}, the clock's time puts it at {expected}");
            Assert.Equal(start.Y, drawn.Y, 4);
            float yaw = Yaw(poses.Rotation(t)) - startYaw;
            float turned = Turn * (float)(host.Clock.Time - since) - yaw;
            // The yaw wraps but the expected angle does not. After 5 s the body has turned 4
            // radians while Yaw gives about -2.28; the difference of 2π comes down to 0 here.
            turned = MathF.IEEERemainder(turned, 2 * MathF.PI);
            Assert.True(MathF.Abs(turned) < 2e-3f, $"{pace}, frame {i}: drawn yaw {yaw}");
            // A child shape is drawn on its body's drawn pose.
            var hullAt = poses.WorldMatrix(hull).Translation;
            Assert.True(Vector3.Distance(hullAt, drawn + Vector3.Transform(new Vector3(0, 0, 1), poses.Rotation(t))) < 1e-3f, $"{pace}, frame {i}: hull at {hullAt}");
            // A frame of zero length must not move the picture at all, so that case is compared
            // exactly.
            if (step > 0) Assert.True(drawn.X > lastX, $"{pace}, frame {i}: drawn x {drawn.X} after {lastX}");
            else Assert.Equal(lastX, drawn.X);
            if (host.LastFixedSteps == 0 && step > 0)
            {
                // The game meanwhile sees the stepped pose, which only a step moves.
                Assert.Equal(steppedX, t.Position.X);
                stillSteppedFrames++;
            }
            lastX = drawn.X;
        }
        // Paces that are not whole multiples of H must have had at least one frame without a step,
        // or the check on the unmoved transform never ran. Whole-step paces are exempt, since they
        // step in every frame that moves the clock.
        if (steps.Any(s => s > 0 && Math.Abs(s / H - Math.Round(s / H)) > 1e-4))
            Assert.True(stillSteppedFrames > 0, "every frame stepped; the pace does not test drawing between steps");
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(0.05)]
    public void On_whole_steps_the_drawn_pose_is_the_stepped_pose_to_the_bit(double step)
    {
        var (world, body) = Glider();
        var host = world.Host;
        var hull = world.Obj("hull").Transform;
        for (int i = 0; i < 60; i++)
        {
            Frame(host, step);
            // Each of these frame lengths is a whole number of steps, so alpha has to be exactly
            // 1. Any blending error would then show in the exact comparisons below.
            Assert.Equal(1f, host.FixedStepAlpha);
            var poses = host.DrawnPoses;
            Assert.Equal(body.Transform.WorldMatrix, poses.WorldMatrix(body.Transform));
            Assert.Equal(hull.WorldMatrix, poses.WorldMatrix(hull));
            Assert.Equal(hull.Position, poses.Position(hull));
            Assert.Equal(hull.Rotation, poses.Rotation(hull));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_teleported_body_is_drawn_where_it_lands_never_slid_there(bool reenabled)
    {
        var (world, body) = Glider();
        var host = world.Host;
        var t = body.Transform;
        // Gives the body earlier poses near x 3 to 5 and z 0, far from the landing, so that a
        // blend across the jump would be plain in both axes.
        for (int i = 0; i < 20; i++) Frame(host, 1.0 / 144);
        var landing = new Vector3(-200, 1, 50);
        // Put it somewhere else between frames, as a start marker or a new stage does.
        if (reenabled) body.Object.SetActive(false);
        t.Position = landing;
        if (reenabled)
        {
            body.Object.SetActive(true);
            // The velocity is set anew once the body is active again, so that it moves on from the
            // landing in both cases.
            body.Velocity = new Vector3(Speed, 0, 0);
        }
        for (int i = 0; i < 12; i++)
        {
            Frame(host, 1.0 / 144);
            var drawn = host.DrawnPoses.Position(t);
            // Between the landing and where the steps since took it, never back towards the old place.
            Assert.InRange(drawn.X, landing.X - 1e-3f, t.Position.X + 1e-3f);
            Assert.Equal(landing.Z, drawn.Z, 3);
        }
    }

    [Fact]
    public void A_camera_that_follows_a_body_is_drawn_moved_along_with_it()
    {
        var (world, body) = Glider();
        var host = world.Host;
        var cam = world.Host.Scenes.Active.CreateObject("cam").AddComponent(new Rendering.Camera());
        var offset = new Vector3(0, 20, -30);
        for (int i = 0; i < 40; i++)
        {
            Frame(host, 1.0 / 144);
            // As an orbit does each frame: placed from the body's stepped pose.
            cam.Transform.Position = body.Transform.Position + offset;
            // Called again in every pass, after the camera is placed and before the poses are
            // read. The drawn body trails its stepped pose, and the camera's view has to be
            // shifted by the same amount or the body would jitter on screen.
            cam.Follow(body.Object);
            var poses = host.DrawnPoses;
            var eye = poses.ViewPosition(cam);
            Assert.True(Vector3.Distance(poses.Position(body.Transform) + offset, eye) < 1e-3f, $"frame {i}: eye {eye}");
        }
        // Not followed this frame: drawn where it stands.
        Frame(host, 1.0 / 144);
        Assert.Equal(cam.Transform.Position, host.DrawnPoses.ViewPosition(cam));
    }

    /// <summary>
    /// Frames of 0.1 s drop steps while 5/60 s still fits. A time scale of 8 makes 1/60 s count as
    /// about 0.133 s of game time, which drops them too, and a scale of 0 asks for none. Over 40 s
    /// there is room for lines near 0, 15 and 30.
    /// </summary>
    [Theory]
    // frame step, time scale, seconds of frames, lines expected
    [InlineData(0.1, 1f, 40.0, 3)]
    [InlineData(0.1, 1f, 14.0, 1)]
    [InlineData(5.0 / 60, 1f, 40.0, 0)]
    [InlineData(0.1, 0f, 40.0, 0)]
    [InlineData(1.0 / 60, 8f, 40.0, 3)]
    public void Dropping_steps_is_logged_at_most_once_every_15_s_of_real_time(double step, float timeScale, double seconds, int lines)
    {
        var world = new TestWorld(("Main", _ => { }));
        var host = world.Host;
        host.Clock.TimeScale = timeScale;
        var at = new List<double>();
        // Stamps lines with unscaled time, since the interval is in real seconds and must not
        // shrink or stretch with the time scale.
        using var _ = host.Log.Listen(l => { if (l.Message == GameHost.CannotKeepUpLine) at.Add(host.Clock.UnscaledTime); });
        // Rounded so that a quotient a hair above a whole number does not add a frame.
        for (int i = 0; i < Math.Round(seconds / step); i++) Frame(host, step);
        Assert.Equal(lines, at.Count);
        for (int i = 1; i < at.Count; i++) Assert.True(at[i] - at[i - 1] >= GameHost.CannotKeepUpInterval, $"lines at {string.Join(", ", at)}");
        // Passes on an empty list, so the rows that expect no lines get through here as well.
        Assert.All(host.Log.Tail.Where(l => l.Message == GameHost.CannotKeepUpLine), l => Assert.Equal(LogLevel.Info, l.Level));
    }
}
