/*
 * Drives a car through simulated 60 Hz input frames and compares the motion with figures worked
 * out from the car's own tuning. A test builds its own VehicleRig, holds keys or a pad to bring
 * the car to a known state, then measures speed, distance, slip or pose. The until callback of
 * Hold often serves as a per-frame probe: it records a peak or a first moment and returns false so
 * that the hold runs its full length. Expected values come from simple mechanics, such as v²/2a
 * for braking, so most retuning needs no new numbers here.
 */
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Input;
using Parkade.Engine.Physics;
using Parkade.Engine.Vehicles;
using Xunit.Abstractions;

namespace Parkade.Engine.Tests.Vehicles;

public class CarHandlingTests(ITestOutputHelper output)
{
    public static TheoryData<string> Tunings => new() { "Hatchback", "Van", "Truck" };

    /// <summary>
    /// Theory rows carry a name that is resolved here. A name added to Tunings without an arm in
    /// this switch throws, so extend both together.
    /// </summary>
    private static CarTuning Tuning(string name) => name switch
    {
        "Hatchback" => CarTunings.Hatchback,
        "Van" => CarTunings.Van,
        "Truck" => CarTunings.Truck,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Tunings))]
    public void Full_throttle_pulls_at_the_tuned_rate_up_to_top_speed_and_no_further(string name)
    {
        var tuning = Tuning(name);
        var rig = new VehicleRig(tuning);
        // Half a second is 30 frames from rest, so a constant pull gives half the tuned
        // acceleration as speed, within 3 %.
        rig.Hold(0.5f, Key.W);
        float early = rig.Car.Speed;
        Assert.InRange(early, 0.5f * tuning.Acceleration * 0.97f, 0.5f * tuning.Acceleration * 1.03f);

        // NaN marks 95 % as not reached yet. If it is never reached, the range check below fails,
        // because NaN sorts below any number.
        float t95 = float.NaN, fastest = 0;
        // The probe runs after a frame has been simulated and Time advanced. Time already includes
        // the half second above, so t95 counts from standstill.
        rig.Hold(3 * tuning.TopSpeed / tuning.Acceleration, [Key.W], until: () =>
        {
            fastest = MathF.Max(fastest, rig.Car.Speed);
            if (float.IsNaN(t95) && rig.Car.Speed >= 0.95f * tuning.TopSpeed) t95 = rig.Time;
            return false;
        });
        // Full pull to 90 %, then the fade onto top speed: 0.97 × top / acceleration to reach 95 %.
        float expected = 0.97f * tuning.TopSpeed / tuning.Acceleration;
        output.WriteLine($"{name}: {early:0.00} u/s after 0.5 s, top {fastest:0.000} u/s, 95 % of top after {t95:0.00} s (model {expected:0.00} s)");
        // The 0.97 is 0.90 for the full pull plus about 0.07 for the fade: a pull that falls
        // linearly to zero between 90 % and 100 % takes 0.1 × ln 2 ≈ 0.069 to get from 90 % to 95
        // %.
        Assert.InRange(t95, expected * 0.92f, expected * 1.08f);
        // The peak catches an overshoot that has died down by the end; the next check catches a
        // car that reached top speed but did not hold it.
        Assert.InRange(fastest, tuning.TopSpeed * 0.995f, tuning.TopSpeed * 1.001f);
        Assert.InRange(rig.Car.Speed, tuning.TopSpeed * 0.995f, tuning.TopSpeed * 1.001f);
        // Straight on: nothing in the tyre model pulls it sideways.
        Assert.InRange(rig.Position.X, -1e-3f, 1e-3f);
        // Delta wraps the difference, so a heading of 359.995° counts as −0.005° and passes.
        Assert.InRange(Angles.Delta(rig.Car.Heading, 0), -0.01f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Tunings))]
    public void The_brake_stops_within_the_tuned_distance_then_holding_it_reverses_and_throttle_brakes_the_reverse(string name)
    {
        var tuning = Tuning(name);
        var rig = new VehicleRig(tuning);
        // A constant pull would need TopSpeed / Acceleration seconds; the two extra seconds cover
        // the fade near the top. The braking sum uses the measured v0, so it need not be exactly
        // top speed.
        rig.Hold(tuning.TopSpeed / tuning.Acceleration + 2, Key.W);
        float v0 = rig.Car.Speed, z0 = rig.Position.Z;
        // Ten seconds is a cap. The hold ends on the first frame with no forward speed, before the
        // reverse delay can run out.
        rig.Hold(10, [Key.S], until: () => rig.Car.Speed <= 0);
        float distance = rig.Position.Z - z0;
        // The rolling resistance works with the brake.
        float expected = v0 * v0 / (2 * (tuning.BrakeDeceleration + tuning.RollingResistance));
        output.WriteLine($"{name}: braking from {v0:0.00} u/s took {distance:0.00} units (v²/2a = {expected:0.00})");
        Assert.InRange(distance, expected * 0.95f, expected * 1.05f);

        // Standing on the brake holds the car for the engage delay, then it backs away.
        float stoppedAt = rig.Position.Z;
        // Ends two frames short of the delay, so the gear is read just before reverse may engage.
        // A delay of 0.5 s would give 30 − 2 = 28 frames.
        rig.Hold(tuning.ReverseEngageDelay - 2 / 60f, Key.S);
        Assert.Equal(Gear.Forward, rig.Car.Gear);
        Assert.InRange(rig.Position.Z - stoppedAt, -1e-3f, 1e-3f);
        // Twice the constant-pull time plus a second covers the rest of the delay and the approach
        // to reverse top speed.
        rig.Hold(2 * tuning.ReverseTopSpeed / tuning.ReverseAcceleration + 1, Key.S);
        Assert.Equal(Gear.Reverse, rig.Car.Gear);
        output.WriteLine($"{name}: reverse top {rig.Car.Speed:0.000} u/s");
        // Speed is signed and negative in reverse, so the bound with the larger magnitude is the
        // lower one.
        Assert.InRange(rig.Car.Speed, -tuning.ReverseTopSpeed * 1.001f, -tuning.ReverseTopSpeed * 0.995f);
        Assert.True(rig.Position.Z < stoppedAt - 5, $"it should have backed away from {stoppedAt}, is at {rig.Position.Z}");

        // Throttle while rolling back brakes (at the brake's rate) before it drives forward.
        float before = rig.Car.Speed;
        rig.Hold(0.1f, Key.W);
        // Speed rises from a negative value towards zero, so braking the reverse gives a positive
        // difference. The limits run from the brake alone, less 10 %, to brake plus rolling
        // resistance, plus 10 %.
        float braked = rig.Car.Speed - before;
        Assert.InRange(braked, 0.1f * tuning.BrakeDeceleration * 0.9f, 0.1f * (tuning.BrakeDeceleration + tuning.RollingResistance) * 1.1f);
        rig.Hold(tuning.ReverseTopSpeed / tuning.BrakeDeceleration + 1, Key.W);
        Assert.Equal(Gear.Forward, rig.Car.Gear);
        Assert.True(rig.Car.Speed > 1, $"forward again, speed {rig.Car.Speed}");
    }

    [Theory]
    [MemberData(nameof(Tunings))]
    public void Full_lock_at_walking_pace_draws_the_tuned_turning_circle_without_the_rear_axle_slipping(string name)
    {
        var tuning = Tuning(name);
        var rig = new VehicleRig(tuning);
        // A key would ask for full throttle, so the pace is set with the pad: Trigger adds the
        // dead zone back, leaving 5 % throttle after it is removed.
        void Pad(InputState i) { i.RightTrigger = VehicleRig.Trigger(0.05f); i.LeftStick = new Vector2(1, 0); }
        // The steering and speed settle before recording starts; points from the straight run-in
        // would distort the circle fit.
        rig.Hold(6, [], Pad);
        var path = new List<Vector3>();
        float worstSlip = 0;
        rig.Hold(25, [], Pad, () =>
        {
            path.Add(rig.Car.RearAxle);
            var rb = rig.Car.Body!;
            var right = Vector3.Cross(Vector3.UnitY, rig.Car.PlanarForward);
            // Velocity of a point on a rigid body is v + ω × r, with r from the car's position to
            // the rear axle. Its part along the car's right is the sideways slip; UnitY × forward
            // gives +x for a car facing +z.
            var atAxle = rb.Velocity + Vector3.Cross(rb.AngularVelocity, rig.Car.RearAxle - rig.Position);
            worstSlip = MathF.Max(worstSlip, MathF.Abs(Vector3.Dot(atAxle, right)));
            return false;
        });
        var (centre, radius) = VehicleRig.FitCircle(path);
        // Bicycle model for the radius at the rear axle, which is why the path records that point.
        // A wheelbase of 10 at 45° would give a radius of 10.
        float bicycle = tuning.Wheelbase / MathF.Tan(rig.Car.SteeringAngle * MathF.PI / 180);
        output.WriteLine($"{name}: turning radius {radius:0.000} (tuned {tuning.TurningRadius:0.000}, lock {tuning.SteeringLock:0.0}°, at {rig.Car.Speed:0.00} u/s steering {rig.Car.SteeringAngle:0.00}°), rear axle slip ≤ {worstSlip:0.0000} u/s");
        // First against the angle actually held, which tests the tyres, then against the tuned
        // circle, which also tests that full lock was reached.
        Assert.InRange(radius, bicycle * 0.98f, bicycle * 1.02f);
        Assert.InRange(radius, tuning.TurningRadius * 0.97f, tuning.TurningRadius * 1.04f);
        // Right turn from a start facing +z: the circle's centre lies to the right (+x).
        Assert.InRange(centre.X, radius * 0.8f, radius * 1.2f);
        // The limit scales with speed: at 2 u/s the axle may slide sideways at less than 0.04 u/s.
        Assert.True(worstSlip < 0.02f * MathF.Abs(rig.Car.Speed), $"slip {worstSlip} at {rig.Car.Speed} u/s");
    }

    [Theory]
    [MemberData(nameof(Tunings))]
    public void Lock_and_steering_rate_shrink_with_speed(string name)
    {
        var tuning = Tuning(name);
        var rig = new VehicleRig(tuning);
        float reach = float.NaN;
        rig.Hold(1, [Key.A], until: () =>
        {
            // Left is negative, so full left lock is −SteeringLock. The NaN test keeps the first
            // frame that gets there, and Time starts at zero on a new rig.
            if (float.IsNaN(reach) && rig.Car.SteeringAngle <= -tuning.SteeringLock + 1e-3f) reach = rig.Time;
            return false;
        });
        Assert.Equal(-tuning.SteeringLock, rig.Car.SteeringAngle, 3);
        // The 0.02 s margin is a little over one frame (0.0167 s), the finest step at which the
        // moment can be seen.
        Assert.InRange(reach, tuning.SteeringLock / tuning.SteeringRate - 0.02f, tuning.SteeringLock / tuning.SteeringRate + 0.02f);

        rig.Hold(tuning.TopSpeed / tuning.Acceleration + 2, Key.W);
        float worst = 0;
        // Compares the angle with the lock for the speed of the same frame. Starting worst at zero
        // means angles inside the lock leave no trace.
        rig.Hold(1.5f, [Key.W, Key.D], until: () => { worst = MathF.Max(worst, rig.Car.SteeringAngle - tuning.SteeringLockAt(MathF.Abs(rig.Car.Speed))); return false; });
        float atSpeed = rig.Car.SteeringAngle;
        output.WriteLine($"{name}: lock {tuning.SteeringLock:0.0}° at rest, {atSpeed:0.0}° at {rig.Car.Speed:0.0} u/s");
        Assert.InRange(atSpeed, 0.1f * tuning.SteeringLock, 0.35f * tuning.SteeringLock);
        Assert.True(worst < 0.3f, $"the angle went {worst}° past the lock for its speed");
    }

    [Fact]
    public void The_handbrake_lets_the_rear_drift_a_little_and_slows_the_car()
    {
        // Both runs get the same approach and the same steering; Space is the difference, so the
        // change in slip and speed comes from the handbrake.
        float Slip(bool handbrake, out float speed)
        {
            var rig = new VehicleRig(CarTunings.Hatchback);
            rig.Hold(1.2f, Key.W);
            float worst = 0;
            rig.Hold(0.6f, handbrake ? [Key.D, Key.Space] : [Key.D], until: () =>
            {
                var rb = rig.Car.Body!;
                var right = Vector3.Cross(Vector3.UnitY, rig.Car.PlanarForward);
                var atAxle = rb.Velocity + Vector3.Cross(rb.AngularVelocity, rig.Car.RearAxle - rig.Position);
                worst = MathF.Max(worst, MathF.Abs(Vector3.Dot(atAxle, right)));
                return false;
            });
            speed = rig.Car.Speed;
            return worst;
        }
        float gripping = Slip(false, out float rolling), drifting = Slip(true, out float slowed);
        output.WriteLine($"rear axle slip {gripping:0.000} u/s gripping, {drifting:0.000} u/s on the handbrake");
        // Gripping, the rear only slips while the turn builds up (under 3° here); on the handbrake it slides.
        Assert.True(gripping < 1f, $"gripping slip {gripping}");
        // The lower limit is itself measured: a gripping slip of 0.5 would demand at least 1.5.
        // The check above keeps gripping below 1, so this limit stays under 3 and the range cannot
        // turn inside out.
        Assert.InRange(drifting, 3 * gripping, 8f);
        Assert.True(slowed < rolling - 4, $"handbrake {slowed} vs rolling {rolling}");
    }

    [Fact]
    public void A_damage_zone_drag_leaves_the_car_creeping_while_low_drag_lets_it_roll_on()
    {
        (float driven, float coasted) Run(float drag)
        {
            var rig = new VehicleRig(CarTunings.Hatchback, drag: drag);
            rig.Hold(2, Key.W);
            float driven = rig.Position.Z;
            // No keys means frames with every input released, so the car coasts from where the
            // throttle was let go.
            rig.Hold(3);
            return (driven, rig.Position.Z - driven);
        }
        var sticky = Run(100);
        var free = Run(0.05f);
        output.WriteLine($"2 s of throttle: {sticky.driven:0.000} units at drag 100, {free.driven:0.0} at 0.05; then coasting 3 s: {sticky.coasted:0.0000} and {free.coasted:0.0}");
        // Drag 100 keeps 37.5 % a step: the engine gains about 0.15 u/s against it.
        Assert.InRange(sticky.driven, 0.05f, 0.6f);
        // The lower limit of zero also rules out rolling backwards.
        Assert.InRange(sticky.coasted, 0, 0.01f);
        Assert.True(free.driven > 30, $"free {free.driven}");
        Assert.True(free.coasted > 60, $"coasted {free.coasted}");
    }

    [Theory]
    [MemberData(nameof(Tunings))]
    public void A_thin_wall_stops_the_car_at_top_speed(string name)
    {
        var tuning = Tuning(name);
        // Far enough to reach top speed first.
        float wallZ = tuning.TopSpeed * tuning.TopSpeed / tuning.Acceleration + 20;
        var rig = new VehicleRig(tuning, s =>
        {
            var wall = s.CreateObject("wall");
            wall.Transform.LocalPosition = new Vector3(0, 3, wallZ);
            // At anything above 3 u/s the car covers more than these 0.05 units in a frame, so a
            // check of end positions alone could miss the wall.
            wall.AddComponent(new BoxCollider { Size = new Vector3(40, 6, 0.05f) });
        });
        float front = 0, impact = 0;
        // Long enough to arrive and then keep pushing against the wall at full throttle.
        rig.Hold(wallZ / tuning.TopSpeed + 3 * tuning.TopSpeed / tuning.Acceleration + 2, [Key.W], until: () =>
        {
            // The nose is half a length ahead of the middle, which holds while the car drives
            // straight along +z. Keeping the maximum means a rebound cannot hide how far it got.
            front = MathF.Max(front, rig.Position.Z + tuning.Length / 2);
            // Holds the last speed seen while the nose was more than a unit short, so the
            // collision does not lower it.
            if (front < wallZ - 1) impact = rig.Car.Speed;
            return false;
        });
        output.WriteLine($"{name}: hit the wall at {impact:0.00} u/s, nose reached {front:0.000} (wall face {wallZ - 0.025f:0.000})");
        Assert.True(impact > 0.98f * tuning.TopSpeed, $"impact at {impact}");
        // The limit is the wall's middle plane, 0.025 units behind its near face, so a shallow
        // contact overlap passes.
        Assert.True(front < wallZ, $"the nose got to {front}, past the wall at {wallZ}");
        Assert.InRange(rig.Car.Speed, -1, 1);
    }

    [Fact]
    public void Wheels_steer_and_roll_with_the_car_and_the_engine_note_rises_with_speed()
    {
        var tuning = CarTunings.Hatchback;
        var rig = new VehicleRig(tuning);
        var car = rig.Car;
        car.EngineSound = car.Object.AddComponent(new AudioSource { Clip = new AudioClip("engine"), Loop = true });
        // The sound is attached after the rig has settled, so a few idle frames must run before
        // its pitch is read.
        rig.Hold(0.1f);
        Assert.Equal(car.IdlePitch, car.EngineSound!.Pitch, 3);

        rig.Hold(tuning.TopSpeed / tuning.Acceleration + 1, Key.W);
        Assert.Equal(car.FullSpeedPitch, car.EngineSound.Pitch, 2);
        rig.Hold(0.3f, Key.W, Key.D);
        var front = rig.World.Obj("WheelFR").Transform;
        var rear = rig.World.Obj("WheelRL").Transform;
        // A steered wheel's axle (its x) turns by the steering angle; a rear one stays square to the body.
        float frontYaw = MathF.Atan2(-front.LocalRotation.Apply(Vector3.UnitX).Z, front.LocalRotation.Apply(Vector3.UnitX).X) * 180 / MathF.PI;
        Assert.Equal(car.SteeringAngle, frontYaw, 2);
        Assert.True(car.SteeringAngle > 1, $"steering {car.SteeringAngle}");
        Assert.Equal(1f, rear.LocalRotation.Apply(Vector3.UnitX).X, 4);

        // Rolling: the spin angle is the distance over the radius (checked on the rear wheel over one step).
        var before = rear.LocalRotation;
        float speedBefore = car.Speed;
        rig.Hold(1 / 60f, Key.W);
        // Distance over one frame, from the mean of the speeds before and after it.
        float step = (speedBefore + car.Speed) / 2 / 60f;
        // The rotation in the wheel's own frame that leads from the old pose to the new one.
        var turned = Quaternion.Inverse(before) * rear.LocalRotation;
        // q and −q are the same rotation, hence the absolute value; the clamp keeps rounding above
        // 1 from making Acos return NaN. The result lies between 0 and π, so the frame must turn
        // the wheel less than half a turn.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0, 1));
        Assert.Equal(step / tuning.WheelRadius, angle, 2);
    }

    [Fact]
    public void The_same_driving_twice_ends_in_the_same_pose_to_the_last_bit()
    {
        (Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Box) Drive()
        {
            var rig = new VehicleRig(CarTunings.Van, s =>
            {
                var crate = s.CreateObject("crate");
                // A cube of side 2 centred at height 1 rests on the ground, whose top is at zero.
                // It puts a second moving body into the comparison.
                crate.Transform.LocalPosition = new Vector3(6, 1, 30);
                crate.AddComponent(new RigidBody { Mass = 50 });
                crate.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            });
            rig.Hold(1.5f, Key.W);
            rig.Hold(0.8f, Key.W, Key.D);
            rig.Hold(1f, Key.W, Key.A);
            rig.Hold(1.2f, [], i => { i.RightTrigger = 0.7f; i.LeftStick = new Vector2(0.4f, 0); });
            rig.Hold(0.6f, Key.D, Key.Space);
            rig.Hold(2.5f, Key.S);
            rig.Hold(1f, Key.S, Key.A);
            rig.Hold(0.5f, Key.W);
            rig.Hold(1);
            var rb = rig.Car.Body!;
            return (rig.Position, rig.Car.Transform.Rotation, rb.Velocity, rig.World.Obj("crate").Transform.Position);
        }
        var a = Drive();
        var b = Drive();
        output.WriteLine($"end pose {a.Position} crate {a.Box}");
        // Two runs that stood still would agree trivially, so the crate must have moved or the car
        // must have ended over 10 units from the origin.
        Assert.True(a.Box != new Vector3(6, 1, 30) || a.Position.Length() > 10, "the run should go somewhere");
        Assert.Equal(Bits(a.Position), Bits(b.Position));
        Assert.Equal(Bits(a.Velocity), Bits(b.Velocity));
        Assert.Equal(Bits(a.Box), Bits(b.Box));
        Assert.Equal(
            (BitConverter.SingleToInt32Bits(a.Rotation.X), BitConverter.SingleToInt32Bits(a.Rotation.Y), BitConverter.SingleToInt32Bits(a.Rotation.Z), BitConverter.SingleToInt32Bits(a.Rotation.W)),
            (BitConverter.SingleToInt32Bits(b.Rotation.X), BitConverter.SingleToInt32Bits(b.Rotation.Y), BitConverter.SingleToInt32Bits(b.Rotation.Z), BitConverter.SingleToInt32Bits(b.Rotation.W)));
    }

    /// <summary>
    /// Comparing bit patterns shows a difference in the last place and tells 0 from −0, which float
    /// equality does not.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}

internal static class QuaternionExtensions
{
    public static Vector3 Apply(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
