using System.Numerics;
using Parkade.Engine.Replays;
using Parkade.Game.Level;
using Parkade.Game.Options;
using Parkade.Game.Tests.Level;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Replays;

public class GhostTests
{
    private static readonly Dictionary<(int, int), Replay> Wins = new();

    /// <summary>A won attempt at the level, as the run kept it (once per level and car: the wins are slow).</summary>
    internal static Replay Win(int level, int car)
    {
        lock (Wins)
        {
            if (Wins.TryGetValue((level, car), out var kept)) return kept;
            using var world = GameWorld.InLevel(level, car);
            world.Passes(AutodriveTests.PlayThrough(level));
            var replay = LastSaved.For(world.Host).Replay;
            Assert.NotNull(replay);
            return Wins[(level, car)] = replay;
        }
    }

    /// <summary>The level with the run as its best, the ghost looked for in the first frame.</summary>
    private static GameWorld WithBest(int level, int car, Replay? best)
    {
        var world = GameWorld.InLevel(level, car);
        LastSaved.For(world.Host).Replay = best;
        world.Headless.Frame();
        return world;
    }

    private static Ghost GhostOf(GameWorld world) =>
        world.Host.Find("GhostRun")!.GetComponent<Ghost>()!;

    [Fact]
    public void The_track_holds_a_pose_for_every_step_and_the_file_keeps_it()
    {
        var win = Win(16, 1);
        Assert.NotNull(win.Track);
        Assert.Equal(win.Steps.StepCount, win.Track.Count);
        // The last pose is where the run ended.
        var end = win.Track.Poses[^1].Position;
        Assert.Equal(new Vector3(win.End.X, win.End.Y, win.End.Z), end);
        var back = ReplayFile.TryRead(ReplayFile.Write(win), out var error);
        Assert.True(back != null, error);
        Assert.True(back.Track!.Poses.SequenceEqual(win.Track.Poses));
    }

    [Fact]
    public void At_each_step_the_ghost_stands_on_the_track_and_stays_at_its_end()
    {
        var win = Win(16, 1);
        using var world = WithBest(16, 1, win);
        var ghost = GhostOf(world);
        Assert.NotNull(ghost.Run);
        var steps = AttemptRecording.For(world.Host.Scenes.Active).Steps;
        var root = ghost.Root!;
        Assert.True(root.ActiveInHierarchy);
        int checkedSteps = 0;
        // The player stands still; the ghost drives on without it, to the end and past it.
        for (int f = 0; f < win.Track!.Count + 120; f++)
        {
            world.Headless.Frame();
            int k = steps.StepCount;
            if (k == 0) continue;
            var want = win.Track.Poses[Math.Min(k, win.Track.Count) - 1];
            Assert.True(want.Position == root.Transform.Position, $"step {k}: track {want.Position}, ghost {root.Transform.Position}, follower {root.GetComponent<TrackFollower>()!.Step}");
            // The rotation comes back through the transform's own normalising: the same to a float's last bits.
            Assert.True(MathF.Abs(Quaternion.Dot(want.Rotation, root.Transform.Rotation)) > 1 - 1e-6f, $"step {k}: turned otherwise");
            checkedSteps++;
        }
        Assert.True(steps.StepCount > win.Track.Count, "the attempt outlasted the track");
        Assert.Equal(win.Track.Poses[^1].Position, root.Transform.Position);
        Assert.True(checkedSteps > win.Track.Count);
    }
}
