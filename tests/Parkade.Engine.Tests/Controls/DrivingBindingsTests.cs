/*
 * Drives a hatchback in a headless world after changing its key and pad bindings, and judges each
 * change by the car's speed, wheel angle and last input. The bindings are looked up from the rig's
 * own host, so a change made there reaches the car that Hold then drives. The script tests make
 * the same kind of change from text, run by a ScriptRunner over the same world, and also read its
 * exit code and error output.
 */
using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Scripting;
using Parkade.Engine.Tests.Vehicles;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Controls;

/// <summary>The car's keyboard and pad sources read the run's bindings, so a rebinding moves driving
/// to the new key or button at once.</summary>
public class DrivingBindingsTests
{
    /// <summary>
    /// Looked up afresh at each use. A value set through one call is read back through another, so
    /// the tests rely on the host keeping one set of bindings.
    /// </summary>
    private static InputBindings Bindings(VehicleRig rig) => InputBindings.For(rig.World.Host);

    [Fact]
    public void A_rebound_throttle_key_drives_and_the_old_one_no_longer_does()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        Bindings(rig).SetKey(GameAction.Throttle, 0, Key.I);
        rig.Hold(1, Key.W);
        Assert.True(MathF.Abs(rig.Car.Speed) < 0.1f, $"W still drives: {rig.Car.Speed}");
        rig.Hold(1, Key.I);
        Assert.True(rig.Car.Speed > 10, $"I does not drive: {rig.Car.Speed}");
    }

    [Fact]
    public void A_taken_key_swaps_and_both_actions_follow_the_swap()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        // A steered left: the throttle takes it, and steering left takes the throttle's W.
        Assert.Equal((GameAction.SteerLeft, 0), Bindings(rig).KeyOwner(Key.A, GameAction.Throttle));
        // Throttle gives up W as it takes A, and W lands in the slot A came from, so neither
        // action is left without a key.
        Bindings(rig).SetKey(GameAction.Throttle, 0, Key.A);
        Assert.Equal(Key.W, Bindings(rig).Key(GameAction.SteerLeft, 0));

        rig.Hold(1, Key.A);
        // The angle must be exactly zero: any trace of the old steering binding on A would turn
        // the wheel while the car speeds up.
        Assert.True(rig.Car.Speed > 10 && rig.Car.SteeringAngle == 0, $"speed {rig.Car.Speed}, wheel {rig.Car.SteeringAngle}");
        rig.Hold(0.2f, Key.W);
        Assert.True(rig.Car.SteeringAngle < -1, $"W does not steer left: {rig.Car.SteeringAngle}");
        // W has left the throttle for good. The car may still be rolling, so the input is read
        // here and not the speed.
        Assert.Equal(0, rig.Car.LastInput.Throttle);
    }

    [Fact]
    public void Pad_buttons_rebind_while_the_stick_and_triggers_stay_analogue()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        Bindings(rig).SetPad(GameAction.Handbrake, 0, PadButton.X);
        Bindings(rig).SetPad(GameAction.Throttle, 0, PadButton.Y);

        // A was the handbrake's default button and is held here to show that it no longer brakes.
        // The throttle's button is now Y, yet the trigger must still give 0.5, and the stick at
        // -0.575 must read as a steer of -0.5.
        rig.Hold(0.1f, [], p => { p.SetPadButton(PadButton.A, true); p.LeftStick = new Vector2(-0.575f, 0); p.RightTrigger = VehicleRig.Trigger(0.5f); });
        Assert.Equal(new DrivingInput(-0.5f, 0.5f, 0, false), Round(rig.Car.LastInput));
        rig.Hold(0.1f, [], p => p.SetPadButton(PadButton.X, true));
        Assert.True(rig.Car.LastInput.Handbrake);
        // A button bound to a pedal presses it fully.
        rig.Hold(0.1f, [], p => p.SetPadButton(PadButton.Y, true));
        Assert.Equal(new DrivingInput(0, 1, 0, false), rig.Car.LastInput);
        // An unplugged pad's buttons drive nothing, whatever they are bound to.
        Bindings(rig).SetPad(GameAction.Throttle, 0, PadButton.B);
        // B is the throttle's button by now, so a pad still counted as present would give a
        // throttle of 1 instead of no input.
        rig.World.Headless.Frame(i => { i.ReleaseAll(); i.GamepadConnected = false; i.SetPadButton(PadButton.B, true); });
        rig.World.Headless.Frame();
        Assert.Equal(DrivingInput.None, rig.Car.LastInput);
    }

    /// <summary>
    /// Equality on the input compares its floats exactly, so the analogue values are rounded to
    /// three decimals before they are matched with 0.5.
    /// </summary>
    private static DrivingInput Round(DrivingInput d) =>
        new(MathF.Round(d.Steer, 3), MathF.Round(d.Throttle, 3), MathF.Round(d.Brake, 3), d.Handbrake);

    [Fact]
    public void A_script_binds_the_throttle_to_another_key_and_drives_with_it()
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        var err = new StringWriter();
        int exit = new ScriptRunner().Run(Script.Parse("bind Throttle I\nhold W 1\nhold I 2\nframes 1", "t.txt"),
            new HeadlessDriver(rig.World.Headless), TextWriter.Null, err);
        Assert.True(exit == 0, err.ToString());
        // Naming a single key also empties the second slot: the default Up is gone, whereas SetKey
        // on slot 0 would have kept it.
        Assert.Equal(["I", "-", "-", "-"], Bindings(rig).Names(GameAction.Throttle));
        Assert.True(rig.Car.Speed > 15, $"speed {rig.Car.Speed}");
        // "-" leaves the action without a key.
        exit = new ScriptRunner().Run(Script.Parse("bind Throttle -\nhold I 1\nframes 1", "t.txt"), new HeadlessDriver(rig.World.Headless), TextWriter.Null, err);
        Assert.Equal(0, exit);
        Assert.Equal(0, rig.Car.LastInput.Throttle);
    }

    /// <summary>
    /// Count is the enum's end marker and 2 would pass as a number in plain enum parsing, so both
    /// show that only real action names are accepted.
    /// </summary>
    [Theory]
    [InlineData("bind Throtle I", "\"Throtle\" is not an action")]
    [InlineData("bind Count I", "\"Count\" is not an action")]
    [InlineData("bind 2 I", "\"2\" is not an action")]
    [InlineData("bind Throttle Q9", "\"Q9\" is not a key name")]
    [InlineData("bind Throttle I I", "\"I\" is given twice")]
    [InlineData("bind Throttle", "expected: bind ACTION KEY [KEY]")]
    [InlineData("bind Throttle I J K", "expected: bind ACTION KEY [KEY]")]
    public void A_bad_bind_line_stops_the_script_before_it_runs(string line, string finding)
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        var err = new StringWriter();
        long frame = rig.World.Host.Clock.FrameCount;
        // The bad line comes second, after a valid "frames 5". A runner that checked each line
        // only on reaching it would have moved the frame count by 5 before it stopped.
        int exit = new ScriptRunner().Run(Script.Parse("frames 5\n" + line, "t.txt"), new HeadlessDriver(rig.World.Headless), TextWriter.Null, err);
        Assert.Equal(1, exit);
        Assert.Contains($"t.txt:2: {line}", err.ToString());
        Assert.Contains(finding, err.ToString());
        Assert.Equal(frame, rig.World.Host.Clock.FrameCount);
        Assert.Equal(["W", "Up", "-", "-"], Bindings(rig).Names(GameAction.Throttle));
    }
}
