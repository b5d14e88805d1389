/*
 * Gives tunings that cannot work to Validate and to the car's Tuning setter, and expects both to
 * throw ArgumentException.
 */
using Parkade.Engine.Vehicles;

namespace Parkade.Engine.Tests.Vehicles;

public class CarTuningTests
{
    /// <summary>
    /// Fields not named in a row keep their defaults, so the row's label says what is at fault.
    /// </summary>
    public static TheoryData<string, CarTuning> Broken => new()
    {
        { "no mass", new CarTuning { Mass = 0 } },
        { "NaN top speed", new CarTuning { TopSpeed = float.NaN } },
        { "negative brake", new CarTuning { BrakeDeceleration = -1 } },
        { "infinite grip", new CarTuning { Grip = float.PositiveInfinity } },
        { "lock of 90°", new CarTuning { SteeringLock = 90 } },
        { "no lock", new CarTuning { SteeringLock = 0 } },
        { "wheelbase longer than the car", new CarTuning { Length = 5, Wheelbase = 6 } },
        { "negative reverse delay", new CarTuning { ReverseEngageDelay = -0.1f } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_tuning_that_cannot_drive_is_refused_by_the_car(string why, CarTuning tuning)
    {
        _ = why;
        Assert.Throws<ArgumentException>(tuning.Validate);
        // The refusal comes on assignment, before the car is in a scene or driven.
        Assert.Throws<ArgumentException>(() => new CarController { Tuning = tuning });
    }
}
