using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Parkade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _solidRayFilter =
        proxy => proxy is ColliderShape cs && cs.Collider.Object.Layer != Layers.IgnoreRaycast;

    // The bodies the skipping cast passes through; set for the one call (one thread, no re-entry).
    private RigidBody? _skipA, _skipB;
    private DynamicTree.RayCastFilterPre? _skippingRayFilter;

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

    /// <summary>The nearest solid collider along a ray that belongs to neither <paramref name="skip"/> nor
    /// <paramref name="alsoSkip"/>: a car looking out from its own body (and past its trailer). Triggers
    /// and the ignore-ray-cast layer are passed as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, bool)"/>
    /// passes them. Makes no garbage.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, RigidBody? skip, RigidBody? alsoSkip = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        _skippingRayFilter ??= proxy => proxy is ColliderShape cs && cs.Collider.Object.Layer != Layers.IgnoreRaycast
            && (cs.Collider.Attached is not { } body || (body != _skipA && body != _skipB));
        _skipA = skip;
        _skipB = alsoSkip;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? _world.DynamicTree.RayCast(origin, dir, _skippingRayFilter, null, out proxy, out normal, out lambda)
                : _world.DynamicTree.RayCast(origin, dir, maxDistance, _skippingRayFilter, null, out proxy, out normal, out lambda);
        }
        finally { _skipA = _skipB = null; }
        if (!found) return false;
        var best = ((ColliderShape)proxy!).Collider;
        Vector3 n = normal;
        hit = new RaycastHit(best, best.ContactObject, origin + dir * lambda, n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero, lambda);
        return true;
    }
}
