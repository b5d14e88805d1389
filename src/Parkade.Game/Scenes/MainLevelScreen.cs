/*
 * Builds the level scene in code: the lot, cars, cameras, HUD, play controls and courses. Build
 * runs top to bottom and its order matters, because the cars, cameras, HUD and controls made early
 * are handed to the builders that follow. Private helpers make the pieces, and those whose result
 * is needed later return it. The kind of play read through LevelPlay adds or hides parts for a
 * replay, a test drive or an own course. At the end the finished arrays are copied into
 * GameplayManager and Spawnerpoints, which have one member per car, course and spawn point.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Behaviours;
using Parkade.Game.Cameras;
using Parkade.Game.Content;
using Parkade.Game.Hazards;
using Parkade.Game.Level;
using Parkade.Game.Screens;
using static Parkade.Game.Scenes.ShapeKit;

namespace Parkade.Game.Scenes;

/// <summary>The level scene: one big sunny lot holding all twenty courses (each saved inactive),
/// the eight player cars, the cameras and the driving HUD.</summary>
public static class MainLevelScreen
{
    /// <summary>
    /// Half the side of the square asphalt, 6 units beyond the courses' half extent. Slab, kerbs,
    /// lamps and trees are placed from it, so they move together.
    /// </summary>
    private const float Lot = CourseReader.HalfExtent + 6;

    public static void Build(Scene scene)
    {
        BuildLot(scene);
        var cars = PlayerCars.Build(scene);
        var replacements = PlayerCars.BuildReplacements(scene);
        SceneObject[] drivable = [.. cars, .. replacements];

        // The main camera is placed by the orbit of whichever car is active.
        var main = LevelCameras.BuildMain(scene);
        Cameras.DrivingFieldOfView.Add(main, 50);
        var cameras = LevelCameras.BuildManager(scene);

        var canvas = UiKit.Screen(scene, backdrop: false);
        var hud = canvas.Object;
        var field = LevelCameras.BuildTouchField(hud);
        // Begin with the view from behind the car as the level places it: the chosen car on the
        // course's start, a replacement on the second course's.
        if (LevelPlay.For(scene.Host).Kind == PlayKind.MyCourse) CoursePlay.For(scene.Host).SettleRoute();
        var library = CourseLibrary.For(scene.Host);
        // CurrentLevel counts from 1 and the list from 0, so level 3 reads index 2.
        // ElementAtOrDefault gives null outside the list, as for -1 when the preference is 0, and
        // both headings then fall back to 0.
        var played = library.All.ElementAtOrDefault(scene.Host.Preferences.GetInt(State.PrefKeys.CurrentLevel) - 1);
        float first = played?.Start.Spawn.Heading ?? 0, second = played?.Next?.Spawn.Heading ?? 0;
        foreach (var car in drivable)
        {
            float heading = Array.IndexOf(replacements, car) >= 0 ? second : first;
            // The camera stands opposite the way the car faces: heading 90 gives an angle of 270.
            // Inactive children are searched too, so a switched-off car still gets its orbit; one
            // with no CarController would throw here.
            LevelCameras.AddOrbit(car.GetComponentInChildren<CarController>(includeInactive: true)!.Object, field).CameraAngle = heading + 180;
        }

        BuildHearts(hud);
        scene.CreateObject("Timer").AddComponent(new Level.Timer { timerLabel = BuildStopwatch(hud) });
        // The handler is given by name, so nameof keeps it in step when the method is renamed. The
        // button is kept because a replay is handed it too.
        var cam = UiKit.IconButton(hud, nameof(CameraManager.NextCam), 750, 460, 110, cameras, nameof(CameraManager.NextCam), Icons.Camera, Palette.NavyLight);
        UiKit.Pin(cam, 1, 1);
        var controls = BuildControls(hud, drivable);
        Aids.BirdsEye.Build(scene, cameras, hud, drivable);
        var map = Aids.Minimap.Build(hud, drivable);
        Aids.BayArrow.Build(hud, drivable, cameras, map);
        Aids.RearView.Build(scene, hud);
        Aids.ParkingSensors.Build(hud);
        Aids.Alignment.Build(hud);
        Ghost.Build(scene);

        BuildCrash(scene);

        // PauseUi and RetryKey both take this component, so it is made before them. Show is filled
        // in later, once ShowMe has been built from the HUD and the controls.
        var pause = new pausemenu { controls = controls };
        var pauseHolder = scene.CreateObject("PauseMenu");
        pauseHolder.AddComponent(pause);
        var (pauseButton, pausePanel) = PauseUi.Build(hud, pause);
        pause.Show = ShowMe.Build(scene, hud, controls);
        pauseHolder.AddComponent(new RetryKey { Menu = pause });
        scene.CreateObject(nameof(LevelClock)).AddComponent(new LevelClock());
        // A replay drives: its own HUD stands in for the driving controls and the pause menu.
        if (LevelPlay.For(scene.Host).Kind == PlayKind.Replay)
            ReplayWatch.Build(scene, hud, cameras, drivable,
                [controls, cam.Object, pauseButton, pausePanel, pauseHolder, .. hud.FindChild(Aids.ParkingSensors.ObjectName) is { } sensors ? [sensors] : Array.Empty<SceneObject>()]);

        if (LevelPlay.For(scene.Host).Kind == PlayKind.TestDrive)
        {
            pauseButton.SetActive(false);
            var back = scene.CreateObject(nameof(TestDriveKeys)).AddComponent(new TestDriveKeys());
            // Where the pause button stands, a way back for the pointer and touch.
            UiKit.Pin(UiKit.IconButton(hud, "TestDriveBack", 880, 460, 110, back, nameof(TestDriveKeys.Back), Icons.Close, Palette.Red), 1, 1);
        }

        if (LevelPlay.For(scene.Host).Kind == PlayKind.MyCourse)
        {
            CourseResult.Build(scene, pause, [pauseButton, controls]);
            // A null NoRoute means there is no reason to show, and the panel's ShowMe button stays
            // as it is.
            if (CoursePlay.For(scene.Host).NoRoute is { } why) NoShowMe(pausePanel, why);
        }

        // Bays are sized for the car being played, which is chosen before this scene loads.
        var ctx = new CourseContext(hud, controls, replacements, Math.Clamp(GameplayManager.CurrentCarSelected, 1, CarCatalog.Count));
        var spawner = new Spawnerpoints();
        var levels = scene.CreateObject("Courses");
        // Level n owns index n - 1 in both arrays. The loop fills each slot even when a course is
        // missing, with an empty inactive root and a spawn point left at its initial pose, so the
        // spawner gets no null entries.
        var roots = new SceneObject[CourseLibrary.Count];
        var spawns = new Transform[CourseLibrary.Count];
        for (int n = 1; n <= CourseLibrary.Count; n++)
        {
            var sp = scene.CreateObject($"spawnPoint{n}");
            spawns[n - 1] = sp.Transform;
            if (library.All[n - 1] is not { } course)
            {
                // The level stays empty; the others load as usual.
                scene.Host.Log.Error($"Level {n} has no course: {library.Error(n)}");
                roots[n - 1] = levels.CreateChild($"Level{n}");
                roots[n - 1].SetActive(false);
                continue;
            }
            roots[n - 1] = CourseBuilder.Build(levels, course, ctx);
            sp.Transform.SetWorldPose(new Vector3(course.Spawn.X, 0, course.Spawn.Z), Rotations.FromEuler(0, course.Spawn.Heading, 0));
        }

        var manager = scene.CreateObject("GameplayManager");
        // The order in which PlayerCars.Build returns the cars decides which is Car1. An array
        // shorter than eight throws here.
        manager.AddComponent(new GameplayManager
        {
            Car1 = cars[0], Car2 = cars[1], Car3 = cars[2], Car4 = cars[3],
            Car5 = cars[4], Car6 = cars[5], Car7 = cars[6], Car8 = cars[7],
        });
        Wire(spawner, cars, roots, spawns);
        scene.CreateObject("Spawnerpoints").AddComponent(spawner);
        // Helper and panel refer to each other. The panel's button needs the helper as its target,
        // so the helper is made first and given the panel afterwards.
        var startHelp = scene.CreateObject("helpnew").AddComponent(new helpnew());
        startHelp.help = StartPanel(hud, startHelp);
    }

    /// <summary>
    /// Copies the arrays into the spawner's numbered members, entry 0 into number 1. It needs at
    /// least 8 cars, 20 roots and 20 spawn points, or an index throws. Entries past those are not
    /// passed on, so raising CourseLibrary.Count also calls for new members here.
    /// </summary>
    private static void Wire(Spawnerpoints s, SceneObject[] cars, SceneObject[] roots, Transform[] spawns)
    {
        (s.Car1, s.Car2, s.Car3, s.Car4, s.Car5, s.Car6, s.Car7, s.Car8) = (cars[0], cars[1], cars[2], cars[3], cars[4], cars[5], cars[6], cars[7]);
        (s.Level1, s.Level2, s.Level3, s.Level4, s.Level5, s.Level6, s.Level7, s.Level8, s.Level9, s.Level10) =
            (roots[0], roots[1], roots[2], roots[3], roots[4], roots[5], roots[6], roots[7], roots[8], roots[9]);
        (s.Level11, s.Level12, s.Level13, s.Level14, s.Level15, s.Level16, s.Level17, s.Level18, s.Level19, s.Level20) =
            (roots[10], roots[11], roots[12], roots[13], roots[14], roots[15], roots[16], roots[17], roots[18], roots[19]);
        (s.spawnPoint1, s.spawnPoint2, s.spawnPoint3, s.spawnPoint4, s.spawnPoint5, s.spawnPoint6, s.spawnPoint7, s.spawnPoint8, s.spawnPoint9, s.spawnPoint10) =
            (spawns[0], spawns[1], spawns[2], spawns[3], spawns[4], spawns[5], spawns[6], spawns[7], spawns[8], spawns[9]);
        (s.spawnPoint11, s.spawnPoint12, s.spawnPoint13, s.spawnPoint14, s.spawnPoint15, s.spawnPoint16, s.spawnPoint17, s.spawnPoint18, s.spawnPoint19, s.spawnPoint20) =
            (spawns[10], spawns[11], spawns[12], spawns[13], spawns[14], spawns[15], spawns[16], spawns[17], spawns[18], spawns[19]);
    }

    // An own course the planner found no way through: the show's place says why.
    private static void NoShowMe(SceneObject pausePanel, string why)
    {
        // Both lookups go by object name, so renaming the card or the button makes this return
        // with no reason shown.
        if (pausePanel.FindChild("Card") is not { } card || card.FindChild("ShowMe") is not { } button) return;
        button.SetActive(false);
        var at = button.Transform.LocalPosition;
        var text = UiKit.Label(card, "ShowMeUnavailable", at.X, at.Y, UiKit.Wrap("NO ROUTE TO SHOW: " + why, 52), 26, Palette.TextMuted, TextAlign.Center, 700, 96);
        text.Shadow = false;
    }

    // ---- The lot

    internal static void BuildLot(Scene s)
    {
        s.CreateObject("Look").AddComponent(new SceneLook
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)),
            SunIntensity = 1.05f,
        });
        var lot = s.CreateObject("Lot");
        // Grass and trees together, so a setting that is paved or indoors can hide them.
        var green = lot.CreateChild("Greenery");
        // Its top lies at -0.56 + 0.5 = -0.06, just under the asphalt's at 0, so the two surfaces
        // do not flicker through each other where they overlap.
        Box(green, "Grass", new(0, -0.56f, 0), new(900, 1, 900), Color.Hex(0x6FAE4E), 0.02f);
        // The asphalt's top is the floor (y = 0) that cars, bays and markings stand on.
        var asphalt = Box(lot, "Asphalt", new(0, -0.5f, 0), new(Lot * 2, 1, Lot * 2), Color.Hex(0x4C525B), 0.06f);
        // The collider is as wide as the grass, not as the drawn slab, so the floor at y = 0 goes
        // on beyond the asphalt's edge.
        asphalt.AddComponent(new BoxCollider { Size = new(900, 1, 900) });
        var kerb = Color.Hex(0xD9D6CC);
        // Each kerb is 1.2 thick and centred 0.6 outside the asphalt, so its inner face lies on
        // the edge. The north and south ones are 2.4 longer, 1.2 at each end, to close the
        // corners.
        foreach (var (name, at, size) in new[]
        {
            ("KerbN", new Vector3(0, 0.3f, Lot + 0.6f), new Vector3(Lot * 2 + 2.4f, 1.2f, 1.2f)),
            ("KerbS", new Vector3(0, 0.3f, -Lot - 0.6f), new Vector3(Lot * 2 + 2.4f, 1.2f, 1.2f)),
            ("KerbE", new Vector3(Lot + 0.6f, 0.3f, 0), new Vector3(1.2f, 1.2f, Lot * 2)),
            ("KerbW", new Vector3(-Lot - 0.6f, 0.3f, 0), new Vector3(1.2f, 1.2f, Lot * 2)),
        })
        {
            var k = Box(lot, name, at, size, kerb, 0.1f);
            k.AddComponent(new BoxCollider { Size = size });
        }
        for (int i = 0; i < 8; i++)
        {
            // The lamps stand 45 degrees apart on a circle. Lot - 4 equals HalfExtent + 2, so
            // those on the axes are 2 units outside the courses' extent.
            float a = i * MathF.Tau / 8;
            Lamp(lot, $"Lamp{i + 1}", new Vector3(MathF.Cos(a) * (Lot - 4), 0, MathF.Sin(a) * (Lot - 4)));
        }
        // The fixed seed gives the same trees on each load. A tree draws its angle, radius and
        // scale in that order, so an extra draw in the loop would shift the trees after it.
        var rng = new Random(11);
        for (int i = 0; i < 36; i++)
        {
            // The step is 10 degrees and the random part stays under 0.1 radian, about 5.7
            // degrees, so no tree passes its neighbour.
            float a = i * MathF.Tau / 36 + (float)rng.NextDouble() * 0.1f;
            float r = Lot * 1.25f + (float)rng.NextDouble() * 40;
            Tree(green, $"Tree{i + 1}", new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 1f + (float)rng.NextDouble() * 0.6f);
        }
    }

    /// <summary>
    /// Pole and collider are both 16 tall and 0.6 across, and are raised by 8 to stand on the
    /// ground at the lamp's origin. The head on top gets no collider.
    /// </summary>
    private static void Lamp(SceneObject parent, string name, Vector3 at)
    {
        var lamp = parent.CreateChild(name);
        lamp.Transform.LocalPosition = at;
        var pole = new Material(Color.Hex(0x3A3F47), 0.4f);
        lamp.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(0.6f, 16, 0.6f), Offset = new(0, 8, 0), Material = pole });
        lamp.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new(1.4f, 0.5f, 4f), Offset = new(0, 16, 0), Material = pole });
        lamp.AddComponent(new CylinderCollider { Radius = 0.3f, Height = 16, Center = new(0, 8, 0) });
    }

    /// <summary>
    /// The shapes are offset upwards from an origin at ground level, so the scale leaves the tree's
    /// foot in place. The crown spans heights 5 to 13 and covers the top of the 6 unit trunk.
    /// </summary>
    private static void Tree(SceneObject parent, string name, Vector3 at, float scale)
    {
        var tree = parent.CreateChild(name);
        tree.Transform.LocalPosition = at;
        tree.Transform.LocalScale = new Vector3(scale);
        tree.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new(1.4f, 6, 1.4f), Offset = new(0, 3, 0), Material = new Material(Color.Hex(0x7A5434), 0.05f) });
        tree.AddComponent(new ShapeRenderer { Shape = ShapeKind.Sphere, Size = new(9, 8, 9), Offset = new(0, 9, 0), Material = new Material(Color.Hex(0x3F8F3A), 0.05f) });
    }

    // ---- HUD

    // Level 1 opens on the controls; the panel sits between the top bar and the pedals.
    private static SceneObject StartPanel(SceneObject hud, helpnew helper)
    {
        // Room kept from the hearts and the camera button above and the pedals below.
        var panel = UiKit.Panel(hud, HintButton.StartPanelName, 0, 85, 1380, 596, Palette.Navy.WithAlpha(240), 48, null);
        UiKit.Label(panel.Object, "StartTitle", 0, 240, "HOW TO DRIVE", 70, Palette.Yellow, TextAlign.Center, 1280);
        string[] lines =
        [
            "Steer with the arrows at the bottom left, or A and D.",
            "Drive with the green pedal or W; brake with the red one or S.",
            "Keep braking once stopped and the car backs up.",
            "Drag to look round; C or the camera button switches the view.",
            "Park inside the bay, nose to its far end, and hold still for 4 s.",
            "Each knock on a cone, bollard or barrier costs a heart.",
        ];
        // Lines step down by 56 from 160, so the sixth sits at -120. The button's top edge is at
        // -220 + 55 = -165, and a seventh line at -176 would run into it.
        for (int i = 0; i < lines.Length; i++)
            UiKit.Label(panel.Object, $"StartLine{i + 1}", 0, 160 - i * 56, lines[i], 42, Palette.Text, TextAlign.Center, 1300).Shadow = false;
        var go = UiKit.Button(panel.Object, "HelpStart", 0, -220, 440, 110, helper, nameof(helpnew.Help), "LET'S GO", Icons.Play, Palette.Green);
        panel.Object.AddComponent(new PanelKey { Target = go });
        panel.Object.SetActive(false);
        return panel.Object;
    }

    private static void BuildHearts(SceneObject hud)
    {
        var holder = UiKit.Node(hud, "Hearts", -760, 460);
        UiKit.Pin(holder.AddComponent(new Panel { Size = new(330, 110), Color = Palette.Navy.WithAlpha(200), CornerRadius = 55, RaycastTarget = false }), -1, 1);
        // The hearts sit at x = -100, 0 and 100, as children of the pinned holder, so they follow
        // it when the window's shape changes.
        for (int i = 1; i <= 3; i++)
            UiKit.Decoration(holder, $"Heart{i}", -100 + (i - 1) * 100, 0, 80, 80, Color.Clear, Icons.Heart, Palette.Red);
    }

    // The third hit's flash and banner, hidden until that hit. On a canvas of their own, over
    // everything on the HUD (pause button, signal buttons, countdown), under the pause panel.
    private static void BuildCrash(Scene scene)
    {
        var canvas = Canvas.Create(scene, CrashFeedback.CanvasName, CrashFeedback.SortOrder);
        var holder = UiKit.Node(canvas.Object, CrashFeedback.ObjectName, 0, 0);
        // On a canvas 1080 high, a width of 4000 covers windows up to about 3.7 times as wide as
        // they are high.
        var flash = UiKit.Decoration(holder, "CrashFlash", 0, 0, 4000, 1080, Color.Clear);
        flash.Object.SetActive(false);
        var banner = UiKit.Node(holder, "CrashBanner", 0, 90);
        var plate = UiKit.Decoration(banner, "CrashPlate", 0, 0, 980, 230, Palette.Red.WithAlpha(235));
        plate.CornerRadius = 48;
        plate.Outline = Palette.Text;
        UiKit.Decoration(banner, "CrashIcon", -360, 0, 130, 130, Color.Clear, Icons.Close, Palette.Text);
        UiKit.Label(banner, "CrashText", 60, 0, CrashFeedback.BannerText, 140, Palette.Text, TextAlign.Center, 700, 200);
        banner.SetActive(false);
        // Flash and banner are switched off separately while the holder stays active, because it
        // carries the component that works them.
        holder.AddComponent(new CrashFeedback { Flash = flash, Banner = banner });
    }

    private static Label BuildStopwatch(SceneObject hud)
    {
        var pill = UiKit.Panel(hud, "Stopwatch", 0, 470, 380, 90, Palette.Navy.WithAlpha(200), 45, Icons.Timer);
        pill.RaycastTarget = false;
        pill.IconColor = Palette.Yellow;
        UiKit.Pin(pill, 0, 1);
        return UiKit.Label(pill.Object, "timerLabel", 30, 0, "00 : 00 : 00", 46, Palette.Text, TextAlign.Center, 300, 80);
    }

    private static SceneObject BuildControls(SceneObject hud, SceneObject[] cars)
    {
        var controls = UiKit.Node(hud, "controls", 0, 0);
        // The component is attached first because each pad takes it as its target; the pads are
        // then stored back in its fields.
        var pedals = controls.AddComponent(new DrivingButtons { Cars = cars });
        pedals.left = Pad(controls, "left", -800, -330, Icons.ArrowLeft, Palette.NavyLight, pedals, -1);
        pedals.right = Pad(controls, "right", -590, -330, Icons.ArrowRight, Palette.NavyLight, pedals, -1);
        pedals.brake = Pad(controls, "brake", 590, -330, Icons.ArrowDown, Palette.Red, pedals, 1);
        pedals.accelerate = Pad(controls, "accelerate", 800, -330, Icons.ArrowUp, Palette.Green, pedals, 1);
        return controls;
    }

    private static Button Pad(SceneObject parent, string name, float x, float y, string icon, Color face, DrivingButtons target, float side)
    {
        // Held, not clicked: the pedals component reads the press state each frame.
        var b = UiKit.IconButton(parent, name, x, y, 180, target, nameof(DrivingButtons.Tap), icon, face);
        b.CornerRadius = 46;
        b.Held = true;
        // Side is -1 for the left edge and 1 for the right, and the fixed -1 is the bottom, so
        // steering and pedals keep to their own corners in a wide window.
        return UiKit.Pin(b, side, -1);
    }
}
