using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Engine.Replays;
using Parkade.Engine.Scenes;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>A course of one's own played from MY COURSES with the chosen car, in the level scene as
/// any level, paying nothing and leaving the progress keys as they were; its best time and replay
/// go beside its file.</summary>
public sealed class CoursePlay
{
    /// <summary>The slot of the library an own course plays in: from 16 on a level has one stage.</summary>
    public const int Slot = Editor.CourseDraft.OneStageLevel;

    private readonly GameHost _host;
    private CourseStandIn? _standIn;
    private Task<(IReadOnlyList<RouteStep>? Route, string Why)>? _planning;
    private CancellationTokenSource? _cancelPlan;

    private CoursePlay(GameHost host)
    {
        _host = host;
        // One place for every way out: the level scene (or the loading screen on its way back to
        // it) gives way to any other scene.
        host.SceneUnloaded += _ => { if (_standIn != null && !StaysInPlay(host.Scenes.Active.Name)) End(); };
    }

    /// <summary>The file being played or watched; null when none is.</summary>
    public MyCourse? Course { get; private set; }

    /// <summary>The course is being watched through the replay viewer, not played.</summary>
    public bool Watching { get; private set; }

    /// <summary>A course of one's own is being played (not watched).</summary>
    public bool Playing => _standIn != null && !Watching;

    /// <summary>Why the pause panel has no "show me" for this course, or null when it has a route.</summary>
    public string? NoRoute { get; private set; }

    /// <summary>Set when the play has ended on the result panel; a fresh level scene clears it.</summary>
    public bool Over { get; internal set; }

    public static CoursePlay For(GameHost host) => host.GetOrAdd(static h => new CoursePlay(h));

    /// <summary>Plays <paramref name="course"/> with car <paramref name="car"/>.</summary>
    public static void Begin(GameHost host, MyCourse course, int car)
    {
        ArgumentNullException.ThrowIfNull(course);
        if (course.Course is not { } own) throw new ArgumentException($"{course.FileName} does not load: {course.Error}", nameof(course));
        var p = For(host);
        p.End();
        car = Math.Clamp(car, 1, CarCatalog.Count);
        var slotted = own with { Level = Slot };
        p.NoRoute = null;
        p.Start(course, slotted, car, watching: false);
        // The show's route is planned while the loading screen is up, so the press answers at once.
        if (slotted.Start.Route is not { Count: > 0 })
        {
            var tuning = CarCatalog.Get(car).Tuning;
            var cancel = p._cancelPlan = new CancellationTokenSource();
            p._planning = Task.Run(() => (RoutePlanner.Plan(slotted, slotted.Start, tuning, out var why, signalsOpen: true, cancel.Token), why));
        }
        host.Clock.TimeScale = 1;
        Loading.GoTo(host, SceneNames.MainLevel);
    }

    /// <summary>The level scene, as it builds, takes the show's planned route into the slot (waiting for
    /// the plan if the loading screen was quicker), or the reason there is none.</summary>
    public void SettleRoute()
    {
        if (_planning is not { } planning || _standIn == null) return;
        _planning = null;
        var (route, why) = planning.GetAwaiter().GetResult();
        _cancelPlan?.Dispose();
        _cancelPlan = null;
        if (route == null)
        {
            NoRoute = why;
            return;
        }
        var library = CourseLibrary.For(_host);
        var course = library.Get(Slot);
        library.Substitute(course with { Start = course.Start with { Route = route } }, library.TextHash(Slot));
    }

    /// <summary>Whether the course's kept replay is one this game can play.</summary>
    public static bool CanWatch(GameHost host, MyCourse course) => ReadReplay(host, course, out _) != null;

    /// <summary>Watches the course's kept replay.</summary>
    public static void Watch(GameHost host, MyCourse course)
    {
        var replay = ReadReplay(host, course, out var why)
            ?? throw new InvalidOperationException($"{course.FileName}: no replay to watch ({why})");
        var p = For(host);
        p.End();
        p.NoRoute = null;
        p.Start(course, course.Course! with { Level = Slot }, replay.Header.Car, watching: true);
        ReplayViewing.Open(host, replay, SceneNames.LevelSelection);
    }

    private void Start(MyCourse file, Course slotted, int car, bool watching)
    {
        _standIn = CourseStandIn.Put(_host, slotted, car, HashOf(file.Course!));
        Course = file;
        Watching = watching;
        Over = false;
    }

    /// <summary>Everything back as it was before the play; a watch goes back to MY COURSES.</summary>
    internal void End()
    {
        if (_planning != null)
        {
            // A plan still running is of no use to anyone now.
            _cancelPlan?.Cancel();
            _planning = null;
            _cancelPlan = null;
        }
        if (_standIn is not { } standIn) return;
        standIn.PutBack(_host);
        if (Watching) Menus.MyCoursesReturn.Ask(_host);
        _standIn = null;
        Course = null;
        Watching = false;
        Over = false;
    }

    /// <summary>A quit in the middle of a play: the store is saved with every key as it was.</summary>
    public static void EndRun(GameHost host)
    {
        if (host.Services.ContainsKey(typeof(CoursePlay))) For(host).End();
    }

    // A retry passes through the loading screen on its way back to the level.
    private static bool StaysInPlay(string next) =>
        next == SceneNames.MainLevel || (next == SceneNames.Loading && State.Loading.levelName == SceneNames.MainLevel);

    /// <summary>What a replay of an own course carries for its course: a hash of what is driven on it, never
    /// one of a level's file (those hold their level's number). Its name and par are not driven, so a
    /// proof's par or a new name keeps the replay.</summary>
    public static uint HashOf(Course own) => StableHash.Of("own course\n" + MyCourses.LayoutOf(own));

    // ---- records and replays beside the file

    /// <summary>The course's best time and replay after a win in <paramref name="ms"/>: written only
    /// when it beats the kept best. Returns whether it did, and the best time now.</summary>
    internal (bool NewBest, int BestMs) KeepWin(Scene scene, int ms)
    {
        if (Course is not { } file) return (false, 0);
        var path = file.Path;
        var record = MyCourses.RecordOf(path);
        if (record.BestTimeMs > 0 && ms >= record.BestTimeMs) return (false, record.BestTimeMs);
        Action<string> warn = line => _host.Log.Warning(line);
        MyCourses.WriteRecord(path, record with { BestTimeMs = ms }, warn);
        SaveReplay(scene, path);
        return (true, ms);
    }

    private void SaveReplay(Scene scene, string coursePath)
    {
        var attempt = AttemptRecording.For(scene);
        var steps = attempt.Steps;
        if (attempt.BeganMidLevel || steps.Overflowed || steps.StepCount == 0) return;
        var replayPath = MyCourses.ReplayPath(coursePath);
        if (steps.FeelChanged)
        {
            _host.Log.Warning($"replay: {Path.GetFileName(coursePath)}'s best run is not kept: the steering feel changed during it");
            // The older best would stand beside a better time it does not show.
            TryDelete(replayPath);
            return;
        }
        if (AttemptRecording.Driven(scene) is not { } driven) return;
        var replay = attempt.ToReplay(_host, Slot, GameplayManager.CurrentCarSelected, driven, won: true);
        AtomicFile.Replace(replayPath, ReplayFile.Write(replay), null, null,
            (step, e, lost) => _host.Log.Warning($"replay: could not {step} {replayPath}: {e.Message}"));
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _host.Log.Warning($"replay: could not delete {path}: {e.Message}"); }
    }

    /// <summary>The course's kept replay when this game can play it on this course, else null with why.</summary>
    internal static Replay? ReadReplay(GameHost host, MyCourse course, out string why)
    {
        why = "";
        if (course.Course is not { } own)
        {
            why = "the course does not load";
            return null;
        }
        var path = MyCourses.ReplayPath(course.Path);
        var read = ReplayFile.ReadFile(path, out var damage, out var kind);
        if (kind == FileSystemChecks.EntryKind.Missing)
        {
            why = "no replay kept";
            return null;
        }
        if (read == null) return Refused(host, path, damage, out why);
        if (Mismatch(read, own) is { } m) return Refused(host, path, m, out why);
        return read;
    }

    /// <summary>Why a replay is not one of this own course, or null.</summary>
    internal static string? Mismatch(Replay run, Course own)
    {
        var h = run.Header;
        if (h.Car is < 1 or > CarCatalog.Count) return $"recorded with car {h.Car}, which this game does not have";
        var slotted = own with { Level = Slot };
        var expected = h with
        {
            GameVersion = AttemptRecording.GameVersion,
            Level = Slot,
            CourseHash = HashOf(own),
            TuningHash = AttemptRecording.TuningHashFor(slotted, h.Car),
        };
        if (h.Mismatch(expected) is { } why) return why.Replace($"level {Slot}'s course", "this course", StringComparison.Ordinal);
        if (!run.End.Won) return "the replay does not end on a win";
        return null;
    }

    private static Replay? Refused(GameHost host, string path, string line, out string why)
    {
        why = line.StartsWith("replay refused: ", StringComparison.Ordinal) ? line["replay refused: ".Length..] : line;
        if (Menus.RefusedFiles.For(host).Told.Add(path + "\n" + why)) host.Log.Warning($"replay refused: {why} ({path})");
        return null;
    }
}
