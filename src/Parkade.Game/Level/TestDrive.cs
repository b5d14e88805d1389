using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>
/// A course from the editor played at once in the level scene with the chosen car. It stands in for its
/// level's course in this run's library while it is driven; on the way out the library, every preference
/// key and the chosen car are put back as they were, and the editor opens again. It pays nothing.
/// </summary>
public sealed class TestDrive
{
    private Dictionary<string, PrefValue>? _kept;
    private int _keptCar;
    private (Course? Course, string? Error) _keptSlot;

    public Course? Course { get; private set; }

    public bool Active => Course != null;

    /// <summary>How the last drive ended ("PARKED", "CRASHED", "BACK"), for the editor to say.</summary>
    public string? LastResult { get; set; }

    public static TestDrive For(GameHost host) => host.GetOrAdd(static _ => new TestDrive());

    public static void Begin(GameHost host, Course course, int car)
    {
        var t = For(host);
        if (t.Active) return;
        var library = CourseLibrary.For(host);
        t._kept = KeptPreferences.Take(host.Preferences);
        t._keptCar = GameplayManager.CurrentCarSelected;
        t._keptSlot = (library.All[course.Level - 1], library.Error(course.Level));
        t.Course = course;
        t.LastResult = null;
        library.Substitute(course);
        host.Preferences.SetInt(PrefKeys.CurrentLevel, course.Level);
        GameplayManager.CurrentCarSelected = Math.Clamp(car, 1, CarCatalog.Count);
        host.Clock.TimeScale = 1;
        Loading.GoTo(host, SceneNames.MainLevel);
    }

    /// <summary>Back to the editor; everything is put back as it was once the level scene is down
    /// (<see cref="Restore"/>), since it writes its hearts on the way out.</summary>
    public static void End(GameHost host, string result)
    {
        var t = For(host);
        if (t.Course == null) return;
        t.LastResult = result;
        host.Clock.TimeScale = 1;
        Loading.GoTo(host, SceneNames.Editor);
    }

    /// <summary>Puts the library, every preference key and the chosen car back as they were before the drive.</summary>
    public static void Restore(GameHost host)
    {
        var t = For(host);
        if (t.Course is not { } course) return;
        var library = CourseLibrary.For(host);
        if (t._keptSlot.Course is { } old) library.Substitute(old);
        else library.Break(course.Level, t._keptSlot.Error ?? "");
        if (t._kept is { } kept)
        {
            KeptPreferences.PutBack(host.Preferences, kept);
        }
        GameplayManager.CurrentCarSelected = t._keptCar;
        t._kept = null;
        t.Course = null;
    }
}

/// <summary>In a test drive, the pause key goes back to the editor, and a win does too.</summary>
public sealed class TestDriveKeys : Component
{
    private bool _done;

    protected override void OnEnable() => LevelPlay.For(Host).Won += OnWon;

    protected override void OnDisable() => LevelPlay.For(Host).Won -= OnWon;

    private void OnWon(ParkingManager bay) => Finish("PARKED");

    protected override void EachFrame()
    {
        var bindings = InputBindings.For(Host);
        if (bindings.WentDown(Host.Input, GameAction.Pause) || bindings.WentDown(Host.Input, GameAction.MenuBack)) Finish("BACK");
    }

    public void Back() => Finish("BACK");

    public void Finish(string result)
    {
        if (_done) return;
        _done = true;
        TestDrive.End(Host, result);
    }
}
