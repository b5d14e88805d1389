/*
 * Checks how keyboard, gamepad and on-screen buttons merge into one DrivingInput, whose values
 * stand in the order steer, throttle, brake, handbrake. The table sets up the devices, reads once
 * through DrivingInputs.ForPlayer and compares the fields. The other tests cover a disconnected
 * pad, the override, and a real car driven by its touch buttons.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Vehicles;

public class DrivingInputTests
{
    /// <summary>
    /// A null Stick means no pad at all: the triggers and Buttons are then not applied. A case that
    /// needs just a trigger must pass Vector2.Zero.
    /// </summary>
    public sealed record Case(string Name, Key[] Keys, Vector2? Stick, float RightTrigger, float LeftTrigger, PadButton[] Buttons, Action<OnScreenDriving>? Touch, DrivingInput Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Pad values are rescaled past the dead zone: with 0.15, an input of 0.575 becomes (0.575 −
    /// 0.15) / 0.85 = 0.5. Between devices the strongest value wins, while opposite directions on
    /// one device cancel.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("nothing held", [], null, 0, 0, [], null, DrivingInput.None),
        new("W and D", [Key.W, Key.D], null, 0, 0, [], null, new(1, 1, 0, false)),
        new("arrows: up, left, down", [Key.Up, Key.Left, Key.Down], null, 0, 0, [], null, new(-1, 1, 1, false)),
        new("A and D cancel", [Key.A, Key.D], null, 0, 0, [], null, DrivingInput.None),
        new("space", [Key.Space], null, 0, 0, [], null, new(0, 0, 0, true)),
        new("stick in its dead zone", [], new Vector2(0.1f, 0.9f), 0.1f, 0.05f, [], null, DrivingInput.None),
        new("half stick, half trigger", [], new Vector2(-0.575f, 0), 0.575f, 0, [], null, new(-0.5f, 0.5f, 0, false)),
        new("pad brake, handbrake on the shoulder", [], Vector2.Zero, 0, 1, [PadButton.RightShoulder], null, new(0, 0, 1, true)),
        new("keys beat a light trigger", [Key.W], Vector2.Zero, 0.3f, 0, [], null, new(0, 1, 0, false)),
        new("strongest steer wins", [], new Vector2(0.5f, 0), 0, 0, [], t => t.SteerLeft = true, new(-1, 0, 0, false)),
        new("buttons with keys", [Key.D], null, 0, 0, [], t => { t.Accelerate = true; t.Brake = true; }, new(1, 1, 1, false)),
        new("both touch steers cancel", [], null, 0, 0, [], t => { t.SteerLeft = t.SteerRight = true; t.Handbrake = true; }, new(0, 0, 0, true)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keyboard_pad_and_touch_buttons_combine_into_one_input(Case c)
    {
        var input = new InputState();
        foreach (var k in c.Keys) input.SetKey(k, true);
        if (c.Stick is { } stick)
        {
            input.GamepadConnected = true;
            input.LeftStick = stick;
            input.RightTrigger = c.RightTrigger;
            input.LeftTrigger = c.LeftTrigger;
            foreach (var b in c.Buttons) input.SetPadButton(b, true);
        }
        var touch = new OnScreenDriving();
        c.Touch?.Invoke(touch);
        var read = DrivingInputs.ForPlayer(input, touch).Read();
        Assert.Equal(c.Expected.Steer, read.Steer, 4);
        Assert.Equal(c.Expected.Throttle, read.Throttle, 4);
        Assert.Equal(c.Expected.Brake, read.Brake, 4);
        Assert.Equal(c.Expected.Handbrake, read.Handbrake);
    }

    [Fact]
    public void A_pad_that_is_not_connected_is_ignored_and_an_override_replaces_everyone_until_cleared()
    {
        // GamepadConnected is not set, so the full stick and trigger must not count and the S key
        // alone gives the brake.
        var input = new InputState { LeftStick = new Vector2(1, 0), RightTrigger = 1 };
        input.SetKey(Key.S, true);
        var inputs = DrivingInputs.ForPlayer(input, new OnScreenDriving());
        Assert.Equal(new DrivingInput(0, 0, 1, false), inputs.Read());

        // NaN becomes 0, and 2 and −1 are clamped to 1 and 0. S is still down, so a brake of 0
        // shows that the override replaces the devices instead of merging with them.
        inputs.Override = new DrivingInput(float.NaN, 2, -1, false);
        Assert.Equal(new DrivingInput(0, 1, 0, false), inputs.Read());
        inputs.Override = null;
        Assert.Equal(new DrivingInput(0, 0, 1, false), inputs.Read());
    }

    [Fact]
    public void The_car_obeys_its_touch_buttons_through_the_same_path()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        rig.Car.OnScreen.Accelerate = true;
        rig.Car.OnScreen.SteerRight = true;
        // Hold clears the input devices before each frame but not OnScreen, so the touch buttons
        // stay pressed until released here.
        rig.Hold(1);
        Assert.Equal(new DrivingInput(1, 1, 0, false), rig.Car.LastInput);
        Assert.True(rig.Car.Speed > 10 && rig.Car.Heading > 1, $"speed {rig.Car.Speed}, heading {rig.Car.Heading}");
        // Without this the accelerator would stay down together with the brake.
        rig.Car.OnScreen.ReleaseAll();
        rig.Car.OnScreen.Brake = true;
        rig.Hold(1.5f);
        Assert.True(rig.Car.Speed < 0, $"braked, then reversing: {rig.Car.Speed}");
    }
}
