/*
 * Checks the alarm of parked cars: a knock by a body tagged Player makes two lights blink in turn
 * and loops a siren, while other bodies start nothing. Most tests build the same small street in a
 * Yard, let Ram push the driver's car until the parked car's Bumps component notes a contact, and
 * measure from the time it returns. Bumps listens beside the alarm and does not depend on it, so a
 * contact is proved even where the alarm must stay silent. The second class plays a whole level
 * with a substituted course and compares a car that has its alarm with one that has not.
 */
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.Scenes;
using Parkade.Engine.Vehicles;
using Parkade.Game.Hazards;
using Parkade.Game.Level;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Hazards;

public class ParkedCarAlarmTests
{
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// Sirens picks events out of the audio record by this clip's name, so no other sound in the
    /// yard may share it.
    /// </summary>
    private static readonly AudioClip Siren = new("siren", 2f);

    /// <summary>Notes every body that bumps into its object.</summary>
    private sealed class Bumps : Component
    {
        /// <summary>
        /// Gains a name with each collision call, whatever the other body is; Ram compares the
        /// count before and after, so repeated knocks by one car are told apart.
        /// </summary>
        public readonly List<string> From = new();
        protected override void OnCollision(SceneObject other) => From.Add(other.Name);
    }

    /// <summary>A driver's car 8 m short of a parked car with two alarm lights (left on, right off),
    /// an obstacle beside it, and a parking goal that does nothing by itself.</summary>
    private static Yard Street(string driverTag = "Player", bool manager = true) => new(s =>
    {
        // Without the bay no object carries the manager tag, which gives the case where the
        // markers find no goal.
        if (manager)
        {
            var bay = s.CreateObject("Bay");
            bay.Tag = CollisionItem.ManagerTag;
            bay.AddComponent(new ParkingManager()).Enabled = false;
        }
        CarBuilder.Build(s, CarTunings.Hatchback, new Vector3(0, 0, -10), 0, "Driver").Object.Tag = driverTag;
        var parked = CarBuilder.Build(s, CarTunings.Hatchback, new Vector3(0, 0, 8), 0, "Parked").Object;
        parked.AddComponent(new Bumps());
        // The lights start in opposite states, so a blink shows in the Lights string as "on off"
        // turning into "off on".
        var lights = new[] { ("LightL", true), ("LightR", false) }.Select(l =>
        {
            var light = parked.CreateChild(l.Item1).AddComponent(new PointLight());
            light.Enabled = l.Item2;
            return light;
        }).ToArray();
        parked.AddComponent(new CollisionItemCar { AlarmLights = lights, AlarmSound = Siren });

        // Twenty metres to the side of the line along which Ram drives, so the cone's marker is
        // present but not struck.
        var cone = s.CreateObject("Cone");
        cone.Transform.Position = new Vector3(20, 0.5f, 8);
        cone.AddComponent(new Parkade.Engine.Physics.BoxCollider());
        cone.AddComponent(new CollisionItem());
    });

    private static CollisionItemCar Alarm(Yard y) => y.Get<CollisionItemCar>("Parked");

    private static string Lights(Yard y) =>
        string.Join(" ", new[] { "LightL", "LightR" }.Select(n => y.Get<PointLight>(n).Enabled ? "on" : "off"));

    private static List<AudioEvent> Sirens(Yard y) => y.Host.Audio.Record.Where(e => e.Clip == Siren.Name).ToList();

    /// <summary>Drives the car into the parked one until they touch; returns the time of the contact.</summary>
    private static double Ram(Yard y, string car = "Driver")
    {
        var body = y.Get<CarController>(car).Body!;
        var bumps = y.Get<Bumps>("Parked");
        int before = bumps.From.Count;
        // 240 frames are 4 s, or 40 m at 10 m/s, more than the 18 m between the two cars' origins.
        // The velocity is set again before each frame so that nothing slows the car on its way.
        for (int i = 0; i < 240; i++)
        {
            body.Velocity = new Vector3(0, 0, 10);
            y.Frames(1);
            if (bumps.From.Count > before)
            {
                // Stopped at the touch, so the car is not driven on into the parked one while the
                // test watches the alarm.
                body.Velocity = Vector3.Zero;
                return y.Time;
            }
        }
        // A miss must fail the test: those that expect no reaction would otherwise pass without
        // any contact.
        throw new Xunit.Sdk.XunitException($"{car} never touched the parked car");
    }

    [Fact]
    public void Before_any_knock_the_lights_stay_as_the_scene_set_them_and_nothing_sounds()
    {
        var y = Street();
        y.Frames(180);
        Assert.Equal("on off", Lights(y));
        Assert.False(Alarm(y).AlarmOn);
        Assert.Empty(Sirens(y));
    }

    [Fact]
    public void The_first_knock_by_the_player_blinks_the_lights_in_opposite_phase_and_loops_the_siren_once()
    {
        var y = Street();
        double hit = Ram(y);
        Assert.True(Alarm(y).AlarmOn);
        // The knock itself makes the first switch. The next ones follow at one and two times
        // AlarmDelay, which brings the lights to "on off" and back to "off on".
        Assert.Equal("off on", Lights(y));

        y.Until(() => Lights(y) == "on off", 3);
        Assert.InRange(y.Time - hit, Alarm(y).AlarmDelay - Frame, Alarm(y).AlarmDelay + Frame);
        y.Until(() => Lights(y) == "off on", 3);
        Assert.InRange(y.Time - hit, 2 * Alarm(y).AlarmDelay - Frame, 2 * Alarm(y).AlarmDelay + Frame);

        var source = y.Get<AudioSource>("Parked");
        Assert.True(source.Loop);
        Assert.Same(Siren, source.Clip);
        y.Frames(300); // past the clip's length: a looped siren keeps going
        Assert.True(source.IsPlaying);

        // Knock again: still one siren and one blink rhythm.
        y.Get("Driver").Transform.Position = new Vector3(0, 0, -10);
        y.Frames(5);
        Ram(y);
        y.Frames(30);
        var played = Sirens(y);
        Assert.Single(played);
        Assert.Equal((AudioEventKind.Play, "Parked"), (played[0].Kind, played[0].Source));
        var sources = new List<AudioSource>();
        y.Get("Parked").GetComponents(sources);
        Assert.Single(sources);
        // One full blink takes two delays, counted from the first knock: 7.3 delays later the
        // phase is 1.3, in the second half, so "on off" is due. A second knock that restarted the
        // rhythm would shift this.
        double phase = (y.Time - hit) % (2 * Alarm(y).AlarmDelay);
        Assert.Equal(phase < Alarm(y).AlarmDelay - Frame ? "off on" : "on off", Lights(y));
        Assert.Empty(y.Errors);
    }

    [Fact]
    public void The_siren_is_quiet_while_the_game_stands_still_and_sounds_again_at_its_own_volume()
    {
        var y = Street();
        Ram(y);
        y.Frames(5);
        var siren = y.Get<AudioSource>("Parked");
        // Read before the pause, as the level the siren has to come back to.
        float loud = siren.Volume;
        Assert.True(loud > 0);
        y.Host.Clock.TimeScale = 0;
        y.Frames(3);
        // The siren is muted and not stopped: its volume drops to 0 while the source goes on
        // playing.
        Assert.Equal(0f, siren.Volume);
        Assert.True(siren.IsPlaying);
        y.Host.Clock.TimeScale = 1;
        y.Frames(3);
        Assert.Equal(loud, siren.Volume);
    }

    /// <summary>
    /// Tags are compared with case, so "player" is as foreign as the others.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("player")]
    [InlineData("car")]
    public void A_knock_by_any_other_body_starts_nothing(string tag)
    {
        var y = Street(driverTag: tag);
        Ram(y);
        y.Frames(90);
        Assert.False(Alarm(y).AlarmOn);
        Assert.Equal("on off", Lights(y));
        Assert.Empty(Sirens(y));
        // The source appears on the parked car only once the alarm starts, so here there must be
        // none.
        Assert.Null(y.Get("Parked").GetComponent<AudioSource>());
    }

    [Fact]
    public void A_knock_costs_no_hearts_writes_no_preferences_and_leaves_the_parking_goal_alone()
    {
        var y = Street();
        var goal = y.Get<ParkingManager>("Bay");
        // A tuple of the goal's fields compares by value, so a change to any of the six during the
        // knock is caught.
        var before = (goal.t0, goal.t1, goal.t2, goal.t3, goal.tFront, goal.tBack);
        Ram(y);
        y.Frames(120);
        Assert.Empty(y.Prefs.Snapshot());
        Assert.Equal(before, (goal.t0, goal.t1, goal.t2, goal.t3, goal.tFront, goal.tBack));
        Assert.False(Alarm(y).CanCollid);
        Assert.False(y.Get<CollisionItem>("Cone").CanCollid);
        Assert.Empty(y.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_markers_find_the_parking_goal_by_the_Manager_tag_on_start(bool manager)
    {
        var y = Street(manager: manager);
        // Without a goal both markers must hold null and start without an error.
        var expected = manager ? y.Get<ParkingManager>("Bay") : null;
        Assert.Same(expected, Alarm(y).triggerManager);
        Assert.Same(expected, y.Get<CollisionItem>("Cone").triggerManager);
        Assert.Empty(y.Errors);
    }

    [Fact]
    public void The_collision_window_closes_three_seconds_after_it_is_opened()
    {
        var y = Street();
        var item = y.Get<CollisionItem>("Cone");
        var car = Alarm(y);
        // No knock opens the window in these tests, so it is opened by hand and its closing
        // sequence started directly.
        item.CanCollid = car.CanCollid = true;
        double from = y.Time;
        item.StartSequence(item.CanCollids());
        car.StartSequence(car.CanCollids());
        y.Until(() => !item.CanCollid, 5);
        Assert.InRange(y.Time - from, 3 - Frame, 3 + Frame);
        // Both sequences began at the same moment, so the car's window must be shut once the
        // cone's is seen to be.
        Assert.False(car.CanCollid);
    }
}

/// <summary>The parked cars of a real course: the course's "alarm" flag decides lights and siren together.</summary>
public class CourseAlarmTests
{
    [Fact]
    public void A_parked_car_whose_course_turns_its_alarm_off_neither_blinks_nor_wails_when_knocked()
    {
        // Level 16 with two parked cars well apart: the left one with its alarm, the right one without.
        using var world = GameWorld.InLevel(16, 1);
        var course = world.Courses.Get(16);
        // The with expressions copy the course and change only the start's obstacles and props.
        // The built cars are named in list order: L16-car-1 stands at x -40, L16-car-2 at x 40.
        world.Courses.Substitute(course with
        {
            Start = course.Start with
            {
                Obstacles = [],
                Props =
                [
                    new Parkade.Game.Content.PropSpec(Parkade.Game.Content.PropKind.Car, new(-40, 30, 0), 0, 0, 1),
                    new Parkade.Game.Content.PropSpec(Parkade.Game.Content.PropKind.Car, new(40, 30, 0), 0, 0, 1, Alarm: false),
                ],
            },
        });
        world.Passes("frames 30");
        var car = world.Host.FindWithTag("Player")!.GetComponent<CarController>()!;
        foreach (var (name, x) in new[] { ("L16-car-1", -40f), ("L16-car-2", 40f) })
        {
            car.Place(new Vector3(x, 0, 14), 0);
            var alarm = world.Host.Find(name)!.GetComponent<CollisionItemCar>()!;
            // Up to 120 frames at 12 m/s, about 24 m of run-up, ended by the alarm's own flag
            // instead of a noted contact.
            for (int i = 0; i < 120 && !alarm.AlarmOn; i++)
            {
                car.Body!.Velocity = new Vector3(0, 0, 12);
                world.Headless.Frame();
            }
            // AlarmOn is set by the knock on both cars, also on the one whose course turns the
            // alarm off. What differs is that this one has no lights and no siren.
            Assert.True(alarm.AlarmOn, $"{name} was never knocked");
            car.Body!.Velocity = Vector3.Zero;
            world.Passes("wait 1.5");
        }

        var sirens = world.Host.Audio.Record.Where(e => e.Clip == CourseBuilderAlarm.Name && e.Kind == AudioEventKind.Play).Select(e => e.Source).ToList();
        // Only the starts of the siren are listed, so this proves one start on the first car and
        // none on the second.
        Assert.Equal(["L16-car-1"], sirens);
        Assert.NotEmpty(world.Host.Find("L16-car-1")!.GetComponent<CollisionItemCar>()!.AlarmLights);
        Assert.Empty(world.Host.Find("L16-car-2")!.GetComponent<CollisionItemCar>()!.AlarmLights);
        Assert.Null(world.Host.Find("L16-car-2")!.GetComponent<AudioSource>());
    }

    /// <summary>
    /// Taken from the course builder itself, so the filter above follows the clip that real courses
    /// use.
    /// </summary>
    private static AudioClip CourseBuilderAlarm => Parkade.Game.Scenes.CourseBuilder.AlarmClip;
}
