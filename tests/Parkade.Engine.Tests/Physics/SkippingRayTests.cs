using System.Numerics;
using Parkade.Engine.Physics;
using Parkade.Engine.Tests.Support;
using static Parkade.Engine.Tests.Physics.PhysicsScenes;

namespace Parkade.Engine.Tests.Physics;

/// <summary>A ray cast from inside a car that passes through the car's own bodies.</summary>
public class SkippingRayTests
{
    // A car (two boxes on one body) with a trailer body behind it and a wall ahead and behind.
    private static (TestWorld World, PhysicsWorld Physics, RigidBody Car, RigidBody Trailer) Rig()
    {
        var world = new TestWorld(("Main", s =>
        {
            var car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(0, 1, 0);
            Body(car, kinematic: true);
            Box(s, "cab", Vector3.Zero, new Vector3(2, 2, 4), parent: car);
            Box(s, "bonnet", new Vector3(0, 0, 2.5f), new Vector3(2, 1, 1), parent: car);
            var trailer = s.CreateObject("trailer");
            trailer.Transform.LocalPosition = new Vector3(0, 1, -6);
            Body(trailer, kinematic: true);
            Box(s, "load", Vector3.Zero, new Vector3(2, 2, 6), parent: trailer);
            Box(s, "wall", new Vector3(0, 1, 10), new Vector3(8, 2, 1));
            Box(s, "back wall", new Vector3(0, 1, -14), new Vector3(8, 2, 1));
            Box(s, "zone", new Vector3(0, 1, 6), new Vector3(8, 2, 1), trigger: true);
        }));
        world.Frame();
        var o = world.Host.Scenes.Active;
        return (world, PhysicsWorld.For(o), world.Obj("car").GetComponent<RigidBody>()!, world.Obj("trailer").GetComponent<RigidBody>()!);
    }

    [Theory]
    // From the car's middle forward: its own boxes passed, the trigger too, the wall's face at z = 9.5.
    [InlineData(0f, 1f, true, true, "wall", 9.5f)]
    // Unskipped, a ray from inside the car stops where it starts.
    [InlineData(0f, 1f, false, false, "cab", 0f)]
    // From the car's middle backward: through the trailer only when it is skipped as well.
    [InlineData(0f, -1f, true, false, "load", 3f)]
    [InlineData(0f, -1f, true, true, "back wall", 13.5f)]
    public void Skipped_bodies_are_passed_through_and_everything_else_still_stops_the_ray(float z, float dz, bool skipCar, bool skipTrailer, string expected, float distance)
    {
        var (_, physics, car, trailer) = Rig();
        bool found = physics.Raycast(new Vector3(0, 1, z), new Vector3(0, 0, dz), out var hit, 50, skipCar ? car : null, skipTrailer ? trailer : null);
        Assert.True(found);
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Nothing_within_the_distance_is_no_hit_and_the_plain_cast_is_unchanged_after()
    {
        var (_, physics, car, trailer) = Rig();
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 9f, car, trailer));
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 0f, car, trailer));
        // The skip lasts one call: the plain cast meets the car again.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("cab", hit.Collider.Name);
    }

    [Fact]
    public void Casting_makes_no_garbage()
    {
        var (_, physics, car, trailer) = Rig();
        physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 50, car, trailer);
        // The least of three windows: garbage from every cast shows in each, a one-off by the
        // runtime under a loaded machine (seen once, 1512 bytes) in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
                physics.Raycast(new Vector3(0, 1, 0), new Vector3(MathF.Sin(i), 0, MathF.Cos(i)), out _, 50, car, trailer);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
