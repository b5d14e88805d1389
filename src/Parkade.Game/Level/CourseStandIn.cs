using Parkade.Engine.Hosting;
using Parkade.Engine.Preferences;
using Parkade.Game.Content;
using Parkade.Game.State;

namespace Parkade.Game.Level;

/// <summary>A course not of the twenty played in a level's slot of this run's library: what it takes
/// (the slot, every preference key, the chosen car) is kept as it stood and put back once.</summary>
public sealed class CourseStandIn
{
    private readonly Dictionary<string, PrefValue> _kept;
    private readonly int _keptCar;
    private readonly (Course?, string?, uint) _keptSlot;
    private bool _back;

    private CourseStandIn(Course course, Dictionary<string, PrefValue> kept, int keptCar, (Course?, string?, uint) slot)
    {
        Course = course;
        _kept = kept;
        _keptCar = keptCar;
        _keptSlot = slot;
    }

    /// <summary>The course standing in, with its slot's level number.</summary>
    public Course Course { get; }

    /// <summary>Puts <paramref name="course"/> in its level's slot with <paramref name="hash"/> for its
    /// replays (the slot's own when null), makes it the current level and <paramref name="car"/> the chosen car.</summary>
    public static CourseStandIn Put(GameHost host, Course course, int car, uint? hash = null)
    {
        var library = CourseLibrary.For(host);
        var standIn = new CourseStandIn(course, KeptPreferences.Take(host.Preferences), GameplayManager.CurrentCarSelected, library.SlotOf(course.Level));
        library.Substitute(course, hash ?? library.TextHash(course.Level));
        host.Preferences.SetInt(PrefKeys.CurrentLevel, course.Level);
        GameplayManager.CurrentCarSelected = Math.Clamp(car, 1, CarCatalog.Count);
        return standIn;
    }

    /// <summary>The slot, every preference key and the chosen car as they were; only the first call acts.</summary>
    public void PutBack(GameHost host)
    {
        if (_back) return;
        _back = true;
        CourseLibrary.For(host).PutBack(Course.Level, _keptSlot);
        KeptPreferences.PutBack(host.Preferences, _kept);
        GameplayManager.CurrentCarSelected = _keptCar;
    }
}
