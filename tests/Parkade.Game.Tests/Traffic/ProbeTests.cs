/*
 * Checks CarHandler, a probe that casts a ray straight down, logs the distance to a "car" below
 * it, stops one PathMover and draws a debug line along its heading. Street builds the scene with
 * two movers and the probe, Box supplies a target, and the Scenes table names the arrangements for
 * the first theory. The Yard constructor runs one frame, so the probe has already acted once
 * before a test calls Frames.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Paths;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Game.Cameras;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Traffic;

public class ProbeTests
{
    private const string LogPrefix = "distance===== ";

    /// <summary>A probe above the ground, two traffic movers well away from it ("Bus" made first,
    /// "Van" last), and what <paramref name="below"/> puts around the probe.</summary>
    private static Yard Street(Action<Scene> below, float height = 4, Vector3 euler = default, bool movers = true) => new(s =>
    {
        // Creation order matters: Van is made last and is the mover a hit stops, while Bus shows
        // that the other one is left running.
        if (movers)
            foreach (var (name, x) in new[] { ("Bus", 50f), ("Van", 70f) })
            {
                var path = s.CreateObject(name + "Route").AddComponent(new WaypointPath());
                // Each route is 80 units long and the speed is 5, so a few frames do not bring a
                // mover near its end, and a halt can be put down to the probe.
                path.Points.AddRange([new Vector3(x, 1, -40), new Vector3(x, 1, 40)]);
                var car = s.CreateObject(name);
                car.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
                car.AddComponent(new PathMover { Path = path, Speed = 5 });
            }
        below(s);
        var probe = s.CreateObject("Probe");
        probe.Transform.Position = new Vector3(0, height, 0);
        probe.Transform.Rotation = Rotations.FromEuler(euler);
        probe.AddComponent(new CarHandler());
    });

    /// <summary>A static box whose top is at 1.5.</summary>
    private static SceneObject Box(Scene s, string tag, Vector3? at = null, int layer = Layers.Default, bool trigger = false)
    {
        var o = s.CreateObject("Target");
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.Position = at ?? new Vector3(0, 1, 0);
        o.AddComponent(new BoxCollider { IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and looks up the scene
    /// builder here.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Scenes = new()
    {
        ["static car"] = s => Box(s, "car"),
        ["car's body, untagged shell"] = s =>
        {
            // The tag is on the object with the rigid body and the collider on its child. This
            // counts as a car, so the body's tag decides.
            var body = s.CreateObject("Target");
            body.Tag = "car";
            body.Transform.Position = new Vector3(0, 1, 0);
            body.AddComponent(new RigidBody { UseGravity = false });
            body.CreateChild("Shell").AddComponent(new BoxCollider());
        },
        ["untagged body, car shell"] = s =>
        {
            // The reverse case: the collider's own tag says car but its body's does not, and the
            // probe ignores it.
            var body = s.CreateObject("Target");
            body.Transform.Position = new Vector3(0, 1, 0);
            body.AddComponent(new RigidBody { UseGravity = false });
            var shell = body.CreateChild("Shell");
            shell.Tag = "car";
            shell.AddComponent(new BoxCollider());
        },
        ["ground only"] = _ => { },
        ["Car"] = s => Box(s, "Car"),
        ["CAR"] = s => Box(s, "CAR"),
        ["Player"] = s => Box(s, "Player"),
        ["car ahead, not below"] = s => Box(s, "car", new Vector3(0, 4, 5)),
        ["car beside, not below"] = s => Box(s, "car", new Vector3(3, 1, 0)),
        ["car under an untagged roof"] = s =>
        {
            // The roof spans 2.1 to 3.1, between the probe at 4 and the car's top at 1.5. The ray
            // meets the roof first and does not look past it.
            Box(s, "car");
            Box(s, "Untagged", new Vector3(0, 2.6f, 0)).Name = "Roof";
        },
        ["car on the ignore-ray layer"] = s => Box(s, "car", layer: Layers.IgnoreRaycast),
        ["car as a trigger"] = s => Box(s, "car", trigger: true),
    };

    [Theory]
    [InlineData("static car", true)]
    [InlineData("car's body, untagged shell", true)]
    [InlineData("untagged body, car shell", false)]
    [InlineData("ground only", false)]
    [InlineData("Car", false)]
    [InlineData("CAR", false)]
    [InlineData("Player", false)]
    [InlineData("car ahead, not below", false)]
    [InlineData("car beside, not below", false)]
    [InlineData("car under an untagged roof", false)]
    [InlineData("car on the ignore-ray layer", false)]
    [InlineData("car as a trigger", false)]
    public void Only_a_car_straight_below_is_logged_and_stops_the_last_mover(string scene, bool counts)
    {
        var y = Street(Scenes[scene]);
        y.Frames(3);
        var logged = y.Log.Where(l => l.StartsWith(LogPrefix)).ToList();
        // The distance is 4 - 1.5 = 2.5. Four entries come from the constructor's frame plus the
        // three run here.
        if (counts) Assert.Equal(Enumerable.Repeat(LogPrefix + "2.5", 4), logged); // one a frame
        else Assert.Empty(logged);
        Assert.Equal(!counts, y.Get<PathMover>("Van").IsMoving);
        Assert.True(y.Get<PathMover>("Bus").IsMoving);
        Assert.Empty(y.Errors);
    }

    [Theory]
    [InlineData(4f, 0f, 0f, 0f, "2.5")]
    [InlineData(4f, 30f, 45f, 20f, "2.5")]
    [InlineData(4f, 90f, 0f, 0f, "2.5")]
    [InlineData(4f, -90f, 0f, 0f, "2.5")]
    [InlineData(7.25f, 0f, 0f, 0f, "5.75")]
    public void The_ray_points_straight_down_whatever_the_heading(float height, float pitch, float yaw, float roll, string distance)
    {
        // At a pitch of 90 or -90 the probe's own down is horizontal and would miss the box, so
        // only a ray along world down gives these distances.
        var y = Street(s => Box(s, "car"), height, new Vector3(pitch, yaw, roll));
        Assert.Equal(LogPrefix + distance, y.Log.First(l => l.StartsWith(LogPrefix)));
        Assert.Equal(new Vector3(0, 1.5f, 0), y.Get<CarHandler>("Probe").hit.Point);
    }

    [Fact]
    public void Without_a_mover_the_car_is_still_logged_and_nothing_fails()
    {
        var y = Street(s => Box(s, "car"), movers: false);
        y.Frames(2);
        // One line from the constructor's frame and two from the frames above.
        Assert.Equal(3, y.Log.Count(l => l == LogPrefix + "2.5"));
        Assert.Empty(y.Errors);
    }

    [Fact]
    public void When_the_last_mover_is_gone_the_probe_stops_none_of_the_others()
    {
        var y = Street(_ => { });
        y.Get("Van").Destroy();
        y.Frames(2);
        // The target appears only after Van is gone, so the probe has had no hit before. If it
        // chose its mover afresh at this point, Bus would be the last one and would stop.
        var target = y.Host.Scenes.Active.CreateObject("Target");
        target.Tag = "car";
        target.Transform.Position = new Vector3(0, 1, 0);
        target.AddComponent(new BoxCollider());
        y.Frames(3);
        Assert.Contains(LogPrefix + "2.5", y.Log);
        Assert.True(y.Get<PathMover>("Bus").IsMoving);
        Assert.Empty(y.Errors);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(90f, 10f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -10f)]
    [InlineData(-90f, -10f, 0f, 0f)]
    public void The_debug_line_runs_ten_units_along_the_heading(float yaw, float dx, float dy, float dz)
    {
        var y = Street(_ => { }, euler: new Vector3(0, yaw, 0));
        y.Frames(1);
        // Two frames have run by now, yet one line is current, so lines do not pile up from frame
        // to frame.
        var line = Assert.Single(DebugLines.For(y.Host).Current);
        var from = new Vector3(0, 4, 0);
        Assert.Equal(from, line.From);
        // The end point goes through a rotation, so it is compared with a small tolerance, while
        // the start must match exactly.
        Assert.True(Vector3.Distance(from + new Vector3(dx, dy, dz), line.To) < 1e-4f, $"ends at {line.To}");
        Assert.Equal(Color.Green, line.Color);
    }

    [Fact]
    public void A_pitched_probe_draws_its_line_along_its_forward_and_still_looks_down()
    {
        // A pitch of -45 gives a forward Y of about 0.71, so a ray along the heading would miss
        // the car, and the logged 2.5 must come from looking down.
        var y = Street(s => Box(s, "car"), euler: new Vector3(-45, 0, 0));
        var line = Assert.Single(DebugLines.For(y.Host).Current);
        var forward = y.Get("Probe").Transform.Forward;
        Assert.True(forward.Y > 0.5f); // tilted up, away from the car
        Assert.True(Vector3.Distance(line.From + forward * 10, line.To) < 1e-4f);
        Assert.Contains(LogPrefix + "2.5", y.Log);
    }
}
