/*
 * Builds one physics course twice, as an engine scene and as a bare Jitter2 world, so that a frame
 * of one can be timed against a step of the other. Both builds take their positions from the same
 * index formulas, so a change of layout reaches both. Sizes and crate masses are written out in
 * each build and have to be changed together. Both worlds are warmed up before they are handed
 * out. The bare world has no car controls, so StepBare sets its car's velocity before each step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;
using Parkade.Engine.Vehicles;
using EngineBody = Parkade.Engine.Physics.RigidBody;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace Parkade.Benchmarks;

/// <summary>A course of 100 static colliders, 30 dynamic bodies, 10 trigger volumes and one driven car,
/// laid out the same way in our layer and in a bare Jitter2 world. The car carries a small front
/// marker trigger of its own, as the game's cars do.</summary>
public static class PhysicsCourse
{
    public const string Name = "PhysicsBench";
    /// <summary>
    /// The ground counts as static number 0, which leaves 99 props: 49 boxes at the even numbers
    /// and 50 cylinders at the odd ones.
    /// </summary>
    public const int Statics = 100, Dynamics = 30, Triggers = 10;
    /// <summary>
    /// Four seconds at 60 frames a second, time for the crates that start above the ground to land.
    /// </summary>
    public const int WarmupFrames = 240;

    /// <summary>
    /// A 10 by 10 grid, 14 units apart and centred on the origin; the integer division picks the
    /// row. Prop 23 stands at x = (3 - 4.5) * 14 = -21 and z = (2 - 4.5) * 14 = -35.
    /// </summary>
    private static Vector3 StaticAt(int i) => new((i % 10 - 4.5f) * 14f, 1f, (i / 10 - 4.5f) * 14f);
    /// <summary>
    /// Six columns by five rows at heights 1, 3.1 and 5.2. A 2-unit crate at height 1 already
    /// touches the ground; the others fall. Crate 8 starts at (-3, 5.2, -13).
    /// </summary>
    private static Vector3 DynamicAt(int i) => new((i % 6 - 2.5f) * 20f + 7f, 1f + (i % 3) * 2.1f, (i / 6 - 2f) * 20f + 7f);
    private static Vector3 TriggerAt(int i) => new((i - 4.5f) * 12f, 1f, 0f);
    private static readonly Vector3 CarAt = new(0, 1.2f, -30);

    public static HeadlessHost CreateEngine()
    {
        var registry = new SceneRegistry().Register(Name, Build);
        var host = new HeadlessHost(registry);
        host.Host.Start(Name);
        host.Frames(WarmupFrames);
        var world = PhysicsWorld.For(host.Host.Scenes.Active);
        // The extra body is the car and the extra trigger its front marker. A wrong count stops
        // the run, since the timings would describe a different course.
        if (world.BodyCount != Dynamics + 1 || world.TriggerCount != Triggers + 1)
            throw new InvalidOperationException($"{world.BodyCount} bodies and {world.TriggerCount} triggers in the course");
        return host;
    }

    private static void Build(Scene s)
    {
        var ground = s.CreateObject("ground");
        // The slab is 1 unit thick, so its centre at -0.5 puts the top at height 0.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
        for (int i = 1; i < Statics; i++)
        {
            var o = s.CreateObject($"static{i}");
            o.Transform.LocalPosition = StaticAt(i);
            if (i % 2 == 0) o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            else o.AddComponent(new CylinderCollider { Radius = 0.6f, Height = 2 });
        }
        for (int i = 0; i < Dynamics; i++)
        {
            var o = s.CreateObject($"crate{i}");
            o.Transform.LocalPosition = DynamicAt(i);
            o.AddComponent(new EngineBody { Mass = 2 });
            o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        }
        for (int i = 0; i < Triggers; i++)
        {
            var o = s.CreateObject($"zone{i}");
            o.Transform.LocalPosition = TriggerAt(i);
            o.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 6), IsTrigger = true });
        }
        // The player's car, on its own controls: full throttle and right lock, round and round.
        var car = CarBuilder.Build(s, CarTunings.Hatchback, CarAt, 0, "car");
        car.Object.Tag = "Player";
        car.OnScreen.Accelerate = true;
        car.OnScreen.SteerRight = true;
        // A child of the car, so the marker moves with it and meets the zones and props as the car
        // circles.
        var front = s.CreateObject("front", car.Object);
        front.Transform.LocalPosition = new Vector3(0, 1, CarTunings.Hatchback.Length / 2);
        front.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), IsTrigger = true });
    }

    /// <summary>The same solid bodies straight on Jitter2: no triggers, no transforms, no moments.</summary>
    public static (World World, RigidBody Car) CreateBare()
    {
        // With deactivation off, resting crates stay in the simulation, so a step does not get
        // cheaper as they settle.
        var world = new World { Gravity = PhysicsWorld.DefaultGravity, AllowDeactivation = false, SubstepCount = 2 };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        for (int i = 1; i < Statics; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(2, 2, 2) : new CylinderShape(2, 0.6f));
            b.MotionType = MotionType.Static;
            b.Position = StaticAt(i);
        }
        for (int i = 0; i < Dynamics; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(2, 2, 2));
            // Has to follow AddShape, which works out a mass from the shape and would replace this
            // one.
            b.SetMassInertia(2);
            b.Position = DynamicAt(i);
        }
        var t = CarTunings.Hatchback;
        var car = world.CreateRigidBody();
        // Raised by half its height, so the body's origin lies on the underside of the box.
        car.AddShape(new TransformedShape(new BoxShape(t.Width, t.Height, t.Length), new JVector(0, t.Height / 2, 0)));
        car.SetMassInertia(t.Mass);
        // Without friction, and free to turn only about the vertical, the car is neither braked
        // nor tipped by the ground between steps.
        car.Friction = 0;
        car.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
        car.EnableCcd = true;
        car.Position = CarAt;
        for (int i = 0; i < WarmupFrames; i++) StepBare(world, car, i);
        return (world, car);
    }

    /// <summary>
    /// The heading comes from the frame number alone, so callers pass rising numbers to get a
    /// circle. Turning 0.6 radians a second at 20 units a second gives a radius of about 33 units
    /// and a lap of about 628 frames. The vertical speed is kept so that gravity still acts, and
    /// the false keeps the step on the calling thread.
    /// </summary>
    public static void StepBare(World world, RigidBody car, int frame)
    {
        float heading = 0.6f * (frame + 1) / 60f;
        var v = car.Velocity;
        car.Velocity = new JVector(MathF.Sin(heading) * 20f, v.Y, MathF.Cos(heading) * 20f);
        car.AngularVelocity = new JVector(0, 0.6f, 0);
        world.Step(1f / 60f, false);
    }
}

/// <summary>One frame of the course in our engine against one bare Jitter2 step of the same bodies.</summary>
[MemoryDiagnoser]
public class PhysicsFrameBenchmark
{
    private HeadlessHost _host = null!;
    private World _bare = null!;
    private RigidBody _bareCar = null!;
    /// <summary>
    /// Rises with each call; a fixed number would send the car straight ahead.
    /// </summary>
    private int _bareFrame;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsCourse.CreateEngine();
        (_bare, _bareCar) = PhysicsCourse.CreateBare();
    }

    /// <summary>
    /// The Jitter2 world holds unmanaged memory, which Dispose gives back.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _bare.Dispose();

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => PhysicsCourse.StepBare(_bare, _bareCar, _bareFrame++);

    [Benchmark]
    public void EngineFrame() => _host.Frame();
}
