/*
 * Checks movers that carry objects along waypoint paths at a set speed: where they are after a
 * given time, what happens at the path's end, and how stopping, delays, time scale and collisions
 * affect them. Most tests build a world with CarOnSquare or with Route and Mover, run it for some
 * seconds, and compare positions with speed times time. The square's corners lie 10 apart at
 * height 1, so the open route is 30 long and the closed one 40. The later tests cover the body a
 * mover uses and the current mover kept for each host.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Paths;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tests.Physics;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests.Paths;

public class PathMoverTests
{
    /// <summary>
    /// At this speed the open square takes 6 seconds and the closed one 8, which the expected
    /// positions below build on.
    /// </summary>
    private const float Speed = 5f;

    /// <summary>
    /// Without points the route is the shared square. The points may go in after the component is
    /// added, because nothing in the scene wakes until its builder has returned.
    /// </summary>
    private static WaypointPath Route(Scene s, bool closed, params Vector3[] points)
    {
        var path = s.CreateObject("route").AddComponent(new WaypointPath { Closed = closed });
        path.Points.AddRange(points.Length > 0 ? points : WaypointPathTests.Square);
        return path;
    }

    /// <summary>
    /// The object itself is left where it was created. The mover places it on the path, which is
    /// why the tests expect height 1 from the start.
    /// </summary>
    private static PathMover Mover(Scene s, string name, WaypointPath path, PathEnd end = PathEnd.Loop) =>
        s.CreateObject(name).AddComponent(new PathMover { Path = path, Speed = Speed, AtEnd = end });

    /// <summary>A world with one mover called "car" on the square route, and whatever else the test adds.</summary>
    private static TestWorld CarOnSquare(bool closed = false, PathEnd end = PathEnd.Loop, Action<PathMover>? setUp = null, Action<Scene>? more = null) =>
        new(("Main", s =>
        {
            var car = Mover(s, "car", Route(s, closed), end);
            // Runs after the mover is added but before it wakes, so settings such as StartDelay
            // are in place when it begins.
            setUp?.Invoke(car);
            more?.Invoke(s);
        }));

    private static PathMover Car(TestWorld world) => world.Obj("car").GetComponent<PathMover>()!;

    private static void Seconds(TestWorld world, double seconds) => world.Headless.Seconds(seconds);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each position is speed times time, measured along the route. At 7 seconds the mover has gone
    /// 35: on the looping open route that is 5 into the second lap, at (5, 0), and on the closed
    /// one it is halfway down the last side, at (0, 5), facing back to the start.
    /// </summary>
    [Theory]
    // path, seconds, position (x, z), facing (x, z), still moving
    [InlineData("open-stop", 1.0, 5f, 0f, 1f, 0f, true)]
    [InlineData("open-stop", 3.0, 10f, 5f, 0f, 1f, true)]
    [InlineData("open-stop", 5.0, 5f, 10f, -1f, 0f, true)]
    [InlineData("open-stop", 7.0, 0f, 10f, -1f, 0f, false)]
    [InlineData("open-loop", 6.5, 2.5f, 0f, 1f, 0f, true)]
    [InlineData("open-loop", 7.0, 5f, 0f, 1f, 0f, true)]
    [InlineData("closed", 5.0, 5f, 10f, -1f, 0f, true)]
    [InlineData("closed", 7.0, 0f, 5f, 0f, -1f, true)]
    [InlineData("closed", 9.0, 5f, 0f, 1f, 0f, true)]
    public void The_mover_is_where_its_speed_puts_it_and_faces_the_way_it_goes(string kind, double seconds, float x, float z, float fx, float fz, bool moving)
    {
        var world = CarOnSquare(closed: kind == "closed", end: kind == "open-stop" ? PathEnd.Stop : PathEnd.Loop);
        Seconds(world, seconds);
        // Confirms 60 physics steps a second, so a wrong position cannot be blamed on too few or
        // too many steps.
        Assert.Equal((int)Math.Round(seconds * 60), PhysicsWorld.For(world.Host.Scenes.Active).StepCount);
        var car = Car(world);
        Near(new Vector3(x, 1, z), car.Transform.Position);
        Near(new Vector3(fx, 0, fz), car.Transform.Forward);
        Assert.Equal(moving, car.IsMoving);
        // The distance is a running total that does not wrap: 9 seconds on the closed route give
        // 45 though a lap is 40. A stopping mover ends at the open route's 30.
        Assert.Equal(Math.Min(seconds * Speed, kind == "open-stop" ? 30 : double.MaxValue), car.DistanceTravelled, 2);
    }

    [Fact]
    public void At_the_end_of_an_open_path_a_stopping_mover_stays_until_restarted()
    {
        var world = CarOnSquare(end: PathEnd.Stop);
        Seconds(world, 7);
        var car = Car(world);
        Assert.True(car.ReachedEnd);
        // The velocity must be cleared on arrival, or the body would still report motion while it
        // stands.
        Assert.Equal(Vector3.Zero, car.Body!.Velocity);

        car.Start(); // there is nowhere further to go
        Seconds(world, 1);
        Assert.False(car.IsMoving);
        Near(new Vector3(0, 1, 10), car.Transform.Position);
        Assert.Equal(30f, car.DistanceTravelled, 2);

        // Unlike Start, Restart goes back to the first point and clears ReachedEnd, so one second
        // later the car is 5 along the first side.
        car.Restart();
        Seconds(world, 1);
        Assert.True(car.IsMoving);
        Assert.False(car.ReachedEnd);
        Near(new Vector3(5, 1, 0), car.Transform.Position);
        Near(Vector3.UnitX, car.Transform.Forward);
    }

    [Fact]
    public void A_looping_mover_jumps_back_to_the_start_instead_of_sweeping_across()
    {
        // The crate sits off the path on the straight line from the end back to the start.
        var world = CarOnSquare(end: PathEnd.Loop, more: s =>
        {
            var crate = s.CreateObject("crate");
            crate.Transform.LocalPosition = new Vector3(0, 1, 5);
            crate.AddComponent(new RigidBody { UseGravity = false });
            // The car gets a box as well, since without one a sweep across could not touch the
            // crate and the test would pass for nothing.
            crate.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        }, setUp: car => car.Object.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) }));
        float fastest = 0;
        for (int i = 0; i < 7 * 60; i++)
        {
            world.Frame();
            // Sampled in every frame, because the jump lasts a single step. Covering the 10 units
            // back to the start within 1/60 second would show up as a speed of 600.
            fastest = Math.Max(fastest, Car(world).Body!.Velocity.Length());
        }
        var car = Car(world);
        Assert.InRange(fastest, Speed * 0.99f, Speed * 1.01f);
        Near(new Vector3(5, 1, 0), car.Transform.Position);
        Near(new Vector3(0, 1, 5), world.Obj("crate").Transform.Position);
    }

    [Fact]
    public void Stop_holds_the_mover_and_start_carries_on_from_there()
    {
        var world = CarOnSquare();
        Seconds(world, 1);
        var car = Car(world);
        car.Stop();
        Seconds(world, 2);
        Assert.False(car.IsMoving);
        Near(new Vector3(5, 1, 0), car.Transform.Position);
        Assert.Equal(Vector3.Zero, car.Body!.Velocity);

        car.Start();
        Seconds(world, 2);
        Assert.True(car.IsMoving);
        // Only the 1 and 2 seconds spent moving count, not the 2 spent stopped: 15 units lead past
        // the first corner and 5 up the second side.
        Near(new Vector3(10, 1, 5), car.Transform.Position);
        Assert.Equal(15f, car.DistanceTravelled, 2);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_mover_and_its_start_delay_and_a_half_scale_halves_its_pace()
    {
        var world = CarOnSquare(setUp: car => car.StartDelay = 0.5f);
        // Set before the first frame, so no scaled time passes and the delay has not begun to run
        // down.
        world.Host.Clock.TimeScale = 0;
        Seconds(world, 2);
        var car = Car(world);
        Near(new Vector3(0, 1, 0), car.Transform.Position);
        Assert.False(car.IsMoving); // still waiting: the delay is in scaled time

        world.Host.Clock.TimeScale = 1;
        Seconds(world, 1.5);
        // Of the 1.5 seconds the delay uses up 0.5, and the remaining second covers 5 units.
        Near(new Vector3(5, 1, 0), car.Transform.Position);

        world.Host.Clock.TimeScale = 0;
        Seconds(world, 3);
        Near(new Vector3(5, 1, 0), car.Transform.Position);
        Assert.Equal(5f, car.DistanceTravelled, 2);

        world.Host.Clock.TimeScale = 0.5f;
        Seconds(world, 2);
        // Two seconds at half scale count as one, so the car goes from 5 to 10 and stands right at
        // the corner.
        Near(new Vector3(10, 1, 0), car.Transform.Position);
    }

    [Fact]
    public void Start_offset_delay_and_a_held_start_place_the_mover_and_let_it_go_on_time()
    {
        var world = new TestWorld(("Main", s =>
        {
            var route = Route(s, closed: false);
            Mover(s, "late", route).StartDelay = 1;
            Mover(s, "ahead", route).StartOffset = 12;
            Mover(s, "held", route).StartsMoving = false;
        }));
        Seconds(world, 0.5);
        var late = world.Obj("late").GetComponent<PathMover>()!;
        var ahead = world.Obj("ahead").GetComponent<PathMover>()!;
        var held = world.Obj("held").GetComponent<PathMover>()!;
        Near(new Vector3(0, 1, 0), late.Transform.Position);
        Assert.False(late.IsMoving);
        // An offset of 12 starts 2 units past the first corner, and half a second adds 2.5, which
        // makes 14.5 along the route.
        Near(new Vector3(10, 1, 4.5f), ahead.Transform.Position);
        Assert.Equal(14.5f, ahead.Distance, 2);
        Near(new Vector3(0, 1, 0), held.Transform.Position);
        Assert.False(held.IsMoving);

        held.Start();
        Seconds(world, 1.5);
        // After 2 seconds in all, the late mover has had 1 second beyond its delay, the held one
        // 1.5 seconds since Start, and the one ahead is at 12 + 10 = 22, 2 units into the third
        // side.
        Near(new Vector3(5, 1, 0), late.Transform.Position);
        Near(new Vector3(7.5f, 1, 0), held.Transform.Position);
        Near(new Vector3(8, 1, 10), ahead.Transform.Position);
    }

    [Fact]
    public void A_mover_brings_a_kinematic_body_and_makes_one_it_finds_kinematic()
    {
        var world = new TestWorld(("Main", s =>
        {
            var route = Route(s, closed: false);
            Mover(s, "bare", route);
            var heavy = s.CreateObject("heavy");
            // This body starts out dynamic and under gravity. Left that way it would fall, as the
            // scene has no ground.
            heavy.AddComponent(new RigidBody { Mass = 50 });
            heavy.AddComponent(new PathMover { Path = route, Speed = Speed });
        }));
        Seconds(world, 1);
        foreach (var name in new[] { "bare", "heavy" })
        {
            var obj = world.Obj(name);
            var bodies = new List<RigidBody>();
            obj.GetComponents(bodies);
            // One body on each object: the mover adds one where there is none and takes over the
            // one it finds.
            Assert.Single(bodies);
            Assert.True(bodies[0].IsKinematic);
            Near(new Vector3(5, 1, 0), obj.Transform.Position); // gravity has no say
        }
    }

    [Fact]
    public void The_most_recently_created_mover_is_current_and_stopping_it_leaves_the_rest_moving()
    {
        var world = new TestWorld(("Main", s =>
        {
            var route = Route(s, closed: true);
            foreach (var name in new[] { "a", "b", "c" }) Mover(s, name, route);
        }));
        // A second world with its own host, to show that stopping the current mover in one does
        // not reach into the other.
        var other = CarOnSquare(closed: true);
        world.Frame();
        other.Frame();
        PathMover M(string name) => world.Obj(name).GetComponent<PathMover>()!;
        var movers = PathMovers.For(world.Host);
        Assert.Same(M("c"), movers.Current);

        PathMover.StopCurrent(world.Host);
        Assert.False(M("c").IsMoving);
        Assert.True(M("a").IsMoving && M("b").IsMoving);
        Assert.True(Car(other).IsMoving); // another host keeps its own

        // One made at run time takes over; once it is destroyed, stopping the current one does nothing.
        var route = world.Obj("route").GetComponent<WaypointPath>()!;
        var d = world.Host.CreateObject("d").AddComponent(new PathMover { Path = route, Speed = Speed });
        Assert.Same(d, movers.Current);
        d.Object.Destroy();
        world.Frame();
        // Destroy takes effect at the end of a frame, hence the frame before this. The place then
        // stays empty: it does not fall back to an earlier mover, so the next StopCurrent has
        // nothing to stop.
        Assert.Null(movers.Current);
        var before = M("b").Transform.Position;
        PathMover.StopCurrent(world.Host);
        world.Frames(10);
        Assert.True(M("a").IsMoving && M("b").IsMoving);
        // Ten frames should carry b a little over 0.8 units, so an unchanged position would mean
        // that it had been stopped after all.
        Assert.NotEqual(before, M("b").Transform.Position);
    }

    [Fact]
    public void Stopping_the_current_mover_with_none_does_nothing()
    {
        var world = new TestWorld(("Main", s => s.CreateObject("empty")));
        var errors = new List<LogLine>();
        // Collects everything above Info, so a mere warning fails the test too. The listener is
        // dropped when the test ends.
        using var _ = world.Host.Log.Listen(line => { if (line.Level != LogLevel.Info) errors.Add(line); });
        // Called once before the scene has loaded and again after a frame, since there is no mover
        // at either time.
        PathMover.StopCurrent(world.Host);
        world.Frame();
        PathMover.StopCurrent(world.Host);
        Assert.Null(PathMovers.For(world.Host).Current);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_body_in_the_way_is_pushed_aside_and_both_hear_of_the_collision()
    {
        var journal = new List<string>();
        var world = new TestWorld(("Main", s =>
        {
            var route = Route(s, false, new Vector3(0, 1, 0), new Vector3(40, 1, 0));
            var bus = Mover(s, "bus", route, PathEnd.Stop);
            bus.Speed = 10;
            // The long side lies along the bus's own forward axis. As it drives along X, its nose
            // is 2 units ahead of its centre.
            bus.Object.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
            bus.Object.AddComponent(new ContactProbe { Journal = journal });
            var car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(10, 1, 0);
            // Gravity is off because there is no ground: the car has to stay at the bus's height
            // to be hit.
            car.AddComponent(new RigidBody { Mass = 2, UseGravity = false });
            car.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
            car.AddComponent(new ContactProbe { Journal = journal });
        }));
        Seconds(world, 2);
        var bus = world.Obj("bus");
        var car = world.Obj("car");
        // The bus keeps to its timetable; the car is ahead of its nose, not inside it.
        Near(new Vector3(20, 1, 0), bus.Transform.Position, 1e-2f);
        // After 2 seconds at speed 10 the bus is at 20 and its nose at 22. The car's half width of
        // 0.5 puts its centre at 22.5 or beyond, and the limit leaves 0.1 for contact overlap.
        Assert.True(car.Transform.Position.X > 22.4f, $"car at {car.Transform.Position}");
        Assert.Contains("bus:hit:car", journal);
        Assert.Contains("car:hit:bus", journal);
    }
}
