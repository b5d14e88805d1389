/*
 * Runs small physics scenes and checks contacts, raycasts, static collider updates and drag from
 * the outside. Each test builds a scene with the PhysicsScenes helpers, runs at least one frame
 * before it touches bodies or casts rays, then changes something and reads the result. Expected
 * numbers come from box geometry: a box reaches half its size to either side of its centre.
 * Stopping places are given as ranges, since contact is not exact to the bit.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Tests.Support;
using static Parkade.Engine.Tests.Physics.PhysicsScenes;

namespace Parkade.Engine.Tests.Physics;

public class CollisionAndRayTests
{
    [Fact]
    public void A_collision_is_reported_once_on_both_objects_with_the_body_object_as_the_other()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            // Cone, car and bumper write to one shared journal, so a contact credited to the wrong
            // object shows up there as well as a missing one.
            Box(s, "cone", new Vector3(10, 1, 0), Vector3.One).AddComponent(new ContactProbe { Journal = journal });
            var car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(0, 1, 0);
            Body(car, mass: 5, gravity: false);
            car.AddComponent(new ContactProbe { Journal = journal });
            // The body's only collider sits on a child: contacts are reported as the car's.
            Box(s, "bumper", new Vector3(0, 0, 0), new Vector3(2, 1, 1), parent: car).AddComponent(new ContactProbe { Journal = journal });
        }));
        world.Frame();
        // The bumper's front is at x 1 and the cone's near face at 9.5, a gap of 8.5 that a speed
        // of 20 covers in under half a second. The rest of the run would expose a hit reported
        // again while the two touch.
        world.Obj("car").GetComponent<RigidBody>()!.Velocity = new Vector3(20, 0, 0);
        world.Frames(60);
        Assert.Equal(1, journal.Count(e => e == "cone:hit:car"));
        Assert.Equal(1, journal.Count(e => e == "car:hit:cone"));
        Assert.DoesNotContain(journal, e => e.StartsWith("bumper:", StringComparison.Ordinal));
    }

    // Statics are only re-read when something up their parent chain changed: every kind of change
    // must still reach the physics (the stamp skips the unchanged ones).
    [Theory]
    [InlineData("move the wall")]
    [InlineData("move its parent")]
    [InlineData("turn its grandparent")]
    [InlineData("give it a new parent")]
    public void A_static_collider_follows_every_change_of_its_pose(string change)
    {
        var world = new TestWorld(("Main", s =>
        {
            var grand = s.CreateObject("grand");
            var parent = s.CreateObject("parent", grand);
            s.CreateObject("elsewhere").Transform.LocalPosition = new Vector3(0, 0, 40);
            Box(s, "wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1), parent: parent);
        }));
        world.Frames(2);
        var physics = PhysicsWorld.For(world.Host.Scenes.Active);
        // Casts straight down from 10 above the given point and accepts only the wall by name, so
        // hitting something else counts as a miss.
        bool Hits(Vector3 from) => physics.Raycast(from + new Vector3(0, 10, 0), -Vector3.UnitY, out var h) && h.Collider.Name == "wall";
        // Shows the wall can be found at its first place; without this, the later check that it
        // has gone could pass for nothing.
        Assert.True(Hits(new Vector3(0, 0, 10)));

        var wall = world.Obj("wall");
        Vector3 expected;
        // Each expected point follows from the wall's local (0, 1, 10), with height left out
        // because the ray comes from above. A 90 degree turn about y carries z 10 to x 10, and the
        // new parent at z 40 gives 50, since keepWorldPose false leaves the local pose as it was.
        switch (change)
        {
            case "move the wall": wall.Transform.LocalPosition += new Vector3(0, 0, 20); expected = new(0, 0, 30); break;
            case "move its parent": world.Obj("parent").Transform.LocalPosition = new Vector3(15, 0, 0); expected = new(15, 0, 10); break;
            case "turn its grandparent": world.Obj("grand").Transform.LocalEuler = new Vector3(0, 90, 0); expected = new(10, 0, 0); break;
            default: wall.SetParent(world.Obj("elsewhere"), keepWorldPose: false); expected = new(0, 0, 50); break;
        }
        world.Frames(2);
        Assert.False(Hits(new Vector3(0, 0, 10)), "still at its old place");
        Assert.True(Hits(expected), $"not at {expected}");
    }

    [Fact]
    public void A_switched_off_box_collider_lets_bodies_through_and_blocks_again_when_on()
    {
        var world = new TestWorld(("Main", s =>
        {
            Box(s, "barrier", new Vector3(10, 1, 0), new Vector3(1, 4, 8));
            var car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(0, 1, 0);
            Body(car, gravity: false).UprightOnly = true;
            car.AddComponent(new BoxCollider { Size = Vector3.One });
        }));
        world.Frame();
        var car = world.Obj("car");
        var rb = car.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(10, 0, 0);
        world.Frames(120);
        // The barrier's near face is at 9.5 and the car reaches 0.5 ahead of its centre, so it
        // should rest near x 9.
        Assert.InRange(car.Transform.Position.X, 8.5f, 9.6f);
        world.Obj("barrier").GetComponent<BoxCollider>()!.Enabled = false;
        // The barrier ended the first run, so the car needs its speed again; about one second at
        // 10 takes it from 9 to roughly 19.
        rb.Velocity = new Vector3(10, 0, 0);
        world.Frames(60);
        // The car must be wholly past the barrier before that is switched on again, which means a
        // centre beyond 11.
        Assert.True(car.Transform.Position.X > 15f, $"x = {car.Transform.Position.X}");
        // Back on: a body coming from the other side stops at it again.
        world.Obj("barrier").GetComponent<BoxCollider>()!.Enabled = true;
        rb.Velocity = new Vector3(-10, 0, 0);
        world.Frames(120);
        // From this side the face is at 10.5, so the centre stops near 11.
        Assert.InRange(car.Transform.Position.X, 10.4f, 11.5f);
    }

    [Fact]
    public void A_ray_down_finds_the_body_object_the_distance_and_passes_layers_and_triggers_it_should()
    {
        var world = new TestWorld(("Main", s =>
        {
            Ground(s);
            var car = s.CreateObject("car");
            car.Tag = "car";
            car.Transform.LocalPosition = new Vector3(0, 2, 0);
            Body(car, kinematic: true);
            Box(s, "roof", Vector3.Zero, new Vector3(2, 2, 4), parent: car);
            Box(s, "zone", new Vector3(0, 6, 0), new Vector3(4, 1, 4), trigger: true);
        }));
        world.Frame();
        var physics = PhysicsWorld.For(world.Host.Scenes.Active);
        // The roof's top is at 2 + 1 = 3, which is 7 below the ray's start. The zone lies higher,
        // yet is passed because triggers are left out unless asked for.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("roof", hit.Collider.Name);
        // Collider names the shape that was struck, Object the one that carries the body.
        Assert.Equal("car", hit.Object.Name);
        Assert.Equal(7f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 3, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, includeTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);
        // The zone's top is at 6.5, hence 3.5 from the start at 10.
        Assert.Equal(3.5f, hit.Distance, 3);

        world.Obj("roof").Layer = Layers.IgnoreRaycast;
        // The direction has length 5 on purpose: the distance must still come back as 10 in world
        // units, not 2 in multiples of the direction.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -5, 0), out hit));
        Assert.Equal("ground", hit.Object.Name);
        Assert.Equal(10f, hit.Distance, 3);
        // The ground is 10 away, so a limit of 9 falls short of it.
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, maxDistance: 9f));
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f)]
    [InlineData(100f)]
    public void Drag_takes_velocity_down_by_one_over_one_plus_drag_times_step_each_step(float drag)
    {
        var world = new TestWorld(("Main", s =>
        {
            var o = s.CreateObject("o");
            Body(o, gravity: false).Drag = drag;
            o.AddComponent(new BoxCollider { Size = Vector3.One });
        }));
        world.Frame();
        var rb = world.Obj("o").GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(10, 0, 0);
        world.Frames(60);
        // Sixty steps of 1/60 s each multiply the speed by 1 / (1 + drag / 60). At drag 1 that
        // leaves about 3.71 of 10. At drag 100 the factor is 0.375, still positive, where 1 - drag
        // / 60 would have turned the motion round.
        double expected = 10 * Math.Pow(1 / (1 + drag / 60.0), 60);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }
}
