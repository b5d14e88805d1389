/*
 * Checks the parking sensors on a lone car or truck on open ground: what each sector reads, which
 * sound goes with it and what the widget shows. SensorYard builds the vehicle, the widget and the
 * test's own blocks, then runs a few frames, so the readings are ready once its constructor
 * returns. A test then asserts at once, or runs more frames and counts the events the host's audio
 * record gained since a remembered frame. Positions and readings are in world units while the
 * tests speak of metres, so M stands in nearly all the sums.
 */
using System.Numerics;
using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Physics;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Engine.Vehicles;
using Parkade.Game.Aids;
using Parkade.Game.Content;
using Parkade.Game.Level;
using Parkade.Game.State;
using Parkade.Game.Tests.Support;

namespace Parkade.Game.Tests.Aids;

/// <summary>A car on open ground with the sensors' widget and whatever the test stands round it.
/// The car faces +z with its middle at the origin; car 1 is 9 units long and 4 wide.</summary>
internal sealed class SensorYard
{
    /// <summary>
    /// Multiply metres by this to place things; divide a reading by it before comparing with
    /// metres.
    /// </summary>
    public const float M = LevelRecords.UnitsPerMetre;

    /// <summary>
    /// The build callback runs while the scene is being made, after the car and the widget exist
    /// and before the first frame, so its blocks are there for the first reading.
    /// </summary>
    public SensorYard(Action<Scene, CarController>? build = null, bool truck = false)
    {
        Yard = new Yard(s =>
        {
            var info = CarCatalog.Get(truck ? 8 : 1);
            var car = CarBuilder.Build(s, info.Tuning, Vector3.Zero, 0, "Car");
            car.Object.Tag = PlayerCars.PlayerTag;
            // Only a catalogue entry with a trailer gets one, so the same code builds both the car
            // and the truck.
            if (info.Trailer is { } tr) TrailerBuilder.Attach(car, tr);
            var hud = Canvas.Create(s, "Hud").Object;
            Sensors = ParkingSensors.Build(hud);
            build?.Invoke(s, car);
        });
        // Recording has to be on before the frames below: a wall within tone distance starts the
        // steady tone during them, and a test that counts that start would miss it.
        Host.Audio.Recording = true;
        Car = Yard.Host.Scenes.FindAny("Car")!.GetComponent<CarController>()!;
        // The sensors need frames to take their readings; most tests read them straight after
        // construction.
        Yard.Frames(3);
    }

    public Yard Yard { get; }
    public Parkade.Engine.Hosting.GameHost Host => Yard.Host;
    /// <summary>
    /// Set inside the scene callback rather than in the constructor's own body, hence the
    /// null-forgiving start value.
    /// </summary>
    public ParkingSensors Sensors { get; private set; } = null!;
    public CarController Car { get; }

    public float Length => Car.Tuning.Length;
    public float Width => Car.Tuning.Width;

    /// <summary>A static block standing on the ground, centred at (x, z).</summary>
    public static SceneObject Block(Scene s, string name, float x, float z, Vector3 size, bool trigger = false)
    {
        // The object sits at ground height and its collider is raised by half its own height, so a
        // block 2.4 tall spans 0 to 2.4.
        var o = s.CreateObject(name);
        o.Transform.Position = new Vector3(x, 0, z);
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0), IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// Counts from fromFrame on, that frame included; the default of 0 takes in the frames the
    /// constructor ran.
    /// </summary>
    public int Plays(string clip, AudioEventKind kind, long fromFrame = 0) =>
        Host.Audio.Record.Count(e => e.Clip == clip && e.Kind == kind && e.Frame >= fromFrame);

    /// <summary>
    /// Pips are one-shots of their own clip. The steady tone is a Play event of another clip, so it
    /// never adds to this count.
    /// </summary>
    public int Pips(long fromFrame = 0) => Plays(GameClips.Sensor.Name, AudioEventKind.OneShot, fromFrame);
}

/// <summary>
/// Blocks are placed outwards from the bumper: half the car's length, plus the gap in metres times
/// M, plus half the block's depth. The gap is thus measured to the block's near side, not its
/// middle.
/// </summary>
public class ParkingSensorsTests
{
    private const float M = SensorYard.M;
    /// <summary>
    /// In metres, so 2 cm either way.
    /// </summary>
    private const float Tolerance = 0.02f;

    // Front sectors are 0-3 left to right, rear ones 4-7 right to left (the ring runs clockwise).
    private static IEnumerable<int> FaceSectors(ParkingSensors s, SensorFace face) =>
        Enumerable.Range(0, s.SectorCount).Where(i => s.FaceOf(i) == face);

    /// <summary>
    /// The expected reading repeats the gap while the wall is in range; the rows at 3.2 and 3.5 m
    /// lie past the 3 m limit and expect infinity, which is how a sector says it sees nothing.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Walls => new()
    {
        // What stands across the car's path, ahead or behind, how tall, and how far from the bumper (m).
        { "wall", true, 2.4f, 0.1f, 0.1f },
        { "wall", true, 2.4f, 1.0f, 1.0f },
        { "wall", true, 2.4f, 2.9f, 2.9f },
        { "wall", false, 2.4f, 0.25f, 0.25f },
        { "wall", false, 2.4f, 1.7f, 1.7f },
        { "kerb", true, 0.5f, 0.8f, 0.8f },
        { "kerb", false, 0.5f, 2.0f, 2.0f },
        // Out of range: nothing read at all.
        { "wall", true, 2.4f, 3.2f, float.PositiveInfinity },
        { "wall", false, 2.4f, 3.5f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_across_the_path_reads_its_distance_on_every_sector_of_that_bumper_and_nothing_on_the_other(
        string what, bool ahead, float height, float metres, float expected)
    {
        float z = 0;
        var yard = new SensorYard((s, car) =>
        {
            // Car 1 is 9 long, so its bumper is at 4.5 and a wall 1 m off has its near side at 4.5
            // + M. The wall is 1 deep, hence the extra 0.5 to its middle, and 40 wide so that it
            // covers the whole bumper.
            float face = car.Tuning.Length / 2 + metres * M;
            z = ahead ? face + 0.5f : -face - 0.5f;
            SensorYard.Block(s, what, 0, z, new Vector3(40, height, 1));
        });
        var sensors = yard.Sensors;
        Assert.Equal(8, sensors.SectorCount);
        var near = ahead ? SensorFace.Front : SensorFace.Rear;
        var far = ahead ? SensorFace.Rear : SensorFace.Front;
        foreach (int i in FaceSectors(sensors, near))
        {
            if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(sensors.Reading(i)), $"sector {i}: {sensors.Reading(i)}");
            else Assert.InRange(sensors.Reading(i) / M, expected - Tolerance, expected + Tolerance);
        }
        // The far bumper must stay at infinity, which shows that a reading belongs to its own end
        // of the car.
        foreach (int i in FaceSectors(sensors, far)) Assert.True(float.IsPositiveInfinity(sensors.Reading(i)), $"sector {i} on the far bumper reads {sensors.Reading(i)}");
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(sensors.Nearest));
        else Assert.InRange(sensors.Nearest / M, expected - Tolerance, expected + Tolerance);
    }

    public static TheoryData<int> Sectors => [0, 1, 2, 3, 4, 5, 6, 7];

    // A post a metre off each sector's own part of the bumper: that sector reads it nearest of all.
    [Theory]
    [MemberData(nameof(Sectors))]
    public void A_post_in_front_of_one_sector_is_read_by_that_sector_first(int sector)
    {
        // Fractions of half the car's width. With a half width of 2 they give x = -1.5, -0.5, 0.5
        // and 1.5, the middles of four strips one unit wide.
        float[] across = [-0.75f, -0.25f, 0.25f, 0.75f];
        bool front = sector < 4;
        // Rear sectors run right to left.
        float x = (front ? across[sector] : across[7 - sector]) * 2f;
        var yard = new SensorYard((s, car) =>
        {
            // The post is 0.3 deep, so half of that, 0.15, goes on top of the one-metre gap.
            float face = car.Tuning.Length / 2 + 1f * M;
            SensorYard.Block(s, "post", x, front ? face + 0.15f : -face - 0.15f, new Vector3(0.3f, 2, 0.3f));
        });
        var sensors = yard.Sensors;
        Assert.InRange(sensors.Reading(sector) / M, 1f - Tolerance, 1f + Tolerance);
        // Neighbours may catch the post at a slant, but must read it more than 0.05 units farther;
        // a sector that sees nothing reads infinity and passes too.
        for (int i = 0; i < sensors.SectorCount; i++)
            if (i != sector) Assert.True(sensors.Reading(i) > sensors.Reading(sector) + 0.05f, $"sector {i} reads {sensors.Reading(i)}, as near as sector {sector}");
    }

    [Fact]
    public void Triggers_the_ground_and_the_car_itself_are_never_read()
    {
        var yard = new SensorYard((s, car) =>
        {
            float face = car.Tuning.Length / 2;
            // A bay's volume just ahead, a wall behind it; a zone all round the back.
            SensorYard.Block(s, "zone", 0, face + 0.5f * M, new Vector3(10, 4, 1), trigger: true);
            // If the zone in front of it were read, the front sectors would come out well short of
            // this wall's 2 m.
            SensorYard.Block(s, "wall", 0, face + 2f * M + 0.5f, new Vector3(20, 2.4f, 1));
            // Centred on the rear bumper and 8 deep, it reaches 4 units to either side of it, so
            // the rear sensors start inside a trigger.
            SensorYard.Block(s, "tail zone", 0, -face, new Vector3(12, 4, 8), trigger: true);
        });
        var sensors = yard.Sensors;
        foreach (int i in FaceSectors(sensors, SensorFace.Front)) Assert.InRange(sensors.Reading(i) / M, 2f - Tolerance, 2f + Tolerance);
        foreach (int i in FaceSectors(sensors, SensorFace.Rear)) Assert.True(float.IsPositiveInfinity(sensors.Reading(i)), $"rear sector {i} reads {sensors.Reading(i)}");
    }

    [Fact]
    public void The_truck_senses_along_its_sides_and_from_the_trailer_s_tail_but_never_its_own_trailer()
    {
        var yard = new SensorYard((s, car) =>
        {
            // A wall along the right side, 0.5 m off both truck and trailer, ending short of the trailer's tail.
            var t = car.Tuning;
            var tr = CarCatalog.Get(8).Trailer!;
            // The trailer's tail is found by adding up from the truck's middle: half the truck,
            // the hitch's distance behind it, the tongue, then the trailer's length.
            float front = t.Length / 2, tail = -(t.Length / 2 + tr.HitchBehind + tr.Tongue + tr.Length);
            // Stopping 3 units before the tail keeps the wall's end away from the rear sectors,
            // which must read nothing.
            float from = tail + 3;
            SensorYard.Block(s, "side wall", t.Width / 2 + 0.5f * M + 0.5f, (from + front) / 2, new Vector3(1, 2.4f, front - from));
        }, truck: true);
        var sensors = yard.Sensors;
        Assert.Equal(16, sensors.SectorCount);
        var right = FaceSectors(sensors, SensorFace.Right).ToList();
        Assert.Equal(4, right.Count);
        // Two of the four sectors on this side ride on the trailer, so the readings below cover
        // both bodies.
        Assert.Equal(2, right.Count(sensors.OnTrailer));
        foreach (int i in right) Assert.InRange(sensors.Reading(i) / M, 0.5f - Tolerance, 0.5f + Tolerance);
        foreach (int i in FaceSectors(sensors, SensorFace.Left)) Assert.True(float.IsPositiveInfinity(sensors.Reading(i)), $"left sector {i} reads {sensors.Reading(i)}");
        // The rear sectors sit on the trailer and see nothing (the truck's own tail is behind them no more).
        Assert.All(FaceSectors(sensors, SensorFace.Rear), i => Assert.True(sensors.OnTrailer(i)));
        Assert.All(FaceSectors(sensors, SensorFace.Rear), i => Assert.True(float.IsPositiveInfinity(sensors.Reading(i))));

        // A wall behind the trailer's tail is read from there.
        var trailerBox = yard.Host.Scenes.FindAny("TrailerBody")!.GetComponent<BoxCollider>()!;
        // Taken from the trailer's collider where it now stands, not from the catalogue's lengths,
        // so the wall is measured from the real rear face.
        float tail = trailerBox.Transform.TransformPoint(trailerBox.Center - new Vector3(0, 0, trailerBox.Size.Z / 2)).Z;
        var wall = yard.Host.CreateObject("back wall");
        wall.Transform.Position = new Vector3(0, 0, tail - 1f * M - 0.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(30, 2.4f, 1), Center = new Vector3(0, 1.2f, 0) });
        // The wall was added to a running scene, so the sensors need new frames before they can
        // read it.
        yard.Yard.Frames(2);
        foreach (int i in FaceSectors(sensors, SensorFace.Rear)) Assert.InRange(sensors.Reading(i) / M, 1f - Tolerance, 1f + Tolerance);
    }

    /// <summary>
    /// The pipping rows fit a straight line from 0.12 s at 0.3 m to 0.8 s at 3 m: 1.65 m is
    /// halfway, giving 0.12 + 0.34 = 0.46. Both limits are inclusive, so 0.3 m is still the tone
    /// and 3 m still pips.
    /// </summary>
    public static TheoryData<float, float> Intervals => new()
    {
        // Metres, and seconds between pips (0: the steady tone; infinity: silent).
        { 0.1f, 0 },
        { 0.3f, 0 },
        { 0.31f, 0.12f },
        { 1.65f, 0.46f },
        { 3.0f, 0.8f },
        { 3.01f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void The_pips_come_faster_as_the_distance_falls_and_hold_as_a_tone_within_30_cm(float metres, float seconds)
    {
        // BeepInterval takes world units. The result is compared to two decimals, so at 0.31 m
        // about 0.1225 counts as 0.12.
        float interval = ParkingSensors.BeepInterval(metres * M);
        if (float.IsPositiveInfinity(seconds)) Assert.True(float.IsPositiveInfinity(interval));
        else Assert.Equal(seconds, interval, 2);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(1.2f)]
    [InlineData(0.5f)]
    public void Standing_near_a_wall_the_car_pips_at_the_rate_for_that_distance(float metres)
    {
        var yard = new SensorYard((s, car) => SensorYard.Block(s, "wall", 0, car.Tuning.Length / 2 + metres * M + 0.5f, new Vector3(40, 2.4f, 1)));
        long from = yard.Host.Clock.FrameCount;
        yard.Yard.Frames(300);
        // The 300 frames make five seconds. At 1.2 m the interval is about 0.347 s, so some 14.4
        // pips are due and 13 to 16 pass; the slack allows for where in the cycle the count begins
        // and ends.
        float expected = 5f / ParkingSensors.BeepInterval(metres * M);
        Assert.InRange(yard.Pips(from), MathF.Floor(expected) - 1, MathF.Ceiling(expected) + 1);
        Assert.False(yard.Sensors.ToneOn);
    }

    [Fact]
    public void Almost_touching_the_tone_holds_and_stops_when_the_wall_goes()
    {
        var yard = new SensorYard((s, car) => SensorYard.Block(s, "wall", 0, car.Tuning.Length / 2 + 0.2f * M + 0.5f, new Vector3(40, 2.4f, 1)));
        long from = yard.Host.Clock.FrameCount;
        yard.Yard.Frames(120);
        Assert.True(yard.Sensors.ToneOn);
        // Counted from frame 0 because the tone already starts in the constructor's frames.
        // Exactly one start after 120 more frames shows that it is held, not restarted.
        Assert.Equal(1, yard.Plays(GameClips.SensorTone.Name, AudioEventKind.Play));
        Assert.Equal(0, yard.Pips(from));
        yard.Yard.Get("wall").SetActive(false);
        yard.Yard.Frames(5);
        Assert.False(yard.Sensors.ToneOn);
        Assert.True(float.IsPositiveInfinity(yard.Sensors.Nearest));
    }

    [Fact]
    public void Driving_forward_faster_than_walking_pace_keeps_quiet_and_reversing_fast_does_not()
    {
        // A wall 1 m behind and one 2.9 m ahead.
        var yard = new SensorYard((s, car) =>
        {
            // Its near side is 1 m behind the rear bumper, so the car starts within range and
            // drives out of it.
            SensorYard.Block(s, "back wall", 0, -car.Tuning.Length / 2 - 1f * M - 0.5f, new Vector3(40, 2.4f, 1));
        });
        var car = yard.Car;
        car.Controls.Override = new DrivingInput(0, 1, 0, false);
        // Below walking pace the car may still pip, so the count starts only once it is faster.
        yard.Yard.Until(() => car.Speed > ParkingSensors.WalkingPace);
        long fast = yard.Host.Clock.FrameCount;
        // The sensors go on reading the wall while the car is too fast to pip; this waits until it
        // is out of range.
        yard.Yard.Until(() => float.IsPositiveInfinity(yard.Sensors.Nearest));
        // Without enough frames at speed with the wall still in range, the silence checked next
        // would prove nothing.
        Assert.True(yard.Host.Clock.FrameCount - fast > 10, "the wall went out of range at once");
        Assert.Equal(0, yard.Pips(fast));

        // Back towards it, brake held through the stop into reverse, faster than walking pace.
        car.Controls.Override = new DrivingInput(0, 0, 1, false);
        // Speed is negative in reverse; the extra 1 puts the car clearly past walking pace before
        // pips are counted.
        yard.Yard.Until(() => car.Speed < -ParkingSensors.WalkingPace - 1);
        long reversing = yard.Host.Clock.FrameCount;
        yard.Yard.Until(() => yard.Sensors.Nearest < 1f * M);
        Assert.True(yard.Pips(reversing) >= 1, "no pip while reversing towards the wall");
    }

    [Fact]
    public void Switched_off_the_sensors_hide_cast_nothing_and_stay_silent_until_switched_on()
    {
        var yard = new SensorYard((s, car) => SensorYard.Block(s, "wall", 0, car.Tuning.Length / 2 + 0.2f * M + 0.5f, new Vector3(40, 2.4f, 1)));
        var panel = yard.Yard.Get("SensorPanel");
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(yard.Sensors.ToneOn);
        AidOptions.For(yard.Host).Sensors = false;
        // The switch takes effect on the next frame, so the silent stretch is counted from after
        // it.
        yard.Yard.Frames(1);
        long from = yard.Host.Clock.FrameCount;
        yard.Yard.Frames(60);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(yard.Sensors.ToneOn);
        Assert.True(float.IsPositiveInfinity(yard.Sensors.Nearest));
        // Neither a new start of the tone nor a pip may appear, though the wall still stands 0.2 m
        // away.
        Assert.Equal(0, yard.Plays(GameClips.SensorTone.Name, AudioEventKind.Play, from) + yard.Pips(from));
        AidOptions.For(yard.Host).Sensors = true;
        // The wall has not moved, so the panel and the tone must both return without the car being
        // driven.
        yard.Yard.Frames(2);
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(yard.Sensors.ToneOn);
    }

    [Fact]
    public void Each_arc_takes_the_colour_of_its_sector_s_distance()
    {
        // Posts off three front sectors at 0.4, 1.2 and 2.5 m; the fourth sees nothing.
        float[] across = [-0.75f, -0.25f, 0.25f, 0.75f];
        // One distance for each colour band. There are only three for the four places across,
        // which leaves the last front sector clear.
        float[] metres = [0.4f, 1.2f, 2.5f];
        var yard = new SensorYard((s, car) =>
        {
            // Fractions of the half width again, so post i stands before front sector i.
            for (int i = 0; i < metres.Length; i++)
                SensorYard.Block(s, $"post{i}", across[i] * 2f, car.Tuning.Length / 2 + metres[i] * M + 0.15f, new Vector3(0.3f, 2, 0.3f));
        });
        var arcs = yard.Sensors.Arcs;
        Assert.Equal(Parkade.Engine.UI.Palette.Red, arcs[0].Color);
        Assert.Equal(Parkade.Engine.UI.Palette.Yellow, arcs[1].Color);
        Assert.Equal(Parkade.Engine.UI.Palette.Green, arcs[2].Color);
        Assert.Equal(ParkingSensors.ColourFor(float.PositiveInfinity), arcs[3].Color);
        // The label gives the nearest of the three distances, in metres to one decimal.
        Assert.Equal("0.4 m", yard.Sensors.DistanceLabel.Text);
    }
}
