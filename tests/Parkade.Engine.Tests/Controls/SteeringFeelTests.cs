using System.Numerics;
using Parkade.Engine.Input;
using Parkade.Engine.Tests.Vehicles;
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Controls;

/// <summary>The player's steering sensitivity, return speed and assist, on a car standing still
/// (where the whole lock and rate apply).</summary>
public class SteeringFeelTests
{
    private static VehicleRig Rig(float sensitivity = 1, float back = 1, bool assist = false)
    {
        var rig = new VehicleRig(CarTunings.Hatchback);
        var feel = SteeringFeel.For(rig.World.Host);
        Assert.Same(feel, rig.Car.Feel);
        (feel.Sensitivity, feel.Return, feel.Assist) = (sensitivity, back, assist);
        return rig;
    }

    /// <summary>Physics steps (one a frame) until the wheel stands at <paramref name="angle"/>.</summary>
    private static int StepsTo(VehicleRig rig, float angle, Key[] keys, Action<InputState>? pad = null, List<float>? path = null)
    {
        for (int n = 1; n <= 600; n++)
        {
            rig.Hold(1 / 60f, keys, pad);
            path?.Add(rig.Car.SteeringAngle);
            if (MathF.Abs(rig.Car.SteeringAngle - angle) < 1e-4f) return n;
        }
        throw new Xunit.Sdk.XunitException($"the wheel never reached {angle}: {rig.Car.SteeringAngle}");
    }

    private static float Lock(VehicleRig rig) => rig.Car.Tuning.SteeringLockAt(MathF.Abs(rig.Car.Speed));

    [Fact]
    public void The_defaults_steer_bit_for_bit_as_the_car_is_tuned()
    {
        // The same drive with the run's default feel and with none at all (the tuned rate alone).
        var a = new VehicleRig(CarTunings.Hatchback);
        var b = new VehicleRig(CarTunings.Hatchback);
        b.Car.Feel = null!;
        Key[][] drive = [[Key.W, Key.D], [Key.W], [Key.W, Key.A], [Key.A, Key.D], [Key.S, Key.D], [], [Key.Space, Key.A]];
        foreach (var keys in drive)
            for (int i = 0; i < 20; i++)
            {
                a.Hold(1 / 60f, keys);
                b.Hold(1 / 60f, keys);
                Assert.Equal(b.Car.SteeringAngle, a.Car.SteeringAngle);
                Assert.Equal(b.Position, a.Position);
            }
    }

    [Theory]
    // sensitivity, return: how the steps to full lock and back to straight scale against the tuned car
    [InlineData(2f, 1f, 0.5, 1.0)]
    [InlineData(0.5f, 1f, 2.0, 1.0)]
    [InlineData(1f, 2f, 1.0, 0.5)]
    [InlineData(2f, 0.5f, 0.5, 2.0)]
    public void Sensitivity_scales_the_turn_out_and_return_the_way_back(float sensitivity, float back, double outRatio, double backRatio)
    {
        var tuned = Rig();
        int tunedOut = StepsTo(tuned, Lock(tuned), [Key.D]);
        int tunedBack = StepsTo(tuned, 0, []);

        var rig = Rig(sensitivity, back);
        int outSteps = StepsTo(rig, Lock(rig), [Key.D]);
        int backSteps = StepsTo(rig, 0, []);
        Assert.InRange(outSteps, tunedOut * outRatio - 1, tunedOut * outRatio + 1);
        Assert.InRange(backSteps, tunedBack * backRatio - 1, tunedBack * backRatio + 1);

        // Lock to lock: back to straight at the return rate, then out at the sensitivity's.
        StepsTo(rig, Lock(rig), [Key.D]);
        int across = StepsTo(rig, -Lock(rig), [Key.A]);
        Assert.InRange(across, outSteps + backSteps - 1, outSteps + backSteps + 1);
    }

    [Fact]
    public void The_assist_eases_the_wheel_back_faster_and_slower_as_it_nears_straight()
    {
        var plain = Rig();
        StepsTo(plain, Lock(plain), [Key.D]);
        int plainBack = StepsTo(plain, 0, []);

        var rig = Rig(assist: true);
        StepsTo(rig, Lock(rig), [Key.D]);
        var path = new List<float> { rig.Car.SteeringAngle };
        int back = StepsTo(rig, 0, [], path: path);
        Assert.True(back < plainBack * 0.75, $"assisted {back} steps, plain {plainBack}");
        // Monotone, and the first step is the biggest: no jerk, no overshoot.
        var moves = path.Zip(path.Skip(1), (x, y) => x - y).ToList();
        Assert.All(moves, m => Assert.True(m >= 0, $"moved back out: {m}"));
        Assert.True(moves[0] > moves[^1] * 1.5, $"first {moves[0]}, last {moves[^1]}");
        Assert.True(path.All(p => p >= 0));
    }

    public sealed record Held(string Name, Key[] Keys, float Stick)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Held> HeldSteering => new()
    {
        // Both keys held cancel to straight, but the player is steering: no assist.
        new("left and right keys together", [Key.A, Key.D], 0),
        // The stick held off centre towards a smaller angle: the wheel settles there at the return rate.
        new("the stick part way", [], 0.575f),
    };

    [Theory]
    [MemberData(nameof(HeldSteering))]
    public void The_assist_leaves_alone_a_wheel_the_player_is_holding(Held h)
    {
        int Back(bool assist)
        {
            var rig = Rig(assist: assist);
            StepsTo(rig, Lock(rig), [Key.D]);
            float target = h.Stick == 0 ? 0 : 0.5f * Lock(rig);
            Action<InputState>? pad = h.Stick == 0 ? null : p => p.LeftStick = new Vector2(h.Stick, 0);
            return StepsTo(rig, target, h.Keys, pad);
        }
        Assert.Equal(Back(false), Back(true));
    }

    [Fact]
    public void The_autopilot_steers_at_the_tuned_rate_whatever_the_player_set()
    {
        var tuned = Rig();
        tuned.Car.Controls.Override = new DrivingInput(1, 0, 0, false);
        int tunedOut = StepsTo(tuned, Lock(tuned), []);

        var rig = Rig(0.5f, 2f, assist: true);
        rig.Car.Controls.Override = new DrivingInput(1, 0, 0, false);
        Assert.Equal(tunedOut, StepsTo(rig, Lock(rig), []));
        rig.Car.Controls.Override = DrivingInput.None;
        tuned.Car.Controls.Override = DrivingInput.None;
        Assert.Equal(StepsTo(tuned, 0, []), StepsTo(rig, 0, []));
    }
}
