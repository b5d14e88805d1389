/*
 * Finds the body pairs that began touching in the latest step and tells the scene objects on both
 * sides. `DeliverCollisions`, called from `Step` after the simulation, gathers the current
 * contacts of the listed bodies, compares them with the set kept from the step before and sends
 * the new pairs in body id order. The two sets trade places on each call, so it has to run once
 * per step.
 */
using Parkade.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Parkade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private HashSet<(ulong, ulong)> _contacts = new();
    private HashSet<(ulong, ulong)> _contactsNext = new();
    private readonly List<(JBody A, JBody B)> _newContacts = new();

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
                // An arbiter between two listed bodies turns up under both. The ordered key, (3,
                // 7) for bodies 7 and 3, drops the second sighting.
                if (!_contactsNext.Add(key)) continue;
                if (!_contacts.Contains(key)) _newContacts.Add(a.RigidBodyId < b.RigidBodyId ? (a, b) : (b, a));
            }
        }
        (_contacts, _contactsNext) = (_contactsNext, _contacts);
        // The sets have already swapped, so a step with nothing new still forgets ended contacts.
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

    private sealed class ContactOrder : IComparer<(JBody A, JBody B)>
    {
        public static readonly ContactOrder Instance = new();
        public int Compare((JBody A, JBody B) x, (JBody A, JBody B) y)
        {
            int c = x.A.RigidBodyId.CompareTo(y.A.RigidBodyId);
            return c != 0 ? c : x.B.RigidBodyId.CompareTo(y.B.RigidBodyId);
        }
    }
}
