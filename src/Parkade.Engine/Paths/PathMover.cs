using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;

namespace Parkade.Engine.Paths;

/// <summary>What a mover does at the end of an open path.</summary>
public enum PathEnd
{
    /// <summary>Jump back to the start and go round again.</summary>
    Loop,

    /// <summary>Stay at the last waypoint.</summary>
    Stop,
}

/// <summary>Drives its object along a path at a steady speed, facing the way it goes (yaw only).
/// It moves a kinematic rigid body in physics steps, so it stands still while the time scale
/// is 0, pushes dynamic bodies out of its way and is reported in their collisions. Without a
/// rigid body of its own it adds one; one it finds is made kinematic.</summary>
public sealed class PathMover : PhysicsStepComponent
{
    private RigidBody? _body;
    private bool _running = true;
    private bool _commanded;
    private bool _placed;
    private double _delayLeft;
    private float _distance;
    private float _travelled;

    public WaypointPath? Path { get; set; }

    /// <summary>Units per second of scaled time.</summary>
    public float Speed { get; set; } = 5f;

    public PathEnd AtEnd { get; set; } = PathEnd.Loop;

    /// <summary>Where along the path it sets out from (and comes back to on <see cref="Restart"/>).</summary>
    public float StartOffset { get; set; }

    /// <summary>Scaled seconds it waits at its start before it sets off.</summary>
    public float StartDelay { get; set; }

    /// <summary>Off: it waits until <see cref="Start"/> is called.</summary>
    public bool StartsMoving { get; set; } = true;

    /// <summary>Turn to face the direction of travel.</summary>
    public bool FaceTravel { get; set; } = true;

    /// <summary>Advancing each physics step: not stopped, done waiting, not parked at the end,
    /// and with somewhere to go.</summary>
    public bool IsMoving => _running && _delayLeft <= 0 && Speed > 0 && Path is { Length: > 0 };

    /// <summary>Came to rest at the end of an open path that stops there.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Where it is along the path.</summary>
    public float Distance => _placed || Path == null ? _distance : Path.Normalize(StartOffset);

    /// <summary>How far it has gone in all, round every loop.</summary>
    public float DistanceTravelled => _travelled;

    public RigidBody? Body => _body;

    /// <summary>Stops the host's most recently created mover; with none, nothing happens.</summary>
    public static void StopCurrent(GameHost host) => PathMovers.For(host).StopCurrent();

    /// <summary>Holds it where it is until <see cref="Start"/>.</summary>
    public void Stop()
    {
        _commanded = true;
        _running = false;
    }

    /// <summary>Carries on from where it stopped. At the end of a path that stops there, it stays: see <see cref="Restart"/>.</summary>
    public void Start()
    {
        _commanded = true;
        if (!ReachedEnd) _running = true;
    }

    /// <summary>Back to the start offset (a jump), the start delay again, and off.</summary>
    public void Restart()
    {
        _commanded = true;
        _running = true;
        ReachedEnd = false;
        _placed = false;
        _delayLeft = StartDelay;
        if (Created && Path != null) Place(Path);
    }

    protected internal override void OnCreation()
    {
        _body = GetComponent<RigidBody>();
        if (_body == null) _body = Object.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        else _body.IsKinematic = true;
        if (!_commanded) _running = StartsMoving;
        _delayLeft = StartDelay;
        PathMovers.For(Host).Created(this);
    }

    // On its start point from the first drawn frame, even when time stands still.
    protected internal override void OnStart()
    {
        if (!_placed && Path != null) Place(Path);
    }

    protected internal override void OnDestroy() => PathMovers.For(Host).Gone(this);

    protected override void BeforePhysicsStep(float step)
    {
        var path = Path;
        var body = _body;
        if (path == null || body == null || !body.IsActive) return;
        if (!_placed) Place(path);
        if (!_running) return;

        double time = step;
        if (_delayLeft > 0)
        {
            double wait = Math.Min(_delayLeft, time);
            _delayLeft -= wait;
            if (_delayLeft < 1e-6) _delayLeft = 0;
            time -= wait;
            if (time <= 0) return;
        }

        float length = path.Length;
        if (length <= 0 || Speed <= 0) return;
        float advance = Speed * (float)time;
        float d = _distance + advance;
        bool jumped = false;
        if (path.Closed) d = path.Normalize(d);
        else if (d >= length)
        {
            if (AtEnd == PathEnd.Stop)
            {
                advance -= d - length;
                d = length;
                _running = false;
                ReachedEnd = true;
            }
            else
            {
                d %= length;
                jumped = true;
            }
        }
        _distance = d;
        _travelled += advance;

        // Wrapping round an open path is a jump: teleport to the start and move on from there,
        // rather than sweep across everything between the end and the start in one step.
        if (jumped) Teleport(path, 0);
        path.Sample(d, out var position, out var tangent);
        body.MovePosition(position);
        if (FaceTravel && Heading(tangent) is { } heading) body.MoveRotation(heading);
    }

    private void Place(WaypointPath path)
    {
        _placed = true;
        _distance = path.Normalize(StartOffset);
        Teleport(path, _distance);
    }

    /// <summary>Sets the pose outright; the rigid body picks a moved transform up as a teleport before the step.</summary>
    private void Teleport(WaypointPath path, float distance)
    {
        path.Sample(distance, out var position, out var tangent);
        var rotation = FaceTravel && Heading(tangent) is { } heading ? heading : Transform.Rotation;
        Transform.SetWorldPose(position, rotation);
    }

    private static Quaternion? Heading(Vector3 tangent)
    {
        var flat = new Vector3(tangent.X, 0, tangent.Z);
        if (flat.LengthSquared() < 1e-10f) return null;
        return Rotations.LookRotation(flat, Vector3.UnitY);
    }
}
