using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Parkade.Engine.Physics;

/// <summary>Something that acts on bodies before every physics step (a car's controls, a path mover).</summary>
public interface IPhysicsStepListener
{
    void BeforePhysicsStep(float step);
}

/// <summary>What a ray struck.</summary>
public readonly record struct RaycastHit(Collider Collider, SceneObject Object, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>The physics of one scene, on Jitter2, stepped on the game's thread so that the
/// same inputs give the same run. Jitter2 does the solid bodies, contacts, continuous
/// collision and ray casts; triggers are our own overlap pass after each step.
///
/// Ray casts do not hit triggers unless asked to (a probe looking for cars below it should
/// not stop at a parking bay's volumes).</summary>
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
    private readonly List<Collider> _sorted = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _pairKeys = new();
    private readonly List<PairEvent> _events = new();
    private HashSet<(ulong, ulong)> _contacts = new();
    private HashSet<(ulong, ulong)> _contactsNext = new();
    private readonly List<(JBody A, JBody B)> _newContacts = new();
    private readonly DynamicTree.RayCastFilterPre _solidRayFilter;
    private int _nextColliderId = 1;
    private int _stepCount;
    private bool _disposed;

    private sealed class TriggerPair
    {
        public required Collider A;
        public required Collider B;
        public int SeenStep;
    }

    private enum EventKind { Enter, Stay, Exit, Collision }

    private readonly record struct PairEvent(EventKind Kind, Collider A, Collider B);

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
        _solidRayFilter = proxy => proxy is ColliderShape cs && cs.Collider.Object.Layer != Layers.IgnoreRaycast;
        host.AddFixedStepSystem(this);
        host.SceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld For(Scene scene)
    {
        if (scene.Services.TryGetValue(typeof(PhysicsWorld), out var w)) return (PhysicsWorld)w;
        var world = new PhysicsWorld(scene.Host, scene);
        scene.Services[typeof(PhysicsWorld)] = world;
        return world;
    }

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

    // ---- Stepping

    public void Step(float step)
    {
        if (_disposed) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].BeforePhysicsStep(step);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(step);
        SyncStatics();
        _world.Step(step, multiThread: false);
        _stepCount++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        DeliverCollisions();
        TriggerPass();
    }

    private void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            // Most statics never move: skip the pose sums unless something up the chain changed.
            long stamp = c.Transform.ChainStamp();
            if (stamp == c.LastStamp) continue;
            c.LastStamp = stamp;
            c.WorldPose(out var pos, out var rot);
            if (pos == c.LastPosition && rot == c.LastRotation) continue;
            c.LastPosition = pos;
            c.LastRotation = rot;
            c.StaticBody!.Position = pos;
            c.StaticBody.Orientation = rot;
        }
    }

    // ---- Collision moments: a body pair that touches now and did not touch at the last step.

    private void DeliverCollisions()
    {
        _contactsNext.Clear();
        _newContacts.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                var a = arbiter.Body1;
                var b = arbiter.Body2;
                var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
                if (!_contactsNext.Add(key)) continue;
                if (!_contacts.Contains(key)) _newContacts.Add(a.RigidBodyId < b.RigidBodyId ? (a, b) : (b, a));
            }
        }
        (_contacts, _contactsNext) = (_contactsNext, _contacts);
        if (_newContacts.Count == 0) return;
        InsertionSort(_newContacts, ContactOrder.Instance);
        foreach (var (a, b) in _newContacts)
        {
            var objA = ContactObjectOf(a);
            var objB = ContactObjectOf(b);
            if (objA == null || objB == null) continue;
            Send(objA, EventKind.Collision, null, objB);
            Send(objB, EventKind.Collision, null, objA);
        }
    }

    private static SceneObject? ContactObjectOf(JBody body) => body.Tag switch
    {
        RigidBody rb => rb.Object,
        Collider c => c.Object,
        _ => null,
    };

    // Components added by a handler (a hit sound's audio source, say) hear from the next event on.
    private void Send(SceneObject obj, EventKind kind, Collider? otherCollider, SceneObject? otherObject)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActive) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: c.OnTriggerEnter(otherCollider!); break;
                    case EventKind.Stay: c.OnTriggerStay(otherCollider!); break;
                    case EventKind.Exit: c.OnTriggerExit(otherCollider!); break;
                    default: c.OnCollision(otherObject!); break;
                }
            }
            catch (Exception e) { _host.Lifecycle.Fault(c, $"on {kind}", e); }
        }
    }

    // ---- Triggers: our own overlap pass.

    private void TriggerPass()
    {
        if (_triggers.Count == 0 && _pairs.Count == 0) return;
        int step = _stepCount;
        _events.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            trigger.WorldPose(out var tPos, out var tRot);
            var tHalf = trigger.HalfExtents(trigger.Transform.LossyScale);
            var box = Bounds(tPos, tRot, tHalf, trigger is CylinderCollider);
            _sorted.Clear();
            var sink = new CandidateSink(_sorted, trigger);
            _world.DynamicTree.Query(ref sink, box);
            // Other triggers: each pair once, from the one registered first.
            for (int u = t + 1; u < _triggers.Count; u++) _sorted.Add(_triggers[u]);
            InsertionSort(_sorted, ColliderOrder.Instance);
            foreach (var other in _sorted)
            {
                if (!Counts(trigger, other)) continue;
                if (!Overlaps(trigger, tPos, tRot, tHalf, other)) continue;
                long key = Key(trigger, other);
                if (_pairs.TryGetValue(key, out var pair))
                {
                    pair.SeenStep = step;
                    _events.Add(new PairEvent(EventKind.Stay, pair.A, pair.B));
                }
                else
                {
                    _pairs[key] = new TriggerPair { A = trigger, B = other, SeenStep = step };
                    _events.Add(new PairEvent(EventKind.Enter, trigger, other));
                    _events.Add(new PairEvent(EventKind.Stay, trigger, other));
                }
            }
        }
        _pairKeys.Clear();
        foreach (var (key, pair) in _pairs) if (pair.SeenStep != step) _pairKeys.Add(key);
        _pairKeys.Sort();
        foreach (var key in _pairKeys)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            _events.Add(new PairEvent(EventKind.Exit, pair.A, pair.B));
        }
        foreach (var e in _events) Deliver(e);
    }

    /// <summary>Collects the colliders of the solid shapes a trigger's bounds touch.</summary>
    private readonly struct CandidateSink(List<Collider> into, Collider trigger) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is ColliderShape cs && cs.Collider != trigger) into.Add(cs.Collider);
        }
    }

    /// <summary>A pair counts when one side belongs to a rigid body and they are not on the same one.</summary>
    private static bool Counts(Collider a, Collider b) =>
        (a.Attached != null || b.Attached != null) && a.Attached != b.Attached;

    // List.Sort makes a delegate of the comparer on every call; these lists are short.
    private static void InsertionSort<T>(List<T> list, IComparer<T> order)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }

    private sealed class ContactOrder : IComparer<(JBody A, JBody B)>
    {
        public static readonly ContactOrder Instance = new();
        public int Compare((JBody A, JBody B) x, (JBody A, JBody B) y)
        {
            int c = x.A.RigidBodyId.CompareTo(y.A.RigidBodyId);
            return c != 0 ? c : x.B.RigidBodyId.CompareTo(y.B.RigidBodyId);
        }
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Deliver(PairEvent e)
    {
        DeliverSide(e.Kind, e.A, e.B);
        DeliverSide(e.Kind, e.B, e.A);
    }

    // A side hears about it on the collider's own object and, when different, its rigid body's object.
    private void DeliverSide(EventKind kind, Collider self, Collider other)
    {
        if (!self.IsActive && !(kind == EventKind.Exit && self.Object.ActiveInHierarchy)) return;
        Send(self.Object, kind, other, null);
        var bodyObj = self.Attached?.Object;
        if (bodyObj != null && bodyObj != self.Object) Send(bodyObj, kind, other, null);
    }

    private static JBoundingBox Bounds(Vector3 pos, Quaternion rot, Vector3 half, bool cylinder)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        _ = cylinder;
        return new JBoundingBox(pos - ext, pos + ext);
    }

    private static bool Overlaps(Collider trigger, Vector3 tPos, Quaternion tRot, Vector3 tHalf, Collider other)
    {
        JQuaternion ta = tRot;
        JVector pa = tPos;
        if (other.IsTrigger)
        {
            other.WorldPose(out var oPos, out var oRot);
            var oHalf = other.HalfExtents(other.Transform.LossyScale);
            if (JBoundingBox.Disjoint(Bounds(tPos, tRot, tHalf, false), Bounds(oPos, oRot, oHalf, false))) return false;
            JQuaternion tb = oRot;
            JVector pb = oPos;
            return other is CylinderCollider
                ? OverlapWith(trigger, tHalf, SupportPrimitives.CreateCylinder(oHalf.X, oHalf.Y), ta, tb, pa, pb)
                : OverlapWith(trigger, tHalf, SupportPrimitives.CreateBox(oHalf), ta, tb, pa, pb);
        }
        var shape = other.Shape;
        var body = shape?.RigidBody;
        if (shape == null || body == null) return false;
        JQuaternion ob = body.Orientation;
        JVector po = body.Position;
        return OverlapWith(trigger, tHalf, shape, ta, ob, pa, po);
    }

    private static bool OverlapWith<TB>(Collider trigger, Vector3 tHalf, in TB b, in JQuaternion oa, in JQuaternion ob, in JVector pa, in JVector pb)
        where TB : ISupportMappable
    {
        if (trigger is CylinderCollider)
        {
            var cyl = SupportPrimitives.CreateCylinder(tHalf.X, tHalf.Y);
            return NarrowPhase.Overlap(cyl, b, oa, ob, pa, pb);
        }
        var box = SupportPrimitives.CreateBox(tHalf);
        return NarrowPhase.Overlap(box, b, oa, ob, pa, pb);
    }

    // ---- Ray casts

    /// <summary>The nearest collider along a ray. <paramref name="direction"/> need not be normalised;
    /// the distance is in world units. Objects on <see cref="Layers.IgnoreRaycast"/> are passed through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, _solidRayFilter, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _solidRayFilter, null, out proxy, out normal, out lambda);
        Collider? best = found ? ((ColliderShape)proxy!).Collider : null;
        float bestDist = found ? lambda : float.PositiveInfinity;
        Vector3 bestNormal = found ? normal : Vector3.Zero;
        if (includeTriggers)
        {
            foreach (var t in _triggers)
            {
                if (t.Object.Layer == Layers.IgnoreRaycast) continue;
                t.WorldPose(out var pos, out var rot);
                var half = t.HalfExtents(t.Transform.LossyScale);
                JQuaternion q = rot;
                JVector p = pos;
                bool hitT = t is CylinderCollider
                    ? NarrowPhase.RayCast(SupportPrimitives.CreateCylinder(half.X, half.Y), q, p, o, d, out float l, out JVector n)
                    : NarrowPhase.RayCast(SupportPrimitives.CreateBox(half), q, p, o, d, out l, out n);
                if (hitT && l < bestDist && l <= maxDistance) { best = t; bestDist = l; bestNormal = n; }
            }
        }
        if (best == null) return false;
        var point = origin + dir * bestDist;
        hit = new RaycastHit(best, best.ContactObject, point, bestNormal.LengthSquared() > 0 ? Vector3.Normalize(bestNormal) : Vector3.Zero, bestDist);
        return true;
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
