/*
 * Works out which colliders overlap each trigger and sends enter, stay and exit events.
 * `TriggerPass` asks the simulation's tree for solid candidates, adds the other triggers, and
 * confirms each pair with an exact shape test. `_pairs` remembers overlaps between steps: a pair
 * missing from it enters, one found again stays, and one not seen in this step exits. Events are
 * queued during the search and delivered once it is over.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Parkade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _sorted = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _pairKeys = new();
    private readonly List<PairEvent> _events = new();

    private sealed class TriggerPair
    {
        public required Collider A;
        public required Collider B;
        public int SeenStep;
    }

    private readonly record struct PairEvent(EventKind Kind, Collider A, Collider B);

    // ---- Triggers: our own overlap pass.

    private void TriggerPass()
    {
        // With the last trigger gone, remembered pairs still need their exit, so both collections
        // must be empty to skip the pass.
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
                // A remembered pair that no longer counts is not marked as seen, so it gets an
                // exit below even if the shapes still overlap.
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
                    // A new pair gets enter and stay in the same step; from the next step on it
                    // gets stay alone.
                    _events.Add(new PairEvent(EventKind.Stay, trigger, other));
                }
            }
        }
        _pairKeys.Clear();
        foreach (var (key, pair) in _pairs) if (pair.SeenStep != step) _pairKeys.Add(key);
        // Exits go out in key order, whatever order the dictionary yields.
        _pairKeys.Sort();
        foreach (var key in _pairKeys)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            _events.Add(new PairEvent(EventKind.Exit, pair.A, pair.B));
        }
        // Handlers may enable, disable or move colliders. By now the walks over `_triggers`,
        // `_sorted` and `_pairs` are finished, so such changes cannot disturb them.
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

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }

    /// <summary>
    /// The smaller id fills the upper 32 bits, so both orders give one key: 3 and 7 make 3 * 2^32 +
    /// 7. The `uint` cast keeps a negative id from spreading its sign over the upper half.
    /// </summary>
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
        // A collider that is no longer active still hears the exit while its object is active, so
        // its components can undo what they did on enter.
        if (!self.IsActive && !(kind == EventKind.Exit && self.Object.ActiveInHierarchy)) return;
        Send(self.Object, kind, other, null);
        var bodyObj = self.Attached?.Object;
        if (bodyObj != null && bodyObj != self.Object) Send(bodyObj, kind, other, null);
    }

    /// <summary>
    /// Gives the world-aligned box around a turned one by summing each local half size's share of a
    /// world axis. Half sizes (2, 1, 1) turned 90 degrees about Y give (1, 1, 2). A cylinder is
    /// bounded as its enclosing box, which may let in extra candidates for the exact test to
    /// reject.
    /// </summary>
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
            // Triggers were added without a tree query, so this cheap bounds check takes its place
            // before the exact test.
            if (JBoundingBox.Disjoint(Bounds(tPos, tRot, tHalf, false), Bounds(oPos, oRot, oHalf, false))) return false;
            JQuaternion tb = oRot;
            JVector pb = oPos;
            return other is CylinderCollider
                ? OverlapWith(trigger, tHalf, SupportPrimitives.CreateCylinder(oHalf.X, oHalf.Y), ta, tb, pa, pb)
                : OverlapWith(trigger, tHalf, SupportPrimitives.CreateBox(oHalf), ta, tb, pa, pb);
        }
        // A solid shape carries its own offset from its body, so it is paired with the body's
        // pose, not the collider's `WorldPose`. Without a shape or body there is no overlap, and a
        // remembered pair ends.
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
            // For a cylinder, `HalfExtents` returns radius, half height, radius, so X and Y are
            // the two arguments needed here.
            var cyl = SupportPrimitives.CreateCylinder(tHalf.X, tHalf.Y);
            return NarrowPhase.Overlap(cyl, b, oa, ob, pa, pb);
        }
        var box = SupportPrimitives.CreateBox(tHalf);
        return NarrowPhase.Overlap(box, b, oa, ob, pa, pb);
    }
}
