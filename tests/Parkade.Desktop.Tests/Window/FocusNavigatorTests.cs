/*
 * Drives FocusNavigator through scripted keys, pad buttons and mouse moves in a headless host, and
 * checks which button ends up focused or clicked. A test builds a Menu, which registers a
 * one-scene registry, starts it and runs a first frame; its taps then become frames in which input
 * is set first and Nav.Update follows. The outcome is read from Focused, Nav.Pending and Clicks.
 * Button positions are offsets from the canvas middle with y pointing up, so the layout numbers
 * decide the expected answers. Later tests add covers, tweens, page links or a car through the
 * scene callback, which runs after the buttons exist.
 */
using System.Numerics;
using Parkade.Desktop.Window;
using Parkade.Engine.Core;
using Parkade.Engine.Hosting;
using Parkade.Engine.Input;
using Parkade.Engine.Scenes;
using Parkade.Engine.Tweening;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;

namespace Parkade.Desktop.Tests.Window;

public sealed class FocusNavigatorTests
{
    /// <summary>A menu of buttons at canvas offsets from the middle, with a headless host that runs the
    /// navigator after each frame's input as the program does.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// Holds the names of clicked buttons in click order, so a double press shows up as a
        /// repeated name.
        /// </summary>
        public readonly List<string> Clicks = new();
        public readonly FocusNavigator Nav = new();
        public readonly HeadlessHost Headless;
        /// <summary>
        /// Written again into the input on each frame, so the mouse counts as still until MoveMouse
        /// changes it; it starts at (0, 0).
        /// </summary>
        private Vector2 _mouse;

        /// <summary>
        /// The extra setup in more runs inside the scene builder after the buttons are added, so it
        /// can find them by name, and it gets this Menu so that it can call AddButton itself.
        /// </summary>
        public Menu(Action<Scene, Menu>? more = null, params (string Name, float X, float Y)[] buttons)
        {
            var registry = new SceneRegistry();
            registry.Register("Menu", s =>
            {
                var canvas = Canvas.Create(s);
                foreach (var (name, x, y) in buttons) AddButton(s, canvas, name, x, y);
                more?.Invoke(s, this);
            });
            Headless = new HeadlessHost(registry);
            Host.Start("Menu");
            // One frame without new input runs before a test acts, so its first tap is not also
            // the scene's first frame.
            Frame(_ => { });
        }

        public GameHost Host => Headless.Host;

        /// <summary>
        /// Parents the button to the canvas, so x and y are canvas offsets. With a size of 160 by
        /// 80, a button at (300, 200) spans 220 to 380 across and 160 to 240 up, which is what the
        /// cover and canvas-edge tests count on.
        /// </summary>
        public Button AddButton(Scene s, Canvas canvas, string name, float x, float y)
        {
            var o = s.CreateObject(name, canvas.Object);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            return o.AddComponent(new Button { Size = new Vector2(160, 80) }).Bind(() => Clicks.Add(name), name);
        }

        /// <summary>
        /// The order matters: the stored mouse position goes in first, then the test's own input,
        /// and the navigator runs last so that it sees both in the same frame.
        /// </summary>
        public void Frame(Action<InputState> feed) => Headless.Frame(input =>
        {
            input.SetMousePosition(_mouse);
            feed(input);
            Nav.Update(Host);
        });

        /// <summary>
        /// Turns a time into whole frames, rounded to the nearest, and runs them without new input;
        /// tests use it to let tweens play out.
        /// </summary>
        public void Seconds(double s)
        {
            for (int i = 0; i < (int)Math.Round(s / HeadlessHost.FrameStep); i++) Frame(_ => { });
        }

        /// <summary>
        /// Takes two frames, down then up, so the next tap of the same key is a fresh press. Tests
        /// that count clicks or page turns thereby also check that holding and releasing add
        /// nothing.
        /// </summary>
        public void Tap(Key key)
        {
            Frame(i => i.SetKey(key, true));
            Frame(i => i.SetKey(key, false));
        }

        public void Tap(PadButton b)
        {
            Frame(i => i.SetPadButton(b, true));
            Frame(i => i.SetPadButton(b, false));
        }

        /// <summary>
        /// The new position stays for later frames, so only the first frame after this call sees a
        /// move.
        /// </summary>
        public void MoveMouse(Vector2 to)
        {
            _mouse = to;
            Frame(_ => { });
        }

        public string? Focused => Nav.Focused?.Name;
    }

    // Two rows and a column off to the right:
    //      TL           TR
    //           Mid
    //      BL           BR        Far
    private static readonly (string, float, float)[] Grid =
    [
        ("TL", -300, 200), ("TR", 300, 200), ("Mid", 0, 30), ("BL", -300, -200), ("BR", 300, -200), ("Far", 800, -20),
    ];

    /// <summary>
    /// Worked from the offsets in Grid: from TL, Right picks TR, 600 away but level, over Mid,
    /// which is 300 away but 170 lower. From TL, Down likewise picks BL straight below over the
    /// closer Mid. From Far, Left picks BR, 180 lower, over TR, 220 higher, both being 500 to the
    /// left. On entry, Down finds TL and TR level at 200 and takes the left one; Right finds TL and
    /// BL level at -300 and takes the upper one.
    /// </summary>
    [Theory]
    // With nothing focused, a direction enters from the far edge; level buttons go in reading order.
    [InlineData("Down", "TL")]
    [InlineData("Up", "BL")]
    [InlineData("Right", "TL")]
    [InlineData("Left", "Far")]
    // Then each press goes to the nearest button that way, in line before off to the side.
    [InlineData("Right Right", "TR")]
    [InlineData("Right Down", "BL")]
    [InlineData("Right Right Down", "BR")]
    [InlineData("Right Right Down Right", "Far")]
    [InlineData("Left Left", "BR")]
    [InlineData("Up Right", "BR")]
    // Nothing further that way: the focus stays.
    [InlineData("Right Up", "TL")]
    [InlineData("Left Right", "Far")]
    [InlineData("Down Left", "TL")]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_that_way(string presses, string expected)
    {
        var menu = new Menu(null, Grid);
        // The words are parsed as Key names, so a misspelt one throws instead of being skipped.
        foreach (var p in presses.Split(' ')) menu.Tap(Enum.Parse<Key>(p));
        Assert.Equal(expected, menu.Focused);
        Assert.True(menu.Nav.Focused!.IsFocused);
        Assert.Equal(ButtonLook.Hover, menu.Nav.Focused.Look);
        var focused = new List<Button>();
        // Counts the IsFocused flags on the buttons themselves, inactive ones included, because a
        // flag left set on a previously focused button would not show in Nav.Focused.
        menu.Host.Scenes.WalkLoaded(o => { if (o.GetComponent<Button>() is { IsFocused: true } b) focused.Add(b); }, includeInactive: true);
        Assert.Single(focused);
    }

    /// <summary>
    /// Follows the same route as the "Right Right Down" row above: enter at TL, across to TR, down
    /// to BR.
    /// </summary>
    [Fact]
    public void The_pad_d_pad_moves_the_focus_like_the_arrows()
    {
        var menu = new Menu(null, Grid);
        menu.Tap(PadButton.DPadRight);
        menu.Tap(PadButton.DPadRight);
        menu.Tap(PadButton.DPadDown);
        Assert.Equal("BR", menu.Focused);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("PadA")]
    public void Enter_or_pad_A_presses_the_focused_button_once(string how)
    {
        var menu = new Menu(null, Grid);
        void Press()
        {
            if (how == "PadA") menu.Tap(PadButton.A);
            else menu.Tap(Key.Enter);
        }
        // The same press is made before and after a button has the focus; the single TR at the end
        // shows that the first one was not stored up for later.
        Press();
        Assert.Empty(menu.Clicks); // nothing focused yet
        menu.Tap(Key.Down);
        menu.Tap(Key.Right);
        Press();
        Assert.Equal(["TR"], menu.Clicks);
    }

    [Fact]
    public void Alt_Enter_is_the_fullscreen_key_and_presses_nothing()
    {
        var menu = new Menu(null, Grid);
        menu.Tap(Key.Down);
        // Alt goes down a frame before Enter and is not released, so Enter arrives with Alt held.
        // TL has the focus here, so a plain Enter would have clicked it.
        menu.Frame(i => i.SetKey(Key.LeftAlt, true));
        menu.Frame(i => i.SetKey(Key.Enter, true));
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void Moving_the_mouse_drops_the_focus()
    {
        var menu = new Menu(null, Grid);
        menu.Tap(Key.Down);
        // Kept in a local because Nav.Focused is null after the move, and the button's own flag
        // must be checked as well.
        var focused = menu.Nav.Focused!;
        menu.Frame(_ => { }); // a still mouse keeps it
        Assert.Equal("TL", menu.Focused);
        menu.MoveMouse(new Vector2(10, 10));
        Assert.Null(menu.Focused);
        Assert.False(focused.IsFocused);
        menu.Tap(Key.Enter);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_are_passed_over()
    {
        // The cover spans 100 to 500 across and 100 to 300 up, which hides the whole of TR but
        // leaves BR clear. With Mid not interactable too, Right from TL has only BR and Far left,
        // and BR is nearer.
        var menu = new Menu((s, m) =>
        {
            // TR lies under a panel of a canvas on top; Mid is greyed out.
            var top = Canvas.Create(s, "Popup", sortOrder: 5);
            var cover = s.CreateObject("Cover", top.Object);
            cover.Transform.LocalPosition = new Vector3(300, 200, 0);
            cover.AddComponent(new Panel { Size = new Vector2(400, 200) });
            s.Find("Mid", false)!.GetComponent<Button>()!.Interactable = false;
        }, Grid);
        menu.Tap(Key.Down);
        menu.Tap(Key.Right);
        Assert.Equal("BR", menu.Focused);
    }

    /// <summary>
    /// The canvas's right side is at 960 from the middle. Edge, centred at 930 and 80 wide each
    /// way, reaches 1010; Beyond starts at 2270. If either counted, Left would enter there instead
    /// of at Far, and Right from Far would move on. Under sits below BL, so Up would enter at it
    /// and Down from BL would reach it.
    /// </summary>
    [Theory]
    // Far's right edge is at 1840 of 1920; Edge pokes 50 units past the canvas's right side,
    // Beyond lies wholly off it (a page that is not shown), Under pokes below the bottom.
    [InlineData("Left", "Far")]
    [InlineData("Left Right", "Far")]
    [InlineData("Down Right Right Down Right Right", "Far")]
    [InlineData("Up", "BL")]
    [InlineData("Right Down Down", "BL")]
    public void Buttons_not_wholly_on_the_canvas_are_passed_over(string presses, string expected)
    {
        var menu = new Menu((s, m) =>
        {
            var canvas = s.Find("Canvas", false)!.GetComponent<Canvas>()!;
            m.AddButton(s, canvas, "Edge", 930, 100);
            m.AddButton(s, canvas, "Beyond", 2350, 200);
            m.AddButton(s, canvas, "Under", -300, -520);
        }, Grid);
        foreach (var p in presses.Split(' ')) menu.Tap(Enum.Parse<Key>(p));
        Assert.Equal(expected, menu.Focused);
    }

    [Fact]
    public void A_button_takes_the_focus_only_once_its_fly_in_has_ended()
    {
        // Assigned by the scene builder while the Menu is being constructed, so it is set by the
        // time the test reads it.
        Tween? flyIn = null;
        var menu = new Menu((s, _) =>
        {
            // Rises into place from below after a delay, as the menus' buttons do.
            flyIn = Tween.MoveFrom(s.Find("A", false)!, Tween.Hash("y", -100, "islocal", true, "delay", 0.5, "time", 1, "easetype", Ease.Linear));
        }, ("A", -300, 0), ("B", 300, 0));
        menu.Tap(Key.Down);
        Assert.Equal("B", menu.Focused);      // A waits out its delay where the fly-in put it
        menu.Tap(Key.Left);
        Assert.Equal("B", menu.Focused);
        // The fly-in waits 0.5 seconds and then moves for 1, so it ends at 1.5. This wait lands
        // inside the movement, and the later one-second wait goes past the end.
        menu.Seconds(0.8);           // now it moves
        menu.Tap(Key.Left);
        Assert.Equal("B", menu.Focused);
        menu.Seconds(1);
        Assert.True(flyIn!.IsFinished);
        menu.Tap(Key.Left);
        Assert.Equal("A", menu.Focused);
    }

    [Fact]
    public void A_focused_button_whose_parent_starts_to_slide_loses_the_focus_and_enter_presses_nothing()
    {
        var menu = new Menu((s, m) =>
        {
            var canvas = s.Find("Canvas", false)!.GetComponent<Canvas>()!;
            var page = s.CreateObject("Page", canvas.Object);
            var tile = m.AddButton(s, canvas, "Tile", 0, 0);
            // The tile is made under the canvas and then handed to the page without keeping its
            // world pose, so its offset now counts from the page and it travels with it.
            tile.Object.SetParent(page, keepWorldPose: false);
        });
        menu.Tap(Key.Down);
        Assert.Equal("Tile", menu.Focused);
        // The tween moves the page, not the tile, so the navigator has to notice movement that
        // comes from a parent. A single frame of the slide must be enough to drop the focus.
        Tween.MoveTo(menu.Host.Scenes.Active.Find("Page", false)!, Tween.Hash("x", -2000, "islocal", true, "time", 0.5, "easetype", Ease.Linear));
        menu.Frame(_ => { });
        Assert.Null(menu.Focused);
        menu.Tap(Key.Enter);
        Assert.Empty(menu.Clicks);
    }

    /// <summary>
    /// The turn shifts Pages by -1400, which brings First2 from 1700 to 300, the place Last1 had,
    /// and takes Last1 to -1100, off the canvas. Before the turn First2 is out of reach, so Left
    /// enters at Last1.
    /// </summary>
    [Fact]
    public void Moving_past_a_linked_button_turns_the_page_and_the_focus_follows_once_it_rests()
    {
        SceneObject? pages = null;
        Button? first = null, second = null;
        int turns = 0;
        var menu = new Menu((s, m) =>
        {
            var canvas = s.Find("Canvas", false)!.GetComponent<Canvas>()!;
            pages = s.CreateObject("Pages", canvas.Object);
            first = m.AddButton(s, canvas, "Last1", 300, 0);
            second = m.AddButton(s, canvas, "First2", 1700, 0);   // off the canvas until the turn
            first.Object.SetParent(pages, keepWorldPose: false);
            second.Object.SetParent(pages, keepWorldPose: false);
            first.Object.AddComponent(new FocusPast
            {
                Direction = Vector2.UnitX, Next = second,
                Turn = () => { turns++; Tween.MoveTo(pages, Tween.Hash("x", -1400, "islocal", true, "time", 0.5, "easetype", Ease.Linear)); },
            });
        });
        menu.Tap(Key.Left);
        Assert.Equal("Last1", menu.Focused);

        menu.Tap(Key.Right);
        // The tap covers a press and a release frame, so a count of one shows that the turn is
        // asked for once per press.
        Assert.Equal(1, turns);
        Assert.Null(menu.Focused);                 // nothing is focused while the page slides
        Assert.Same(second, menu.Nav.Pending);
        menu.Tap(Key.Enter);
        Assert.Empty(menu.Clicks);
        // The slide lasts 0.5 seconds, so 0.6 sees it to its end; only then does Pending become
        // the focus and Enter reach First2.
        menu.Seconds(0.6);
        Assert.Equal("First2", menu.Focused);
        Assert.Null(menu.Nav.Pending);
        menu.Tap(Key.Enter);
        Assert.Equal(["First2"], menu.Clicks);
    }

    [Fact]
    public void The_mouse_cancels_a_focus_waiting_for_a_page_turn()
    {
        var menu = new Menu((s, m) =>
        {
            var canvas = s.Find("Canvas", false)!.GetComponent<Canvas>()!;
            var pages = s.CreateObject("Pages", canvas.Object);
            var last = m.AddButton(s, canvas, "Last1", 300, 0);
            var next = m.AddButton(s, canvas, "First2", 1700, 0);
            last.Object.SetParent(pages, keepWorldPose: false);
            next.Object.SetParent(pages, keepWorldPose: false);
            last.Object.AddComponent(new FocusPast
            {
                Direction = Vector2.UnitX, Next = next,
                Turn = () => Tween.MoveTo(pages, Tween.Hash("x", -1400, "islocal", true, "time", 0.5, "easetype", Ease.Linear)),
            });
        });
        menu.Tap(Key.Down);
        menu.Tap(Key.Right);
        Assert.NotNull(menu.Nav.Pending);
        menu.MoveMouse(new Vector2(5, 5));
        // Waits out the slide before checking, since a focus that was merely delayed by the mouse
        // move would arrive only when the page rests.
        menu.Seconds(0.6);
        Assert.Null(menu.Focused);
        Assert.Null(menu.Nav.Pending);
    }

    [Fact]
    public void A_focused_button_that_goes_away_loses_the_focus()
    {
        var menu = new Menu(null, Grid);
        menu.Tap(Key.Down);
        var tl = menu.Nav.Focused!;
        // The object is switched off from outside the navigator, which has to find out in its next
        // update; hence the single frame before the checks.
        tl.Object.SetActive(false);
        menu.Frame(_ => { });
        Assert.Null(menu.Focused);
        Assert.False(tl.IsFocused);
        menu.Tap(Key.Enter);
        Assert.Empty(menu.Clicks);
    }

    /// <summary>
    /// Puts a car into the scene with its controls as built, which the driving test treats as
    /// player-driven; the autopilot and replay test then sets an override or a replay on it.
    /// </summary>
    private static void AddCar(Scene s) =>
        CarBuilder.Build(s, CarTunings.Hatchback, Vector3.Zero);

    [Fact]
    public void While_the_player_drives_the_arrows_steer_and_do_not_move_the_focus()
    {
        var menu = new Menu((s, _) => AddCar(s), Grid);
        menu.Tap(Key.Down);
        Assert.Null(menu.Focused);

        // A paused game shows menus: the clock is stopped and the keys are the menu's again.
        menu.Host.Clock.TimeScale = 0;
        menu.Tap(Key.Down);
        Assert.Equal("TL", menu.Focused);

        // Unpaused, the first arrow steers again and the focus goes.
        menu.Host.Clock.TimeScale = 1;
        // Expecting null, not TL, shows that driving takes an existing focus away and does not
        // just leave it where it was.
        menu.Tap(Key.Right);
        Assert.Null(menu.Focused);
    }

    /// <summary>
    /// The clock is left running here, unlike in the paused case above, so the override or the
    /// replay alone has to free the arrow keys. The replay is an empty recording: having one set is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("autopilot")]
    [InlineData("replay")]
    public void A_car_the_player_does_not_drive_leaves_the_keys_to_the_menu(string driver)
    {
        var menu = new Menu((s, _) => AddCar(s), Grid);
        var cars = new List<CarController>();
        menu.Host.Scenes.FindComponents(cars);
        var car = Assert.Single(cars);
        if (driver == "autopilot") car.Controls.Override = DrivingInput.Hold;
        else car.Controls.Replay = new Parkade.Engine.Replays.ReplayDriving(new Parkade.Engine.Replays.InputRecording());
        menu.Tap(Key.Down);
        Assert.Equal("TL", menu.Focused);
    }
}
