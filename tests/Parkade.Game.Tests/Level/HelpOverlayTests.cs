using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Level;

/// <summary>A help zone on a bare yard: the zone (a trigger at the origin) carries the level's member,
/// with an old and a new course, the panel, the controls, seven stand-in replacement cars and a start marker.</summary>
internal sealed class HelpYard
{
    public static readonly Vector3 SpawnAt = new(30, 0, 12);
    public const float SpawnHeading = 90;

    public HelpYard(int level, int chosenCar = 1, bool hintButton = true, bool replacementsActive = false)
    {
        Yard = new Yard(s =>
        {
            var old = s.CreateObject("OldCourse");
            old.CreateChild("OldCone");
            var @new = s.CreateObject("NewCourse");
            @new.SetActive(false);
            var help = s.CreateObject("HelpPanel");
            help.SetActive(false);
            var controls = s.CreateObject("controls");
            var cars = new SceneObject[7];
            for (int i = 0; i < 7; i++)
            {
                cars[i] = s.CreateObject($"car{i + 1}new");
                cars[i].SetActive(replacementsActive);
            }
            var spawn = s.CreateObject("Spawnpoint");
            spawn.Transform.SetWorldPose(SpawnAt, Rotations.FromEuler(0, SpawnHeading, 0));
            if (hintButton) s.CreateObject(LevelNewActivate.HintButtonName);
            Yard.Body(s, "PlayerCar", "Player", new Vector3(0, 1, -30), 2);

            var zone = Yard.Trigger(s, "HelpZone", new Vector3(0, 1, 0), 6);
            var member = LevelHelp.Create(level, old, @new, help);
            member.controls = controls;
            (member.car1new, member.car2new, member.car3new, member.car4new, member.car5new, member.car6new, member.car7new) =
                (cars[0], cars[1], cars[2], cars[3], cars[4], cars[5], cars[6]);
            member.Spawnpoint = spawn.Transform;
            zone.AddComponent(member);
            Member = member;
        });
        // The run's start puts the statics back; choose the car after it.
        GameplayManager.CurrentCarSelected = chosenCar;
        Yard.Frames(3);
    }

    public Yard Yard { get; }
    public LevelNewActivate Member { get; private set; } = null!;
    public Parkade.Engine.Hosting.GameHost Host => Yard.Host;

    public SceneObject Get(string name) => Yard.Get(name);

    public bool Active(string name) => Get(name).ActiveSelf;

    /// <summary>Moves an object into the zone and lets physics see it.</summary>
    public void Enter(string name)
    {
        Get(name).Transform.Position = new Vector3(0, 1, 0);
        Yard.Frames(3);
    }

    /// <summary>Presses the level's help button by its own name.</summary>
    public void PressHelp() => Member.GetType().GetMethod(LevelHelp.ButtonMethod(Member.Level))!.Invoke(Member, null);
}

public class HelpOverlayTests
{
    // Only the car's body counts: its trailer and its nose and tail markers are other colliders.
    [Theory]
    [InlineData("Trailer")]
    [InlineData("Front")]
    [InlineData("Back")]
    [InlineData("player")]
    [InlineData("Untagged")]
    public void Something_not_tagged_player_entering_the_zone_changes_nothing(string tag)
    {
        var y = new HelpYard(4);
        y.Yard.Headless.Host.Scenes.Active.CreateObject("Intruder");
        var intruder = y.Get("Intruder");
        intruder.Tag = tag;
        intruder.AddComponent(new Parkade.Engine.Physics.RigidBody { UseGravity = false });
        intruder.AddComponent(new Parkade.Engine.Physics.BoxCollider { Size = new Vector3(1) });
        y.Enter("Intruder");

        Assert.Equal(1f, y.Host.Clock.TimeScale);
        Assert.False(y.Active("HelpPanel"));
        Assert.True(y.Active("controls"));
        Assert.NotNull(y.Host.Find(LevelNewActivate.HintButtonName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_entering_stops_the_game_on_the_help_panel_and_removes_the_hint_button(bool hint)
    {
        var y = new HelpYard(7, hintButton: hint);
        y.Enter("PlayerCar");

        Assert.Equal(0f, y.Host.Clock.TimeScale);
        Assert.True(y.Active("HelpPanel"));
        Assert.False(y.Active("controls"));
        y.Yard.Frames(1);
        Assert.Null(y.Host.Scenes.FindAny(LevelNewActivate.HintButtonName));
        Assert.Empty(y.Yard.Errors);
    }

    // The replacement by chosen car; car 8 had none and was left without a car: it takes car 7's.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(7, 6)]
    [InlineData(8, 7)]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    public void The_help_button_switches_to_the_new_course_and_the_chosen_cars_replacement(int chosen, int replacement)
    {
        var y = new HelpYard(6, chosen);
        y.Enter("PlayerCar");
        y.PressHelp();

        Assert.Equal(1f, y.Host.Clock.TimeScale);
        Assert.True(y.Active("NewCourse"));
        Assert.False(y.Active("PlayerCar"));
        Assert.False(y.Active("HelpPanel"));
        Assert.True(y.Active("controls"));
        for (int k = 1; k <= 7; k++)
            Assert.Equal(k == replacement, y.Active($"car{k}new"));
        if (replacement != 0)
        {
            var car = y.Get($"car{replacement}new").Transform;
            Assert.Equal(HelpYard.SpawnAt, car.Position);
            Assert.Equal(HelpYard.SpawnHeading, car.LocalEuler.Y, 3);
        }
        Assert.Equal(replacement, LevelNewActivate.ReplacementFor(chosen));
    }

    // The old course stays for a moment of game time after the button, then goes with everything under it.
    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.5)]
    [InlineData(3, 4.5)]
    [InlineData(9, 4.5)]
    [InlineData(15, 4.5)]
    public void The_old_course_is_destroyed_after_the_levels_delay(int level, double delay)
    {
        var y = new HelpYard(level);
        y.Enter("PlayerCar");
        var old = y.Get("OldCourse");
        var cone = y.Get("OldCone");
        y.PressHelp();
        double pressed = y.Host.Clock.Time;
        // A pause on the way lengthens the wait by the paused time.
        y.Yard.Frames(2);
        y.Host.Clock.TimeScale = 0;
        y.Yard.Headless.Seconds(1);
        y.Host.Clock.TimeScale = 1;
        y.Yard.Until(() => y.Host.Clock.Time - pressed >= delay - 0.05);
        Assert.False(old.IsDestroyed);
        y.Yard.Until(() => old.IsDestroyed);
        Assert.True(cone.IsDestroyed);
        Assert.InRange(y.Host.Clock.Time - pressed, delay - 1e-6, delay + 0.05);
    }

    // The old course, and its zone, stay a while after the button: going through the zone again must not
    // stop the game a second time.
    [Fact]
    public void The_zone_opens_its_panel_once()
    {
        var y = new HelpYard(9);
        y.Enter("PlayerCar");
        y.PressHelp();
        y.Get("PlayerCar").SetActive(true);
        y.Get("PlayerCar").Transform.Position = new Vector3(0, 1, -30);
        y.Yard.Frames(3);
        y.Enter("PlayerCar");

        Assert.Equal(1f, y.Host.Clock.TimeScale);
        Assert.False(y.Active("HelpPanel"));
        Assert.True(y.Active("controls"));
    }

    // The replacement may be moving when the button comes (levels 1 and 2 keep the cars as saved): it
    // starts on the marker at rest, wheels straight, in forward gear.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_replacement_starts_on_the_marker_at_rest(bool drivable)
    {
        var y = new HelpYard(2, chosenCar: 1, replacementsActive: true);
        var scene = y.Host.Scenes.Active;
        Parkade.Engine.Vehicles.CarController? car = null;
        if (drivable)
        {
            car = Parkade.Engine.Vehicles.CarBuilder.Build(scene, Parkade.Engine.Vehicles.CarTunings.Hatchback, new Vector3(-40, 0, 40), 0, "Driven");
            y.Member.car2new = car.Object;
            // Reverse gear, full lock, backing away.
            y.Yard.Headless.Frames(10);
            for (int i = 0; i < 120; i++)
                y.Yard.Headless.Frame(inp => { inp.SetKey(Parkade.Engine.Input.Key.S, true); inp.SetKey(Parkade.Engine.Input.Key.D, true); });
            y.Yard.Headless.Frame(inp => { inp.SetKey(Parkade.Engine.Input.Key.S, false); inp.SetKey(Parkade.Engine.Input.Key.D, false); });
            Assert.Equal(Parkade.Engine.Vehicles.Gear.Reverse, car.Gear);
            Assert.True(car.Speed < -2 && car.SteeringAngle > 5, $"speed {car.Speed}, steering {car.SteeringAngle}");
        }
        else
        {
            var body = y.Get("car2new").AddComponent(new Parkade.Engine.Physics.RigidBody { UseGravity = false });
            y.Get("car2new").AddComponent(new Parkade.Engine.Physics.BoxCollider { Size = new Vector3(1), Center = new Vector3(0, 0.6f, 0) });
            y.Yard.Frames(1);
            body.Velocity = new Vector3(12, 0, 0);
            body.AngularVelocity = new Vector3(0, 2, 0);
        }
        var replacement = y.Member.car2new;
        y.Enter("PlayerCar");
        y.PressHelp();
        y.Yard.Frames(1);

        var rb = replacement.GetComponent<Parkade.Engine.Physics.RigidBody>()!;
        Assert.True(rb.Velocity.Length() < 0.05f && rb.AngularVelocity.Length() < 0.01f, $"moving at {rb.Velocity}, turning at {rb.AngularVelocity}");
        Assert.True(Vector2.Distance(new(HelpYard.SpawnAt.X, HelpYard.SpawnAt.Z), new(replacement.Transform.Position.X, replacement.Transform.Position.Z)) < 0.05f);
        Assert.Equal(HelpYard.SpawnHeading, replacement.Transform.LocalEuler.Y, 1);
        if (car != null)
            Assert.Equal((Parkade.Engine.Vehicles.Gear.Forward, 0f), (car.Gear, car.SteeringAngle));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(15, false)]
    public void Levels_3_to_15_hide_the_replacement_cars_on_start_and_1_and_2_leave_them(int level, bool staysActive)
    {
        var y = new HelpYard(level, replacementsActive: true);
        for (int k = 1; k <= 7; k++)
            Assert.Equal(staysActive, y.Active($"car{k}new"));
        Assert.Same(y.Get("PlayerCar"), y.Member.PlayerCar);
    }
}

/// <summary>The help overlays in the real level scene.</summary>
public class LevelHelpSceneTests
{
    private static List<LevelNewActivate> Members(GameWorld w)
    {
        var found = new List<LevelNewActivate>();
        foreach (var root in w.Host.Scenes.Active.Roots)
            Collect(root, found);
        return found;
    }

    private static void Collect(SceneObject o, List<LevelNewActivate> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<LevelNewActivate>() is { } m) into.Add(m);
        foreach (var c in o.Children) Collect(c, into);
    }

    [Fact]
    public void Level_1_opens_on_the_start_panel_with_the_game_stopped_until_it_is_closed()
    {
        var w = GameWorld.InLevel(1, 1);
        w.Passes("""
            frames 20
            expect active StartHelp
            expect timescale 0
            click HelpStart
            expect inactive StartHelp
            expect timescale 1
            """);
    }

    // Its bubble would open over the controls panel: the hint waits until the panel is closed.
    [Fact]
    public void Level_1s_hint_looks_disabled_and_stays_shut_until_the_start_panel_is_closed()
    {
        var w = GameWorld.InLevel(1, 1);
        w.Passes("frames 20\nexpect active StartHelp\nclick Toggle\nframes 2\nexpect inactive HintBubble");
        var hint = w.Host.Scenes.FindAny(LevelNewActivate.HintButtonName)!.GetComponent<Button>()!;
        Assert.Equal(ButtonLook.Disabled, hint.Look);
        w.Passes("click HelpStart\nframes 2\nclick Toggle\nframes 2\nexpect active HintBubble");
        Assert.NotEqual(ButtonLook.Disabled, hint.Look);
    }

    [Fact]
    public void Level_2_hides_the_start_panel_and_runs()
    {
        var w = GameWorld.InLevel(2, 1);
        w.Passes("frames 20\nexpect timescale 1\nexpect inactive StartHelp");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(20)]
    public void Only_the_played_level_of_1_to_15_has_a_live_help_zone(int level)
    {
        var w = GameWorld.InLevel(level, 1);
        w.Headless.Frames(10);
        var members = Members(w);
        if (level <= 15) Assert.Equal(level, Assert.Single(members).Level);
        else Assert.Empty(members);
    }

    // The second course starts a few units past the old zone, which lives on for 4.5 s: backing up, or
    // standing, the replacement must not bring the panel back.
    [Theory]
    [InlineData(8, 1)]
    [InlineData(12, 5)]
    [InlineData(13, 3)]
    [InlineData(14, 7)]
    public void The_replacement_backing_into_the_old_zone_does_not_reopen_the_panel(int level, int car)
    {
        var w = GameWorld.InLevel(level, car);
        w.Passes($"""
            frames 30
            autodrive 60
            expect active Level{level}help
            click Level{level}helpbtn
            frames 60
            expect inactive Level{level}help
            hold S 4
            expect inactive Level{level}help
            expect timescale 1
            """);
        // The zone really was in the way: the car backed past the old zone's near edge.
        var zone = w.Courses.Get(level).Help!.Pose;
        Assert.True(w.Host.FindWithTag("Player")!.Transform.Position.Z < zone.Z + 7, "the replacement never reached the old zone");
    }

    // Car 8 drives the first course as the truck and its trailer and goes on in car 7's replacement,
    // which is a whole player car: it drives, it has its cameras, and the trailer went with the truck.
    [Fact]
    public void After_the_help_button_the_replacement_is_a_whole_player_car()
    {
        var w = GameWorld.InLevel(5, 8);
        w.Passes("""
            frames 30
            expect active Level5start
            expect active Item[Button](Clone)
            goto Level5helpzone
            frames 5
            expect timescale 0
            expect active Level5help
            expect inactive controls
            expect missing Item[Button](Clone)
            set pref health 2
            """);
        w.Host.Find("Heart1")!.SetActive(false);
        // The second course's bay sets three hearts again, and the three show.
        w.Passes("""
            click Level5helpbtn
            frames 10
            expect pref health 3
            expect active Heart1
            expect timescale 1
            expect active car7new
            expect active Level5new
            expect inactive Truck
            expect inactive Trailer
            """);
        var car = w.Host.FindWithTag("Player")!;
        Assert.Equal("car7new", car.Name);
        var spawn = w.Host.Find("Level5spawn2")!.Transform;
        Assert.True(Vector3.Distance(spawn.Position with { Y = 0 }, car.Transform.Position with { Y = 0 }) < 0.5f);
        w.Passes("key C\nframes 2");
        Assert.True(w.Host.Find("Camera-1")!.GetComponent<Parkade.Engine.Rendering.Camera>()!.Enabled);
        Assert.Same(car, w.Host.Find("Camera-1")!.Parent);
        w.Passes("wait 5\nexpect missing Level5start");
    }

    // Enter or the pad's A press the shown help panel's button when no button has the menu focus: on
    // the panel once it has been up a moment, and after Escape has let the game run under it (the arrows drive then, so
    // the menu focus is off and could not reach the button). Not while the pause panel covers it, and
    // not while the focus is on another button, which the press is for.
    [Theory]
    [InlineData(1, "StartHelp", "Enter", false)]
    [InlineData(1, "StartHelp", "Enter", true)]
    [InlineData(5, "Level5help", "Enter", false)]
    [InlineData(5, "Level5help", "Enter", true)]
    [InlineData(5, "Level5help", "PadA", false)]
    [InlineData(5, "Level5help", "PadA", true)]
    public void Enter_or_pad_a_closes_the_help_panel_shown(int level, string panel, string press, bool runningUnder)
    {
        var w = GameWorld.InLevel(level, 1);
        w.Passes(level == 1 ? "frames 2" : $"frames 30\ngoto Level{level}helpzone\nframes 5");
        void Press()
        {
            w.Headless.Frame(i => { if (press == "Enter") i.SetKey(Engine.Input.Key.Enter, true); else i.SetPadButton(Engine.Input.PadButton.A, true); });
            w.Headless.Frame(i => { i.SetKey(Engine.Input.Key.Enter, false); i.SetPadButton(Engine.Input.PadButton.A, false); });
        }
        // A press as the panel comes up is still the driver's (A is the handbrake): the panel stays to be read.
        Press();
        w.Passes($"expect active {panel}\nexpect timescale 0\nwait 0.5");
        if (runningUnder) w.Passes($"key Escape\nframes 1\nexpect timescale 1\nexpect active {panel}");

        if (runningUnder)
        {
            w.Passes("key Escape\nframes 1\nexpect active ResumeMenuParent");
            Press();
            w.Passes($"expect active {panel}\nkey Escape\nframes 1\nexpect inactive ResumeMenuParent");
        }

        var camera = w.Host.Find("NextCam")!.GetComponent<Engine.UI.Button>()!;
        camera.IsFocused = true;
        Press();
        w.Passes($"expect active {panel}");
        camera.IsFocused = false;

        Press();
        w.Passes($"frames 2\nexpect inactive {panel}\nexpect timescale 1\nexpect active controls");
        if (level != 1) w.Passes($"expect active Level{level}new\nexpect active car2new");
    }
}
