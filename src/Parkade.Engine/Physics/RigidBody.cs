using System.Numerics;
using Jitter2.Dynamics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Parkade.Engine.Physics;

/// <summary>A simulated body. Colliders at or below its object (down to the next rigid body)
/// make up its shape.
///
/// Drag is a loss of velocity per second: each physics step multiplies the velocity by
/// 1 / (1 + drag × step). With 0.05 a body keeps about 95 % of its speed over a second; with
/// 100 it keeps only 37.5 % of it from one 1/60 s step to the next, so an engine pushing a
/// car can barely make it creep.</summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private bool _ccd;
    private bool _uprightOnly;
    private float _friction = 0.4f;
    private Vector3? _moveTarget;
    private Quaternion? _turnTarget;

    internal JBody? Body;
    internal PhysicsWorld? World;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(1e-3f, value);
            UpdateMass();
        }
    }

    /// <summary>Linear drag, per second (see the class notes for the formula).</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Moved by the game (see <see cref="MovePosition"/>), not by forces; pushes dynamic bodies aside.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (Body != null) ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Continuous collision, so a fast body does not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Body != null) Body.EnableCcd = value;
        }
    }

    /// <summary>Turns only about the world's up axis (cars on a flat lot never tip).</summary>
    public bool UprightOnly
    {
        get => _uprightOnly;
        set
        {
            _uprightOnly = value;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Body != null) Body.Friction = value;
        }
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? Vector3.Zero;
        set { if (Body != null) Body.Velocity = value; }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set { if (Body != null) Body.AngularVelocity = value; }
    }

    /// <summary>Accumulates a force (mass × units per second²) for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body == null) return;
        Jitter2.LinearMath.JVector f = force;
        Body.AddForce(f);
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (Body == null) return;
        Jitter2.LinearMath.JVector i = impulse;
        Body.ApplyImpulse(i);
    }

    /// <summary>A kinematic body reaches this position at the end of the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => _moveTarget = position;

    public void MoveRotation(Quaternion rotation) => _turnTarget = rotation;

    /// <summary>The body's pose now (for cameras and the renderer).</summary>
    public Vector3 Position => Body != null ? (Vector3)Body.Position : Transform.Position;

    protected internal override void OnEnable()
    {
        EnsureBody();
        World?.AdoptColliders(this);
    }

    protected internal override void OnDisable() => World?.DropBody(this, keepColliders: Object.ActiveInHierarchy);

    internal void EnsureBody()
    {
        if (Body != null) return;
        PhysicsWorld.For(Object.Scene).AddBody(this);
    }

    internal void Configure()
    {
        var b = Body!;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _ccd;
        b.AllowedMotion = _uprightOnly ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;
        b.Damping = (0, 0);
        b.Friction = _friction;
        ApplyMotionType();
    }

    private void ApplyMotionType() => Body!.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal void UpdateMass()
    {
        if (Body == null || _kinematic) return;
        Body.SetMassInertia(_mass);
    }

    /// <summary>Puts the body where its transform is now, if the game moved it since the last step.</summary>
    internal void FollowTransform()
    {
        var b = Body!;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos != SyncedPosition || rot != SyncedRotation)
        {
            b.Position = pos;
            b.Orientation = rot;
        }
    }

    /// <summary>Before a step: follow a teleport of the transform, steer a kinematic body, apply drag.</summary>
    internal void BeforeStep(float dt)
    {
        var b = Body!;
        FollowTransform();
        StepMotion.Begin(Transform);
        if (_kinematic)
        {
            var from = (Vector3)b.Position;
            b.Velocity = _moveTarget is { } target ? (target - from) / dt : Vector3.Zero;
            if (_turnTarget is { } turn)
            {
                var delta = turn * Quaternion.Conjugate((Quaternion)b.Orientation);
                if (delta.W < 0) delta = -delta;
                float angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
            }
            else b.AngularVelocity = Vector3.Zero;
            _moveTarget = null;
            _turnTarget = null;
            return;
        }
        if (Drag > 0) b.Velocity = (Vector3)b.Velocity * (1f / (1f + Drag * dt));
        if (AngularDrag > 0) b.AngularVelocity = (Vector3)b.AngularVelocity * (1f / (1f + AngularDrag * dt));
    }

    /// <summary>After a step: the transform follows the body, and drawing learns where it came from.</summary>
    internal void AfterStep(long stepNumber)
    {
        var b = Body!;
        Transform.SetWorldPose(b.Position, b.Orientation);
        SyncedPosition = Transform.Position;
        SyncedRotation = Transform.Rotation;
        StepMotion.End(Transform, stepNumber);
    }
}
