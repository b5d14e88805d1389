/*
 * Checks two components that work together: a WheelRotationStopper, whose trigger enables the
 * RotationHelper on its wheels object, and the RotationHelper, which turns its object while
 * enabled. The stopper tests move a body between Away and AtStopper by setting its position, then
 * run a few frames so that the trigger can react. The spin tests need no stopper: they let a lone
 * wheel turn and compare its rotation with one computed from the elapsed game time.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Game.Hazards;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Hazards;

public class WheelSpinTests
{
    private static readonly Vector3 Away = new(0, 5, -20);
    private static readonly Vector3 AtStopper = new(0, 5, 0);

    /// <summary>A stopper trigger with the given tag, its wheel (spin off) and a free body.</summary>
    private static Yard Stand(string stopperTag, string bodyTag, bool setWheels = true) => new(s =>
    {
        var wheel = s.CreateObject("Wheel");
        // Off at the start, so a spin found on later can only have come from the stopper.
        wheel.AddComponent(new RotationHelper()).Enabled = false;
        var stopper = Yard.Trigger(s, "Stopper", AtStopper);
        stopper.Tag = stopperTag;
        var component = stopper.AddComponent(new WheelRotationStopper());
        if (setWheels) component.wheels = wheel;
        else stopper.AddComponent(new RotationHelper()).Enabled = false;
        Yard.Body(s, "Box", bodyTag, Away);
    });

    /// <summary>
    /// The stopper's own tag decides, not that of the body: an untagged body sets off a stopper
    /// tagged Player, while a Player body does nothing at one tagged "player".
    /// </summary>
    [Theory]
    [InlineData("Player", "Untagged", true)]
    [InlineData("Player", "Player", true)]
    [InlineData("Untagged", "Player", false)]
    [InlineData("player", "Player", false)]
    [InlineData("Car", "Untagged", false)]
    public void Only_a_stopper_tagged_Player_switches_the_spin_on_whatever_enters(string stopperTag, string bodyTag, bool spins)
    {
        var y = Stand(stopperTag, bodyTag);
        y.Frames(5);
        // With the body still away the spin must be off, which ties the later change to the entry.
        Assert.False(y.Get<RotationHelper>("Wheel").Enabled);

        y.Get("Box").Transform.Position = AtStopper;
        y.Frames(5);
        Assert.Equal(spins, y.Get<RotationHelper>("Wheel").Enabled);

        // Leaving does not switch it off again.
        y.Get("Box").Transform.Position = Away;
        y.Frames(5);
        Assert.Equal(spins, y.Get<RotationHelper>("Wheel").Enabled);
    }

    [Fact]
    public void Without_wheels_set_the_stopper_turns_the_object_tagged_Player()
    {
        var y = Stand("Player", "Untagged", setWheels: false);
        // Left unset, wheels is filled on start with an object tagged Player, and here that is the
        // stopper itself.
        Assert.Same(y.Get("Stopper"), y.Get<WheelRotationStopper>("Stopper").wheels);
        y.Get("Box").Transform.Position = AtStopper;
        y.Frames(5);
        Assert.True(y.Get<RotationHelper>("Stopper").Enabled);
    }

    [Fact]
    public void Without_wheels_set_a_player_car_further_down_the_scene_is_still_found()
    {
        var y = new Yard(s =>
        {
            Yard.Trigger(s, "Stopper", AtStopper).AddComponent(new WheelRotationStopper());
            // The car is a child of another object, so a search of the top level alone would miss
            // it.
            var car = s.CreateObject("Level").CreateChild("Car");
            car.Tag = "Player";
            car.AddComponent(new RotationHelper()).Enabled = false;
        });
        Assert.Same(y.Get("Car"), y.Get<WheelRotationStopper>("Stopper").wheels);
    }

    /// <summary>
    /// Ten degrees a second times the multiplier: 2.5 gives 25, -1 turns backwards, 0 stands still.
    /// The yaw rows tell the object's own x axis from its parent's.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 10f)]
    [InlineData(2.5f, 90f, 25f)]
    [InlineData(-1f, 90f, -10f)]
    [InlineData(1f, 30f, 10f)]
    [InlineData(0f, 90f, 0f)]
    public void The_spin_turns_about_the_objects_own_x_axis_by_ten_degrees_a_second_times_the_multiplier(float multiplier, float yaw, float expectedDegrees)
    {
        var y = new Yard(s =>
        {
            var w = s.CreateObject("Wheel");
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            w.AddComponent(new RotationHelper { multiplier = multiplier });
        }, ground: false);
        var t = y.Get("Wheel").Transform;
        var start = t.LocalRotation;
        double from = y.Time;
        y.Frames(60);
        // The game clock gives the time really elapsed, so the result does not rest on 60 frames
        // being exactly one second.
        float seconds = (float)(y.Time - from);

        // The right-hand factor is applied first, so the turn is about the wheel's own x axis;
        // swapped, it would be about the parent's and differ once the wheel is yawed.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, expectedDegrees * seconds * MathF.PI / 180);
        AssertSameTurn(expected, t.LocalRotation);
        // Its own x axis stays where it was.
        AssertNear(Vector3.Transform(Vector3.UnitX, start), t.Right);
    }

    [Fact]
    public void The_spin_stands_still_while_time_stands_still()
    {
        var y = new Yard(s => s.CreateObject("Wheel").AddComponent(new RotationHelper()), ground: false);
        // The wheel turns for a while first, so the test stops a running spin and not one that
        // never began.
        y.Frames(10);
        var before = y.Get("Wheel").Transform.LocalRotation;
        y.Host.Clock.TimeScale = 0;
        y.Frames(60);
        AssertSameTurn(before, y.Get("Wheel").Transform.LocalRotation);
    }

    /// <summary>
    /// Compares two turned axes, which together fix a rotation. The quaternions' components will
    /// not do, because q and -q are the same turn.
    /// </summary>
    private static void AssertSameTurn(Quaternion expected, Quaternion actual)
    {
        AssertNear(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual));
        AssertNear(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual));
    }

    /// <summary>
    /// For unit vectors 1e-4 is an angle of about 0.006 degrees, enough for float rounding over 60
    /// frames.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
