/*
 * Drives replay watching on a headless host and checks seeking, speeds, pausing, cameras, the ways
 * out and what is left in the preferences. Tests that begin inside a replay record a win, hand it
 * to a fresh level through ReplayRequest, then push frames by hand until the HUD or the replay
 * reaches a wanted step. Two ways of reaching the same step are compared by the exact bits of the
 * car's pose. Tests that begin at the win screen or the level selection go through scripted clicks
 * instead, and compare the player's saved keys before and after.
 */
using System.Diagnostics;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Scripting;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Level;
using Parkade.Game.Tests.Support;
using Xunit.Abstractions;

namespace Parkade.Game.Tests.Replays;

// Levels without the level's own events (16-18, 20): their replays need nothing played back but the input.
public class ReplayWatchTests(ITestOutputHelper output)
{
    private const int Level = 16, Car = 1;

    private static Replay RecordWin() => RecordedWins.Win(Level, Car);

    /// <summary>
    /// Level and car come from the replay's own header, so the world matches the recording. The
    /// replay is handed over before the first frame runs, and that frame is run here so that
    /// callers can look up the HUD straight away. The caller disposes the world.
    /// </summary>
    private static GameWorld Watching(Replay replay)
    {
        var world = GameWorld.InLevel(replay.Header.Level, replay.Header.Car);
        ReplayRequest.For(world.Host).Replay = replay;
        world.Headless.Frame();
        return world;
    }

    /// <summary>
    /// Looks the HUD up again at each call, because a seek can leave a different ReplayWatch in the
    /// scene; a reference kept from before the seek may be the old one. A missing HUD fails the
    /// test by name instead of as a null reference.
    /// </summary>
    private static ReplayWatch Watch(GameHost host) =>
        host.Find(ReplayWatch.ObjectName)?.GetComponent<ReplayWatch>() ?? throw new Xunit.Sdk.XunitException("no replay HUD in the scene");

    /// <summary>
    /// Position and rotation as the hex of their raw float bits, so equality has no tolerance: 1f
    /// gives 3f800000, and a difference in the last bit, or between 0 and -0, fails the comparison.
    /// </summary>
    private static string PoseBits(GameHost host)
    {
        var car = AttemptRecording.Driven(host.Scenes.Active)!;
        var p = car.Transform.Position;
        var q = car.Transform.Rotation;
        return string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
    }

    /// <summary>
    /// The condition is tested before each frame, so nothing runs if it already holds, and once
    /// more after the cap so that a stuck replay fails instead of looping on. At normal speed the
    /// default cap is worth 20,000 steps.
    /// </summary>
    private static void FramesUntil(HeadlessHost headless, Func<bool> done, int cap = 20_000)
    {
        for (int i = 0; i < cap && !done(); i++) headless.Frame();
        Assert.True(done(), "ran out of frames");
    }

    [Fact]
    public void A_seek_lands_on_the_same_bits_as_playing_through()
    {
        var replay = RecordWin();
        // Integer arithmetic: 1000 steps give 666. The last third is left free because the second
        // world has to run more than 120 steps past the target before it seeks back.
        int target = replay.Steps.StepCount * 2 / 3;

        string through;
        using (var world = Watching(replay))
        {
            var request = ReplayRequest.For(world.Host);
            FramesUntil(world.Headless, () => request.Driving!.Step >= target);
            // Normal speed runs one step a frame, so the wait cannot jump over the target and the
            // reference pose belongs to exactly this step.
            Assert.Equal(target, request.Driving!.Step);
            through = PoseBits(world.Host);
        }

        using (var world = Watching(replay))
        {
            var host = world.Host;
            // Watched at another speed first, past the target, then seeking back.
            Watch(host).Speed4();
            // Being well past the target means the seek cannot be met by simply playing on.
            FramesUntil(world.Headless, () => ReplayRequest.For(host).Driving!.Step > target + 120);
            Watch(host).SeekToStep(target);
            // One frame is run by hand because FramesUntil would return at once, without a frame,
            // if IsSeeking were still false. After it the seek is either under way or already at
            // its target.
            world.Headless.Frame();
            Assert.True(Watch(host).IsSeeking || Watch(host).Step == target);
            FramesUntil(world.Headless, () => !Watch(host).IsSeeking, cap: 100);
            Assert.Equal(target, Watch(host).Step);
            Assert.Equal(through, PoseBits(host));
            // The speed chosen before the seek carries on.
            Assert.Equal(4f, host.Clock.TimeScale);

            // Forward from the start too.
            Watch(host).SeekToStep(target / 2);
            world.Headless.Frame();
            FramesUntil(world.Headless, () => !Watch(host).IsSeeking, cap: 100);
            Assert.Equal(target / 2, Watch(host).Step);
            // Back to one step a frame before waiting for the target: at four steps a frame the
            // loop could stop up to three steps late, and the pose would then be another step's.
            Watch(host).Speed1();
            FramesUntil(world.Headless, () => Watch(host).Step >= target);
            Assert.Equal(through, PoseBits(host));
        }
    }

    // Level 3 presses the help button and level 19 a signal: the recorded presses keep the watcher's
    // speed, wait while the watcher pauses, and are pressed again by a seek begun while paused.
    [Theory]
    [InlineData(3)]
    [InlineData(19)]
    public void The_recorded_presses_keep_the_watchers_speed_pause_and_seek(int level)
    {
        var replay = RecordedWins.Win(level, Car);
        var events = replay.Steps.Events.ToArray();
        Assert.NotEmpty(events);
        // Sixty steps after the last press, so its effect is part of the compared pose, but no
        // later than the last step: a last press at 1500 in a replay of 1530 steps gives 1529, not
        // 1560.
        int target = Math.Min(replay.Steps.StepCount - 1, events[^1].Step + 60);

        string through;
        using (var world = Watching(replay))
        {
            FramesUntil(world.Headless, () => ReplayRequest.For(world.Host).Driving!.Step >= target);
            through = PoseBits(world.Host);
        }

        using (var world = Watching(replay))
        {
            var host = world.Host;
            var watch = Watch(host);
            watch.Speed2();
            // Paused with a press still to come: nothing moves, whatever is owed.
            FramesUntil(world.Headless, () => watch.Step >= events[0].Step / 2);
            watch.TogglePause();
            int held = watch.Step;
            // At double speed these frames would be worth 240 steps, so a pause that leaks even
            // one step shows up.
            for (int i = 0; i < 120; i++) world.Headless.Frame();
            Assert.Equal(held, watch.Step);
            Assert.Equal(0f, host.Clock.TimeScale);

            watch.TogglePause();
            // Goes more than ten steps beyond the last press, so the speed is read after the
            // recorded presses have been played.
            FramesUntil(world.Headless, () => watch.Step > events[^1].Step + 10);
            Assert.Equal(2f, host.Clock.TimeScale);

            // Paused again before the seek: the time scale of 0 checked at the end shows that the
            // pause outlasts both the seek and the presses inside it.
            watch.TogglePause();
            watch.SeekToStep(target);
            world.Headless.Frame();
            FramesUntil(world.Headless, () => !Watch(host).IsSeeking, cap: 100);
            Assert.Equal(target, Watch(host).Step);
            Assert.Equal(through, PoseBits(host));
            Assert.Equal(0f, host.Clock.TimeScale);
        }
    }

    [Fact]
    public void Dragging_the_scrub_bar_seeks_to_where_it_is_let_go()
    {
        using var world = Watching(RecordWin());
        var host = world.Host;
        world.Headless.Frames(30);
        var watch = Watch(host);
        var area = watch.BarArea;
        // The bar's left edge is its centre less half its width; At turns a fraction into an x on
        // it. With centre 400 and width 200 the edge is 300 and 0.75 falls on 450. The invariant
        // culture gives that x a decimal point whatever the machine's settings.
        float left = area.CanvasCenter.X - area.CanvasSize.X / 2, y = area.CanvasCenter.Y;
        string At(float f) => (left + f * area.CanvasSize.X).ToString(System.Globalization.CultureInfo.InvariantCulture);
        world.Passes($"drag {At(0.1f)} {y} {At(0.75f)} {y} 0.3");
        // Waits for a HUD other than the one from before the drag. Without that check the old one,
        // not seeking yet, could end the wait before the seek had begun.
        FramesUntil(world.Headless, () => host.Find(ReplayWatch.ObjectName)?.GetComponent<ReplayWatch>() is { IsSeeking: false } w && w != watch, cap: 100);
        Assert.Equal((int)MathF.Round(0.75f * Watch(host).Length), Watch(host).Step);
        Assert.InRange(Watch(host).Bar.Value, 0.74f, 0.76f);
    }

    [Fact]
    public void A_seek_to_the_end_of_a_long_replay_is_timed()
    {
        // A long replay: the won drive with a minute and a half of standing still in front.
        var won = RecordWin();
        var steps = new InputRecording();
        // 90 * 60 is 5400 steps, 90 seconds at 60 steps a second. This run has to be added before
        // the win's runs, since the order of adding is the order of playing.
        steps.AddRun(new InputRun(default, false, 90 * 60));
        foreach (var run in won.Steps.Runs) steps.AddRun(run);
        var replay = won with { Steps = steps };

        using var world = Watching(replay);
        var host = world.Host;
        // Read before the seek, as the level to which the volume has to return once the seek is
        // over.
        float effects = host.Audio.GroupVolume(Engine.Audio.AudioGroup.Effects);
        int frames = 0;
        bool quiet = true;
        var clock = Stopwatch.StartNew();
        Watch(host).SeekToStep(steps.StepCount);
        // The body comes first because a frame must run before IsSeeking can tell that the seek is
        // done. The cap of 100 frames ends a stuck seek, which the asserts below then report.
        do
        {
            world.Headless.Frame();
            frames++;
            // The unseen frames are not heard either.
            if (Watch(host).IsSeeking) quiet &= host.Audio.GroupVolume(Engine.Audio.AudioGroup.Effects) == 0;
        } while (Watch(host).IsSeeking && frames < 100);
        clock.Stop();
        Assert.True(quiet);
        Assert.Equal(effects, host.Audio.GroupVolume(Engine.Audio.AudioGroup.Effects));
        Assert.False(Watch(host).IsSeeking);
        Assert.Equal(steps.StepCount, Watch(host).Step);
        // The time is only printed, not checked, as it depends on the machine.
        output.WriteLine($"seek to step {steps.StepCount} ({steps.StepCount / 60.0:0.0} s of replay): {clock.Elapsed.TotalMilliseconds:0} ms over {frames} drawn frames");
    }

    /// <summary>
    /// Each row is an index into the speed buttons and ReplayViewing.Speeds, then the steps
    /// expected in 60 frames: half speed gives 30, four times gives 240. The three orders have to
    /// agree.
    /// </summary>
    public static TheoryData<int, int> Speeds => new() { { 0, 30 }, { 1, 60 }, { 2, 120 }, { 3, 240 } };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Each_speed_runs_its_steps_a_frame(int speed, int stepsIn60Frames)
    {
        using var world = Watching(RecordWin());
        var host = world.Host;
        world.Headless.Frames(10);
        Action[] buttons = [Watch(host).Speed05, Watch(host).Speed1, Watch(host).Speed2, Watch(host).Speed4];
        buttons[speed]();
        // Lets the chosen speed take hold before counting starts, so no frame at the old speed is
        // in the total.
        world.Headless.Frame();
        long from = host.FixedStepCount;
        int most = 0;
        for (int i = 0; i < 60; i++)
        {
            world.Headless.Frame();
            most = Math.Max(most, host.LastFixedSteps);
        }
        Assert.Equal(stepsIn60Frames, host.FixedStepCount - from);
        // The busiest frame shows that steps are spread evenly: 240 steps in 60 frames with at
        // most 4 in one means 4 in each. At half speed 30 / 60 is 0 in integers, so Max raises it
        // to the single step that some frames run.
        Assert.Equal(Math.Max(1, stepsIn60Frames / 60), most);
        Assert.True(most <= GameHost.MaxFixedStepsPerFrame);

        // Paused, nothing moves; resumed, the same speed again.
        world.Passes("key Space\nframes 1");
        string before = PoseBits(host);
        world.Passes("frames 30");
        Assert.Equal(before, PoseBits(host));
        world.Passes("key Space\nframes 1");
        Assert.Equal(ReplayViewing.Speeds[speed], host.Clock.TimeScale);
    }

    [Fact]
    public void The_keys_choose_speed_and_view_and_the_driving_controls_are_hidden()
    {
        using var world = Watching(RecordWin());
        var host = world.Host;
        world.Passes("frames 30\nkey D3\nframes 2");
        Assert.Equal(2f, host.Clock.TimeScale);
        Assert.Equal(ReplayCamera.Level, ReplayViewing.For(host).Camera);
        // C goes round the views: Level, Chase, Tv and back to Level. The HUD's own camera is on
        // for Chase and Tv, and off again when the level's main camera takes over.
        world.Passes("key C\nframes 2");
        Assert.Equal(ReplayCamera.Chase, ReplayViewing.For(host).Camera);
        var view = Watch(host).View;
        Assert.True(view.Enabled);
        world.Passes("key C\nframes 2");
        Assert.Equal(ReplayCamera.Tv, ReplayViewing.For(host).Camera);
        var tvAt = view.Transform.Position;
        world.Passes("frames 60");
        // The TV camera stands still and turns after the car.
        Assert.Equal(tvAt, view.Transform.Position);
        world.Passes("key C\nframes 2");
        Assert.False(view.Enabled);
        Assert.Contains(host.Scenes.FindAll("MainCamera", includeInactive: true), o => o.GetComponent<Engine.Rendering.Camera>() is { Enabled: true });

        foreach (var name in new[] { "controls", "Pausemenu", "NextCam", "ResumeMenuParent" })
            Assert.Null(host.Find(name));
        Assert.NotNull(host.Find("ReplayTag"));
        // Esc is the way out here, not the pause panel.
        Assert.Equal(2f, host.Clock.TimeScale);
    }

    [Fact]
    public void The_win_screen_replays_the_win_and_back_returns_to_it_without_paying_again()
    {
        using var world = GameWorld.InLevel(Level, Car);
        var host = world.Host;
        world.Passes(AutodriveTests.PlayThrough(Level));
        world.Passes("wait-scene Win 10\nframes 30");
        // A copy of the keys after the win has been paid, so a second payment during the replay or
        // on the way back would show as a difference.
        var before = new Dictionary<string, PrefValue>(host.Preferences.Snapshot());

        world.Passes("click Replay\nwait-scene MainLevel 10\nframes 10");
        Assert.Equal(PlayKind.Replay, LevelPlay.For(host).Kind);
        // The whole replay, its win included, then Esc.
        world.Passes("key D4");
        FramesUntil(world.Headless, () => host.Find("ReplayEnd") != null);
        Assert.Equal(SceneNames.MainLevel, host.Scenes.Active.Name);
        // The stopwatch stood still from the win on.
        string shown = host.Find("timerLabel")!.GetComponent<Engine.UI.Label>()!.Text;
        world.Passes("frames 60");
        Assert.Equal(shown, host.Find("timerLabel")!.GetComponent<Engine.UI.Label>()!.Text);
        world.Passes("key Escape\nwait-scene Win 10\nframes 60");

        Assert.Equal(PlayKind.Player, LevelPlay.For(host).Kind);
        Assert.Equal(1f, host.Clock.TimeScale);
        // Sorted by key because a dictionary promises no order, while the comparison goes pair by
        // pair.
        Assert.Equal(before.OrderBy(k => k.Key), host.Preferences.Snapshot().OrderBy(k => k.Key));
    }

    [Fact]
    public void A_run_that_ends_while_a_replay_is_watched_keeps_the_players_own_keys()
    {
        using var world = GameWorld.InLevel(Level, Car);
        var host = world.Host;
        world.Passes(AutodriveTests.PlayThrough(Level));
        world.Passes("wait-scene Win 10\nframes 30");
        // One heart and car 5 are set so that the values the watched level uses can be told from
        // the player's; the snapshot is taken after the change so that it holds them.
        host.Preferences.SetInt(PrefKeys.Health, 1);
        var before = new Dictionary<string, PrefValue>(host.Preferences.Snapshot());
        int car = GameplayManager.CurrentCarSelected = 5;

        world.Passes("click Replay\nwait-scene MainLevel 10\nframes 30");
        // The watched level set its own hearts and car.
        Assert.NotEqual((1, 5), (host.Preferences.GetInt(PrefKeys.Health), GameplayManager.CurrentCarSelected));
        // The window closes here: what is saved is what the player had.
        ParkadeGame.EndRun(host);
        Assert.Equal(before.OrderBy(k => k.Key), host.Preferences.Snapshot().OrderBy(k => k.Key));
        Assert.Equal(car, GameplayManager.CurrentCarSelected);
    }

    [Fact]
    public void The_level_selection_offers_only_readable_replays_and_watching_changes_nothing_on_disk()
    {
        var won = RecordWin();
        var dir = Directory.CreateTempSubdirectory("parkade-watch-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir.FullName, AttemptRecording.FolderName)).FullName;
            var good = ReplayFile.Write(won);
            File.WriteAllBytes(Path.Combine(folder, "level16.replay"), good);
            var damaged = (byte[])good.Clone();
            // Flips one bit in the middle of a copy: the length stays right and the good bytes
            // stay untouched, so the refusal has to come from the content.
            damaged[damaged.Length / 2] ^= 0x40;
            File.WriteAllBytes(Path.Combine(folder, "level17.replay"), damaged);
            // Level 16's drive kept as level 18's, and one on another tuning as level 19's.
            File.WriteAllBytes(Path.Combine(folder, "level18.replay"), good);
            // Level and course hash are made right for level 19, and only one bit of the tuning
            // hash differs, so the tuning is the one reason left to refuse it.
            File.WriteAllBytes(Path.Combine(folder, "level19.replay"), ReplayFile.Write(won with { Header = won.Header with { Level = 19, CourseHash = new Content.CourseLibrary().TextHash(19), TuningHash = won.Header.TuningHash ^ 1 } }));
            // Locked: no button even for a good file.
            File.WriteAllBytes(Path.Combine(folder, "level20.replay"), ReplayFile.Write(won with { Header = won.Header with { Level = 20, CourseHash = new Content.CourseLibrary().TextHash(20) } }));

            var log = new DebugLog();
            using var prefs = new FilePreferences(Path.Combine(dir.FullName, PreferencesPaths.FileName), log, TimeProvider.System);
            // Opens the levels up to 19, which leaves level 20 as the locked one.
            prefs.SetInt(PrefKeys.LevelsUnlocked, 19);
            prefs.SetInt(PrefKeys.CurrentLevel, 3);
            prefs.SetInt(PrefKeys.TotalCoins, 1234);
            var headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs, log);
            var host = headless.Host;
            IEnumerable<string> lines = log.Tail.Select(l => l.Message);
            try
            {
                ParkadeGame.StartRun(host, SceneNames.LevelSelection);
                var runner = new ScriptRunner();
                ParkadeGame.RegisterScriptCommands(runner);
                var err = new StringWriter();
                // Runs a script on the same host and returns its exit code, 0 for success. Normal
                // output is dropped; errors gather in err, which the asserts show as their
                // message.
                int Run(string s) => runner.Run(Script.Parse(s, "test.txt"), new HeadlessDriver(headless), new StringWriter(), err);

                Assert.True(Run("wait-scene LevelSelection 5\nframes 120") == 0, err.ToString());
                for (int level = 1; level <= 20; level++)
                    Assert.True((level == 16) == (host.Find(Parkade.Game.Menus.ReplayOffers.ButtonName(level)) != null), $"level {level}");
                Assert.Single(lines, l => l.Contains("level17.replay") && l.Contains("replay refused"));
                Assert.Single(lines, l => l.Contains("level18.replay") && l.Contains("recorded on level 16, not level 18"));
                Assert.Single(lines, l => l.Contains("level19.replay") && l.Contains("another tuning"));
                Assert.DoesNotContain(lines, l => l.Contains("level20.replay"));

                var keys = new Dictionary<string, PrefValue>(prefs.Snapshot());
                int car = GameplayManager.CurrentCarSelected;
                var stamp = File.GetLastWriteTimeUtc(Path.Combine(folder, "level16.replay"));
                // Watch it through (the win, the countdown, the end panel), then back.
                Assert.True(Run("click Replay16\nwait-scene MainLevel 10\nkey D4") == 0, err.ToString() + string.Join("\n", lines.TakeLast(20)));
                FramesUntil(headless, () => host.Find("ReplayEnd") != null);
                Assert.NotNull(ReplayRequest.For(host).Won);
                Assert.True(Run("click ReplayEndBack\nwait-scene LevelSelection 10\nframes 120") == 0, err.ToString());
                Assert.Equal(keys.OrderBy(k => k.Key), prefs.Snapshot().OrderBy(k => k.Key));
                Assert.Equal(car, GameplayManager.CurrentCarSelected);
                Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(folder, "level16.replay")));
                // The folder must hold the same five names, with nothing added or removed. They
                // are sorted because GetFiles promises no order.
                Assert.Equal(["level16.replay", "level17.replay", "level18.replay", "level19.replay", "level20.replay"],
                    Directory.GetFiles(folder).Select(Path.GetFileName).Order());

                // The screen again: the refused files are not told of twice, and the pad's B in a replay comes back here.
                Assert.True(Run("click Replay16\nwait-scene MainLevel 10\nframes 30") == 0, err.ToString());
                // Pressed in one frame and released in the next, so the game sees a single press.
                headless.Frame(i => i.SetPadButton(Engine.Input.PadButton.B, true));
                headless.Frame(i => i.SetPadButton(Engine.Input.PadButton.B, false));
                Assert.True(Run("wait-scene LevelSelection 10\nframes 120") == 0, err.ToString());
                Assert.Single(lines, l => l.Contains("level17.replay"));
                Assert.Equal(keys.OrderBy(k => k.Key), prefs.Snapshot().OrderBy(k => k.Key));
            }
            finally
            {
                // Clears the run's shared static state, such as the selected car, so it does not
                // reach the next test.
                RunState.Reset();
            }
        }
        finally
        {
            // Runs after the using on prefs has closed the store, since leaving the try block
            // disposes it first.
            dir.Delete(recursive: true);
        }
    }
}
