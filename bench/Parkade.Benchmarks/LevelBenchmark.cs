using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Parkade.Engine.Hosting;
using Parkade.Engine.Physics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Vehicles;
using Parkade.Game;
using Parkade.Game.Level;
using Parkade.Game.State;
using Collider = Parkade.Engine.Physics.Collider;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace Parkade.Benchmarks;

/// <summary>The game's own level scene on its heaviest course, with the car driving circles on its
/// on-screen controls, next to a bare Jitter2 world holding copies of the same solid bodies.</summary>
public static class LevelCourse
{
    public const int WarmupFrames = 240;
    /// <summary>Where the circle starts: the clearest open ground of the course, found on start.</summary>
    public static System.Numerics.Vector3 OpenGround = new(38, 0, -20);

    // The circle at the benchmark's throttle and full right lock: its centre lies this far to the right of its start.
    private const float CircleOffset = 18f, CircleClearance = 25f;

    /// <summary>The start of a circle that touches nothing of the course: the centre with the most room
    /// to the nearest solid collider (measured to its box's reach), on a grid over the lot and round it.</summary>
    public static System.Numerics.Vector3 FindOpenGround(HeadlessHost host)
    {
        var colliders = new List<Parkade.Engine.Physics.Collider>();
        PhysicsWorld.For(host.Host.Scenes.Active).GetColliders(colliders);
        var solid = colliders.Where(c => !c.IsTrigger && c.Object.Name != "Asphalt" && c.Object.Tag != "Player").ToList();
        var best = OpenGround;
        float bestRoom = float.MinValue;
        for (float x = -130; x <= 130; x += 5)
            for (float z = -130; z <= 130; z += 5)
            {
                var centre = new System.Numerics.Vector3(x + CircleOffset, 0, z);
                float room = float.MaxValue;
                foreach (var c in solid)
                {
                    var at = c.Transform.TransformPoint(c.Center);
                    float reach = c is Parkade.Engine.Physics.BoxCollider b
                        ? new System.Numerics.Vector2(b.Size.X * c.Transform.LossyScale.X, b.Size.Z * c.Transform.LossyScale.Z).Length() / 2
                        : 1f;
                    room = MathF.Min(room, System.Numerics.Vector2.Distance(new(at.X, at.Z), new(centre.X, centre.Z)) - reach);
                }
                if (room > bestRoom) (best, bestRoom) = (new System.Numerics.Vector3(x, 0, z), room);
            }
        if (bestRoom < CircleClearance)
            Console.Error.WriteLine($"warning: the clearest ground on this course has {bestRoom:0} units of room, less than {CircleClearance}");
        return best;
    }
    public const float CruiseSpeed = 10f;
    // The bare car's circle: the engine car's cruising speed, on about the same radius.
    public const float CarSpeed = CruiseSpeed, CarTurn = 0.4f;

    /// <summary>Loads every course once and returns the one with the most registered colliders.</summary>
    public static (int Level, int Colliders) FindHeaviest()
    {
        var list = new List<Collider>();
        int best = 0, bestCount = -1;
        for (int level = 1; level <= Parkade.Game.Content.CourseLibrary.Count; level++)
        {
            var host = Start(level);
            host.Frames(2);
            PhysicsWorld.For(host.Host.Scenes.Active).GetColliders(list);
            if (list.Count > bestCount) (best, bestCount) = (level, list.Count);
        }
        return (best, bestCount);
    }

    public static HeadlessHost Start(int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, level);
        var host = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        ParkadeGame.StartRun(host.Host, "MainLevel");
        GameplayManager.CurrentCarSelected = 1;
        return host;
    }

    public static HeadlessHost CreateEngine(int level)
    {
        var host = Start(level);
        host.Frames(2);
        // The on-screen buttons write their pressed state over the car's flags every frame; with
        // nobody pressing them they would hold it still, so they stand aside and the flags stay set.
        host.Host.Scenes.Active.Walk(o => { if (o.GetComponent<Parkade.Game.Level.DrivingButtons>() is { } b) b.Enabled = false; });
        var car = Car(host);
        // Full right lock from the spawn runs into the course within two seconds; the course's clearest
        // stretch leaves room for the circle.
        OpenGround = FindOpenGround(host);
        car.Place(OpenGround, 0);
        car.OnScreen.Accelerate = true;
        car.OnScreen.SteerRight = true;
        for (int i = 0; i < WarmupFrames; i++) Frame(host, car);
        return host;
    }

    /// <summary>One frame with the throttle held below cruising speed: flat out, the circle soon
    /// grows wider than the lot.</summary>
    public static void Frame(HeadlessHost host, CarController car)
    {
        car.OnScreen.Accelerate = car.Speed < CruiseSpeed;
        // The circle drifts over thousands of laps; back to the start before it reaches a wall.
        var p = car.Transform.Position;
        if (MathF.Abs(p.X - OpenGround.X - CircleOffset) > CircleClearance || MathF.Abs(p.Z - OpenGround.Z) > CircleClearance) car.Place(OpenGround, 0);
        host.Frame();
    }

    public static CarController Car(HeadlessHost host) =>
        host.Host.FindWithTag("Player")?.GetComponent<CarController>()
        ?? throw new InvalidOperationException("no active player car");

    /// <summary>Copies every Jitter2 body of the level's world: statics at their poses, dynamic bodies
    /// with their masses, and the car, which <see cref="StepBare"/> drives in a circle.</summary>
    public static (World World, RigidBody Car, int Statics, int Dynamics) CreateBare(HeadlessHost host)
    {
        var source = PhysicsWorld.For(host.Host.Scenes.Active).Raw;
        var carSource = Car(host).GetComponent<Parkade.Engine.Physics.RigidBody>()?.Body
            ?? throw new InvalidOperationException("the player car has no body");
        var world = new World { Gravity = PhysicsWorld.DefaultGravity, AllowDeactivation = false, SubstepCount = 2 };
        RigidBody? car = null;
        int statics = 0, dynamics = 0;
        foreach (var src in source.RigidBodies)
        {
            if (src == source.NullBody || src.Shapes.Count == 0) continue;
            var b = world.CreateRigidBody();
            foreach (var s in src.Shapes) b.AddShape(Clone(s));
            b.Position = src.Position;
            b.Orientation = src.Orientation;
            b.Friction = src.Friction;
            b.Restitution = src.Restitution;
            b.AllowedMotion = src.AllowedMotion;
            b.EnableCcd = src.EnableCcd;
            b.AffectedByGravity = src.AffectedByGravity;
            if (src.MotionType == MotionType.Dynamic)
            {
                b.SetMassInertia(src.Mass);
                b.Velocity = src.Velocity;
                b.AngularVelocity = src.AngularVelocity;
                dynamics++;
            }
            else
            {
                b.MotionType = src.MotionType;
                statics++;
            }
            if (src == carSource) car = b;
        }
        if (car == null) throw new InvalidOperationException("the car's body is not in the world");
        for (int i = 0; i < WarmupFrames; i++) StepBare(world, car, i);
        return (world, car, statics, dynamics);
    }

    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        CylinderShape c => new CylinderShape(c.Height, c.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        SphereShape sp => new SphereShape(sp.Radius),
        _ => throw new NotSupportedException($"no copy for a {s.GetType().Name}"),
    };

    public static void StepBare(World world, RigidBody car, int frame)
    {
        float heading = CarTurn * (frame + 1) / 60f;
        var v = car.Velocity;
        car.Velocity = new JVector(MathF.Sin(heading) * CarSpeed, v.Y, MathF.Cos(heading) * CarSpeed);
        car.AngularVelocity = new JVector(0, CarTurn, 0);
        world.Step(1f / 60f, false);
    }
}

/// <summary>One frame of the heaviest level against one bare Jitter2 step of the same bodies.</summary>
[MemoryDiagnoser]
public class LevelFrameBenchmark
{
    private HeadlessHost _host = null!;
    private CarController _car = null!;
    private World _bare = null!;
    private RigidBody _bareCar = null!;
    private int _bareFrame;

    [GlobalSetup]
    public void Setup()
    {
        var (level, _) = LevelCourse.FindHeaviest();
        _host = LevelCourse.CreateEngine(level);
        _car = LevelCourse.Car(_host);
        (_bare, _bareCar, _, _) = LevelCourse.CreateBare(_host);
    }

    [GlobalCleanup]
    public void Cleanup() => _bare.Dispose();

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => LevelCourse.StepBare(_bare, _bareCar, _bareFrame++);

    [Benchmark]
    public void LevelFrame() => LevelCourse.Frame(_host, _car);
}
