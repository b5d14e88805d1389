/*
 * Hitches a trailer to a car and checks that the joint stays closed and the trailer goes where
 * geometry puts it. The trailer is attached in VehicleRig's extra callback, which runs after the
 * car is built and before the rig settles, and is handed out through a SceneObjectRef. The tests
 * then drive while watching the largest hitch gap, and one of them turns the whole rig as the
 * scene wakes. The last test covers tunings that Validate refuses.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Physics;
using Parkade.Engine.Vehicles;
using Xunit.Abstractions;

namespace Parkade.Engine.Tests.Vehicles;

public class TrailerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Van")]
    public void A_trailer_stays_hitched_through_a_full_lock_circle_and_settles_at_the_angle_its_geometry_gives(string name)
    {
        var tuning = name == "Van" ? CarTunings.Van : CarTunings.Hatchback;
        var trailerTuning = new TrailerTuning();
        SceneObjectRef trailer = new();
        var rig = new VehicleRig(tuning, s =>
        {
            var car = s.Roots.First(o => o.Name == "Car").GetComponent<CarController>()!;
            trailer.Value = TrailerBuilder.Attach(car, trailerTuning);
        });
        var hitch = trailer.Value!.GetComponent<TrailerHitch>()!;
        Assert.Equal(TrailerBuilder.TrailerTag, rig.World.Obj("TrailerBody").GetComponent<BoxCollider>()!.Tag);

        float worstGap = hitch.Gap;
        // Records the gap and never stops the hold. The braking run wraps it because it needs its
        // own stop condition.
        Func<bool> watch = () => { worstGap = MathF.Max(worstGap, hitch.Gap); return false; };
        rig.Hold(2, [Key.W], until: watch);
        // Stops before the held brake can engage reverse, which would push the trailer back.
        rig.Hold(4, [Key.S], until: () => { watch(); return rig.Car.Speed <= 0.01f; });
        // Walking pace, stick hard right, for a good way round the circle.
        rig.Hold(50, [], i => { i.RightTrigger = VehicleRig.Trigger(0.08f); i.LeftStick = new Vector2(1, 0); }, watch);

        // A trailer axle that rolls without sliding ends up on the circle that fits behind the hitch.
        float r = tuning.Wheelbase / MathF.Tan(rig.Car.SteeringAngle * MathF.PI / 180);
        float behindAxle = tuning.Length / 2 - tuning.RearAxleOffset + trailerTuning.HitchBehind;
        float hitchRadius = MathF.Sqrt(r * r + behindAxle * behindAxle);
        float expected = (MathF.Atan(behindAxle / r) + MathF.Asin(trailerTuning.HitchToAxle / hitchRadius)) * 180 / MathF.PI;
        float articulation = Angles.Delta(rig.Car.Heading, trailer.Value.Transform.Euler.Y);
        output.WriteLine($"{name}: hitch gap at most {worstGap:0.0000} units; articulation {articulation:0.0}° (geometry {expected:0.0}°)");
        Assert.True(worstGap < 0.05f, $"the hitch opened to {worstGap}");
        Assert.InRange(articulation, expected - 3, expected + 3);
    }

    [Fact]
    public void The_trailer_follows_straight_behind_and_rolls_to_a_stop_with_its_tractor()
    {
        SceneObjectRef trailer = new();
        var rig = new VehicleRig(CarTunings.Van, s => trailer.Value = TrailerBuilder.Attach(s.Roots.First(o => o.Name == "Car").GetComponent<CarController>()!, new TrailerTuning()));
        var start = trailer.Value!.Transform.Position;
        rig.Hold(3, Key.W);
        rig.Hold(6, [Key.S], until: () => rig.Car.Speed <= 0.01f);
        // The handbrake holds the car at rest; holding S longer would make it back up.
        rig.Hold(1, Key.Space);
        var t = trailer.Value.Transform.Position;
        Assert.True(t.Z - start.Z > 30, $"trailer moved {t.Z - start.Z}");
        Assert.InRange(t.X, -0.01f, 0.01f);
        Assert.InRange(Angles.Delta(trailer.Value.Transform.Euler.Y, 0), -0.1f, 0.1f);
        Assert.InRange(trailer.Value.GetComponent<RigidBody>()!.Velocity.Length(), 0, 0.05f);
    }

    // A level turns the car and its trailer onto its start pose when the scene wakes, after their
    // bodies exist and before the hitch joins them: the joint must hold them as they stand then.
    [Theory]
    [InlineData(90)]
    [InlineData(-135)]
    public void A_rig_turned_before_the_hitch_joins_stays_hitched(float degrees)
    {
        SceneObjectRef trailer = new();
        var rig = new VehicleRig(CarTunings.Van, s =>
        {
            var car = s.Roots.First(o => o.Name == "Car").GetComponent<CarController>()!;
            trailer.Value = TrailerBuilder.Attach(car, new TrailerTuning());
            s.CreateObject("Spawner").AddComponent(new TurnOnCreation { Degrees = degrees, Targets = [car.Object, trailer.Value] });
        });
        var hitch = trailer.Value!.GetComponent<TrailerHitch>()!;
        float worstGap = 0;
        rig.Hold(3, [Key.W], until: () => { worstGap = MathF.Max(worstGap, hitch.Gap); return false; });
        Assert.True(rig.Car.Speed > 5, $"speed {rig.Car.Speed}");
        Assert.True(worstGap < 0.05f, $"the hitch opened to {worstGap}");
        // Driving straight must keep the start direction. Delta wraps, so −135° and 225° count as
        // equal.
        Assert.InRange(Angles.Delta(trailer.Value.Transform.Euler.Y, degrees), -1f, 1f);
    }

    private sealed class TurnOnCreation : Core.Component
    {
        public float Degrees;
        public Core.SceneObject[] Targets = [];

        /// <summary>
        /// Turns positions about the world origin and orientations by the same rotation, so car and
        /// trailer keep their pose relative to each other.
        /// </summary>
        protected internal override void OnCreation()
        {
            var turn = Core.Rotations.FromEuler(0, Degrees, 0);
            foreach (var t in Targets)
                t.Transform.SetWorldPose(Vector3.Transform(t.Transform.Position, turn), turn * t.Transform.Rotation);
        }
    }

    [Fact]
    public void A_trailer_tuning_with_its_axle_outside_its_box_is_refused()
    {
        // The box starts at Tongue behind the hitch, so an axle at 1.5 lies ahead of it. In the
        // next case the box spans 1 to 5 and the axle at 6 lies behind it.
        Assert.Throws<ArgumentException>(() => new TrailerTuning { Tongue = 2, HitchToAxle = 1.5f }.Validate());
        Assert.Throws<ArgumentException>(() => new TrailerTuning { Tongue = 1, Length = 4, HitchToAxle = 6 }.Validate());
        Assert.Throws<ArgumentException>(() => new TrailerTuning { Mass = 0 }.Validate());
        // The defaults must pass, which shows that the changed values caused the refusals above.
        new TrailerTuning().Validate();
    }

    private sealed class SceneObjectRef
    {
        public Parkade.Engine.Core.SceneObject? Value;
    }
}
