using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;

namespace Parkade.Engine.Vehicles;

public enum Gear { Forward, Reverse }

/// <summary>A visible wheel: front ones turn with the steering, all of them roll.</summary>
public sealed class CarWheel(SceneObject obj, bool steers)
{
    public SceneObject Object { get; } = obj;
    public bool Steers { get; } = steers;

    /// <summary>The wheel's own pose at rest (a model may lie on its side); steering and rolling go on top.</summary>
    public Quaternion RestRotation { get; } = obj.Transform.LocalRotation;

    /// <summary>A roll angle (radians) moved on by <paramref name="distance"/> along the ground, kept within a turn.</summary>
    public static float Rolled(float roll, float distance, float radius) => (roll + distance / radius) % (2 * MathF.PI);

    /// <summary>Turns wheel objects about their axles by <paramref name="roll"/> radians; those that
    /// steer are then turned by <paramref name="steerDegrees"/>, positive to the right.</summary>
    public static void Pose(List<CarWheel> wheels, float roll, float steerDegrees)
    {
        if (wheels.Count == 0) return;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, roll);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * (MathF.PI / 180f)) * spin;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.Object.Transform.LocalRotation = (w.Steers ? steer : spin) * w.RestRotation;
        }
    }
}

/// <summary>Drives the rigid body on its object like a car, once per physics step.
///
/// The tyres are a bicycle model: the rear axle does not slip sideways, and the body turns at
/// forward speed × tan(steering angle) / wheelbase. Grip pulls the body's own velocity
/// towards that each step instead of replacing it, so drag, pushes and crashes still act.
/// The ground must not add grip of its own: the body's friction is set to zero.</summary>
public sealed class CarController : PhysicsStepComponent
{
    /// <summary>Below this speed the throttle takes a reversing car back into forward gear.</summary>
    public const float StandstillSpeed = 0.5f;

    /// <summary>At rest: slower than this across the ground and turning slower than <see cref="RestTurnRate"/>.</summary>
    public const float RestSpeed = 0.05f;
    public const float RestTurnRate = 0.01f;

    private const float Deg = MathF.PI / 180f;
    private const float PedalPressed = 0.05f;

    private CarTuning _tuning = new();
    private RigidBody? _body;
    private float _steer;
    private float _reverseHold;
    private float _roll;

    public CarTuning Tuning
    {
        get => _tuning;
        set
        {
            value.Validate();
            _tuning = value;
            if (_body != null) ConfigureBody(_body);
        }
    }

    /// <summary>The level's touch buttons; they feed <see cref="Controls"/>.</summary>
    public OnScreenDriving OnScreen { get; } = new();

    /// <summary>What the car obeys. By default keyboard, gamepad and <see cref="OnScreen"/>; the autopilot writes its override.</summary>
    public DrivingInputs Controls { get; set; } = null!;

    /// <summary>The player's steering feel (the run's, by default); not used while the autopilot's override drives.</summary>
    public SteeringFeel Feel { get; set; } = null!;

    /// <summary>When set, every step's input goes into it as read (the attempt's replay).</summary>
    public Replays.InputRecording? Recording { get; set; }

    /// <summary>When set, the car's pose after every step it drove goes into it, beside <see cref="Recording"/>.</summary>
    public Replays.PoseTrack? Track { get; set; }

    private bool _drove;

    /// <summary>The input used in the last physics step.</summary>
    public DrivingInput LastInput { get; private set; }

    public List<CarWheel> Wheels { get; } = new();

    /// <summary>Optional looping engine note; its pitch follows the speed.</summary>
    public AudioSource? EngineSound { get; set; }
    public float IdlePitch { get; set; } = 0.8f;
    public float FullSpeedPitch { get; set; } = 1.8f;

    public RigidBody? Body => _body;

    public Gear Gear { get; private set; }

    /// <summary>Front wheel angle in degrees, positive to the right.</summary>
    public float SteeringAngle => _steer;

    /// <summary>Signed speed along the car's nose, units per second (negative when reversing).</summary>
    public float Speed => Vector3.Dot(_body?.Velocity ?? Vector3.Zero, PlanarForward);

    public bool IsAtRest
    {
        get
        {
            if (_body == null) return true;
            var v = _body.Velocity;
            return v.X * v.X + v.Z * v.Z < RestSpeed * RestSpeed && MathF.Abs(_body.AngularVelocity.Y) < RestTurnRate;
        }
    }

    /// <summary>The nose's direction on the ground plane.</summary>
    public Vector3 PlanarForward
    {
        get
        {
            var f = Transform.Forward;
            f.Y = 0;
            float len = f.Length();
            return len > 1e-6f ? f / len : Vector3.UnitZ;
        }
    }

    /// <summary>Heading in degrees: 0 along +z, 90 along +x.</summary>
    public float Heading
    {
        get
        {
            var f = PlanarForward;
            return MathF.Atan2(f.X, f.Z) / Deg;
        }
    }

    /// <summary>The middle of the rear axle, on the ground plane of the body's origin.</summary>
    public Vector3 RearAxle => Transform.Position - PlanarForward * _tuning.RearAxleOffset;

    protected internal override void OnCreation()
    {
        Controls ??= DrivingInputs.ForPlayer(Host.Input, OnScreen, InputBindings.For(Host));
        Feel ??= SteeringFeel.For(Host);
    }

    protected override bool Enabling()
    {
        _body = GetComponent<RigidBody>();
        if (_body == null)
        {
            Host.Log.Error($"{this}: a car needs a rigid body on its own object");
            return false;
        }
        ConfigureBody(_body);
        return true;
    }

    private void ConfigureBody(RigidBody rb)
    {
        rb.Mass = _tuning.Mass;
        rb.UprightOnly = true;
        rb.ContinuousCollision = true;
        // All grip comes from the tyre model; contact friction would brake and twist the car.
        rb.Friction = 0f;
    }

    /// <summary>Trailers hitched to this car (see <see cref="TrailerBuilder"/>); they go where the car is placed.</summary>
    public List<TrailerHitch> Trailers { get; } = new();

    /// <summary>Puts the car somewhere at rest: straight wheels, forward gear, and its trailers
    /// lined up behind it, at rest too.</summary>
    public void Place(Vector3 position, float headingDegrees)
    {
        Transform.SetWorldPose(position, Rotations.FromEuler(0, headingDegrees, 0));
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        _steer = 0;
        _reverseHold = 0;
        Gear = Gear.Forward;
        PoseWheels();
        // Left where it was, a trailer would be dragged to the car by its hitch.
        foreach (var trailer in Trailers)
            if (!trailer.Object.IsDestroyed) trailer.LineUp();
    }

    protected override void BeforePhysicsStep(float dt)
    {
        var rb = _body;
        _drove = false;
        if (rb == null || rb.IsKinematic || !rb.IsActive || dt <= 0) return;
        _drove = true;
        var input = Controls.Read();
        // Asked only when something uses it: a source of a test may count its reads.
        bool steerHeld = Controls.Override == null && (Feel != null || Recording != null) && Controls.SteerHeld;
        LastInput = input;
        Controls.Replay?.Advance();

        var fwd = PlanarForward;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var v = rb.Velocity;
        float vf = Vector3.Dot(v, fwd);
        float vs = Vector3.Dot(v, right);
        float yaw = rb.AngularVelocity.Y;

        _steer = Steered(_tuning, Controls.Override != null ? null : Feel, _steer, input.Steer, MathF.Abs(vf), steerHeld, dt, out float tuned);
        // Felt: the player's feel turned the wheel otherwise than the car as tuned would have.
        if (Recording != null)
        {
            bool felt = BitConverter.SingleToInt32Bits(_steer) != BitConverter.SingleToInt32Bits(tuned);
            Recording.Record(input, steerHeld, felt);
            if (felt) Recording.NoteFeel(Replays.ReplayFeel.Of(Feel!));
        }

        vf = Longitudinal(vf, input, dt);

        // Front wheels set the turn; the rear axle's point then moves straight along the body.
        float wantYaw = vf * MathF.Tan(_steer * Deg) / _tuning.Wheelbase;
        float grip = 1 - MathF.Exp(-_tuning.Grip * dt);
        float sideGrip = input.Handbrake ? 1 - MathF.Exp(-_tuning.HandbrakeGrip * dt) : grip;
        yaw += (wantYaw - yaw) * grip;
        vs += (yaw * _tuning.RearAxleOffset - vs) * sideGrip;

        rb.Velocity = fwd * vf + right * vs + new Vector3(0, v.Y, 0);
        rb.AngularVelocity = new Vector3(0, yaw, 0);

        _roll = CarWheel.Rolled(_roll, vf * dt, _tuning.WheelRadius);
        // Drawing shows the wheels' roll and steer between this step's poses, as it does the body's.
        for (int i = 0; i < Wheels.Count; i++) StepMotion.Begin(Wheels[i].Object.Transform);
        PoseWheels();
        long stepNumber = Host.FixedStepCount;
        for (int i = 0; i < Wheels.Count; i++) StepMotion.End(Wheels[i].Object.Transform, stepNumber);
    }

    protected override void AfterPhysicsStep(float step)
    {
        if (!_drove || Track == null) return;
        _drove = false;
        Track.Add(new Replays.TrackPose(Transform.Position, Transform.Rotation));
    }

    private float Longitudinal(float vf, DrivingInput input, float dt)
    {
        bool standing = MathF.Abs(vf) < StandstillSpeed;
        if (input.Handbrake)
        {
            _reverseHold = 0;
            return Toward(vf, 0, _tuning.HandbrakeDeceleration * dt);
        }
        bool throttle = input.Throttle > PedalPressed, brake = input.Brake > PedalPressed;
        if (Gear == Gear.Forward)
        {
            // The delay runs from the stop itself, not from the last moments of braking.
            if (MathF.Abs(vf) < RestSpeed && brake && !throttle)
            {
                _reverseHold += dt;
                if (_reverseHold >= _tuning.ReverseEngageDelay) Gear = Gear.Reverse;
            }
            else _reverseHold = 0;
        }
        else if (standing && throttle && !brake) Gear = Gear.Forward;
        if (Gear == Gear.Reverse) _reverseHold = 0;

        // In reverse the brake pedal drives and the throttle brakes.
        bool forward = Gear == Gear.Forward;
        float dir = forward ? 1 : -1;
        float drive = forward ? input.Throttle : input.Brake;
        float stop = forward ? input.Brake : input.Throttle;
        float top = forward ? _tuning.TopSpeed : _tuning.ReverseTopSpeed;
        float accel = forward ? _tuning.Acceleration : _tuning.ReverseAcceleration;

        float u = vf * dir;
        float target = drive * top;
        if (drive > PedalPressed && u < target)
        {
            // Full pull until the last tenth of the target speed, then a smooth fade onto it.
            float pull = accel * Math.Clamp((target - u) / (0.1f * top), 0, 1);
            u += pull * dt;
        }
        else u = Toward(u, 0, _tuning.RollingResistance * dt);
        if (stop > PedalPressed) u = Toward(u, 0, stop * _tuning.BrakeDeceleration * dt);
        return u * dir;
    }

    private void PoseWheels() => CarWheel.Pose(Wheels, _roll, _steer);

    /// <summary>The front wheels' angle after one step from <paramref name="steer"/>: towards the input's
    /// share of the lock at <paramref name="speed"/>, at the tuned rate, or as <paramref name="feel"/> turns
    /// it when there is one; <paramref name="tuned"/> is where the tuning alone would have left it.</summary>
    public static float Steered(CarTuning tuning, SteeringFeel? feel, float steer, float steerInput, float speed, bool steerHeld, float dt, out float tuned)
    {
        float scale = tuning.SteeringScale(speed);
        float target = steerInput * tuning.SteeringLock * scale;
        float step = tuning.SteeringRate * scale * dt;
        tuned = Toward(steer, target, step);
        return feel == null ? tuned : feel.Step(steer, target, step, steerHeld, dt);
    }

    protected internal override void EachFrame()
    {
        if (EngineSound == null) return;
        float load = Math.Clamp(MathF.Abs(Speed) / _tuning.TopSpeed, 0, 1);
        EngineSound.Pitch = IdlePitch + (FullSpeedPitch - IdlePitch) * load;
    }

    private static float Toward(float value, float target, float maxStep) =>
        value < target ? MathF.Min(value + maxStep, target) : MathF.Max(value - maxStep, target);
}
