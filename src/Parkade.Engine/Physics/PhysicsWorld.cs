using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;

namespace Parkade.Engine.Physics;

/// <summary>The physics of one scene, on Jitter2, stepped on the game's thread so that the
/// same inputs give the same run. Jitter2 does the solid bodies, contacts, continuous
/// collision and ray casts; triggers are our own overlap pass after each step.
///
/// Ray casts do not hit triggers unless asked to (a probe looking for cars below it should
/// not stop at a parking bay's volumes).
///
/// This part holds the bodies and colliders; each stage of a step has its own file beside it
/// (the step, contacts, triggers, queries).</summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    /// <summary>World units per metre: a car is about 10 units long.</summary>
    public const float UnitsPerMetre = 2.2f;

    public static readonly Vector3 DefaultGravity = new(0, -9.81f * UnitsPerMetre, 0);

    private readonly World _world;
    private readonly GameHost _host;
    private readonly Scene _scene;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<IPhysicsStepListener> _listeners = new();
    private int _nextColliderId = 1;
    private int _stepCount;
    private bool _disposed;

    private PhysicsWorld(GameHost host, Scene scene)
    {
        _host = host;
        _scene = scene;
        _world = new World
        {
            Gravity = DefaultGravity,
            AllowDeactivation = false,
            SubstepCount = 2,
        };
        host.AddFixedStepSystem(this);
        host.SceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld For(Scene scene) => scene.GetOrAdd(static s => new PhysicsWorld(s.Host, s));

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _stepCount;

    public int BodyCount => _bodies.Count;

    public int TriggerCount => _triggers.Count;

    /// <summary>The Jitter2 world, for tests and benchmarks.</summary>
    internal World Raw => _world;

    public void AddListener(IPhysicsStepListener listener) => _listeners.Add(listener);

    public void RemoveListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    // ---- Bodies and colliders

    internal void AddBody(RigidBody rb)
    {
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.World = this;
        rb.Configure();
        rb.Transform.Rotation = Quaternion.Normalize(rb.Transform.Rotation);
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        Rendering.StepMotion.Reset(rb.Transform);
        _bodies.Add(rb);
    }

    /// <summary>Colliders below a body that became enabled move onto it.</summary>
    internal void AdoptColliders(RigidBody rb)
    {
        var list = new List<Collider>();
        rb.Object.GetComponentsInChildren(list);
        foreach (var c in list)
            if (c.IsActive && c.Attached != rb && NearestBody(c) == rb) { Unregister(c); Register(c); }
    }

    internal void DropBody(RigidBody rb, bool keepColliders)
    {
        if (rb.Body == null) return;
        var attached = new List<Collider>();
        foreach (var c in AllColliders()) if (c.Attached == rb) attached.Add(c);
        foreach (var c in attached) Unregister(c);
        _world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        Rendering.StepMotion.Reset(rb.Transform);
        // The colliders stay in the world as statics or on a body further up.
        if (keepColliders) foreach (var c in attached) if (c.IsActive) Register(c);
    }

    /// <summary>Fills <paramref name="into"/> with every registered collider, solid and trigger (the debug overlay draws them).</summary>
    public void GetColliders(List<Collider> into)
    {
        into.Clear();
        into.AddRange(_statics);
        into.AddRange(_triggers);
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body is { } body)
                foreach (var s in body.Shapes)
                    if (s is ColliderShape cs) into.Add(cs.Collider);
    }

    private IEnumerable<Collider> AllColliders()
    {
        foreach (var c in _statics) yield return c;
        foreach (var c in _triggers) yield return c;
        foreach (var rb in _bodies)
            if (rb.Body != null)
                foreach (var s in rb.Body.Shapes)
                    if (s is ColliderShape cs) yield return cs.Collider;
    }

    private static RigidBody? NearestBody(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb != null && rb.Enabled && !rb.Destroyed) return rb;
        }
        return null;
    }

    internal void Register(Collider c)
    {
        if (c.World != null || _disposed) return;
        c.World = this;
        c.Id = _nextColliderId++;
        var rb = NearestBody(c);
        if (rb != null)
        {
            rb.EnsureBody();
            if (rb.World != this) rb = null;
        }
        c.Attached = rb;
        c.LastStamp = c.Transform.ChainStamp();
        c.WorldPose(out c.LastPosition, out c.LastRotation);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
            return;
        }
        var scale = c.Transform.LossyScale;
        if (rb != null)
        {
            // Pose of the collider's centre in the body's frame.
            var bodyRot = rb.Transform.Rotation;
            var inv = Quaternion.Conjugate(bodyRot);
            var offset = Vector3.Transform(c.LastPosition - rb.Transform.Position, inv);
            var rel = inv * c.LastRotation;
            var shape = new ColliderShape(c, c.MakeShape(scale), offset, JMatrix.CreateFromQuaternion(rel));
            c.Shape = shape;
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.UpdateMass();
        }
        else
        {
            var body = _world.CreateRigidBody();
            var shape = new ColliderShape(c, c.MakeShape(scale), JVector.Zero, JMatrix.Identity);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            // A contact takes the larger friction of its pair: a static surface adds none of its
            // own, so the moving body's friction decides (a car's tyre model sets zero).
            body.Friction = 0f;
            body.Position = c.LastPosition;
            body.Orientation = c.LastRotation;
            body.Tag = c;
            c.Shape = shape;
            c.StaticBody = body;
            _statics.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (c.IsTrigger) _triggers.Remove(c);
        else if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            _statics.Remove(c);
        }
        else if (c.Shape != null && c.Attached?.Body is { } body && body.Shapes.Contains(c.Shape))
        {
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Attached.UpdateMass();
        }
        c.Shape = null;
        c.StaticBody = null;
        c.Attached = null;
        c.World = null;
    }

    // ---- Joints

    /// <summary>Joins two bodies at a world point with a ball joint that also keeps their up axes
    /// together, so a trailer swings about the hitch but does not roll off.</summary>
    public void Hitch(RigidBody front, RigidBody trailer, Vector3 worldPoint)
    {
        front.EnsureBody();
        trailer.EnsureBody();
        // The joint takes its anchors from where the bodies are: a rig turned since the last step
        // (a spawn's heading) must be where its transforms say first.
        front.FollowTransform();
        trailer.FollowTransform();
        var socket = _world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(front.Body!, trailer.Body!);
        socket.Initialize(worldPoint);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene == _scene) Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.RemoveFixedStepSystem(this);
        _host.SceneUnloaded -= OnSceneUnloaded;
        _world.Dispose();
    }
}
