/*
 * Checks the ghost, a car that repeats the best run's recorded track beside the player. WithBest
 * plants a run in LastSaved before the first frame, the tests advance the world, and the Ghost
 * component is compared with the track. The attempt's own step count is the clock: after step k
 * the ghost stands on pose k - 1. Further tests cover what the ghost must not disturb, when it
 * stays hidden, which runs it refuses with a log line, reading the run from disk, and memory use
 * per frame.
 */
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Physics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Rendering;
using Parkade.Engine.Replays;
using Parkade.Game.Aids;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.Options;
using Parkade.Game.State;
using Parkade.Game.Tests.Level;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Replays;

public class GhostTests
{
    private static Replay Win(int level, int car) => RecordedWins.Win(level, car);

    /// <summary>The level with <paramref name="best"/> as its best run; the first frame not yet run.</summary>
    private static GameWorld WithBest(int level, int car, Replay? best)
    {
        var world = GameWorld.InLevel(level, car);
        // Set before any frame runs, so the ghost finds it when it first looks. Callers can still
        // change the settings or ask for a replay before that frame.
        LastSaved.For(world.Host).Replay = best;
        return world;
    }

    /// <summary>
    /// The component is there even when no ghost is shown; it is then the Root that is null or
    /// inactive.
    /// </summary>
    private static Ghost GhostOf(GameWorld world) => world.Host.Find("GhostRun")!.GetComponent<Ghost>()!;

    /// <summary>
    /// A refusal is logged with this prefix, so an empty result means that no run was refused.
    /// </summary>
    private static string[] GhostLines(GameWorld world) =>
        world.Host.Log.Tail.Select(l => l.Message).Where(m => m.StartsWith("ghost:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_track_holds_a_pose_for_every_step_and_the_file_keeps_it()
    {
        var win = Win(16, 1);
        Assert.NotNull(win.Track);
        Assert.Equal(win.Steps.StepCount, win.Track.Count);
        // Before it is written to a file, the last pose equals the run's end position exactly.
        // Only the round trip below may lose precision.
        Assert.Equal(new Vector3(win.End.X, win.End.Y, win.End.Z), win.Track.Poses[^1].Position);
        var back = ReplayFile.TryRead(ReplayFile.Write(win), out var error);
        Assert.True(back != null, error);
        // Kept to under a millimetre and a ten-thousandth of a turn: plenty for a ghost.
        Assert.Equal(win.Track.Count, back.Track!.Count);
        for (int k = 0; k < win.Track.Count; k++)
        {
            Assert.True(Vector3.Distance(win.Track.Poses[k].Position, back.Track.Poses[k].Position) <= 1f / ReplayFile.PositionScale, $"pose {k}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(win.Track.Poses[k].Rotation, back.Track.Poses[k].Rotation)) > 0.999999f, $"pose {k}");
        }
    }

    // Level, the recorded car, the car the player drives now. Level 3 hands car 1 over to car 2 at its help button.
    [Theory]
    [InlineData(16, 1, 1)]
    [InlineData(16, 1, 5)]
    [InlineData(16, 8, 2)]
    [InlineData(3, 1, 1)]
    public void At_each_step_the_ghost_stands_on_the_track_in_the_car_then_driven_and_stays_at_its_end(int level, int recorded, int driven)
    {
        var win = Win(level, recorded);
        // SwapStep gives int.MaxValue when the run has no change of car, so the comparison with
        // the step below never picks the replacement on level 16.
        int swap = Ghost.SwapStep(win.Steps);
        Assert.Equal(level <= 15, swap != int.MaxValue);
        using var world = WithBest(level, driven, win);
        // The ghost takes up its run in this first frame; before it there is nothing to inspect.
        world.Headless.Frame();
        var ghost = GhostOf(world);
        Assert.Same(win, ghost.Run);
        var steps = AttemptRecording.For(world.Host.Scenes.Active).Steps;
        var root = ghost.Root!;
        var track = win.Track!;
        int seen = 0;
        // The player stands still (a first course's help zone is never reached); the ghost drives on to the end and past it.
        for (int f = 0; f < track.Count + 120; f++)
        {
            world.Headless.Frame();
            int k = steps.StepCount;
            // No step has been recorded yet, so no pose belongs to this frame.
            if (k == 0) continue;
            // Step 1 is pose 0, and past the end the last pose is held. With a track of 300 poses,
            // step 350 still expects pose 299.
            var want = track.Poses[Math.Min(k, track.Count) - 1];
            Assert.True(want.Position == root.Transform.Position, $"step {k}: track {want.Position}, ghost {root.Transform.Position}");
            // The rotation comes back through the transform's own normalising: the same to a float's last bits.
            Assert.True(MathF.Abs(Quaternion.Dot(want.Rotation, root.Transform.Rotation)) > 1 - 1e-6f, $"step {k}: turned otherwise");
            // The body comes from the recorded run, not from the car the player drives now. The
            // swap step itself still shows the first car; the replacement begins one step later.
            int body = k > swap ? LevelNewActivate.ReplacementFor(recorded) : recorded;
            Assert.Equal($"Model{body}", ghost.Body?.Name);
            if (CarCatalog.Get(body).Trailer is { } tr)
            {
                // The truck's trailer trails on its hitch: its axle the coupling's length behind, pointing at it.
                var trailer = ghost.Trailer!.Transform;
                Assert.True(ghost.Trailer.ActiveInHierarchy);
                // The hitch lies half the car's length plus the hitch offset behind its middle,
                // measured along the level heading so that pitch does not shift it.
                var hitch = root.Transform.Position - Flat(root.Transform.Forward) * (CarCatalog.Get(body).Tuning.Length / 2 + tr.HitchBehind);
                var gap = hitch - trailer.Position;
                Assert.Equal(tr.HitchToAxle, gap.Length(), 2);
                Assert.True(Vector3.Dot(Vector3.Normalize(gap), Flat(trailer.Forward)) > 0.999f, $"step {k}: the trailer looks away from its hitch");
            }
            else Assert.Null(ghost.Trailer);
            seen++;
        }
        // Without this, a loop that stopped short of the track's end would pass and leave the hold
        // at the last pose untested.
        Assert.True(seen > track.Count, "the attempt outlasted the track");
    }

    /// <summary>
    /// The heading with its slope removed, at length one. The input must not point straight up or
    /// down, since a zero vector cannot be normalised.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    [Fact]
    public void Driving_through_the_ghost_touches_nothing_the_run_is_the_same_to_the_bit()
    {
        var alone = Win(16, 1);
        using var world = WithBest(16, 1, alone);
        // The same drive with the ghost on top of the car the whole way: nothing may differ.
        world.Passes(AutodriveTests.PlayThrough(16));
        var beside = LastSaved.For(world.Host).Replay!;
        // Winning must have replaced the planted run; otherwise the comparisons below would set
        // the run against itself.
        Assert.NotSame(alone, beside);
        // Poses are compared exactly, with no tolerance, so the slightest push from the ghost at
        // any step fails here.
        Assert.True(alone.Track!.Poses.SequenceEqual(beside.Track!.Poses), "the ghost moved the car");
        Assert.True(alone.End.SameBits(beside.End));
        Assert.Equal(3, world.Prefs.GetInt(PrefKeys.Health));
        Assert.Equal(0, LastWin.For(world.Host).Outcome!.Run.Hits);
    }

    [Fact]
    public void The_ghost_is_shapes_only_and_the_sensors_do_not_see_it()
    {
        const int level = 18, car = 1;
        // A header made by hand must carry this build's version, the course hash and the car's
        // tuning hash, or the ghost would refuse the run.
        var header = new ReplayHeader(AttemptRecording.GameVersion, level, car, new CourseLibrary().TextHash(level),
            ReplayFile.TuningHash(CarCatalog.Get(car).Tuning));
        var track = new PoseTrack();
        // A single pose far below the course keeps the ghost out of the sensors' reach while the
        // reference readings are taken.
        track.Add(new TrackPose(new Vector3(0, -500, 0), Quaternion.Identity));
        using var w = WithBest(level, car, new Replay(header, new InputRecording(), new ReplayEnd(0, 0, 0, 0, true), track));
        w.Passes("wait 1");
        // Switched off so that standing in the bay does not win the level and end the scene during
        // the measurements.
        w.Host.FindWithTag("Manager")!.GetComponent<ParkingManager>()!.Enabled = false;
        w.Passes("park\nframes 60");
        var sensors = w.Host.Scenes.FindAny(ParkingSensors.ObjectName)!.GetComponent<ParkingSensors>()!;
        float[] Readings() => Enumerable.Range(0, sensors.SectorCount).Select(sensors.Reading).ToArray();
        // The reference: the parked car's readings with the ghost out of the way.
        var without = Readings();

        var ghost = GhostOf(w);
        var root = ghost.Root!;
        Assert.True(root.ActiveInHierarchy);
        var parts = new List<Engine.Core.Component>();
        root.GetComponentsInChildren(parts, includeInactive: true);
        // Inactive parts are searched too, so a collider or sound that is merely switched off also
        // fails.
        Assert.DoesNotContain(parts, c => c is Collider or RigidBody or AudioSource or PointLight or ParticleEmitter);
        Assert.DoesNotContain(parts, c => c is BlobShadow { Enabled: true });
        Assert.All(parts.OfType<ShapeRenderer>(), s => Assert.True(s.Material.Ghost && (s.Material.Color == Ghost.Tint || s.Material.Color == Ghost.WheelTint)));
        // The wheels a deeper tint than the body, so their steer shows; the same cover, so it stays one ghost.
        var wheelShapes = new List<ShapeRenderer>();
        foreach (var wh in CarModels.WheelsOf(ghost.Body!)) wh.Object.GetComponentsInChildren(wheelShapes, includeInactive: true);
        Assert.NotEmpty(wheelShapes);
        Assert.All(wheelShapes, s => Assert.Equal(Ghost.WheelTint, s.Material.Color));
        Assert.Equal(Ghost.Tint.A, Ghost.WheelTint.A);
        Assert.Contains(parts.OfType<ShapeRenderer>(), s => s.Material.Color == Ghost.Tint);

        // Right in front of the parked car, then in it, then just behind.
        var driven = AttemptRecording.Driven(w.Host.Scenes.Active)!;
        float half = driven.Tuning.Length / 2;
        // Clear in front, on the spot and clear behind. With a half length of 2 the offsets are 7,
        // 0 and -5.
        foreach (float ahead in new[] { half + 2 * half + 1, 0, -(2 * half + 1) })
        {
            // The replay holds this same track object, so changing it here moves the ghost. With
            // one pose in it, every step is held on that pose.
            track.Clear();
            track.Add(new TrackPose(driven.Transform.Position + driven.PlanarForward * ahead, driven.Transform.Rotation));
            w.Passes("frames 30");
            Assert.Equal(track.Poses[0].Position, root.Transform.Position);
            // Compared exactly: even a slight change in one sector means that the sensors noticed
            // the ghost.
            Assert.Equal(without, Readings());
            // A ray down through the ghost (triggers too) finds whatever lies under it, never the ghost.
            bool down = PhysicsWorld.For(w.Host.Scenes.Active).Raycast(root.Transform.Position + new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 40, includeTriggers: true);
            Assert.True(!down || !IsUnder(hit.Collider.Object, root));
        }
    }

    /// <summary>
    /// Climbs the parents from the object itself, so the root counts as under itself.
    /// </summary>
    private static bool IsUnder(Engine.Core.SceneObject o, Engine.Core.SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    // The switch on or off as the level loads, and who drives: a ghost only for the player's own play with the switch on.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Only_the_players_own_play_with_the_switch_on_shows_a_ghost(bool on, bool replaying, bool shown)
    {
        var win = Win(16, 1);
        using var world = WithBest(16, 1, win);
        PlayerSettings.For(world.Host).Ghost = on;
        // Asking for a replay makes this a playback instead of the player's own drive, which must
        // hide the ghost even with the switch on.
        if (replaying) ReplayRequest.For(world.Host).Replay = win;
        world.Passes("frames 10");
        var ghost = GhostOf(world);
        // The pattern treats a missing root and an inactive one alike, since either means that
        // nothing is shown.
        Assert.Equal(shown, ghost.Root is { ActiveInHierarchy: true });
        if (!on && !replaying)
        {
            // Not even read while off; on in the settings, it appears at once where the track has got to.
            Assert.Null(ghost.Run);
            PlayerSettings.For(world.Host).Ghost = true;
            world.Passes("frames 1");
            Assert.True(ghost.Root is { ActiveInHierarchy: true });
            int k = AttemptRecording.For(world.Host.Scenes.Active).Steps.StepCount;
            // Switched on late, the ghost joins at the current step and does not start from the
            // track's beginning.
            Assert.Equal(win.Track!.Poses[k - 1].Position, ghost.Root.Transform.Position);
            PlayerSettings.For(world.Host).Ghost = false;
            world.Passes("frames 1");
            // Switching off hides the root but keeps it, which is why it can still be read here.
            Assert.False(ghost.Root.ActiveInHierarchy);
        }
        // Being switched off or watching a replay is no refusal, so nothing is logged.
        Assert.Empty(GhostLines(world));
    }

    /// <summary>
    /// Each row spoils one thing in a good run and names the words the log line must contain.
    /// Flipping one bit of a hash guarantees that it differs. The copies made by "with" leave the
    /// recorded win itself unchanged.
    /// </summary>
    public static readonly TheoryData<int, Func<Replay, Replay>, string> Mismatches = new()
    {
        { 16, r => r with { Header = r.Header with { GameVersion = "0.0.1-old" } }, "game version 0.0.1-old" },
        { 16, r => r with { Header = r.Header with { CourseHash = r.Header.CourseHash ^ 1 } }, "another version of level 16's course" },
        { 16, r => r with { Header = r.Header with { TuningHash = r.Header.TuningHash ^ 1 } }, "another tuning of car 1" },
        { 3, r => r with { Header = r.Header with { TuningHash = r.Header.TuningHash ^ 1 } }, "another tuning of car 1" },
        { 16, r => r with { Header = r.Header with { Car = 9 } }, "car 9" },
        { 16, r => r with { Track = null }, "no poses" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_run_that_does_not_match_gives_no_ghost_and_one_line(int level, Func<Replay, Replay> spoil, string why)
    {
        // The player drives car 2 while the run was made in car 1, and the messages name car 1: a
        // run is checked against its own car, not the one driven now.
        using var world = WithBest(level, 2, spoil(Win(level, 1)));
        world.Passes("frames 30");
        Assert.Null(GhostOf(world).Root);
        // Thirty frames must give one line, so the refusal is not repeated each frame.
        var line = Assert.Single(GhostLines(world));
        Assert.Contains(why, line);
        Assert.StartsWith($"ghost: no ghost on level {level}: ", line);
    }

    // A two-stage run is named by both cars' tuning: either car's alone is another build.
    [Fact]
    public void A_two_stage_run_is_named_by_both_cars_tuning()
    {
        var win = Win(3, 1);
        // The unspoilt run comes first, to show that the refusals below come from the tuning hash
        // alone.
        using (var world = WithBest(3, 1, win))
        {
            world.Passes("frames 10");
            Assert.True(GhostOf(world).Root is { ActiveInHierarchy: true }, string.Join(" ", GhostLines(world)));
        }
        foreach (int car in new[] { 1, LevelNewActivate.ReplacementFor(1) })
        {
            // Only the hash changes, to that of the first or the second car by itself. Neither may
            // match, because the hash of such a run covers both.
            using var world = WithBest(3, 1, win with { Header = win.Header with { TuningHash = ReplayFile.TuningHash(CarCatalog.Get(car).Tuning) } });
            world.Passes("frames 10");
            Assert.Contains("another tuning", Assert.Single(GhostLines(world)));
        }
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("other level")]
    [InlineData("good")]
    public void The_file_beside_the_preferences_is_read_and_a_bad_one_refused_in_one_line(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("parkade-ghost-");
        try
        {
            // The "other level" case stores a win from level 17 under level 16's file name, so the
            // header must be checked and not just the name.
            var bytes = ReplayFile.Write(kind == "other level" ? Win(17, 1) : Win(16, 1));
            // One flipped bit in the middle of the file has to be enough for it to be refused.
            if (kind == "damaged") bytes[bytes.Length / 2] ^= 0x10;
            Directory.CreateDirectory(Path.Combine(dir.FullName, AttemptRecording.FolderName));
            File.WriteAllBytes(Path.Combine(dir.FullName, AttemptRecording.FolderName, "level16.replay"), bytes);
            // Preferences on disk are needed here, because the replay folder is looked for beside
            // their file.
            using var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), new DebugLog(), TimeProvider.System);
            prefs.SetInt(PrefKeys.CurrentLevel, 16);
            var headless = new Engine.Hosting.HeadlessHost(ParkadeGame.CreateScenes(), prefs);
            try
            {
                // The host is built by hand, so the run has to be started and the car chosen
                // before the level loads.
                ParkadeGame.StartRun(headless.Host, SceneNames.MainLevel);
                GameplayManager.CurrentCarSelected = 1;
                headless.Host.Scenes.LoadScene(SceneNames.MainLevel);
                for (int i = 0; i < 30; i++) headless.Frame();
                var ghost = headless.Host.Find("GhostRun")!.GetComponent<Ghost>()!;
                var lines = headless.Host.Log.Tail.Select(l => l.Message).Where(m => m.StartsWith("ghost:", StringComparison.Ordinal)).ToArray();
                if (kind == "good")
                {
                    Assert.True(ghost.Root is { ActiveInHierarchy: true });
                    Assert.Empty(lines);
                    return;
                }
                Assert.Null(ghost.Root);
                var line = Assert.Single(lines);
                Assert.Contains(kind == "damaged" ? "damaged" : "recorded on level 17", line);
            }
            finally
            {
                // Runs also when an assertion fails or the good case returns early, so this run's
                // state does not reach the next test.
                RunState.Reset();
            }
        }
        finally
        {
            // The preferences are disposed when the try block is left, before their folder is
            // deleted here.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_driving_ghost_allocates_nothing_a_frame()
    {
        var win = Win(16, 1);
        // Measures the same frames with the ghost on or off, so that what the game itself
        // allocates can be subtracted.
        long Least(bool on)
        {
            using var world = WithBest(16, 1, win);
            PlayerSettings.For(world.Host).Ghost = on;
            // Frames to warm up: the ghost is built and first-time work is done before counting
            // starts.
            world.Passes("frames 60");
            Assert.Equal(on, GhostOf(world).Root is { ActiveInHierarchy: true });
            world.Host.Audio.Recording = false;
            long least = long.MaxValue;
            // The least of three windows, all while the ghost still drives: a one-off by the runtime shows in one at most.
            for (int window = 0; window < 3; window++)
            {
                // The counter covers this thread only, so tests running on other threads do not
                // disturb it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 200; i++) world.Headless.Frame();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // The track must outlast the 60 warm-up frames and the 600 measured ones; otherwise a
            // ghost standing at its end would be measured instead of a driving one.
            Assert.True(AttemptRecording.For(world.Host.Scenes.Active).Steps.StepCount < win.Track!.Count);
            return least;
        }
        long without = Least(false), with = Least(true);
        // A pose or a list entry a frame would add several kilobytes over 200 frames.
        Assert.True(with <= without + 256, $"{with} bytes with the ghost, {without} without");
    }
}
