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

    /// <summary>The player's own drive by keys, ended where the script leaves it.</summary>
    private static Replay RecordKeys(int level, string script, Action<GameHost>? before = null)
    {
        using var world = GameWorld.InLevel(level, 1);
        before?.Invoke(world.Host);
        world.Passes(script);
        var scene = world.Host.Scenes.Active;
        var car = AttemptRecording.Driven(scene);
        Assert.NotNull(car);
        return AttemptRecording.For(scene).ToReplay(world.Host, level, 1, car, won: false);
    }

    // Driven by keys so the steering feel acts: a pause, a camera switch, a closed and opened barrier.
    private const string PausedDrive = """
        frames 30
        hold W 1.2
        hold D 0.4
        key Escape
        frames 20
        key Escape
        key C
        hold W 0.8
        click signaloneredbtn
        hold A 0.5
        click signalonegreenbtn
        hold S 0.6
        frames 10
        """;

    public static TheoryData<string, string, int> Pauses => new()
    {
        // Esc comes after the frame's step: nothing steps until Esc again.
        { "key Escape", "key Escape", 0 },
        // The panel's button comes before the frame's step, which still runs: the resume is a step later.
        { "click Pausemenu", "click Resume", 1 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_pause_a_camera_switch_and_the_signals_replay_where_they_were_pressed_and_the_player_cannot_press_them(string pause, string resume, int resumedAfter)
    {
        var replay = RecordKeys(19, PausedDrive.Replace("key Escape\nframes 20\nkey Escape", $"{pause}\nframes 20\n{resume}").Replace("\r", ""));
        var events = replay.Steps.Events.ToArray();
        int pausedAt = Assert.Single(events, e => e.Kind == ReplayEventKind.Pause).Step;
        Assert.Equal(pausedAt + resumedAfter, Assert.Single(events, e => e.Kind == ReplayEventKind.Resume).Step);
        int camera = Assert.Single(events, e => e.Kind == ReplayEventKind.CameraSwitch).Arg;
        Assert.Equal(2, events.Count(e => e.Kind == ReplayEventKind.SignalButton));

        // Three steps a frame: the pause comes in the middle of a frame, and the frame's other steps must wait.
        foreach (int perFrame in new[] { 1, 3 })
        {
            using var play = new Playback(replay, perFrame);
            var pausedSteps = new HashSet<int>();
            int frame = 0;
            int frames = replay.Steps.StepCount / perFrame + 60;
            for (; frame < frames; frame++)
            {
                // The player's presses while the replay drives: the camera key, a barrier closed, and
                // the pause menu's own pause (Esc leaves a watched replay altogether).
                bool press = frame is 40 or 90;
                play.Headless.Frame(input => input.SetKey(Engine.Input.Key.C, press));
                if (frame == 60) Pausemenu(play.Host).OnButtonClick("Pause");
                if (frame == 41) Handler(play.Host).signaloneredbtn();
                if (play.Host.Clock.TimeScale == 0) pausedSteps.Add(play.Request.Driving!.Step);
            }
            Assert.Equal([pausedAt], pausedSteps);
            Assert.Equal(1f, play.Host.Clock.TimeScale);
            Assert.Equal(camera, play.Host.Scenes.Active.Roots.SelectMany(Walk).Select(o => o.GetComponent<CameraManager>()).First(c => c != null)!.CameraID);
            AssertSameEnd(replay, play.Request.AtLastStep, $"x{perFrame}");
        }
    }

    private static Parkade.Game.Screens.pausemenu Pausemenu(GameHost host)
    {
        Parkade.Game.Screens.pausemenu? m = null;
        host.Scenes.Active.Walk(o => m ??= o.GetComponent<Parkade.Game.Screens.pausemenu>());
        return m!;
    }

    private static Parkade.Game.Traffic.SignalBtnsHandler Handler(GameHost host)
    {
        Parkade.Game.Traffic.SignalBtnsHandler? h = null;
        host.Scenes.Active.Walk(o => h ??= o.GetComponent<Parkade.Game.Traffic.SignalBtnsHandler>());
        return h!;
    }

    private static IEnumerable<Engine.Core.SceneObject> Walk(Engine.Core.SceneObject o) =>
        new[] { o }.Concat(o.Children.SelectMany(Walk));

    public static TheoryData<string, bool> Feels => new()
    {
        // The player's keys, steered through a feel other than the car as tuned.
        { "keys", false },
        // The autopilot steers as tuned: its win carries no feel, and replays under any.
        { "autopilot", true },
    };

    [Theory]
    [MemberData(nameof(Feels))]
    public void A_drive_replays_with_its_own_feel_after_the_player_has_changed_theirs(string driver, bool asTuned)
    {
        void Recorded(GameHost h)
        {
            var f = SteeringFeel.For(h);
            f.Sensitivity = 0.6f;
            f.Return = 2.5f;
            f.Assist = true;
        }
        var replay = driver == "keys" ? RecordKeys(16, PausedDrive.Replace("click signaloneredbtn\n", "").Replace("click signalonegreenbtn\n", "").Replace("\r", ""), Recorded)
            : RecordWin(16, 1, Recorded);
        Assert.Equal(asTuned ? ReplayFeel.AsTuned : new ReplayFeel(0.6f, 2.5f, true), replay.Header.Feel);
        var back = ReplayFile.TryRead(ReplayFile.Write(replay), replay.Header, out var error);
        Assert.True(back != null, error);

        using var play = new Playback(back, 1, h => { var f = SteeringFeel.For(h); f.Sensitivity = 1.7f; f.Return = 0.5f; f.Assist = false; });
        play.Run(replay.Steps.StepCount + 10 * 60);
        AssertSameEnd(replay, play.Request.AtLastStep, driver);
        Assert.Equal(replay.End.Won, play.Request.Won != null);
    }

    // The feel changed in the settings mid-attempt: no one feel steers it back, so it is not kept as
    // a best run; a drive steered before the change keeps the feel it was steered with.
    [Fact]
    public void A_feel_changed_mid_attempt_is_noted_and_the_first_feel_is_the_drives()
    {
        using var world = GameWorld.InLevel(16, 1);
        var feel = SteeringFeel.For(world.Host);
        feel.Sensitivity = 0.6f;
        world.Passes("frames 30\nhold W 1\nhold D 0.4\nframes 20");
        var steps = AttemptRecording.For(world.Host.Scenes.Active).Steps;
        Assert.False(steps.FeelChanged);
        feel.Sensitivity = 1.4f;
        var car = AttemptRecording.Driven(world.Host.Scenes.Active)!;
        Assert.Equal(0.6f, AttemptRecording.For(world.Host.Scenes.Active).ToReplay(world.Host, 16, 1, car, false).Header.Feel.Sensitivity);
        world.Passes("hold A 0.4\nframes 10");
        Assert.True(steps.FeelChanged);
    }

    private static int Pressed(GameHost host)
    {
        int pressed = -1;
        host.Scenes.Active.Walk(o => { if (o.GetComponent<ReplayPresses>() is { } p) pressed = p.Pressed; });
        return pressed;
    }
}
