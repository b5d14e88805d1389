using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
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
    private CourseStandIn? _standIn;

    public Course? Course => _standIn?.Course;

    public bool Active => Course != null;

    /// <summary>How the last drive ended ("PARKED", "CRASHED", "BACK"), for the editor to say.</summary>
    public string? LastResult { get; set; }

    public static TestDrive For(GameHost host) => host.GetOrAdd(static _ => new TestDrive());

    public static void Begin(GameHost host, Course course, int car)
    {
        var t = For(host);
        if (t.Active) return;
        t._standIn = CourseStandIn.Put(host, course, car);
        t.LastResult = null;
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
        t._standIn?.PutBack(host);
        t._standIn = null;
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
