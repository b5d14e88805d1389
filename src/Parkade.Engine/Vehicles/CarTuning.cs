namespace Parkade.Engine.Vehicles;

/// <summary>How one car model drives. Lengths are world units (2.2 a metre), speeds units per
/// second, accelerations units per second², angles degrees, mass in the physics' mass unit.
///
/// The steering lock and the turning radius are one figure seen two ways: the turning radius
/// is the radius of the circle the middle of the rear axle draws at full lock and walking
/// pace, <c>Wheelbase / tan(SteeringLock)</c>. Set the lock, or derive it from a radius with
/// <see cref="WithTurningRadius"/>.</summary>
public sealed record CarTuning
{
    public string Name { get; init; } = "Car";

    public float Length { get; init; } = 9f;
    public float Width { get; init; } = 4f;
    public float Height { get; init; } = 3.2f;
    public float Mass { get; init; } = 1200f;

    /// <summary>Distance between the axles; they sit evenly about the body's centre.</summary>
    public float Wheelbase { get; init; } = 5.8f;

    public float WheelRadius { get; init; } = 0.7f;

    /// <summary>Full-throttle acceleration from rest; it fades over the last tenth of the target speed.</summary>
    public float Acceleration { get; init; } = 18f;

    public float TopSpeed { get; init; } = 30f;
    public float ReverseAcceleration { get; init; } = 10f;
    public float ReverseTopSpeed { get; init; } = 10f;
    public float BrakeDeceleration { get; init; } = 20f;
    public float HandbrakeDeceleration { get; init; } = 12f;

    /// <summary>Slowing while no pedal drives the car (tyres and engine braking).</summary>
    public float RollingResistance { get; init; } = 0.8f;

    /// <summary>Brake held at a standstill this long puts the car into reverse, so a stop does not run on backwards.</summary>
    public float ReverseEngageDelay { get; init; } = 0.25f;

    /// <summary>Front wheel angle at full lock, at rest.</summary>
    public float SteeringLock { get; init; } = 33f;

    /// <summary>How fast the front wheels turn, at rest, in degrees per second.</summary>
    public float SteeringRate { get; init; } = 140f;

    /// <summary>At this speed the lock and the steering rate are down to half; they fall with the
    /// square of the speed, so manoeuvres at walking pace keep nearly the full lock.</summary>
    public float SteeringFalloffSpeed { get; init; } = 15f;

    /// <summary>How fast sideways slip dies out, per second.</summary>
    public float Grip { get; init; } = 30f;

    /// <summary>Sideways grip with the handbrake on: low enough to drift a little.</summary>
    public float HandbrakeGrip { get; init; } = 3f;

    /// <summary>Distance from the body's centre back to the rear axle.</summary>
    public float RearAxleOffset => Wheelbase / 2;

    public float TurningRadius => Wheelbase / MathF.Tan(SteeringLock * Deg);

    /// <summary>The same car with the lock that gives this turning radius.</summary>
    public CarTuning WithTurningRadius(float radius)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "must be positive");
        return this with { SteeringLock = MathF.Atan(Wheelbase / radius) / Deg };
    }

    /// <summary>The fraction of the lock and the steering rate left at a speed.</summary>
    public float SteeringScale(float speed)
    {
        float r = speed / SteeringFalloffSpeed;
        return 1f / (1f + r * r);
    }

    /// <summary>Full lock at a speed, degrees.</summary>
    public float SteeringLockAt(float speed) => SteeringLock * SteeringScale(speed);

    /// <summary>Throws when a figure cannot drive (zero, negative, NaN, or a lock of 90° and up).</summary>
    public void Validate()
    {
        Positive(Length, nameof(Length));
        Positive(Width, nameof(Width));
        Positive(Height, nameof(Height));
        Positive(Mass, nameof(Mass));
        Positive(Wheelbase, nameof(Wheelbase));
        Positive(WheelRadius, nameof(WheelRadius));
        Positive(Acceleration, nameof(Acceleration));
        Positive(TopSpeed, nameof(TopSpeed));
        Positive(ReverseAcceleration, nameof(ReverseAcceleration));
        Positive(ReverseTopSpeed, nameof(ReverseTopSpeed));
        Positive(BrakeDeceleration, nameof(BrakeDeceleration));
        Positive(HandbrakeDeceleration, nameof(HandbrakeDeceleration));
        Positive(SteeringRate, nameof(SteeringRate));
        Positive(SteeringFalloffSpeed, nameof(SteeringFalloffSpeed));
        Positive(Grip, nameof(Grip));
        Positive(HandbrakeGrip, nameof(HandbrakeGrip));
        NotNegative(RollingResistance, nameof(RollingResistance));
        NotNegative(ReverseEngageDelay, nameof(ReverseEngageDelay));
        if (!(SteeringLock > 0 && SteeringLock < 90)) throw new ArgumentException($"{Name}: {nameof(SteeringLock)} must be between 0 and 90 degrees, not {SteeringLock}");
        if (Wheelbase >= Length) throw new ArgumentException($"{Name}: the wheelbase ({Wheelbase}) must be shorter than the car ({Length})");
    }

    private void Positive(float v, string name)
    {
        if (!(v > 0) || float.IsInfinity(v)) throw new ArgumentException($"{Name}: {name} must be a positive number, not {v}");
    }

    private void NotNegative(float v, string name)
    {
        if (!(v >= 0) || float.IsInfinity(v)) throw new ArgumentException($"{Name}: {name} must be zero or more, not {v}");
    }

    private const float Deg = MathF.PI / 180f;
}

/// <summary>Three reference models: a small hatchback, a van and a long rigid truck.</summary>
public static class CarTunings
{
    // 4.0 m long, 2.6 m wheelbase, about 50 km/h flat out.
    public static readonly CarTuning Hatchback = new CarTuning
    {
        Name = "Hatchback",
        Length = 8.8f, Width = 3.9f, Height = 3.2f, Mass = 1100f,
        Wheelbase = 5.7f, WheelRadius = 0.65f,
        Acceleration = 18f, TopSpeed = 30f,
        ReverseAcceleration = 10f, ReverseTopSpeed = 10f,
        BrakeDeceleration = 20f, HandbrakeDeceleration = 12f,
        SteeringRate = 150f, SteeringFalloffSpeed = 15f, Grip = 30f,
    }.WithTurningRadius(9.5f);

    // 5.0 m long, 3.2 m wheelbase.
    public static readonly CarTuning Van = new CarTuning
    {
        Name = "Van",
        Length = 11f, Width = 4.4f, Height = 4.4f, Mass = 2200f,
        Wheelbase = 7f, WheelRadius = 0.75f,
        Acceleration = 12f, TopSpeed = 26f,
        ReverseAcceleration = 8f, ReverseTopSpeed = 8f,
        BrakeDeceleration = 16f, HandbrakeDeceleration = 10f,
        SteeringRate = 120f, SteeringFalloffSpeed = 13f, Grip = 26f,
    }.WithTurningRadius(12f);

    // 9 m long, 5.5 m wheelbase.
    public static readonly CarTuning Truck = new CarTuning
    {
        Name = "Truck",
        Length = 20f, Width = 5.3f, Height = 7f, Mass = 8000f,
        Wheelbase = 12f, WheelRadius = 1.1f,
        Acceleration = 7f, TopSpeed = 20f,
        ReverseAcceleration = 5f, ReverseTopSpeed = 6f,
        BrakeDeceleration = 12f, HandbrakeDeceleration = 7f,
        SteeringRate = 90f, SteeringFalloffSpeed = 10f, Grip = 22f,
    }.WithTurningRadius(19f);
}
