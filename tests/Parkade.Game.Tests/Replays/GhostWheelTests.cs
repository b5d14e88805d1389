/*
 * Checks that a ghost's wheels roll and steer as the recorded run demands. Each test hands a
 * replay to LastSaved before the first frame, steps a headless world and reads the wheel rotations
 * from the Ghost component's body or trailer. A roll read from a rotation wraps at half a turn, so
 * Turned sums it frame by frame before it is compared with a distance or another wheel. The first
 * test builds a replay with known metres and steer; the others take recorded wins and compare the
 * ghost with the car in a watched replay, or with the distance its trailer moved.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Replays;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Replays;

public class GhostWheelTests
{
    private const float Dt = 1f / 60f;

    private static GameWorld WithBest(int level, int car, Replay best)
    {
        var world = GameWorld.InLevel(level, car);
        // Stored before any frame has run, so the replay is already there when the level loads.
        LastSaved.For(world.Host).Replay = best;
        return world;
    }

    /// <summary>
    /// Works only once the level holds a GhostRun object, so call it after a frame. The component's
    /// Body and Trailer can still be null, which the loops below skip.
    /// </summary>
    private static Ghost GhostOf(GameWorld world) => world.Host.Find("GhostRun")!.GetComponent<Ghost>()!;

    // A kit's wheel lies with its axle along x: the axle's swing is the steer, the top's turn about it the roll.
    private static float SteerOf(Transform wheel)
    {
        // Rolling is a turn about this same axis and leaves it where it is, so only steer moves
        // it. A 10° turn about y takes it to (0.985, 0, -0.174), and negating z gives +10.
        var axle = Vector3.Transform(Vector3.UnitX, wheel.LocalRotation);
        return MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
    }

    private static float RollOf(Transform wheel)
    {
        // A quarter roll about x carries up to +z and gives π/2. The result stays within -π to π,
        // so longer rolls need Turned.
        var up = Vector3.Transform(Vector3.UnitY, wheel.LocalRotation);
        return MathF.Atan2(up.Z, up.Y);
    }

    /// <summary>A roll angle followed across frames, whole turns counted.</summary>
    private sealed class Turned
    {
        private float _last;
        private bool _started;
        public float Total { get; private set; }

        /// <summary>
        /// The first angle only sets the baseline, so Total counts from the first frame seen and
        /// not from angle zero. Call it every frame: a step of more than half a turn would be taken
        /// for a shorter one the other way.
        /// </summary>
        public void See(float angle)
        {
            if (_started)
            {
                float d = angle - _last;
                // Takes the short way round the wrap: from 3.0 to -3.0 the raw difference is -6.0,
                // which becomes +0.28.
                if (d > MathF.PI) d -= 2 * MathF.PI;
                else if (d < -MathF.PI) d += 2 * MathF.PI;
                Total += d;
            }
            _started = true;
            _last = angle;
        }
    }

    // Stands, drives 10 m on at 5 m/s steering right, stands steering half left, backs 3 m at 3 m/s, stands straight.
    private static readonly (int Steps, float Speed, float Steer)[] Legs =
        [(30, 0, 1), (120, 5, 1), (30, 0, -0.5f), (60, -3, -0.5f), (60, 0, 0)];

    /// <summary>
    /// Builds a replay of 300 steps from Legs without running the game. The header carries the
    /// current version, course hash and tuning hash, so it matches the level and car it is played
    /// against.
    /// </summary>
    private static Replay Fixture(int level, int car, float heading)
    {
        var header = new ReplayHeader(AttemptRecording.GameVersion, level, car, new CourseLibrary().TextHash(level),
            ReplayFile.TuningHash(CarCatalog.Get(car).Tuning));
        var steps = new InputRecording();
        var track = new PoseTrack();
        var rotation = Rotations.FromEuler(0, heading, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var at = new Vector3(0, -500, 0);
        foreach (var (count, speed, steer) in Legs)
            for (int i = 0; i < count; i++)
            {
                steps.Record(new DrivingInput(steer, speed > 0 ? 1 : 0, speed < 0 ? 1 : 0, false), steerHeld: steer != 0);
                // Moved before the pose is added, so the first pose is where the car stands after
                // step 1. A leg of 120 steps at 5 m/s adds 120 * 5 / 60 = 10 m.
                at += forward * speed * Dt;
                track.Add(new TrackPose(at, rotation));
            }
        return new Replay(header, steps, new ReplayEnd(at.X, at.Y, at.Z, heading, true), track);
    }

    [Fact]
    public void The_wheels_roll_the_distance_driven_on_and_back_and_the_front_ones_steer_as_the_input_asked()
    {
        const int level = 16, car = 1;
        var tuning = CarCatalog.Get(car).Tuning;
        using var world = WithBest(level, car, Fixture(level, car, heading: 135));
        world.Headless.Frame();
        // The level's own recording, once the level has loaded.
        var steps = AttemptRecording.For(world.Host.Scenes.Active).Steps;
        // Both tables are keyed by the level's step count, not by the frame, because frames pass
        // before the first step. The 340 frames leave 40 to spare over the 300 steps; a step that
        // was missed would throw at the lookup below.
        var rolled = new Dictionary<int, float>();
        var steered = new Dictionary<int, (float Left, float Right, float RearLeft)>();
        var rear = new Turned();
        for (int f = 0; f < 340; f++)
        {
            world.Headless.Frame();
            if (GhostOf(world).Body is not { } body) continue;
            var rl = body.FindChild("WheelRL")!.Transform;
            rear.See(RollOf(rl));
            rolled[steps.StepCount] = rear.Total;
            steered[steps.StepCount] = (SteerOf(body.FindChild("WheelFL")!.Transform), SteerOf(body.FindChild("WheelFR")!.Transform), SteerOf(rl));
        }

        // Rolled (radians) between two steps, against the metres driven over the wheel's radius.
        foreach (var (from, to, metres) in new[] { (30, 150, 10f), (150, 180, 0f), (180, 240, -3f), (30, 300, 7f) })
            Assert.True(MathF.Abs(rolled[to] - rolled[from] - metres / tuning.WheelRadius) < 1e-3f,
                $"steps {from} to {to}: rolled {rolled[to] - rolled[from]:0.0000} rad for {metres} m");

        // Settled at the end of each leg: the input's share of the lock at that leg's speed, right positive.
        int end = 0;
        foreach (var (count, speed, steer) in Legs)
        {
            // Runs through 30, 150, 180, 240 and 300, the last step of each leg, when the wheels
            // have had the whole leg to reach their angle.
            end += count;
            float want = steer * tuning.SteeringLockAt(MathF.Abs(speed));
            var (left, right, rearLeft) = steered[end];
            Assert.True(MathF.Abs(left - want) < 0.05f && MathF.Abs(right - want) < 0.05f, $"step {end}: steered {left:0.00}° and {right:0.00}°, the input asks {want:0.00}°");
            Assert.True(MathF.Abs(rearLeft) < 1e-3f, $"step {end}: a rear wheel steered {rearLeft}°");
        }
        // On the way, at the tuned rate: two and a half degrees a step from straight at a standstill.
        Assert.Equal(tuning.SteeringRate * Dt * 4, steered[4].Left, 2);
    }

    [Fact]
    public void The_ghosts_wheels_turn_as_the_car_turned_them_watching_the_same_run()
    {
        var win = RecordedWins.Win(16, 1);
        var car = new Dictionary<int, (float Steer, float Rolled)>();
        // First pass: the win drives the car itself, and the steer and summed roll of its wheels
        // are noted by replay step as the reference.
        using (var watch = WithBest(16, 1, win))
        {
            ReplayRequest.For(watch.Host).Replay = win;
            var rolled = new Turned();
            for (int f = 0; f < win.Track!.Count + 60; f++)
            {
                watch.Headless.Frame();
                if (ReplayRequest.For(watch.Host).Driving is not { } driving) continue;
                var driven = AttemptRecording.Driven(watch.Host.Scenes.Active)!;
                rolled.See(RollOf(driven.Wheels[2].Object.Transform));
                car[driving.Step] = (driven.SteeringAngle, rolled.Total);
            }
        }
        // Second pass: the same win is now the ghost, while the player's own car is 2 and not the
        // recorded 1.
        using var world = WithBest(16, 2, win);
        world.Headless.Frame();
        // The level's own recording, once the level has loaded.
        var steps = AttemptRecording.For(world.Host.Scenes.Active).Steps;
        var ghostRolled = new Turned();
        float worst = 0, turned = 0;
        int compared = 0;
        for (int f = 0; f < win.Track!.Count + 30; f++)
        {
            world.Headless.Frame();
            if (GhostOf(world).Body is not { } body) continue;
            int k = steps.StepCount;
            // Seen before the step filter below, so no frame with a body is left out of the sum.
            ghostRolled.See(RollOf(body.FindChild("WheelRR")!.Transform));
            if (k < 1 || k > win.Track.Count || !car.TryGetValue(k, out var want)) continue;
            float steer = SteerOf(body.FindChild("WheelFL")!.Transform);
            worst = MathF.Max(worst, MathF.Abs(steer - want.Steer));
            turned = MathF.Max(turned, MathF.Abs(want.Steer));
            // Small angles are left out, as their sign says little. The 0.5° limit below would
            // also catch a wrong sign here, but this names the step.
            if (MathF.Abs(want.Steer) > 2) Assert.True(MathF.Sign(steer) == MathF.Sign(want.Steer), $"step {k}: the car steered {want.Steer:0.0}°, the ghost {steer:0.0}°");
            compared++;
        }
        // Guards against a pass with nothing compared: of 600 steps at least 596 must have been
        // matched.
        Assert.True(compared > win.Track.Count - 5, $"compared {compared} of {win.Track.Count} steps");
        Assert.True(turned > 4, "the run never turned its wheels far enough to tell");
        Assert.True(worst < 0.5f, $"the ghost's steer was up to {worst:0.00}° off the car's");
        // Rolled over the whole run: the car's own wheels and the ghost's, within a hundredth.
        float carTotal = car[win.Track.Count].Rolled - car.Where(p => p.Key >= 1).MinBy(p => p.Key).Value.Rolled;
        // The reference is taken from its first step from 1 on, since the watched car was seen
        // from an earlier baseline. The minimum keeps the one percent tolerance below from
        // shrinking to nothing.
        Assert.True(MathF.Abs(carTotal) > 20, $"the car rolled only {carTotal} rad");
        Assert.True(MathF.Abs(ghostRolled.Total - carTotal) < MathF.Abs(carTotal) * 0.01f, $"the car rolled {carTotal:0.00} rad, the ghost {ghostRolled.Total:0.00}");
    }

    [Fact]
    public void A_ghost_trucks_trailer_wheels_roll_as_far_as_its_axle_is_dragged()
    {
        var win = RecordedWins.Win(16, 8);
        using var world = WithBest(16, 8, win);
        var turned = new Turned();
        float dragged = 0;
        Vector3? last = null;
        for (int f = 0; f < win.Track!.Count + 30; f++)
        {
            world.Headless.Frame();
            // Frames without an active trailer are skipped for wheel and distance alike, so both
            // sums start at the same frame.
            if (GhostOf(world).Trailer is not { ActiveInHierarchy: true } trailer) continue;
            var wheel = trailer.FindChild(CarModels.TrailerWheelName + "L1")!.Transform;
            turned.See(RollOf(wheel));
            var t = trailer.Transform;
            // Counts only movement along the trailer's level heading: backing subtracts, while
            // sideways slip and height add nothing, as neither rolls a wheel.
            if (last is { } was) dragged += Vector3.Dot(t.Position - was, Vector3.Normalize(t.Forward with { Y = 0 }));
            last = t.Position;
        }
        float r = CarModels.TrailerWheelRadius(8);
        Assert.True(dragged > 20, $"the trailer went only {dragged} m");
        // Radians times radius gives metres, so the two sums compare directly, within two percent.
        Assert.True(MathF.Abs(turned.Total * r - dragged) < 0.02f * dragged, $"the trailer went {dragged:0.00} m, its wheels rolled {turned.Total * r:0.00} m");
    }
}
