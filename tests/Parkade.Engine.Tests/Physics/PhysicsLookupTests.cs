using System.Numerics;
using Parkade.Engine.Physics;
using Parkade.Engine.Tests.Support;
using static Parkade.Engine.Tests.Physics.PhysicsScenes;

namespace Parkade.Engine.Tests.Physics;

public class PhysicsLookupTests
{
    // The collider view looks the world up every frame: a look must never make one, or every
    // menu would get a physics world stepping in the host's fixed steps.
    [Fact]
    public void TryGet_finds_the_world_a_scene_made_and_makes_none_where_there_is_none()
    {
        var world = new TestWorld(
            ("Plain", s => s.CreateObject("sign")),
            ("Solid", s => Box(s, "wall", new Vector3(0, 1, 0), Vector3.One)));
        world.Frames(2);
        var plain = world.Host.Scenes.Active;
        Assert.False(PhysicsWorld.TryGet(plain, out var none));
        Assert.Null(none);
        Assert.False(plain.Services.ContainsKey(typeof(PhysicsWorld)));

        world.Host.Scenes.LoadScene("Solid");
        world.Frames(2);
        var solid = world.Host.Scenes.Active;
        Assert.True(PhysicsWorld.TryGet(solid, out var found));
        Assert.Same(PhysicsWorld.For(solid), found);
    }
}
