using Parkade.Engine.Core;
using Parkade.Engine.Vehicles;

namespace Parkade.Game.Content;

/// <summary>What the showroom prints about a car's driving, worked out from its tuning.</summary>
/// <param name="TopSpeedKmh">Forward top speed.</param>
/// <param name="ZeroToTopSeconds">Full throttle from rest until 99 % of the top speed (the last
/// tenth fades in smoothly, so the exact top is only approached).</param>
/// <param name="TurningRadiusMetres">The rear axle's circle at full lock and walking pace.</param>
public readonly record struct Handling(float TopSpeedKmh, float ZeroToTopSeconds, float TurningRadiusMetres)
{
    /// <summary>World units per metre (the tunings' scale).</summary>
    public const float UnitsPerMetre = 2.2f;

    /// <summary>Speed reached when the figure stops the clock, as a fraction of the top speed.</summary>
    public const float ReachedFraction = 0.99f;

    public static Handling Of(CarTuning t)
    {
        // The controller pulls at full acceleration up to 90 % of the top speed, then the pull
        // shrinks with the gap (time constant 0.1 · top / acceleration).
        float full = 0.9f * t.TopSpeed / t.Acceleration;
        float tau = 0.1f * t.TopSpeed / t.Acceleration;
        float fade = tau * MathF.Log(0.1f / (1f - ReachedFraction));
        return new Handling(
            t.TopSpeed / UnitsPerMetre * 3.6f,
            full + fade,
            t.TurningRadius / UnitsPerMetre);
    }
}

/// <summary>One of the game's eight cars.</summary>
/// <param name="Kind">What sort of vehicle it is, as the showroom labels it.</param>
/// <param name="Tuning">How it drives; its size is the model's size too.</param>
/// <param name="Trailer">The trailer it pulls, if any.</param>
/// <param name="Paint">The body colour.</param>
public sealed record CarInfo(int Number, string Name, int Price)
{
    public string Kind { get; init; } = "";
    public CarTuning Tuning { get; init; } = CarTunings.Hatchback;
    public TrailerTuning? Trailer { get; init; }
    public Color Paint { get; init; } = Color.White;

    public Handling Handling => Handling.Of(Tuning);

    /// <summary>Nose to tail, trailer included (the showroom frames this).</summary>
    public float OverallLength => Trailer is { } tr ? Tuning.Length + tr.HitchBehind + tr.Tongue + tr.Length : Tuning.Length;
}

/// <summary>The eight cars, 1 to 8, in the order the car selection pages through them.</summary>
public static class CarCatalog
{
    public const int Count = 8;

    /// <summary>The price of car k is 1000 × k coins (car 1 is free).</summary>
    public static int Price(int number) => number <= 1 ? 0 : 1000 * number;

    /// <summary>Car 1 to 8; any other number is a programming error.</summary>
    public static CarInfo Get(int number) =>
        number is >= 1 and <= Count ? Cars[number - 1] : throw new ArgumentOutOfRangeException(nameof(number), number, "cars are numbered 1 to 8");

    public static IReadOnlyList<CarInfo> All => Cars;

    // Sizes in world units (2.2 a metre). Each car starts from the nearest reference tuning and
    // changes what makes it that kind of car: the saloon is longer and quicker than the
    // hatchback, the coupé low and fast, the minibus long and slow to turn.
    private static readonly CarInfo[] Cars =
    [
        Car(1, "Minnow", "Hatchback", 0xE8483B, CarTunings.Hatchback with { Name = "Minnow", WheelRadius = 0.78f }),

        Car(2, "Parkway", "Saloon", 0x2F74D0, CarTunings.Hatchback with
        {
            Name = "Parkway",
            Length = 10.2f, Width = 4.0f, Height = 3.1f, Mass = 1400f,
            Wheelbase = 6.3f, WheelRadius = 0.8f,
            Acceleration = 17f, TopSpeed = 33f,
            BrakeDeceleration = 21f, SteeringRate = 145f,
        }, radius: 10.5f),

        Car(3, "Boulder", "SUV", 0x3E8E5A, CarTunings.Van with
        {
            Name = "Boulder",
            Length = 10.4f, Width = 4.3f, Height = 4.1f, Mass = 1900f,
            Wheelbase = 6.3f, WheelRadius = 1.0f,
            Acceleration = 15f, TopSpeed = 30f,
            ReverseAcceleration = 9f, ReverseTopSpeed = 9f,
            BrakeDeceleration = 18f, SteeringRate = 130f, SteeringFalloffSpeed = 14f, Grip = 28f,
        }, radius: 11f),

        Car(4, "Haybale", "Pickup", 0xF0A42A, CarTunings.Van with
        {
            Name = "Haybale",
            Length = 11.8f, Width = 4.3f, Height = 4.0f, Mass = 2100f,
            Wheelbase = 7.4f, WheelRadius = 1.0f,
            Acceleration = 14f, TopSpeed = 29f,
            ReverseAcceleration = 8f, ReverseTopSpeed = 8f,
            BrakeDeceleration = 17f, SteeringRate = 125f, SteeringFalloffSpeed = 13f, Grip = 27f,
        }, radius: 12.5f),

        Car(5, "Streak", "Sports coupé", 0xFFD23A, CarTunings.Hatchback with
        {
            Name = "Streak",
            Length = 9.8f, Width = 4.1f, Height = 2.6f, Mass = 1300f,
            Wheelbase = 6.0f, WheelRadius = 0.72f,
            Acceleration = 24f, TopSpeed = 38f,
            ReverseAcceleration = 11f, ReverseTopSpeed = 10f,
            BrakeDeceleration = 24f, HandbrakeDeceleration = 13f,
            SteeringRate = 160f, SteeringFalloffSpeed = 17f, Grip = 34f,
        }, radius: 10f),

        Car(6, "Parcel", "Van", 0xF2F2EE, CarTunings.Van with { Name = "Parcel", WheelRadius = 0.85f }),

        Car(7, "Daytripper", "Minibus", 0x28A6B8, CarTunings.Van with
        {
            Name = "Daytripper",
            Length = 14.5f, Width = 4.6f, Height = 5.6f, Mass = 3800f,
            Wheelbase = 9.2f, WheelRadius = 0.95f,
            Acceleration = 10f, TopSpeed = 24f,
            ReverseAcceleration = 7f, ReverseTopSpeed = 7f,
            BrakeDeceleration = 15f, HandbrakeDeceleration = 9f,
            SteeringRate = 110f, SteeringFalloffSpeed = 12f, Grip = 25f,
        }, radius: 14.5f),

        // A tractor unit, shorter than the rigid reference truck, hauling a box trailer.
        Car(8, "Longhaul", "Truck and trailer", 0x8E3FC4, CarTunings.Truck with
        {
            Name = "Longhaul",
            Length = 12.5f, Width = 5.2f, Height = 7f, Mass = 7000f,
            Wheelbase = 7.6f, WheelRadius = 1.15f,
            Acceleration = 7f, TopSpeed = 20f,
        }, radius: 13.5f) with
        {
            Trailer = new TrailerTuning
            {
                Length = 17f, Width = 5.2f, Height = 6.8f, Mass = 2600f,
                HitchBehind = 0.6f, HitchHeight = 1.6f, Tongue = 1.4f, HitchToAxle = 14f,
                Grip = 25f, RollingResistance = 0.5f,
            },
        },
    ];

    private static CarInfo Car(int number, string name, string kind, uint paint, CarTuning tuning, float? radius = null) =>
        new(number, name, Price(number))
        {
            Kind = kind,
            Tuning = radius is { } r ? tuning.WithTurningRadius(r) : tuning,
            Paint = Color.Hex(paint),
        };
}
