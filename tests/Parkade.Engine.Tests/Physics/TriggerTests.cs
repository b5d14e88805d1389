/*
 * Checks which colliders a trigger volume reports when a body carries several, and when one of
 * them goes away or jumps in. Probes write what they hear to a journal, and the tests read its
 * entries as "hearer:moment:other". Volume builds the scene used by the first two tests and has
 * already run one frame when it returns, so the enter entries are in the journal by then. The last
 * two tests build their own scenes to cover overlaps that must stay silent and a marker that is
 * moved straight into a volume.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Tests.Support;
using static Parkade.Engine.Tests.Physics.PhysicsScenes;

namespace Parkade.Engine.Tests.Physics;

public class TriggerTests
{
    // A volume "zone" (x from -2 to 2) with a probe, and a gravity-free body "car" with two box
    // colliders: "a" on its own object and "b" on a child three units ahead (+x).
    private static (TestWorld World, List<string> Journal) Volume(bool secondIsTrigger = false)
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            Box(s, "zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddComponent(new ContactProbe { Journal = journal });
            var car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(-1, 1, 0);
            Body(car, gravity: false);
            car.AddComponent(new BoxCollider { Size = Vector3.One });
            var b = Box(s, "b", new Vector3(3, 0, 0), Vector3.One, trigger: secondIsTrigger, parent: car);
            b.AddComponent(new ContactProbe { Journal = journal });
            car.Name = "car";
        }));
        world.Frame();
        return (world, journal);
    }

    /// <summary>
    /// Keeps the entries of one hearer in their order, so the zone's side can be compared without
    /// those the probe on "b" writes in between.
    /// </summary>
    private static List<string> For(List<string> journal, string prefix) => journal.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_compound_body_with_one_collider_leaving_gets_its_exit_while_the_other_stays(bool markerIsTrigger)
    {
        var (world, journal) = Volume(markerIsTrigger);
        // At x = -1 the body's own box (x -1.5..-0.5) and the child at x = 2 (1.5..2.5) are both inside.
        var zone = For(journal, "zone:");
        // The zone hears of the two colliders separately, by the name of the object each sits on,
        // and gets a stay in the same step as the enter. The result is the same whether "b" is
        // solid or a trigger.
        Assert.Equal(["zone:enter:car", "zone:stay:car", "zone:enter:b", "zone:stay:b"], zone);
        journal.Clear();
        world.Obj("car").GetComponent<RigidBody>()!.Velocity = new Vector3(30, 0, 0);
        // Three steps move the car from x = -1 to 0.5, so its own box now spans 0 to 1, while the
        // child's spans 3 to 4 and is past the zone's edge at 2.
        world.Frames(3);
        // Half a unit a step: after three steps the child (now at 3.5) has left, the body's box has not.
        zone = For(journal, "zone:");
        Assert.Contains("zone:exit:b", zone);
        Assert.DoesNotContain("zone:exit:car", zone);
        Assert.Equal("zone:stay:car", zone.Last(e => e.EndsWith(":car", StringComparison.Ordinal)));
        // The child hears it on its own object, and the body's object hears about the child too.
        Assert.Contains("b:exit:zone", journal);
    }

    [Theory]
    [InlineData("disable the collider")]
    [InlineData("deactivate the object")]
    [InlineData("destroy the object")]
    public void Ending_a_collider_inside_a_volume_gives_the_volume_an_exit(string how)
    {
        var (world, journal) = Volume();
        // Drops the enter and stay entries of the first frame, so what is counted below comes from
        // ending the collider.
        journal.Clear();
        var b = world.Obj("b");
        // In the first case the object stays active and loses just its collider; in the other two
        // the whole object goes.
        switch (how)
        {
            case "disable the collider": b.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate the object": b.SetActive(false); break;
            default: b.Destroy(); break;
        }
        world.Frames(2);
        Assert.Contains("zone:exit:b", journal);
        // Two frames have run, so an exit repeated in the second one would make this count 2.
        Assert.Equal(1, journal.Count(e => e == "zone:exit:b"));
        Assert.DoesNotContain("zone:exit:car", journal);
        // Nothing comes from the collider that left after it left.
        Assert.Equal(journal.IndexOf("zone:exit:b"), journal.FindLastIndex(e => e.EndsWith(":b", StringComparison.Ordinal)));
    }

    [Fact]
    public void Statics_do_not_trigger_each_other_and_a_body_does_not_trigger_itself()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            Box(s, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent(new ContactProbe { Journal = journal });
            Box(s, "post", Vector3.Zero, Vector3.One).AddComponent(new ContactProbe { Journal = journal });
            var car = s.CreateObject("car");
            // At x = 20 the car is far from the zone, so the one overlap left to it is with
            // itself: "front" spans z 1.6 to 2 and the car's box reaches z = 2. The zone and the
            // post overlap at the origin, but neither has a body.
            car.Transform.LocalPosition = new Vector3(20, 0, 0);
            Body(car, gravity: false);
            car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
            Box(s, "front", new Vector3(0, 0, 1.8f), new Vector3(0.4f, 0.4f, 0.4f), trigger: true, parent: car)
                .AddComponent(new ContactProbe { Journal = journal });
        }));
        world.Frames(10);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_trigger_marker_on_a_body_reports_a_static_volume_it_enters()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            Box(s, "head", new Vector3(0, 0, 10), new Vector3(3, 2, 1), trigger: true).AddComponent(new ContactProbe { Journal = journal });
            var car = s.CreateObject("car");
            Body(car, gravity: false);
            car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
            var front = Box(s, "front", new Vector3(0, 0, 2), new Vector3(0.4f, 0.4f, 0.4f), trigger: true, parent: car);
            front.Tag = "Front";
        }));
        world.Frame();
        // The car is placed there rather than driven. Its box then spans z 6 to 10 and the marker
        // 9.8 to 10.2, and both reach into "head", which spans 9.5 to 10.5.
        world.Obj("car").Transform.Position = new Vector3(0, 0, 8);
        world.Frames(2);
        Assert.Contains("head:enter:front", journal);
        // The solid box is reported beside the marker, so a volume must expect one enter per
        // collider of the body.
        Assert.Contains("head:enter:car", journal);
    }
}
