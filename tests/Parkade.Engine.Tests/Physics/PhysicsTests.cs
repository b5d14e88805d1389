/*
 * Drops a box onto the ground and drives another through a trigger zone, then checks the resting
 * height and the order of the contact calls. PhysicsScenes builds the objects, and its helpers
 * serve the other physics tests too. Both ContactProbe components in the trigger test write to one
 * shared list, so the journal shows the order of calls across the two sides. The scene callback
 * sets everything up, frames are run, and the test then looks objects up by name.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests.Physics;

/// <summary>Writes the trigger and collision moments it hears as "object:moment:other".</summary>
public sealed class ContactProbe : Component
{
    public required List<string> Journal;
    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Name}:enter:{other.Name}");
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{Name}:stay:{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Name}:exit:{other.Name}");
    protected internal override void OnCollision(SceneObject other) => Journal.Add($"{Name}:hit:{other.Name}");
}

public static class PhysicsScenes
{
    public static SceneObject Ground(Scene s)
    {
        var g = s.CreateObject("ground");
        // The slab is one unit thick, so a centre at -0.5 puts its top face at y = 0.
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
        return g;
    }

    public static SceneObject Box(Scene s, string name, Vector3 at, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// The object needs no collider of its own: boxes on its children count as the body's shape
    /// too.
    /// </summary>
    public static RigidBody Body(SceneObject o, float mass = 1, bool kinematic = false, bool gravity = true)
    {
        var rb = o.AddComponent(new RigidBody { Mass = mass, IsKinematic = kinematic, UseGravity = gravity });
        return rb;
    }
}

public class PhysicsTests
{
    [Fact]
    public void A_dropped_box_lands_on_the_ground_and_its_transform_follows()
    {
        var world = new TestWorld(("Main", s =>
        {
            PhysicsScenes.Ground(s);
            var box = s.CreateObject("box");
            box.Transform.LocalPosition = new Vector3(0, 5, 0);
            PhysicsScenes.Body(box, 10);
            // The box sits on a child at local zero, so its height must match the body's as the
            // body falls. It is 2 high and therefore rests with its centre at y = 1.
            PhysicsScenes.Box(s, "shape", Vector3.Zero, new Vector3(2, 2, 2), parent: box);
        }));
        world.Frames(240);
        var y = world.Obj("box").Transform.Position.Y;
        Assert.InRange(y, 0.9f, 1.1f);
        Assert.InRange(world.Obj("shape").Transform.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Trigger_enter_stay_and_exit_are_delivered_to_both_sides_with_the_other_collider()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            var zone = PhysicsScenes.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            zone.AddComponent(new ContactProbe { Journal = journal });
            var car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(-10, 1, 0);
            PhysicsScenes.Body(car, gravity: false);
            car.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
            car.AddComponent(new ContactProbe { Journal = journal });
        }));
        // The scene must have run a frame before the car can be looked up and given its speed.
        world.Frame();
        var car = world.Obj("car");
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(60, 0, 0);
        // One unit a step: the car (half a unit wide) overlaps the zone (x from -2 to 2) from x = -2.5 to 2.5.
        world.Frames(30);
        Assert.Equal(["zone:enter:car", "car:enter:zone", "zone:stay:car", "car:stay:zone"], journal.Take(4));
        // Thirty steps take the car from x = -10 to about 20, far past the zone, so no entry may
        // follow the two exits.
        Assert.Equal(["zone:exit:car", "car:exit:zone"], journal.TakeLast(2));
        // Positions -2, -1, 0, 1 and 2 give five stays; the range allows one step more or less at
        // the edges.
        Assert.InRange(journal.Count(e => e == "zone:stay:car"), 4, 6);
        Assert.Equal(journal.Count(e => e == "zone:stay:car"), journal.Count(e => e == "car:stay:zone"));
    }
}
