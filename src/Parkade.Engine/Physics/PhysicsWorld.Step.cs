/*
 * Runs one physics step in a fixed order and carries its events to components. Listeners and
 * bodies act first, moved static colliders are copied into the simulation, the simulation
 * advances, and bodies and listeners then take up the result. Collision and trigger events go out
 * last, through `Send`, so handlers see the poses this step produced.
 */
using Parkade.Engine.Core;

namespace Parkade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind { Enter, Stay, Exit, Collision }

    // ---- Stepping

    public void Step(float step)
    {
        if (_disposed) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].BeforePhysicsStep(step);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(step);
        SyncStatics();
        _world.Step(step, multiThread: false);
        // Must rise before `TriggerPass`, which stamps the pairs it sees with this number and ends
        // those with an older one.
        _stepCount++;
        long stepNumber = _host.FixedStepCount;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep(stepNumber);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].AfterPhysicsStep(step);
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
            // Stored even if the pose below proves equal, so a change that leaves the collider in
            // place costs one pose sum, not one per step.
            c.LastStamp = stamp;
            c.WorldPose(out var pos, out var rot);
            if (pos == c.LastPosition && rot == c.LastRotation) continue;
            c.LastPosition = pos;
            c.LastRotation = rot;
            c.StaticBody!.Position = pos;
            c.StaticBody.Orientation = rot;
        }
    }

    // Components added by a handler (a hit sound's audio source, say) hear from the next event on.
    private void Send(SceneObject obj, EventKind kind, Collider? otherCollider, SceneObject? otherObject)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        int n = comps.Count;
        // A handler may also remove components, hence the second bound: with 3 at the start and 2
        // left, the loop ends at index 2.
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

    // List.Sort makes a delegate of the comparer on every call; these lists are short.
    private static void InsertionSort<T>(List<T> list, IComparer<T> order)
    {
        // The strict comparison keeps equal items in their order.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}
