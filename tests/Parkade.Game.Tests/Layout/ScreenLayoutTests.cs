/*
 * Builds a screen in a named state without a display, at a given window shape, and measures where
 * its widgets end up. Cases crosses the names in States with Shapes; each test finds its state by
 * name, and Open turns it into a running world by filling a store, fitting the canvases and
 * playing the script. The first theory then checks, in this order, that motion has stopped, that
 * the canvases have the expected size and that LayoutCheck finds no faults. The second resizes a
 * world during its fly-in and compares widget centres with a world opened at the final shape.
 */
using System.Numerics;
using Parkade.Engine.Preferences;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.Menus;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Layout;

/// <summary>Every screen, in the states a player meets, laid out headless as a window of each shape
/// would lay it out: nothing leaves the window, nothing collides.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Width comes first, then height: AtEveryShape reads the two by index. A row added here adds
    /// one case for each state, and for each state of MyCoursesLayoutTests too.
    /// </summary>
    public static readonly TheoryData<int, int> Shapes = new()
    {
        { 1280, 720 }, { 1920, 1080 },   // 16:9
        { 1280, 800 },                   // 16:10
        { 1024, 768 },                   // 4:3
        { 2560, 1080 },                  // 21:9
        { 800, 480 },                    // the smallest window
    };

    /// <summary>A screen state: the scene to start in, the store it starts with, and the script that
    /// brings it to the state, ending after every fly-in has landed.</summary>
    public sealed record State(string Name, string Scene, (string Key, int Value)[] Prefs, string Script, bool Banner = true, int Car = 1);

    /// <summary>
    /// Must stay above States: static fields are initialised in the order they are written, so
    /// below it the states would take null here and the loop over Prefs in Open would throw.
    /// </summary>
    private static readonly (string, int)[] Fresh = [];

    /// <summary>
    /// Names must be unique, since the tests find a state with Single, which throws on a duplicate
    /// as well as on a missing name. The resize theory repeats some of the names, so renaming one
    /// means changing it there too. The expect lines prove that the script reached the screen
    /// meant, so that another one is not measured in its place. For the truck and trailer, seven
    /// clicks on NextArrow lead from car 1 to car 8, hence play8.
    /// </summary>
    public static readonly State[] States =
    [
        new("boot", SceneNames.Boot, Fresh, "frames 20\nexpect scene Boot\nexpect active LoaderUI", Banner: false),
        new("loading", SceneNames.Menu, Fresh, "frames 2\nclick Playbtn\nframes 30\nexpect scene Loading"),
        new("menu", SceneNames.Menu, [(PrefKeys.TotalCoins, 123456)], "wait 3"),
        new("menu reward panel", SceneNames.Menu, Fresh, "wait 3\nclick Reward\nframes 2\nexpect active RewaedUi"),
        new("levels page 1", SceneNames.LevelSelection, [(PrefKeys.LevelsUnlocked, 3)], "wait 2"),
        new("levels page 2", SceneNames.LevelSelection, [(PrefKeys.LevelsUnlocked, 14)], "wait 2"),
        new("levels locked notice", SceneNames.LevelSelection, [(PrefKeys.LevelsUnlocked, 3)],
            "wait 2\nclick Level5\nwait 0.5\nexpect active LockNotice"),
        new("car owned", SceneNames.CarSelection, [(PrefKeys.TotalCoins, 99999)], "wait 1\nexpect active play1"),
        new("car for sale", SceneNames.CarSelection, [(PrefKeys.TotalCoins, 99999)], "wait 1\nclick NextArrow\nframes 2\nexpect active Buy2"),
        new("car shortfall notice", SceneNames.CarSelection, [(PrefKeys.TotalCoins, 100)],
            "wait 1\nclick NextArrow\nframes 2\nclick Buy2\nwait 0.5\nexpect active ShortfallNotice"),
        new("truck and trailer", SceneNames.CarSelection, [(PrefKeys.CarsUnlocked, 8)],
            "wait 1\n" + string.Concat(Enumerable.Repeat("click NextArrow\n", 7)) + "frames 2\nexpect active play8"),
        new("store", SceneNames.Store, [(PrefKeys.CarsUnlocked, 3), (PrefKeys.TotalCoins, 99999)], "wait 3"),
        new("level 1 controls panel", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 1)], "wait 1\nexpect active StartHelp"),
        new("level HUD", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 1)], "wait 1\nclick Help\nwait 1\nexpect inactive StartHelp"),
        new("pause panel", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 16)], "wait 1\nkey Escape\nframes 2\nexpect active ResumeMenuParent"),
        new("help panel", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 2)], "wait 1\ngoto Level2helpzone\nframes 10\nexpect active Level2help"),
        new("hint bubble", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 3)], "wait 1\nclick Toggle\nframes 2\nexpect active HintBubble"),
        new("signal buttons", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 19)], "wait 1\nexpect active L19-SignalButtons"),
        new("parking countdown", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 16)], "wait 1\npark\nwait 1.5\nexpect active TimerCountMen"),
        new("win", SceneNames.Win, [(PrefKeys.CurrentLevel, 7), (PrefKeys.TotalCoins, 123456)], "wait 3"),
        new("win with a record", SceneNames.Win, [(PrefKeys.CurrentLevel, 7), ("Stars7", 2), ("BestTime7", 48210), ("BestOffCentre7", 120), ("BestOffSquare7", 146)], "wait 3"),
        new("win, new best", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 16), (PrefKeys.TotalCoins, 123456)], "wait 1\npark\nwait 4.3\nexpect scene Win\nwait 3\nexpect active NewBest"),
        new("win beside a faster best", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 16), ("Stars16", 3), ("BestTime16", 1000)], "wait 1\npark\nwait 4.3\nexpect scene Win\nwait 3\nexpect active RecordTime2"),
        new("settings sound", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nframes 2\nexpect active SoundPage"),
        new("settings picture", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabPicture\nframes 2"),
        new("settings driving keys", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabControls\nframes 2"),
        new("settings more keys", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabControls\nclick KeysMore\nframes 2"),
        new("settings menu keys", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabControls\nclick KeysMenus\nframes 2"),
        new("settings camera", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabCamera\nframes 2"),
        new("settings aids", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabAids\nframes 2"),
        new("settings other", SceneNames.Menu, Fresh, "wait 3\nclick SettingsButton\nclick TabOther\nframes 2"),
        new("settings swap question", SceneNames.Menu, Fresh,
            "wait 3\nclick SettingsButton\nclick TabControls\nclick BindThrottleKey1\nframes 1\nkey S\nframes 2\nexpect active SettingsConfirm"),
        new("settings from the pause panel", SceneNames.MainLevel, [(PrefKeys.CurrentLevel, 16)],
            "wait 1\nkey Escape\nframes 2\nclick PauseSettings\nclick TabControls\nframes 2\nexpect active Settings"),
        new("fail", SceneNames.Fail, [(PrefKeys.CurrentLevel, 7)], "wait 3", Car: 8),
    ];

    /// <summary>
    /// Passes names rather than State records, so a row holds only a string and two ints, which the
    /// test runner can serialise and list as separate cases.
    /// </summary>
    public static TheoryData<string, int, int> Cases() => AtEveryShape(States.Select(s => s.Name));

    /// <summary>Each named case at every window shape.</summary>
    internal static TheoryData<string, int, int> AtEveryShape(IEnumerable<string> names)
    {
        var data = new TheoryData<string, int, int>();
        // Enumerating the theory data gives untyped object arrays, hence the casts back to int.
        // Six shapes give six rows for each name: "menu" yields 1280x720 first and 800x480 last.
        foreach (var name in names)
            foreach (var shape in Shapes)
                data.Add(name, (int)shape[0], (int)shape[1]);
        return data;
    }

    /// <summary>The screen in that state on a headless host whose canvases have the window's shape.</summary>
    internal static GameWorld Open(State state, int width, int height)
    {
        // A new store for each call, filled before the world receives it, so no coins, unlocks or
        // records carry over from another case.
        var prefs = new MemoryPreferences();
        foreach (var (key, value) in state.Prefs) prefs.SetInt(key, value);
        var world = new GameWorld(state.Scene, prefs);
        // The chosen car is static state, so it is written each time, even for the default of 1; a
        // case then does not depend on the car 8 that "fail" selects.
        GameplayManager.CurrentCarSelected = state.Car;
        // Fitted before the script, so that its clicks and fly-ins take place at the shape under
        // test.
        world.Headless.FitCanvas(width, height);
        world.Passes(state.Script);
        return world;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_leaves_the_window_or_collides(string state, int width, int height)
    {
        var s = States.Single(x => x.Name == state);
        var world = Open(s, width, height);
        // Measured once every widget's fly-in has landed; only the menu's arrow bobs for ever.
        var moving = new List<string>();
        // Inactive objects are walked as well, so a hidden widget that is still being animated
        // counts. Objects outside a canvas are left out, because their motion does not affect the
        // layout.
        world.Host.Scenes.WalkLoaded(o =>
        {
            if (world.Host.Tweens.IsAnimating(o) && o.GetComponentInParent<Canvas>() != null && o.GetComponent<AroowUpdownAnim>() == null)
                moving.Add(o.Name);
        }, includeInactive: true);
        // Checked before the layout: a widget caught on its way in could be reported as a
        // collision that the finished screen does not have. If this fails, the state's script
        // needs a longer wait.
        Assert.True(moving.Count == 0, $"{state}: still moving: {string.Join(", ", moving)}");
        // Canvas units, not window pixels: the size comes from CanvasFit, and the comparison shows
        // that the fit reached each canvas before any widget is judged.
        var expected = CanvasFit.For(width, height).Size;
        Assert.All(world.Host.Ui.Canvases, c => Assert.Equal(expected, c.Size));
        // The page not shown stands off the canvas, by design.
        var faults = LayoutCheck.Faults(world.Host, s.Banner, w => IsUnder(w.Object, Levelbtns.PanelName),
            w => w.GetComponent<Notice>() != null || IsOverPlay(w));
        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + string.Join("\n", faults));
    }

    // A window resized while the screen's widgets fly in ends in the layout that the new shape
    // gives from the start.
    [Theory]
    [InlineData("menu", 0.8, 1024, 768)]
    [InlineData("store", 1.4, 1024, 768)]
    [InlineData("levels page 2", 0.25, 1280, 800)]
    [InlineData("win", 0.6, 1024, 768)]
    [InlineData("fail", 0.6, 1280, 800)]
    public void A_window_resized_mid_fly_in_lands_as_if_it_had_opened_at_that_shape(string state, double after, int width, int height)
    {
        var s = States.Single(x => x.Name == state);
        // Keeps the state's scene, store and car but replaces its script with the wait alone, such
        // as "wait 0.8", to stop partway through the fly-in. The invariant culture keeps the
        // decimal point where the machine's locale would write a comma.
        var resized = Open(s with { Script = $"wait {after.ToString(System.Globalization.CultureInfo.InvariantCulture)}" }, 1280, 720);
        resized.Headless.FitCanvas(width, height);
        // Time for the fly-ins to land at the new shape. The two worlds have then run for
        // different times, 3.8 s against 3 s for "menu", which is why Centres leaves out whatever
        // moves for ever.
        resized.Passes("wait 3");
        var fresh = Open(s, width, height);
        var want = Centres(fresh);
        var got = Centres(resized);
        // Compares the sets of shown widgets first, sorted so that dictionary order plays no part.
        // A widget missing on one side is reported here, and the lookup got[name] below cannot
        // throw.
        Assert.Equal(want.Keys.Order(), got.Keys.Order());
        // The tolerance of 0.01 canvas units allows for float rounding only.
        foreach (var (name, at) in want)
            Assert.True(Vector2.Distance(at, got[name]) < 0.01f, $"{name} at {got[name]}, opened at that shape: {at}");
    }

    // Every shown widget's centre, by its path from the canvas (the menu's bobbing arrow and
    // turning rings aside: they move with the frame count).
    private static Dictionary<string, Vector2> Centres(GameWorld world)
    {
        var found = new Dictionary<string, Vector2>();
        // Walks depth first. The path holds each child's index beside its name, so siblings with
        // the same name keep separate entries; the index counts inactive children too.
        void Visit(Engine.Core.SceneObject o, string path)
        {
            // Returning here drops the whole subtree, so the children of a hidden or endlessly
            // moving object are left out with it.
            if (!o.ActiveInHierarchy || o.GetComponent<AroowUpdownAnim>() != null || o.GetComponent<circle1rotate>() != null
                || o.GetComponent<rotatecircle>() != null) return;
            // An object without a Widget gets no entry, but its children are still visited.
            if (o.GetComponent<Widget>() is { } w) found[path] = w.CanvasCenter;
            for (int i = 0; i < o.Children.Count; i++) Visit(o.Children[i], $"{path}/{i}:{o.Children[i].Name}");
        }
        // Paths start with the canvas name, so canvases need different names to keep their entries
        // apart.
        foreach (var canvas in world.Host.Ui.Canvases) Visit(canvas.Object, canvas.Object.Name);
        return found;
    }

    // The panels laid over the level (its controls, a help text, the hint) keep room from the HUD around them.
    private static bool IsOverPlay(Widget w) =>
        w.Object.Name is "StartHelp" or "HintBubble" || (w.Object.Name.StartsWith("Level") && w.Object.Name.EndsWith("help"));

    private static bool IsUnder(Engine.Core.SceneObject o, string name)
    {
        // Starts at the object itself, so the named panel counts as under itself, and ends after
        // the root, whose parent is null.
        for (var p = o; p != null; p = p.Parent) if (p.Name == name) return true;
        return false;
    }
}
