using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Vehicles;
using Parkade.Game.Cameras;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Level;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Replays;

/// <summary>A replay presses the level's buttons where the attempt pressed them and steers with the
/// attempt's feel, so it ends on the same bits at one step a frame or several.</summary>
public class ReplayEventTests
{
    /// <summary>A replay played in its own run, <paramref name="stepsPerFrame"/> fixed steps a frame.</summary>
    internal sealed class Playback : IDisposable
    {
        public Playback(Replay replay, int stepsPerFrame, Action<GameHost>? before = null)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(PrefKeys.CurrentLevel, replay.Header.Level);
            Headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs, frameStep: stepsPerFrame / 60.0);
            ParkadeGame.StartRun(Host, SceneNames.MainLevel);
            GameplayManager.CurrentCarSelected = replay.Header.Car;
            before?.Invoke(Host);
            Request = ReplayRequest.For(Host);
            Request.Replay = replay;
            Host.Scenes.LoadScene(SceneNames.MainLevel);
        }

        public HeadlessHost Headless { get; }
        public GameHost Host => Headless.Host;
        public ReplayRequest Request { get; }

        /// <summary>Frames until the win is noted or <paramref name="maxFrames"/>; <paramref name="each"/> after every frame.</summary>
        public void Run(int maxFrames, Action? each = null)
        {
            for (int i = 0; i < maxFrames && Request.Won == null; i++)
            {
                Headless.Frame();
                each?.Invoke();
            }
        }

        public void Dispose() => RunState.Reset();
    }

    private static Replay RecordWin(int level, int car, Action<GameHost>? before = null)
    {
        using var world = GameWorld.InLevel(level, car);
        before?.Invoke(world.Host);
        world.Passes(AutodriveTests.PlayThrough(level));
        var replay = LastSaved.For(world.Host).Replay;
        Assert.NotNull(replay);
        return replay;
    }

    private static void AssertSameEnd(Replay replay, ReplayEnd? reached, string what)
    {
        Assert.True(reached != null, $"{what}: no end reached");
        var end = reached.Value with { Won = replay.End.Won };
        Assert.True(replay.End.SameBits(end), $"{what}: recorded {replay.End}, replayed {reached}");
    }

    public static TheoryData<int, int> Levels
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int n = 1; n <= 20; n++) data.Add(n, 1);
            // The truck and its trailer through a help button.
            data.Add(9, 8);
            return data;
        }
    }

    // Levels 1-15 swap the car at the help button and 19 opens its signals; a replay that did not press
    // them waits at the help panel or drives into the barrier. Four steps a frame is a replay at x4, or
    // a window at 15 fps: the presses must still come between the same two steps.
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_recorded_win_replays_to_the_same_bits_and_the_same_win(int level, int car)
    {
        var replay = RecordWin(level, car);
        Assert.True(replay.End.Won);
        if (level <= 15) Assert.Contains(replay.Steps.Events.ToArray(), e => e.Kind == ReplayEventKind.HelpButton && e.Arg == level);
        var back = ReplayFile.TryRead(ReplayFile.Write(replay), replay.Header, out var error);
        Assert.True(back != null, error);

        foreach (int perFrame in new[] { 1, 4 })
        {
            using var play = new Playback(back, perFrame);
            play.Run(replay.Steps.StepCount + 10 * 60);
            Assert.True(play.Request.Won != null, $"x{perFrame}: no win; steps fed {play.Request.Driving?.Step} of {replay.Steps.StepCount}");
            AssertSameEnd(replay, play.Request.AtLastStep, $"level {level} car {car} x{perFrame}");
            Assert.Equal(replay.Steps.EventCount, play.Host.Scenes.Active.Roots.Count == 0 ? -1 : Pressed(play.Host));
        }
    }

    private static int Pressed(GameHost host)
    {
        int pressed = -1;
        host.Scenes.Active.Walk(o => { if (o.GetComponent<ReplayPresses>() is { } p) pressed = p.Pressed; });
        return pressed;
    }
}
