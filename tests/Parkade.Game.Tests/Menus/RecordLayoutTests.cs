/*
 * Lays out the level selection, the menu and the pause panel with a full record and looks for
 * widgets that leave the window or collide. Each state names a scene, the preferences to store and
 * a script that brings the screen up. The test runs each state at every shape that
 * ScreenLayoutTests supplies and lists the faults found in its failure message.
 */
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.Menus;
using Parkade.Game.State;
using Parkade.Game.Tests.Layout;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Menus;

/// <summary>The screens that show the record, with the widest record a store can hold, at every
/// window shape: nothing leaves the window or collides.</summary>
public class RecordLayoutTests
{
    // Every level at three stars and the stopwatch's longest time: the longest texts there are.
    private static readonly (string, int)[] Full =
    [
        .. Enumerable.Range(1, 20).SelectMany(n => new[] { ($"Stars{n}", 3), ($"BestTime{n}", LevelRecords.MaxTimeMs) }),
        (PrefKeys.TotalCoins, 123456789),
    ];

    /// <summary>
    /// Scripts also check the texts that make a state worth measuring: 20 levels at 3 stars give
    /// "60 / 60". With 3 levels open, Level5 is locked, so clicking it brings up the notice.
    /// </summary>
    public static readonly ScreenLayoutTests.State[] States =
    [
        new("levels page 1 with records", SceneNames.LevelSelection, [.. Full, (PrefKeys.LevelsUnlocked, 3)], "wait 2"),
        new("levels page 2 with records", SceneNames.LevelSelection, [.. Full, (PrefKeys.LevelsUnlocked, 20)], "wait 2"),
        new("levels locked notice with records", SceneNames.LevelSelection, [.. Full, (PrefKeys.LevelsUnlocked, 3)],
            "wait 2\nclick Level5\nwait 0.5\nexpect active LockNotice"),
        new("menu with every star", SceneNames.Menu, Full, "wait 3\nexpect text StarsTotalText \"60 / 60\""),
        new("menu reward panel with stars", SceneNames.Menu, Full, "wait 3\nclick Reward\nframes 2\nexpect active RewaedUi"),
        new("pause panel with par and best", SceneNames.MainLevel, [.. Full, (PrefKeys.CurrentLevel, 16)],
            "wait 1\nkey Escape\nframes 2\nexpect text PauseRecord \"PAR 60:00   BEST 99:59.99\""),
    ];

    /// <summary>
    /// Cases carry only the state's name, which the test looks up with Single, so two states may
    /// not share a name.
    /// </summary>
    public static TheoryData<string, int, int> Cases() => ScreenLayoutTests.AtEveryShape(States.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_leaves_the_window_or_collides(string state, int width, int height)
    {
        var s = States.Single(x => x.Name == state);
        var prefs = new MemoryPreferences();
        foreach (var (key, value) in s.Prefs) prefs.SetInt(key, value);
        using var world = new GameWorld(s.Scene, prefs);
        // This is static and would keep the last test's value, so each case sets it before its
        // scene loads.
        GameplayManager.CurrentCarSelected = s.Car;
        // The longest par a course may have.
        world.Courses.Substitute(world.Courses.Get(16) with { Par = 3600 });
        // Shape and course are both set before the script runs. The par of 3600 seconds is the
        // "PAR 60:00" that the pause state expects, and it is put on course 16, the current level
        // of that state.
        world.Headless.FitCanvas(width, height);
        world.Passes(s.Script);
        var faults = LayoutCheck.Faults(world.Host, s.Banner, w => Under(w, Levelbtns.PanelName), w => w.GetComponent<Notice>() != null);
        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Climbs from the widget's own object through its parents, so the named object itself counts
    /// as under it. Past the root the answer is false.
    /// </summary>
    private static bool Under(Widget w, string name)
    {
        for (var o = w.Object; o != null; o = o.Parent) if (o.Name == name) return true;
        return false;
    }
}
