using Parkade.Engine.Core;
using Parkade.Engine.Preferences;
using Parkade.Engine.Rendering;
using Parkade.Engine.Replays;
using Parkade.Engine.Scenes;
using Parkade.Engine.Vehicles;
using Parkade.Engine.Timing;
using Parkade.Game.Content;
using Parkade.Game.Options;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>The level's best run, driven beside the player as a see-through car: the saved replay's
/// pose track, step for step with the player's attempt. Shapes only, so nothing in the level can
/// touch, hear, sense or park it. Shown while the player drives and the setting is on.</summary>
public sealed class Ghost : Component
{
    public const string ObjectName = "Ghost";

    /// <summary>A pale blue at about 35 % cover.</summary>
    public static readonly Color Tint = Color.Hex(0xA9D6FF, 89);

    private static readonly Color Glow = Color.Hex(0xC4E6FF);

    /// <summary>The wheels a deeper blue at the same cover, so their steer shows inside the pale body.</summary>
    public static readonly Color WheelTint = Color.Hex(0x4F79A6, 89);

    private static readonly Color WheelGlow = Color.Hex(0x6E93BC);

    private bool _tried;
    private SceneObject? _root, _first, _second, _trailer;
    private TrackFollower? _follower;
    // Steps recorded when the help button swapped the car; past it the second body shows.
    private int _swapAt = int.MaxValue;

    /// <summary>The run the ghost drives, once one matched.</summary>
    public Replay? Run { get; private set; }

    /// <summary>The ghost's object while it has one.</summary>
    public SceneObject? Root => _root;

    /// <summary>A truck's trailer, an object of its own behind the ghost.</summary>
    public SceneObject? Trailer => _trailer;

    /// <summary>The body on show: the recorded car before the help button, its replacement after.</summary>
    public SceneObject? Body => _root is { ActiveSelf: true } ? _first is { ActiveSelf: true } ? _first : _second : null;

    public static void Build(Scene scene) => scene.CreateObject("GhostRun").AddComponent(new Ghost());

    protected override void EachFrame()
    {
        bool wanted = PlayerSettings.For(Host).Ghost && LevelPlay.For(Host).Kind is PlayKind.Player or PlayKind.MyCourse;
        if (wanted && !_tried)
        {
            _tried = true;
            Load();
        }
        bool show = wanted && _root != null;
        if (_root != null && _root.ActiveSelf != show) _root.SetActive(show);
        bool later = show && _second != null && _follower!.Step > _swapAt;
        if (_second != null && _second.ActiveSelf != later)
        {
            _second.SetActive(later);
            _first!.SetActive(!later);
        }
        bool towing = show && !later;
        if (_trailer != null && _trailer.ActiveSelf != towing) _trailer.SetActive(towing);
    }

    private void Load()
    {
        if (Object.Scene is not { } scene) return;
        int level = Host.Preferences.GetInt(PrefKeys.CurrentLevel);
        if (!LevelRecords.IsLevel(level)) return;
        if (Find(level) is not { } run) return;
        Run = run;
        var h = run.Header;
        _swapAt = SwapStep(run.Steps);
        int second = _swapAt == int.MaxValue ? 0 : LevelNewActivate.ReplacementFor(h.Car);

        _root = scene.CreateObject(ObjectName);
        _root.SetActive(false);
        _first = BuildBody(_root, h.Car);
        if (second != 0)
        {
            _second = BuildBody(_root, second);
            _second.SetActive(false);
        }
        var tuning = CarCatalog.Get(h.Car).Tuning;
        _follower = new TrackFollower
        {
            Track = run.Track!,
            Pacer = AttemptRecording.For(scene).Steps,
            // Steered as the run was, with the feel it was driven with.
            Turns = TrackWheels.Of(run.Track!, run.Steps, tuning, h.Feel.ToFeel(), GameClock.FixedStep, _swapAt,
                second != 0 ? CarCatalog.Get(second).Tuning : null),
        };
        _follower.AddWheels(CarModels.WheelsOf(_first), tuning.WheelRadius);
        if (_second != null) _follower.AddWheels(CarModels.WheelsOf(_second), CarCatalog.Get(second).Tuning.WheelRadius);
        if (CarCatalog.Get(h.Car).Trailer is { } tr)
        {
            // Its own object, beside the truck's: it swings behind it rather than riding along.
            _trailer = scene.CreateObject(ObjectName + "Trailer");
            _trailer.SetActive(false);
            var model = CarModels.BuildTrailer(_trailer, h.Car);
            if (model.GetComponent<BlobShadow>() is { } shadow) shadow.Enabled = false;
            Paint(model, Look());
            var trailerWheels = CarModels.TrailerWheelsOf(model);
            PaintWheels(trailerWheels);
            _follower.AddTrailerWheels(trailerWheels, CarModels.TrailerWheelRadius(h.Car));
            _follower.Trailer = _trailer.Transform;
            _follower.HitchBehind = CarCatalog.Get(h.Car).Tuning.Length / 2 + tr.HitchBehind;
            _follower.HitchToAxle = tr.HitchToAxle;
        }
        _root.AddComponent(_follower);
    }

    /// <summary>The best run on disk (or kept in this run when the preferences live in memory) if it
    /// was driven on this very course and car; otherwise null, with one line why when there was one.</summary>
    private Replay? Find(int level)
    {
        Replay? run;
        // An own course's best run is kept beside its file, whatever store the run has.
        var own = CoursePlay.For(Host) is { Playing: true, Course: { } file } ? file : null;
        string? path = own != null ? MyCourses.ReplayPath(own.Path) : AttemptRecording.PathFor(Host.Preferences, level);
        if (path == null) run = LastSaved.For(Host).Replay is { Header.Level: var l } kept && l == level ? kept : null;
        else
        {
            if (FileSystemChecks.KindOf(path, out _) != FileSystemChecks.EntryKind.Regular) return null;
            // Damage and mismatch are told once, as MY COURSES tells them.
            if (own != null) return CoursePlay.ReadReplay(Host, own, out _);
            run = ReplayFile.ReadFile(path, out var damage, out _);
            if (run == null)
            {
                Refuse(level, damage);
                return null;
            }
        }
        if (run == null) return null;
        if (Mismatch(run, level) is { } why)
        {
            Refuse(level, why);
            return null;
        }
        return run;
    }

    private void Refuse(int level, string why) =>
        Host.Log.Warning($"ghost: no ghost on level {level}: {(why.StartsWith("replay refused: ", StringComparison.Ordinal) ? why["replay refused: ".Length..] : why)}");

    /// <summary>Why a run cannot be this level's ghost, or null. Its car may be any car.</summary>
    internal string? Mismatch(Replay run, int level)
    {
        var h = run.Header;
        if (h.Car is < 1 or > CarCatalog.Count) return $"recorded with car {h.Car}, which this game does not have";
        uint tuning = AttemptRecording.TuningHashFor(CourseLibrary.For(Host).Get(level), h.Car);
        var expected = h with
        {
            GameVersion = AttemptRecording.GameVersion,
            Level = level,
            CourseHash = CourseLibrary.For(Host).TextHash(level),
            TuningHash = tuning,
        };
        if (h.Mismatch(expected) is { } why) return why;
        if (run.Track is not { Count: > 0 }) return "the replay holds no poses";
        return null;
    }

    /// <summary>When a course's help button handed the car over (its event carries the level); none on a one-stage run.</summary>
    internal static int SwapStep(InputRecording steps)
    {
        foreach (var e in steps.Events)
            if (e.Kind == ReplayEventKind.HelpButton && e.Arg > 0) return e.Step;
        return int.MaxValue;
    }

    /// <summary>A car's body in the ghost's tint: no shadow, no lamps, no colliders.</summary>
    private static SceneObject BuildBody(SceneObject root, int car)
    {
        var model = CarModels.Build(root, car, includeTrailer: false);
        if (model.GetComponent<BlobShadow>() is { } shadow) shadow.Enabled = false;
        Paint(model, Look());
        PaintWheels(CarModels.WheelsOf(model));
        return model;
    }

    // Half self-lit: pale blue in shade and in the night courses alike.
    private static Material Look() => new(Tint, 0.5f) { Ghost = true, Emission = 0.55f, EmissionColor = Glow };

    private static void PaintWheels(List<CarWheel> wheels)
    {
        var look = new Material(WheelTint, 0.5f) { Ghost = true, Emission = 0.45f, EmissionColor = WheelGlow };
        foreach (var wheel in wheels) Paint(wheel.Object, look);
    }

    private static void Paint(SceneObject model, Material look)
    {
        var shapes = new List<ShapeRenderer>();
        model.GetComponentsInChildren(shapes, includeInactive: true);
        foreach (var shape in shapes) shape.Material = look;
    }
}
