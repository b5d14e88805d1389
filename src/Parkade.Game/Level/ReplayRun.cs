using System.Globalization;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>A replay file played headless on in-memory preferences: where it ends against where its
/// header says it ended.</summary>
public static class ReplayRun
{
    public const int Same = 0, Different = 1, Refused = 2;

    /// <summary>After the last step a win still takes its countdown; this is how long to wait for it.</summary>
    public const double SettleSeconds = 8;

    public static int Play(byte[] bytes, TextWriter output, TextWriter error)
    {
        var replay = ReplayFile.TryRead(bytes, out var why);
        if (replay == null) { error.WriteLine(why); return Refused; }
        var h = replay.Header;
        if (!LevelRecords.IsLevel(h.Level) || h.Car > 8) { error.WriteLine($"replay refused: no level {h.Level} or car {h.Car} in this game"); return Refused; }
        var courses = new CourseLibrary();
        if (courses.Error(h.Level) is { } bad) { error.WriteLine($"replay refused: {bad}"); return Refused; }
        var expected = h with { GameVersion = AttemptRecording.GameVersion, CourseHash = courses.TextHash(h.Level) };
        if (h.Mismatch(expected) is { } m) { error.WriteLine("replay refused: " + m); return Refused; }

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
            if (ReplayFile.TuningHash(car.Tuning) != h.TuningHash) { error.WriteLine($"replay refused: recorded with another tuning of car {h.Car}"); return Refused; }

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
