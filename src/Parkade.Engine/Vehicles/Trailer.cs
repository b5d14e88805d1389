using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;

namespace Parkade.Engine.Vehicles;

/// <summary>A trailer's size and coupling, in world units. The hitch sits <see cref="HitchBehind"/>
/// behind the tractor's rear face; the trailer's box starts <see cref="Tongue"/> behind the
/// hitch, and its single axle is <see cref="HitchToAxle"/> behind the hitch.</summary>
public sealed record TrailerTuning
{
    public float Length { get; init; } = 9f;
    public float Width { get; init; } = 4f;
    public float Height { get; init; } = 3.6f;
    public float Mass { get; init; } = 600f;
    public float HitchBehind { get; init; } = 0.8f;
    public float HitchHeight { get; init; } = 1.2f;
    public float Tongue { get; init; } = 1.6f;
    public float HitchToAxle { get; init; } = 7f;

    /// <summary>How fast the axle's sideways slip dies out, per second.</summary>
    public float Grip { get; init; } = 25f;

    public float RollingResistance { get; init; } = 0.5f;

    public void Validate()
    {
        foreach (var (v, name) in new[] { (Length, nameof(Length)), (Width, nameof(Width)), (Height, nameof(Height)), (Mass, nameof(Mass)), (HitchToAxle, nameof(HitchToAxle)), (Grip, nameof(Grip)) })
            if (!(v > 0) || float.IsInfinity(v)) throw new ArgumentException($"trailer {name} must be a positive number, not {v}");
        foreach (var (v, name) in new[] { (HitchBehind, nameof(HitchBehind)), (Tongue, nameof(Tongue)), (RollingResistance, nameof(RollingResistance)), (HitchHeight, nameof(HitchHeight)) })
            if (!(v >= 0) || float.IsInfinity(v)) throw new ArgumentException($"trailer {name} must be zero or more, not {v}");
        if (!(HitchToAxle > Tongue && HitchToAxle < Tongue + Length))
            throw new ArgumentException($"the trailer's axle ({HitchToAxle} behind the hitch) must be under its box, from {Tongue} to {Tongue + Length} behind it");
    }
}

/// <summary>The trailer's axle: its wheels roll along the trailer and do not slide across it,
/// so the trailer follows the hitch. The trailer's object sits on the axle.</summary>
public sealed class TrailerAxle : PhysicsStepComponent
{
    private RigidBody? _body;

    public float Grip { get; set; } = 25f;
    public float RollingResistance { get; set; } = 0.5f;

    /// <summary>The model's wheels, turned by how far the axle rolls along the trailer; none of them steers.</summary>
    public List<CarWheel> Wheels { get; } = new();
    public float WheelRadius { get; set; } = 1f;

    private float _roll;

    protected override bool Enabling()
    {
        _body = GetComponent<RigidBody>();
        if (_body == null)
        {
            Host.Log.Error($"{this}: a trailer axle needs a rigid body on its own object");
            return false;
        }
        _body.Friction = 0f;
        return true;
    }

    protected override void BeforePhysicsStep(float dt)
    {
        var rb = _body;
        if (rb == null || rb.IsKinematic || !rb.IsActive) return;
        var f = Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0, -f.X);
        var v = rb.Velocity;
        float along = Vector3.Dot(v, f);
        float across = Vector3.Dot(v, right);
        along = along > 0 ? MathF.Max(0, along - RollingResistance * dt) : MathF.Min(0, along + RollingResistance * dt);
        across *= MathF.Exp(-Grip * dt);
        rb.Velocity = f * along + right * across + new Vector3(0, v.Y, 0);
        if (Wheels.Count == 0) return;
        _roll = CarWheel.Rolled(_roll, along * dt, WheelRadius);
        // Drawn between this step's poses, as the tractor's wheels are.
        for (int i = 0; i < Wheels.Count; i++) StepMotion.Begin(Wheels[i].Object.Transform);
        CarWheel.Pose(Wheels, _roll, 0);
        long stepNumber = Host.FixedStepCount;
        for (int i = 0; i < Wheels.Count; i++) StepMotion.End(Wheels[i].Object.Transform, stepNumber);
    }

    /// <summary>How far the wheels have turned, radians within a turn.</summary>
    public float Roll => _roll;
}

/// <summary>Couples a trailer's body to its tractor's with a ball joint, from the first start on
/// (and again after a switch off and on).</summary>
public sealed class TrailerHitch : Component
{
    private bool _joined;

    public required RigidBody Tractor { get; init; }

    /// <summary>The hitch in the tractor's own coordinates.</summary>
    public required Vector3 TractorPoint { get; init; }

    /// <summary>The hitch in the trailer's own coordinates.</summary>
    public required Vector3 TrailerPoint { get; init; }

    /// <summary>How far apart the two halves of the hitch are now (the joint keeps this near zero).</summary>
    public float Gap => Vector3.Distance(Tractor.Transform.TransformPoint(TractorPoint), Transform.TransformPoint(TrailerPoint));

    /// <summary>Puts the trailer straight behind its tractor's pose, hitched, at rest.</summary>
    public void LineUp()
    {
        var rotation = Tractor.Transform.Rotation;
        var hitch = Tractor.Transform.TransformPoint(TractorPoint);
        Transform.SetWorldPose(hitch - Vector3.Transform(TrailerPoint, rotation), rotation);
        if (GetComponent<RigidBody>() is { } own)
        {
            own.Velocity = Vector3.Zero;
            own.AngularVelocity = Vector3.Zero;
        }
    }

    protected internal override void OnStart() => Join();

    protected internal override void OnEnable()
    {
        if (Started) Join();
    }

    protected internal override void OnDisable() => _joined = false;

    private void Join()
    {
        if (_joined) return;
        var own = GetComponent<RigidBody>();
        if (own == null || !own.IsActive || !Tractor.IsActive)
        {
            Host.Log.Error($"{this}: both the trailer and its tractor need an active rigid body");
            return;
        }
        PhysicsWorld.For(Object.Scene).Hitch(Tractor, own, Tractor.Transform.TransformPoint(TractorPoint));
        _joined = true;
    }
}

/// <summary>Builds a trailer behind a car, lined up with it, and hitches it at the first start.</summary>
public static class TrailerBuilder
{
    public const string TrailerTag = "Trailer";

    /// <summary>The trailer's object (on its axle) with its body box on a child; both are tagged
    /// <see cref="TrailerTag"/>. Place the car first: the trailer is laid out from its pose.</summary>
    public static SceneObject Attach(CarController tractor, TrailerTuning tuning, string name = "Trailer")
    {
        tuning.Validate();
        var car = tractor.Object;
        var carBody = car.GetComponent<RigidBody>() ?? throw new InvalidOperationException($"{car.Name} has no rigid body to pull a trailer with");
        var hitchLocal = new Vector3(0, tuning.HitchHeight, -(tractor.Tuning.Length / 2 + tuning.HitchBehind));
        var rotation = car.Transform.Rotation;
        var hitchWorld = car.Transform.TransformPoint(hitchLocal);
        var axleWorld = hitchWorld - Vector3.Transform(new Vector3(0, tuning.HitchHeight, tuning.HitchToAxle), rotation);

        var trailer = car.Scene.CreateObject(name, car.Parent);
        trailer.Tag = TrailerTag;
        trailer.Transform.SetWorldPose(axleWorld, rotation);
        trailer.AddComponent(new RigidBody { Mass = tuning.Mass, UprightOnly = true, ContinuousCollision = true, Friction = 0f });
        trailer.AddComponent(new TrailerAxle { Grip = tuning.Grip, RollingResistance = tuning.RollingResistance });
        var hitch = trailer.AddComponent(new TrailerHitch
        {
            Tractor = carBody,
            TractorPoint = hitchLocal,
            TrailerPoint = new Vector3(0, tuning.HitchHeight, tuning.HitchToAxle),
        });
        tractor.Trailers.Add(hitch);
        var box = trailer.CreateChild("TrailerBody");
        box.Tag = TrailerTag;
        box.AddComponent(new BoxCollider
        {
            Size = new Vector3(tuning.Width, tuning.Height, tuning.Length),
            Center = new Vector3(0, tuning.Height / 2, tuning.HitchToAxle - tuning.Tongue - tuning.Length / 2),
        });
        return trailer;
    }
}
