/*
 * Checks that a won attempt survives being recorded, written, read and played back. RecordedWins
 * supplies the win; handing it to ReplayRequest before the first frame lets it drive a fresh
 * world, and the end noted in Won is compared bit for bit with the recorded one. Other tests put
 * the same bytes through ReplayRun, change one run of input to show that the end depends on it,
 * and play on real preferences on disk to see when the best run's file is written.
 */
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Level;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Replays;

public class LevelReplayTests
{
    private const int Level = 16, Car = 1;

    private static Replay RecordWin() => RecordedWins.Win(Level, Car);

    [Fact]
    public void A_won_attempt_is_kept_and_plays_back_to_the_same_bits_and_the_same_win()
    {
        var replay = RecordWin();
        Assert.True(replay.End.Won);
        Assert.Equal(Level, replay.Header.Level);
        Assert.Equal(Car, replay.Header.Car);
        // The autopilot's input changes nearly every step; still well under the file's limit.
        Assert.InRange(replay.Steps.StepCount, 60, 90 * 60);

        // Goes through the file's bytes, so what is replayed below is what was read back and not
        // the object in memory. A header that differs from the expected one, or damaged bytes,
        // would give null and a reason in error.
        var back = ReplayFile.TryRead(ReplayFile.Write(replay), replay.Header, out var error);
        Assert.True(back != null, error);

        using var world = GameWorld.InLevel(Level, Car);
        var request = ReplayRequest.For(world.Host);
        request.Replay = back;
        // Stops at the win, or after 7200 frames, so a replay that goes astray fails at the assert
        // below instead of running forever.
        for (int i = 0; i < 120 * 60 && request.Won == null; i++) world.Headless.Frame();

        Assert.NotNull(request.Won);
        Assert.True(request.Driving!.Finished);
        Assert.True(replay.End.SameBits(request.Won.Value), $"recorded {replay.End}, replayed {request.Won}");
    }

    // Level 3 hands car 1 over to car 2 at its help button: both cars' tuning names the file, and the
    // headless check plays it through as the level selection and the ghost accept it.
    [Theory]
    [InlineData(16)]
    [InlineData(3)]
    public void The_headless_check_plays_a_saved_win_to_the_same_end(int level)
    {
        var replay = RecordedWins.Win(level, Car);
        var courses = new CourseLibrary();
        Assert.Equal(AttemptRecording.TuningHashFor(courses.Get(level), Car), replay.Header.TuningHash);
        // True for level 16, where car 1 drives throughout, and false for level 3, whose hash also
        // takes in the second car.
        Assert.Equal(level == 16, replay.Header.TuningHash == ReplayFile.TuningHash(CarCatalog.Get(Car).Tuning));
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(ReplayRun.Play(ReplayFile.Write(replay), output, error) == ReplayRun.Same, output + error.ToString());
        Assert.Contains("replay: same end", output.ToString());

        // Flipping the lowest bit is enough to make the hash differ from car 1's own, while the
        // steps and the end stay untouched.
        var other = replay with { Header = replay.Header with { TuningHash = ReplayFile.TuningHash(CarCatalog.Get(Car).Tuning) ^ 1 } };
        // The error writer is replaced within the call, so the check after it reads only what this
        // refusal wrote.
        Assert.Equal(ReplayRun.Refused, ReplayRun.Play(ReplayFile.Write(other), new StringWriter(), error = new StringWriter()));
        Assert.Contains("another tuning of car 1", error.ToString());
    }

    [Fact]
    public void One_altered_step_ends_somewhere_else()
    {
        var replay = RecordWin();
        var steps = new InputRecording();
        int k = 0;
        foreach (var run in replay.Steps.Runs)
        {
            // A tenth of a steer more on one run a third of the way in.
            steps.AddRun(k++ == replay.Steps.RunCount / 3 ? run with { Input = run.Input with { Steer = Math.Clamp(run.Input.Steer + 0.1f, -1, 1) } } : run);
        }
        using var world = GameWorld.InLevel(Level, Car);
        var request = ReplayRequest.For(world.Host);
        request.Replay = replay with { Steps = steps };
        for (int i = 0; i < replay.Steps.StepCount + 10 * 60 && request.Won == null; i++) world.Headless.Frame();
        // Passes when no win comes within the recorded length plus 600 frames, and also when one
        // comes with other bits.
        Assert.False(request.Won is { } won && replay.End.SameBits(won));
    }

    [Fact]
    public void A_new_best_time_is_written_beside_the_preferences_and_a_slower_win_leaves_it()
    {
        // Preferences held in memory have no folder to put a replay beside, so there is no path.
        Assert.Null(AttemptRecording.PathFor(new MemoryPreferences(), Level));
        var dir = Directory.CreateTempSubdirectory("parkade-replay-");
        try
        {
            var prefsPath = Path.Combine(dir.FullName, PreferencesPaths.FileName);
            var file = Path.Combine(dir.FullName, "replays", "level16.replay");
            // Disposed before the file is examined, and opened anew for the second drive, which
            // therefore finds the first best time only through what was saved on disk.
            using (var prefs = new FilePreferences(prefsPath, new DebugLog(), TimeProvider.System))
            {
                Assert.Equal(file, AttemptRecording.PathFor(prefs, Level));
                PlayOnDisk(prefs, AutodriveTests.PlayThrough(Level));
            }
            Assert.True(File.Exists(file));
            var bytes = File.ReadAllBytes(file);
            var expected = new ReplayHeader(AttemptRecording.GameVersion, Level, Car, new CourseLibrary().TextHash(Level), 0);
            var read = ReplayFile.TryRead(bytes, out var error);
            Assert.True(read != null, error);
            // The tuning hash is copied from the file, so this compares the other header fields
            // only.
            Assert.Equal(expected with { TuningHash = read.Header.TuningHash }, read.Header);
            Assert.True(read.End.Won);

            // The same drive again is no new best: the file stays as it was.
            File.SetLastWriteTimeUtc(file, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            using (var prefs = new FilePreferences(prefsPath, new DebugLog(), TimeProvider.System))
                PlayOnDisk(prefs, AutodriveTests.PlayThrough(Level));
            // The write time was set far back before the second drive, so even a rewrite with
            // identical bytes would show.
            Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(file));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Plays a script through the level on the caller's preferences, which stay open for the caller
    /// to dispose. The level and car are chosen before the scene is loaded, because the load builds
    /// the attempt from them.
    /// </summary>
    private static void PlayOnDisk(IPreferences prefs, string script)
    {
        try
        {
            prefs.SetInt(PrefKeys.CurrentLevel, Level);
            var headless = new Parkade.Engine.Hosting.HeadlessHost(ParkadeGame.CreateScenes(), prefs);
            ParkadeGame.StartRun(headless.Host, SceneNames.MainLevel);
            GameplayManager.CurrentCarSelected = Car;
            headless.Host.Scenes.LoadScene(SceneNames.MainLevel);
            var runner = new Parkade.Engine.Scripting.ScriptRunner();
            ParkadeGame.RegisterScriptCommands(runner);
            var err = new StringWriter();
            int code = runner.Run(Parkade.Engine.Scripting.Script.Parse(script, "test.txt"),
                new Parkade.Engine.Scripting.HeadlessDriver(headless), new StringWriter(), err);
            // A script that fails returns a code other than 0, and its message becomes the
            // assert's.
            Assert.True(code == 0, err.ToString());
        }
        finally
        {
            // Runs after a failed assert too, so the run state this drive set does not carry over
            // into the next drive or test.
            RunState.Reset();
        }
    }
}
