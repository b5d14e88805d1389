/*
 * Replays a recorded attempt in the real level scene and compares where the car ends, and whether
 * it won, with the end stored in the recording. One entry point runs inside a script on the host
 * it is given, the other on a headless host of its own. Both pass the bytes through Check, choose
 * the recorded level and car, and set the host's ReplayRequest before loading the level, then run
 * frames until the request reports a win or a frame cap is reached.
 */
using System.Globalization;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Scripting;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>A replay file played headless on in-memory preferences: where it ends against where its
/// header says it ended.</summary>
public static class ReplayRun
{
    /// <summary>
    /// Results of Play: Refused covers a replay that fails Check and a level with no car to drive;
    /// the other two mean it was played.
    /// </summary>
    public const int Same = 0, Different = 1, Refused = 2;

    /// <summary>After the last step a win still takes its countdown; this is how long to wait for it.</summary>
    public const double SettleSeconds = 8;

    /// <summary>The replay in <paramref name="bytes"/> when this game can play it on these courses; else
    /// null and the one line that says why.</summary>
    public static Replay? Check(byte[] bytes, CourseLibrary courses, out string why)
    {
        var replay = ReplayFile.TryRead(bytes, out why);
        if (replay == null) return null;
        var h = replay.Header;
        // Level and car come first because the course and tuning lookups below use them as keys.
        if (!LevelRecords.IsLevel(h.Level) || h.Car > 8) { why = $"replay refused: no level {h.Level} or car {h.Car} in this game"; return null; }
        if (courses.Error(h.Level) is { } bad) { why = $"replay refused: {bad}"; return null; }
        // Only the version and the two hashes are replaced with this game's values, so only they
        // can mismatch: a course whose text has changed since the recording is refused.
        var expected = h with
        {
            GameVersion = AttemptRecording.GameVersion,
            CourseHash = courses.TextHash(h.Level),
            TuningHash = AttemptRecording.TuningHashFor(courses.Get(h.Level), h.Car),
        };
        if (h.Mismatch(expected) is { } m) { why = "replay refused: " + m; return null; }
        return replay;
    }

    /// <summary>The script's <c>replay FILE [SPEED]</c>: plays the file in the level scene on whatever
    /// runs the frames (a window too), at SPEED times the game's pace, and fails unless it ends where its
    /// header says. The player's level and car are theirs again afterwards, on the main menu.</summary>
    public static void InScript(ScriptContext c, string path, float speed)
    {
        byte[] bytes;
        try
        {
            // Size is tested before reading, so an oversized file is not loaded. A missing file
            // throws here too and is reported by the catch below.
            if (new FileInfo(path).Length > ReplayFile.MaxBytes) throw new ScriptFailure($"replay refused: {path} is too big");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFailure($"replay refused: cannot read {path}: {e.Message}");
        }
        var host = c.Host;
        var replay = Check(bytes, CourseLibrary.For(host), out var why) ?? throw new ScriptFailure(why);
        var h = replay.Header;
        var prefs = host.Preferences;
        int level = prefs.GetInt(PrefKeys.CurrentLevel), carChosen = GameplayManager.CurrentCarSelected;
        var request = ReplayRequest.For(host);
        request.Replay = replay;
        // The request outlives one replay: a leftover win would end the loop below at once, and
        // AtLastStep is only noted while null.
        request.Won = request.AtLastStep = null;
        request.Speed = speed;
        prefs.SetInt(PrefKeys.CurrentLevel, h.Level);
        GameplayManager.CurrentCarSelected = h.Car;
        int most = 0;
        try
        {
            host.Scenes.LoadScene(SceneNames.MainLevel);
            c.RunFrame();
            var car = AttemptRecording.Driven(host.Scenes.Active) ?? throw new ScriptFailure("replay refused: the level has no car to drive");
            // A level that is already paused stays paused; ReplayPresses applies the speed when it
            // resumes.
            if (host.Clock.TimeScale != 0) host.Clock.TimeScale = speed;
            // Slow speeds need more frames, fast ones get no fewer. For 600 steps, speed 0.5 gives
            // (10 + 8) * 60 / 0.5 + 60 = 2220 frames, and speed 2 gives 1140.
            long cap = (long)((replay.Steps.StepCount / 60.0 + SettleSeconds) * 60 / Math.Min(speed, 1)) + 60;
            for (long i = 0; i < cap && request.Won == null; i++)
            {
                c.RunFrame();
                most = Math.Max(most, host.LastFixedSteps);
            }
            // The pose noted between steps is preferred, since the car may move on in later steps.
            // It was noted before the countdown could finish, so Won is filled in afterwards.
            var reached = request.AtLastStep ?? Pose(AttemptRecording.Driven(host.Scenes.Active) ?? car);
            reached = reached with { Won = request.Won != null };
            c.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: ended {reached}"));
            c.Output.WriteLine($"replay: at most {most} steps a frame");
            bool same = reached.SameBits(replay.End);
            c.Output.Flush();
            if (!same) throw new ScriptFailure(string.Create(CultureInfo.InvariantCulture, $"replay: different end (recorded {replay.End})"));
            c.Output.WriteLine("replay: same end");
        }
        finally
        {
            // Runs on failure as well, so a refused or different replay also gives back the level,
            // car and pace.
            host.Clock.TimeScale = 1;
            prefs.SetInt(PrefKeys.CurrentLevel, level);
            GameplayManager.CurrentCarSelected = carChosen;
            // Off the replay's scene before it is the player's again: a win there would pay.
            host.Scenes.LoadScene(SceneNames.Menu);
            if (!host.QuitRequested) c.RunFrame();
            request.Replay = null;
            request.Driving = null;
            request.Speed = 1;
        }
    }

    private static ReplayEnd Pose(Engine.Vehicles.CarController car)
    {
        var p = car.Transform.Position;
        return new ReplayEnd(p.X, p.Y, p.Z, car.Heading, false);
    }

    public static int Play(byte[] bytes, TextWriter output, TextWriter error)
    {
        var replay = Check(bytes, new CourseLibrary(), out var why);
        if (replay == null) { error.WriteLine(why); return Refused; }
        var h = replay.Header;

        // In-memory preferences keep the recorded level out of the player's stored ones.
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.CurrentLevel, h.Level);
        var headless = new HeadlessHost(ParkadeGame.CreateScenes(), prefs);
        var host = headless.Host;
        try
        {
            ParkadeGame.StartRun(host, SceneNames.MainLevel);
            GameplayManager.CurrentCarSelected = h.Car;
            var request = ReplayRequest.For(host);
            request.Replay = replay;
            host.Scenes.LoadScene(SceneNames.MainLevel);
            headless.Frame();
            var car = AttemptRecording.Driven(host.Scenes.Active);
            if (car == null) { error.WriteLine("replay refused: the level has no car to drive"); return Refused; }

            // Allows a frame per recorded step plus 480 to settle, so 600 steps give 1080. An
            // attempt without a win runs the whole cap.
            long cap = replay.Steps.StepCount + (long)(SettleSeconds * 60);
            for (long i = 0; i < cap && request.Won == null; i++) headless.Frame();
            ReplayEnd reached;
            if (request.Won is { } won) reached = won;
            else
            {
                car = AttemptRecording.Driven(host.Scenes.Active) ?? car;
                var p = car.Transform.Position;
                reached = new ReplayEnd(p.X, p.Y, p.Z, car.Heading, false);
            }
            bool same = reached.SameBits(replay.End);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: ended {reached}"));
            if (!same) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: recorded {replay.End}"));
            output.WriteLine(same ? "replay: same end" : "replay: different end");
            return same ? Same : Different;
        }
        finally
        {
            RunState.Reset();
        }
    }
}
