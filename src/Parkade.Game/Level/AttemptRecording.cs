using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Scenes;
using Parkade.Engine.Vehicles;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>One attempt at a level: the level scene's every car records into the same steps (the
/// help button swaps the car mid-run), and the level's buttons note their events. A retry loads the
/// scene again and so starts a fresh attempt.</summary>
public sealed class AttemptRecording
{
    public const string FolderName = "replays";

    // About four minutes of changes a step apart before the first growth.
    public InputRecording Steps { get; } = new(runCapacity: 16_384, eventCapacity: 256);

    /// <summary>The driven car's pose after each of those steps, for a ghost of this run: nine
    /// minutes before the first growth.</summary>
    public PoseTrack Track { get; } = new(capacity: 32_768);

    public static AttemptRecording For(Scene scene) => scene.GetOrAdd(static _ => new AttemptRecording());

    /// <summary>Set for an attempt begun on a level's second course (after a show of it): a replay
    /// starts at the level's start, so this one cannot be kept as one.</summary>
    public bool BeganMidLevel { get; set; }

    /// <summary>An event of the level's own buttons, at the step the car has reached.</summary>
    public static void Note(Component by, ReplayEventKind kind, int arg = 0)
    {
        if (by.Object.Scene is { } scene) For(scene).Steps.AddEvent(kind, arg);
    }

    /// <summary>Hands the steps to every car in the scene, active or not; a replay's presses go on
    /// <paramref name="pressesOn"/>.</summary>
    public static void Attach(Scene scene, SceneObject? pressesOn = null)
    {
        var host = scene.Host;
        if (ReplayRequest.For(host) is { Replay: { } replay } request)
        {
            // A replay drives in place of the player and is not itself recorded.
            request.Driving = new ReplayDriving(replay.Steps);
            // Steered as it was driven, whatever the player has set since.
            var feel = replay.Header.Feel.ToFeel();
            scene.Walk(o =>
            {
                if (o.GetComponent<CarController>() is not { } car) return;
                car.Controls ??= DrivingInputs.ForPlayer(host.Input, car.OnScreen, InputBindings.For(host));
                car.Controls.Replay = request.Driving;
                car.Feel = feel;
            });
            if ((pressesOn ?? (scene.Roots.Count > 0 ? scene.Roots[0] : null)) is { } holder)
                holder.AddComponent<ReplayPresses>().Play(request.Driving);
            return;
        }
        // A show drives for the player to watch: not an attempt of theirs.
        if (LevelPlay.For(host).ShowingMe) return;
        var attempt = For(scene);
        scene.Walk(o =>
        {
            if (o.GetComponent<CarController>() is not { } car) return;
            car.Recording = attempt.Steps;
            car.Track = attempt.Track;
        });
    }

    /// <summary>The car the player drives now, or null.</summary>
    public static CarController? Driven(Scene scene)
    {
        CarController? driven = null;
        scene.Walk(o =>
        {
            if (driven == null && o.GetComponent<CarController>() is { Enabled: true } c && o.ActiveInHierarchy) driven = c;
        }, includeInactive: false);
        return driven;
    }

    public static string GameVersion => State.BuildVersion.ForReplays;

    /// <summary>The replay file of a level beside the preferences file; null when the run keeps its
    /// preferences in memory only.</summary>
    public static string? PathFor(IPreferences prefs, int level) =>
        prefs is FilePreferences f && Path.GetDirectoryName(Path.GetFullPath(f.FilePath)) is { } dir
            ? Path.Combine(dir, FolderName, $"level{level}.replay")
            : null;

    /// <summary>The tuning a level's replay is driven on: the chosen car's and, on a two-stage course,
    /// that of the car its help button hands over to, so a change to either tells the file apart.</summary>
    public static uint TuningHashFor(Course? course, int car)
    {
        uint first = ReplayFile.TuningHash(CarCatalog.Get(car).Tuning);
        if (course?.Next == null || LevelNewActivate.ReplacementFor(car) is not (> 0 and var next)) return first;
        return StableHash.Of(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{first:x8}+{ReplayFile.TuningHash(CarCatalog.Get(next).Tuning):x8}"));
    }

    /// <summary>This attempt as a replay that ended where <paramref name="car"/> stands.</summary>
    public Replay ToReplay(Engine.Hosting.GameHost host, int level, int carNumber, CarController car, bool won)
    {
        var courses = CourseLibrary.For(host);
        var header = new ReplayHeader(GameVersion, level, carNumber,
            courses.TextHash(level), TuningHashFor(courses.Get(level), carNumber));
        // The autopilot steers as tuned, so a drive the feel never changed (the autopilot's, or one on
        // the feel as tuned) is kept as tuned and replays the same under any feel. A drive the autopilot
        // shared with the player's own feel (scripts only) keeps the player's: the file has one feel a
        // run, so its autopilot's part may replay elsewhere.
        header = header with { Feel = Steps.Feel ?? ReplayFeel.AsTuned };
        var p = car.Transform.Position;
        // The steps go on growing until the scene goes down; the replay ends here.
        return new Replay(header, Steps.Copy(), new ReplayEnd(p.X, p.Y, p.Z, car.Heading, won), Track.Copy());
    }

    /// <summary>A win that pays nothing: a replay notes where it won, for the check against its end.</summary>
    public static void NoteUnpaidWin(Engine.Hosting.GameHost host, Scene? scene)
    {
        if (ReplayRequest.For(host) is { Replay: not null } request && scene != null && Driven(scene) is { } car)
        {
            var at = car.Transform.Position;
            request.Won = new ReplayEnd(at.X, at.Y, at.Z, car.Heading, true);
        }
    }

    /// <summary>Keeps a winning attempt as the level's replay when it is the new best time.</summary>
    public static void SaveWin(Engine.Hosting.GameHost host, Scene scene, WinOutcome outcome)
    {
        if (!LevelPlay.For(host).Pays) return;
        if (!LevelRecords.IsLevel(outcome.Level)) return;
        // No replay can follow an attempt begun on the second course, nor an earlier win stand for it.
        if (For(scene).BeganMidLevel) { LastWon.For(host).Replay = null; return; }
        var steps = For(scene).Steps;
        if (steps.Overflowed || steps.StepCount == 0) return;
        if (steps.FeelChanged)
        {
            host.Log.Warning($"replay: level {outcome.Level}'s best run is not kept: the steering feel changed during it");
            return;
        }
        if (Driven(scene) is not { } driven) return;
        var replay = For(scene).ToReplay(host, outcome.Level, GameplayManager.CurrentCarSelected, driven, won: true);
        // The win screen replays this win, best or not.
        LastWon.For(host).Replay = replay;
        if (!outcome.NewBestTime) return;
        LastSaved.For(host).Replay = replay;
        if (PathFor(host.Preferences, outcome.Level) is not { } path) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Replace(path, ReplayFile.Write(replay), null, null,
                (step, e, lost) => host.Log.Warning($"replay: could not {step} {path}: {e.Message}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"replay: could not create {Path.GetDirectoryName(path)}: {e.Message}");
        }
    }
}

/// <summary>A replay the next level scene plays in place of the player's devices, and where it won.</summary>
public sealed class ReplayRequest
{
    public Replay? Replay { get; set; }

    /// <summary>The playback, once the level scene has woken.</summary>
    public ReplayDriving? Driving { get; set; }

    /// <summary>How many times the game's pace the replay plays (the time scale it keeps, pauses apart).</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The watcher has paused the replay: its recorded presses wait too.</summary>
    public bool Held { get; set; }

    /// <summary>Where the car stood after the recording's last step (won or not, that is the end a
    /// window's or a fast replay's frames cannot move); null before it.</summary>
    public ReplayEnd? AtLastStep { get; set; }

    /// <summary>Where the car stood as the win was recorded; null while it has not won.</summary>
    public ReplayEnd? Won { get; set; }

    public static ReplayRequest For(Engine.Hosting.GameHost host) => host.GetOrAdd(static _ => new ReplayRequest());
}

/// <summary>The last replay kept in this run, whether or not it reached the disk.</summary>
public sealed class LastSaved
{
    public Replay? Replay { get; set; }

    public static LastSaved For(Engine.Hosting.GameHost host) => host.GetOrAdd(static _ => new LastSaved());
}
